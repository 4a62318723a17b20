/*
 * Drives a simulated car and checks what its controller makes of pedals, steering and driver aids.
 * Most tests set the held inputs with Hold, let them take effect through RunFrames, Seconds or
 * Until, and then read the controller, drivetrain and wheels. The steering-time and traction tests
 * write controller fields and call SmoothSteer or DoTCS directly, with no frame in between that
 * could overwrite those fields. Every test builds its own fixture and disposes of it at the end.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Vehicle;

namespace Countersteer.Tests.Driving;

public class CarControllerTests
{
    [Fact]
    public void A_drivable_car_has_its_controller_assists_and_lights_and_drives_off_on_the_throttle_axis()
    {
        using var f = new DrivingFixture();
        var c = f.Controller;
        Assert.Same(c, f.Vehicle.CarDynamics.Controller);
        Assert.Equal(f.Vehicle.FrontAxle.maxSteeringAngle, c.maxSteerAngle);
        Assert.Equal(4, c.allWheels.Count);
        Assert.NotNull(f.Arcader);
        Assert.NotNull(f.Car.GetComponent<PhysicMaterials>());
        Assert.NotNull(f.Car.GetComponent<CarLight>());
        Assert.Equal(4, f.Car.GetComponentsInChildren<WheelController>().Count);
        // tuning from the car file reached the controller and the assists
        Assert.Equal(0.12f, c.steerTime, 4);
        Assert.Equal(1.2f, f.Arcader.counterSteerStrength, 4);

        f.Hold(throttle: 1);
        f.Seconds(3);
        Assert.True(f.Vehicle.ForwardSpeed > 8f, $"speed {f.Vehicle.ForwardSpeed}");
        Assert.Equal(1f, c.throttleInput);
        Assert.True(c.accelKey);
        // Compared with c.throttle and not with the pedal value, because the controller may pass
        // on less than the driver asks for.
        Assert.Equal(c.throttle, f.Vehicle.Drivetrain.Throttle);
    }

    [Fact]
    public void Brake_at_a_standstill_selects_reverse_and_swaps_the_pedals_until_throttle_at_walking_pace()
    {
        using var f = new DrivingFixture();
        var c = f.Controller;
        var d = f.Vehicle.Drivetrain;
        f.Seconds(1);
        f.Hold(brake: 1);
        f.Seconds(2);
        Assert.True(c.reverse);
        Assert.Equal(d.FirstReverseGear, d.Gear);
        Assert.True(f.Vehicle.ForwardSpeed < -1f, "the brake pedal drives backwards");
        // The brake axis is the one held, yet it arrives as throttle: in reverse the controller
        // swaps the two inputs before they reach the car.
        Assert.Equal(1f, c.throttleInput);
        Assert.Equal(0f, c.brakeInput);

        // the throttle now brakes; reverse holds while the car still rolls back faster than 2 km/h
        f.Hold(throttle: 1);
        f.Engine.RunFrames(1);
        Assert.True(c.reverse);
        Assert.Equal(1f, c.brakeInput);
        Assert.True(f.Until(() => !c.reverse, 5f), "back to forward once slow");
        // Speed changes in frame-sized steps, so the switch need not fall exactly on the limit;
        // half a km/h is allowed for that.
        Assert.True(c.veloKmh <= c.minVelocityForReverse + 0.5f);
        f.Seconds(2);
        Assert.Equal(d.FirstForwardGear, d.Gear);
        Assert.True(f.Vehicle.ForwardSpeed > 1f);
    }

    [Fact]
    public void With_AutoBrake_off_stability_control_never_runs_and_with_it_on_it_cuts_the_throttle_in_a_slide()
    {
        foreach (int setting in new[] { 0, 1 })
        {
            using var f = new DrivingFixture();
            Settings.SetInt(SettingsKeys.AutoBrake, setting);
            var c = f.Controller;
            // With traction control off, it cannot hold back the wheelspin or be mistaken for the
            // stability control under test.
            c.TCS = false;
            f.Hold(throttle: 1);
            f.Until(() => f.SpeedKmh > 60f, 10f);
            // throw the car into a slide
            bool triggered = false;
            float maxAuto = 0f;
            f.Hold(throttle: 1, steer: 1, handbrake: 1);
            for (int i = 0; i < 60; i++)
            {
                f.Engine.RunFrames(1);
                // The aid may act for only a few of the 60 frames, so the flag is latched and the
                // peak of autoBrake kept; reading them after the loop could miss it.
                triggered |= c.ESPTriggered;
                maxAuto = MathF.Max(maxAuto, c.autoBrake);
            }
            if (setting == 0)
            {
                Assert.False(triggered);
                Assert.Equal(0f, maxAuto);
            }
            else
            {
                Assert.True(triggered);
                Assert.True(maxAuto > 0.1f);
            }
        }
    }

    [Fact]
    public void Steering_from_centre_to_full_lock_takes_a_tenth_of_a_second_at_rest_and_1_1_s_at_20_mps()
    {
        using var f = new DrivingFixture();
        var c = f.Controller;
        f.Engine.RunFrames(1); // Time.DeltaTime is the 0.02 s frame from here on
        (c.steerTime, c.veloSteerTime, c.steerCorrectionFactor) = (0.1f, 0.05f, 1f);
        // Full lock takes steerTime + veloSteerTime × speed. At rest that is 0.1 s, or 5 steps of
        // 0.2. At 20 m/s it is 0.1 + 0.05 × 20 = 1.1 s, or 55 steps of about 0.018.
        foreach (var (speed, seconds) in new[] { (0f, 0.1f), (20f, 1.1f) })
        {
            c.velo = speed;
            c.counterSteering = false;
            c.steerInput = 1f;
            float s = 0f;
            int steps = 0;
            // Summed steps can end a hair below 1, and one extra step would add 0.02 s and fail
            // the check, hence 0.9999. The step limit ends the loop if steering never gets there.
            while (s < 0.9999f && steps < 1000) { c.SmoothSteer(ref s); steps++; }
            Assert.Equal(seconds, steps * 0.02f, 3);
            Assert.Equal(1f / (0.1f + 0.05f * speed), c.steerSpeed, 4);
        }
    }

    [Fact]
    public void Tilt_saturates_at_two_but_the_applied_steering_stays_within_one()
    {
        using var f = new DrivingFixture(build: false);
        // The control type is stored before the car is built and before CarInput is added, so both
        // start with it in place.
        Settings.SetInt(SettingsKeys.ControllType, 1);
        f.Build(0);
        var input = new GameObject("CarInput").AddComponent<CarInput>();
        input.isMobile = true;
        f.Engine.Input.Acceleration = new Vector3(3f, -1f, 0f);
        f.Seconds(1);
        Assert.Equal(1, input.controllType);
        Assert.True(input.IsActiveAndEnabled, "active");
        Assert.Equal(3f, input.steerInputRaw, 2);
        // The tilt of 3 is cut to 2 here, and the axis and controller carry that 2 on. Only the
        // wheels are held to 1, so a reader of steerInput must expect values beyond full lock.
        Assert.Equal(2f, input.steerInput);
        Assert.Equal(2f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(2f, f.Controller.steerInput);
        Assert.All(f.Vehicle.Wheels, w => Assert.InRange(w.Steering, -1f, 1f));
        Assert.Equal(1f, f.Vehicle.Wheels[0].Steering);
        Assert.Same(input, CarInput.carInput);
    }

    /// <summary>
    /// The rows fit a cap of 1.5 − threshold, held between 0 and 1: 0.75 leaves 0.75, 0.5 leaves
    /// the full 1, and 2 would give −0.5 but stops at 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 1f)]
    [InlineData(0.75f, true, 0.75f)]
    [InlineData(1.5f, true, 0f)]
    [InlineData(2f, true, 0f)]
    public void Traction_control_triggers_above_a_half_and_caps_the_throttle_down_to_zero_at_1_5(float threshold, bool triggers, float cap)
    {
        using var f = new DrivingFixture();
        var c = f.Controller;
        f.Seconds(1); // at rest: no wheel slips, the threshold is the external one
        c.externalTCSThreshold = threshold;
        c.throttle = 1f;
        // Cleared so that a true value can only come from the call below.
        c.TCSTriggered = false;
        c.DoTCS();
        Assert.Equal(triggers, c.TCSTriggered);
        Assert.Equal(threshold, c.threshold, 4);
        Assert.Equal(cap, c.maxThrottle, 4);
    }

    [Fact]
    public void Braking_above_20_kmh_lights_the_anti_lock_lamp_every_step()
    {
        using var f = new DrivingFixture();
        var c = f.Controller;
        f.Hold(throttle: 1);
        f.Until(() => f.SpeedKmh > 70f, 10f);
        f.Hold(brake: 1);
        f.Engine.RunFrames(1);
        int frames = 0, lit = 0;
        // The speed is tested before the frame runs and drops during it, by about 0.7 km/h at 1 g.
        // The margin of 2 keeps the last counted frame above the limit.
        while (c.veloKmh > c.ABSMinVelocity + 2f && frames < 500)
        {
            f.Engine.RunFrames(1);
            frames++;
            if (((IGaugeController)c).ABSTriggered) lit++;
        }
        // Without this, a loop that never ran would pass the next check as 0 equals 0.
        Assert.True(frames > 20);
        Assert.Equal(frames, lit);
        // below the limit it stays dark
        f.Until(() => c.veloKmh < c.ABSMinVelocity - 3f, 5f);
        f.Engine.RunFrames(1);
        Assert.False(c.ABSTriggered);
    }

    [Fact]
    public void Below_the_assistance_speed_the_steering_range_is_never_narrowed()
    {
        using var f = new DrivingFixture();
        var c = f.Controller;
        f.Hold(throttle: 0.4f, steer: 1f);
        for (int i = 0; i < 300; i++)
        {
            f.Engine.RunFrames(1);
            if (c.veloKmh <= c.SteerAssistanceMinVelocity) Assert.Equal(1f, c.maxSteer);
            // Lifting off above 15 km/h keeps the car slow while full steering stays on; the
            // throttle is not pressed again.
            if (c.veloKmh > 15f) f.Hold(throttle: 0f, steer: 1f);
        }
        Assert.Equal(0f, c.steerTimer);
    }

    [Fact]
    public void Above_the_assistance_speed_a_slide_narrows_steering_into_it()
    {
        using var f = new DrivingFixture();
        var c = f.Controller;
        c.TCS = false;
        f.Hold(throttle: 1);
        f.Until(() => f.SpeedKmh > 70f, 10f);
        f.Hold(throttle: 1, steer: 1, handbrake: 1);
        float least = 1f;
        // The range may open again before the last frame, so the smallest value is kept. The
        // checks on slip, sign and steering below read the last frame only.
        for (int i = 0; i < 40; i++) { f.Engine.RunFrames(1); least = MathF.Min(least, c.maxSteer); }
        Assert.True(least < 0.9f, $"maxSteer {least}");
        Assert.True(c.averageLateralSlip > 0.05f);
        Assert.Equal(1f, c.sign); // sliding left in a right-hand turn: the tyres push right
        Assert.True(c.steering <= c.maxSteer + c.steerCorrection + 1e-5f);
    }

    [Fact]
    public void External_inputs_replace_the_axes_only_while_the_car_is_not_started()
    {
        using var f = new DrivingFixture();
        var c = f.Controller;
        c.started = false;
        c.externalThrottleInput = 0.5f;
        f.Hold(throttle: 1, brake: 0);
        f.Engine.RunFrames(1);
        Assert.Equal(0.5f, c.throttleInput);
        Assert.False(c.reverse);
        c.started = true;
        // The external value is still 0.5 here, so reading 1 shows that started alone decides
        // which source counts.
        f.Engine.RunFrames(1);
        Assert.Equal(1f, c.throttleInput);
    }

    [Fact]
    public void The_cruise_limit_holds_the_car_near_its_target_speed()
    {
        using var f = new DrivingFixture();
        var c = f.Controller;
        c.targetVelocity = 40;
        f.Hold(throttle: 1);
        f.Seconds(15);
        // 15 seconds let the car reach the target and settle. The band allows 10 km/h below it but
        // only 4 above.
        Assert.InRange(f.SpeedKmh, 30f, 44f);
    }

    [Fact]
    public void Anti_lock_eases_the_brake_on_slipping_wheels()
    {
        using var f = new DrivingFixture();
        var c = f.Controller;
        f.Hold(throttle: 1);
        f.Until(() => f.SpeedKmh > 60f, 10f);
        f.Hold(brake: 1);
        // Long enough for the brakes to bite, short enough that the car is still moving fast and
        // the tyres are working hard.
        f.Seconds(0.3f);
        foreach (var wheel in f.Vehicle.Wheels)
        {
            Assert.InRange(wheel.Brake, 0f, 1f);
            Assert.True(wheel.Brake <= c.brake + 1e-5f);
        }
        Assert.True(f.Vehicle.Wheels.Any(x => x.Brake < c.brake), "some wheel's brake was eased");
        // A slip of −1 is a wheel standing still on a moving car, so −0.9 leaves a little room
        // before full lock.
        Assert.True(f.Vehicle.Wheels.All(x => x.LongitudinalSlip > -0.9f), "no wheel locked");
    }
}
