/*
 * Checks the controller's driving aids: the angle assist, the throttle during shifts and in
 * reverse, and the simple anti-lock mode. The angle-assist tests switch the controller off and
 * call its calculation steps themselves, with CalcSteering last because it adds up the controller
 * angle and the assist angle found before it. They run one engine frame first, so that there is a
 * frame time to work with. The last two tests leave the controller running and drive the fixture's
 * car with held pedals.
 */
using Countersteer.Platform;
using Countersteer.Platform.Vehicle;

namespace Countersteer.Tests.Driving;

public class SteeringAssistTests
{
    /// <summary>
    /// Works on the fixture's one controller, so a second call sets up the same object again. It
    /// does not touch steerInput, controllerAngle or angularVelo, which keep what the test left in
    /// them. Speed goes into both localVelo and velocityMagnitude to keep the two in agreement.
    /// </summary>
    private static AxisCarController AngleAssist(DrivingFixture f, float speed, float drift = 0f)
    {
        var c = f.Controller;
        c.Enabled = false; // the test drives the assist by hand
        c.newDriftHelper = true;
        c.steerTilt = false;
        c.maxSteerAngle = 45f;
        c.buttonSensitivity = 250f;
        c.localVelo = new System.Numerics.Vector3(0, 0, speed);
        c.velocityMagnitude = speed;
        c.driftAngle = drift;
        c.minSteerAngle = 7.5f;
        return c;
    }

    [Fact]
    public void Button_steering_of_the_angle_assist_ramps_at_the_button_rate_up_to_a_speed_dependent_limit()
    {
        using var f = new DrivingFixture();
        f.Engine.RunFrames(1);
        var c = AngleAssist(f, speed: 10f);
        c.steerInput = 1f;
        c.CalcControllerAngle();
        Assert.Equal(22.5f, c.controllerAngleFactor, 3); // 45 − 45/45 × 2.25 × 10
        Assert.Equal(250f * 0.02f, c.controllerAngle, 3);
        // Each call adds 250 × 0.02 = 5 degrees, so these twenty would go far past 22.5; the limit
        // is what stops the angle.
        for (int i = 0; i < 20; i++) c.CalcControllerAngle();
        Assert.Equal(22.5f, c.controllerAngle, 3);

        // letting go returns it to the centre at the same rate, landing exactly on 0
        c.steerInput = 0f;
        for (int i = 0; i < 4; i++) c.CalcControllerAngle();
        // Four steps of 5 leave 2.5 degrees. A full fifth step would overshoot to −2.5, so the
        // controller has to stop at 0, which is compared without tolerance.
        Assert.Equal(22.5f - 4 * 5f, c.controllerAngle, 3);
        c.CalcControllerAngle();
        Assert.Equal(0f, c.controllerAngle);

        // at standstill the full lock is available
        var slow = AngleAssist(f, speed: 2f);
        slow.steerInput = -1f;
        for (int i = 0; i < 60; i++) slow.CalcControllerAngle();
        Assert.Equal(45f, slow.controllerAngleFactor, 3);
        Assert.Equal(-45f, slow.controllerAngle, 3);
    }

    [Fact]
    public void The_angle_assist_steers_along_the_slide_and_damps_the_yaw_rate()
    {
        using var f = new DrivingFixture();
        f.Engine.RunFrames(1);
        var c = AngleAssist(f, speed: 15f, drift: -30f);
        c.steerInput = 0f;
        c.angularVelo = 0f;
        c.CalcControllerAngle();
        c.CalcAssistAngle();
        // The assist takes 95 % of the drift angle: −30 × 0.95 = −28.5 degrees.
        Assert.Equal(-30f * 0.95f, c.assistAngle, 3);
        c.CalcSteering();
        // Steering is the sum of both angles as a fraction of the 45 degree lock, here (−28.5 + 0)
        // / 45 ≈ −0.633.
        Assert.Equal((c.assistAngle + c.controllerAngle) / 45f, c.steering, 4);

        c.angularVelo = 0.5f; // yaw to the right: the controller adds a left correction of Kp × −0.5
        c.CalcAssistAngle();
        Assert.Equal(-30f * 0.95f - 5.5f * 0.5f, c.assistAngle, 3);
        Assert.Equal(-2.75f, c.angularVeloError, 3);
    }

