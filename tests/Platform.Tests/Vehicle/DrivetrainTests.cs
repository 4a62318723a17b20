/*
 * Drives a simulated car through a VehicleRig and checks how its Drivetrain makes torque, changes
 * gear, works the clutch and shares drive between the rear wheels. Each test builds its own rig,
 * so no state passes from one to the next. Those that drive let the car settle first, then send
 * inputs while stepping and read the drivetrain's public figures. RunUntil stops when its
 * condition holds or its time limit in seconds is used up, so the condition `() => false` gives a
 * run of fixed length.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Vehicle;

namespace Countersteer.Tests.Vehicle;

public class DrivetrainTests
{
    [Fact]
    public void Torque_curve_is_flat_to_the_torque_rpm_and_peaks_at_the_rated_power()
    {
        using var rig = new VehicleRig();
        var d = rig.Car.Drivetrain;
        Assert.Equal(d.MaxTorque, d.TorqueCurve(2000f));
        Assert.Equal(d.MaxTorque, d.TorqueCurve(d.TorqueRpm));
        Assert.True(d.TorqueCurve(d.MaxRpm) < d.MaxTorque);

        // The power peak is found by brute force in steps of 10 rpm, independently of MaxPowerRpm,
        // so the curve and the figures derived from it are checked against each other.
        float best = 0f, bestRpm = 0f;
        for (float rpm = 1000f; rpm <= d.MaxRpm; rpm += 10f)
        {
            // rpm * π / 30 is the speed in rad/s, and torque times that is power in watts. With
            // 310 Nm at 2000 rpm this gives 310 * 209.4, about 64.9 kW.
            float kw = d.TorqueCurve(rpm) * rpm * MathF.PI / 30f / 1000f;
            if (kw > best) { best = kw; bestRpm = rpm; }
        }
        // Precision 0 compares both values rounded to whole kilowatts, which leaves room for a
        // peak that falls between two sample points.
        Assert.Equal(d.MaxPower, best, 0);
        Assert.InRange(bestRpm, d.MaxPowerRpm - 30f, d.MaxPowerRpm + 30f);

        // more power on the same torque moves the peak up the rev range
        float before = d.MaxPowerRpm;
        d.MaxPower += 20f;
        Assert.True(d.MaxPowerRpm > before);
        Assert.True(d.FrictionTorque(6000f) > d.FrictionTorque(1000f));
    }

    [Fact]
    public void Out_of_range_values_are_refused_and_the_old_value_kept()
    {
        using var rig = new VehicleRig();
        var d = rig.Car.Drivetrain;
        // The capture has to exist before the bad assignments, since their warnings are counted
        // below.
        using var log = new LogCapture();
        d.MaxTorque = float.NaN;
        d.FinalDrive = -1f;
        // One zero ratio rejects the whole array: the reverse ratio read below is still the old
        // -3.2, so the valid entries were not taken over either.
        d.GearRatios = new[] { 1f, 0f, 3f };
        Assert.Equal(310f, d.MaxTorque);
        Assert.Equal(3.7f, d.FinalDrive);
        Assert.Equal(-3.2f, d.GearRatios[Drivetrain.ReverseGear]);
        // One warning for each refused assignment. The count is taken before the clamped and
        // infinite values that follow, so it says nothing about whether those log.
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Warning));
        d.DifferentialLock = 3f; // clamped, not refused
        Assert.Equal(1f, d.DifferentialLock);
        // Infinity is treated as no input and gives 0; it is not clamped to the upper limit of 1.
        d.Throttle = float.PositiveInfinity;
        Assert.Equal(0f, d.Throttle);
    }

    [Fact]
    public void A_shift_takes_the_shift_time_with_the_clutch_open_for_its_first_half()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        var d = car.Drivetrain;
        // With the automatic box on, the car could change gear by itself and spoil both the
        // first-gear check and the timing.
        d.Automatic = false;
        rig.Settle();
        rig.RunUntil(() => car.SpeedKmh() > 30f, 10f, () => car.SetInputs(1, 0, 0, 0));
        Assert.Equal(Drivetrain.FirstGear, d.Gear);
        Assert.True(d.Shift(Drivetrain.FirstGear + 1));
        Assert.True(d.IsShifting);
        Assert.False(d.Shift(Drivetrain.FirstGear + 2), "no new shift while one is under way");
        Assert.Equal(Drivetrain.FirstGear + 1, d.TargetGear);
        rig.Step();
        Assert.Equal(Drivetrain.FirstGear, d.Gear);
        Assert.True(MathF.Abs(d.ClutchTorque) < 1f, "clutch open in the first half");
        // Starts at 1 because the step taken above already belongs to the shift. The limit of 100
        // stops the loop if a shift never completes.
        int steps = 1;
        while (d.IsShifting && steps < 100) { car.SetInputs(1, 0, 0, 0); rig.Step(); steps++; }
        Assert.Equal(Drivetrain.FirstGear + 1, d.Gear);
        // At 0.02 s a step, the tolerance of 0.021 s allows the shift to end one step early or
        // late, plus a little rounding.
        Assert.InRange(steps * VehicleRig.Dt, d.ShiftTime - 0.021f, d.ShiftTime + 0.021f);
        // Second gear 2.05 times the final drive 3.7 gives 7.585, which shows the new ratio is in
        // use once the shift ends.
        Assert.Equal(2.05f * 3.7f, d.OverallRatio, 3);
    }

    /// <summary>
    /// Full throttle on full lock spins the rear wheels while the car hardly moves, so wheel speed
    /// and road speed disagree. The box must not answer that with a single gear change in six
    /// seconds.
    /// </summary>
    [Fact]
    public void Wheelspin_in_a_donut_does_not_make_the_automatic_box_hunt()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        var d = car.Drivetrain;
        rig.Settle();
        int shifts = 0, last = d.Gear;
        rig.RunUntil(() => false, 6f, () =>
        {
            car.SetInputs(1, 0, 1, 0);
            if (d.Gear != last) { shifts++; last = d.Gear; }
        });
        Assert.True(car.SpeedKmh() < 40f, $"donut ran away at {car.SpeedKmh()} km/h");
        Assert.True(shifts == 0, $"{shifts} gear changes while spinning on the spot");
    }

    [Fact]
    public void The_automatic_box_shifts_up_at_the_shift_rpm_and_down_when_slowing()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        var d = car.Drivetrain;
        rig.Settle();
        float rpmBeforeShift = 0f;
        // Overwritten on each callback, so when the run ends it holds the engine speed from the
        // last callback before the shift was noticed.
        rig.RunUntil(() => d.IsShifting, 10f, () => { car.SetInputs(1, 0, 0, 0); rpmBeforeShift = d.Rpm; });
        Assert.InRange(rpmBeforeShift, d.ShiftUpRpm - 400f, d.MaxRpm + 50f);
        rig.RunUntil(() => d.Gear >= Drivetrain.FirstGear + 3, 20f, () => car.SetInputs(1, 0, 0, 0));
        // The gear reached after three upshifts, not necessarily the highest one; it only serves
        // as the mark to fall below while braking.
        int top = d.Gear;
        rig.RunUntil(() => car.Speed < 3f, 20f, () => car.SetInputs(0, 0.5f, 0, 0));
        Assert.True(d.Gear < top, "shifted down while braking");
    }

    [Fact]
    public void The_automatic_box_never_leaves_neutral_or_reverse_by_itself()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        var d = car.Drivetrain;
        rig.Settle();
        d.Shift(Drivetrain.Neutral);
        rig.RunUntil(() => false, 2f, () => car.SetInputs(1, 0, 0, 0));
        Assert.Equal(Drivetrain.Neutral, d.Gear);
        Assert.True(car.Speed < 0.1f, "neutral drives nothing");
        Assert.True(d.Rpm > 3000f, "the engine revs freely in neutral");

        d.Shift(Drivetrain.ReverseGear);
        rig.RunUntil(() => false, 3f, () => car.SetInputs(1, 0, 0, 0));
        Assert.Equal(Drivetrain.ReverseGear, d.Gear);
        Assert.True(d.OverallRatio < 0f);
        Assert.True(car.ForwardSpeed < -3f, $"reverse drives backwards ({car.ForwardSpeed:0.0} m/s)");
    }

    [Fact]
    public void With_a_manual_clutch_the_engine_drives_only_while_it_is_engaged()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        var d = car.Drivetrain;
        // Both automatics are off, so only ClutchPosition decides whether engine torque reaches
        // the wheels: 0 is open and 1 is engaged.
        d.AutoClutch = false;
        d.Automatic = false;
        d.ClutchPosition = 0f;
        rig.Settle();
        rig.RunUntil(() => false, 1.5f, () => { d.ClutchPosition = 0f; car.SetInputs(0.6f, 0, 0, 0); });
        Assert.True(car.Speed < 0.1f, $"rolled at {car.Speed} with the clutch open");
        Assert.True(d.Rpm > 2500f, $"engine at {d.Rpm}");
        rig.RunUntil(() => false, 2f, () => { d.ClutchPosition = 1f; car.SetInputs(0.6f, 0, 0, 0); });
        Assert.True(car.ForwardSpeed > 4f, $"only {car.ForwardSpeed} m/s with the clutch in");
    }

    [Fact]
    public void A_clutch_opened_from_outside_stays_open_for_that_step_even_with_the_automatic_clutch()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        var d = car.Drivetrain;
        rig.Settle();
        rig.RunUntil(() => car.SpeedKmh() > 40f, 10f, () => car.SetInputs(1, 0, 0, 0));
        for (int i = 0; i < 20; i++)
        {
            // The position is written before each step and read back after it. AutoClutch is left
            // as it was, so a value still at 0 shows that the automatic did not overwrite it
            // within that step.
            d.ClutchPosition = 0f;
            car.SetInputs(1, 0, 0, 0);
            rig.Step();
            Assert.Equal(0f, d.ClutchPosition);
            Assert.True(MathF.Abs(d.ClutchTorque) < 1f);
        }
        Assert.True(d.Rpm > 3000f, "the free engine revs");
        // Nothing writes the clutch during this half second, so the automatic takes over again and
        // closes it fully.
        rig.RunUntil(() => false, 0.5f, () => car.SetInputs(1, 0, 0, 0));
        Assert.Equal(1f, d.ClutchPosition);
    }

    [Fact]
    public void An_open_differential_lets_the_driven_wheels_turn_apart_and_a_locked_one_does_not()
    {
        // Returns the largest speed difference between the rear wheels, 2 and 3, on full right
        // lock. Each call uses a new rig, so the two lock values start from the same state.
        float Spread(float diffLock)
        {
            using var rig = new VehicleRig();
            var car = rig.Car;
            car.Drivetrain.DifferentialLock = diffLock;
            rig.Settle();
            float spread = 0f;
            for (int i = 0; i < 300; i++)
            {
                // Light throttle up to 6 m/s and a trickle beyond it keep the car turning slowly,
                // so the difference comes from the two wheels' paths and not from wheelspin.
                car.SetInputs(car.Speed < 6f ? 0.3f : 0.05f, 0, 1f, 0);
                rig.Step();
                // The first 201 steps, about 4 s, are left out so that pulling away does not
                // count.
                if (i > 200) spread = MathF.Max(spread, MathF.Abs(car.Wheels[2].AngularVelocity - car.Wheels[3].AngularVelocity));
            }
            return spread;
        }
        float open = Spread(0f), locked = Spread(1f);
        Assert.True(open > 2f, $"open diff spread {open:0.00} rad/s");
        Assert.True(locked < 0.05f, $"locked diff spread {locked:0.00} rad/s");
    }

    [Fact]
    public void Throttle_and_load_figures_follow_the_engine()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        rig.Settle();
        rig.RunUntil(() => false, 1f, () => car.SetInputs(1, 0, 0, 0));
        Assert.Equal(1f, car.EngineSoundLoad, 2);
        Assert.True(car.Drivetrain.Power > 20f);
        Assert.Equal(car.Drivetrain.Rpm, car.EngineSoundRpm);
        rig.RunUntil(() => false, 1f, () => car.SetInputs(0, 0, 0, 0));
        // Off the throttle the reported load settles at the idle throttle, not at zero.
        Assert.Equal(car.Drivetrain.IdleThrottle, car.EngineSoundLoad, 2);
        Assert.True(car.Drivetrain.Torque < 0f, "engine braking off the throttle");
    }
}