    [Fact]
    public void With_no_frame_time_the_yaw_rate_controller_keeps_its_last_output()
    {
        using var f = new DrivingFixture();
        f.Engine.RunFrames(1);
        var c = AngleAssist(f, speed: 15f, drift: -10f);
        c.angularVelo = 0.4f;
        c.CalcAssistAngle();
        float before = c.angularVeloError;
        // A time scale of 0 makes the next frame's DeltaTime 0, and a controller dividing by it
        // would produce infinity or NaN.
        f.Engine.Time.TimeScale = 0f;
        f.Engine.RunFrames(1);
        Assert.Equal(0f, Time.DeltaTime);
        // The yaw rate is changed from 0.4 to 2 so that a recomputed output would differ from the
        // kept one.
        c.angularVelo = 2f;
        c.CalcAssistAngle();
        Assert.Equal(before, c.angularVeloError);
        Assert.True(float.IsFinite(c.assistAngle));
    }

    [Fact]
    public void A_car_without_steering_lock_gets_no_steering_from_the_angle_assist()
    {
        using var f = new DrivingFixture();
        f.Engine.RunFrames(1);
        var c = AngleAssist(f, speed: 15f, drift: -10f);
        // The lock is the divisor of the steering fraction, so zero needs its own answer: no
        // steering.
        c.maxSteerAngle = 0f;
        c.NewSteerAssistance();
        Assert.Equal(0f, c.steering);
    }

    [Fact]
    public void The_throttle_is_let_off_during_an_automatic_shift_and_capped_in_reverse()
    {
        using var f = new DrivingFixture();
        var c = f.Controller;
        var d = f.Vehicle.Drivetrain;
        f.Hold(throttle: 1);
        Assert.True(f.Until(() => d.IsShifting, 10f));
        // Taken on the frame the shift is first seen; two frames later the throttle must already
        // be lower, although the pedal is still held down.
        float at = c.throttle;
        f.Engine.RunFrames(2);
        Assert.True(c.throttle < at, "throttle falls while the automatic box shifts");

        f.Hold(brake: 1);
        // Holding the brake first stops the car and then engages reverse. The cap is set only
        // after that, and the full pedal must then give no more than 0.3, with a little room for
        // rounding.
        f.Until(() => d.Gear == d.FirstReverseGear, 20f);
        c.maxThrottleInReverse = 0.3f;
        f.Seconds(1);
        Assert.True(c.reverse);
        Assert.InRange(d.Throttle, 0f, 0.3f + 1e-5f);
    }

    [Fact]
    public void The_simple_anti_lock_mode_releases_only_locked_wheels()
    {
        using var f = new DrivingFixture();
        var c = f.Controller;
        c.ABSTrigg = true;
        // stock brakes stop short of locking on dry track; these lock the wheels at full pedal
        (f.Vehicle.FrontAxle.brakeFrictionTorque, f.Vehicle.RearAxle.brakeFrictionTorque) = (3000f, 2000f);
        f.Vehicle.CarDynamics.ApplyAxleSettings();
        f.Hold(throttle: 1);
        f.Until(() => f.SpeedKmh > 80f, 15f);
        f.Hold(brake: 1);
        bool triggered = false;
        int released = 0, held = 0;
        // The loop ends 5 km/h above ABSMinVelocity, so the wheels are counted only at speeds
        // where the anti-lock may work.
        for (int i = 0; i < 100 && c.veloKmh > c.ABSMinVelocity + 5f; i++)
        {
            f.Engine.RunFrames(1);
            triggered |= c.ABSTriggered;
            foreach (var w in f.Vehicle.Wheels)
            {
                Assert.True(w.Brake == 0f || w.Brake == c.brake, "full brake or none");
                if (w.Brake == 0f) released++; else held++;
            }
        }
        Assert.True(triggered);
        // Both kinds must occur, and held must outnumber released: letting go is the exception, or
        // the car would hardly brake.
        Assert.True(released > 0 && held > released, $"released {released}, held {held}");
    }
}
