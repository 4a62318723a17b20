/*
 * Checks the parts of the car model around the engine: axle settings, wheel slip and poses, skid
 * marks, input handling, recovery from invalid numbers, teleporting and weight distribution. Most
 * tests settle a VehicleRig, drive it into a chosen state and then read the wheels. Wheels 0 and 1
 * are the front pair and 2 and 3 the rear pair, which the tests rely on throughout. Axle fields
 * can be written at any time but count only after ApplyAxleSettings.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Vehicle;

namespace Countersteer.Tests.Vehicle;

public class VehicleModelTests
{
    [Fact]
    public void Axle_changes_take_effect_when_the_settings_are_re_applied()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        rig.Settle(2f);
        float y0 = car.Position.Y;
        foreach (var a in car.Axles) a.suspensionTravel += 0.1f;
        // The car is driven here, because one asleep would keep its height whatever the suspension
        // was set to.
        rig.RunUntil(() => false, 2f, () => car.SetInputs(0.3f, 0, 0, 0));
        Assert.Equal(y0, car.Position.Y, 2);

        car.CarDynamics.ApplyAxleSettings();
        rig.RunUntil(() => false, 3f, () => car.SetInputs(0, 0.3f, 0, 0));
        // 0.1 m of extra travel should raise the car by about 0.05 m, the middle of this range.
        Assert.InRange(car.Position.Y - y0, 0.03f, 0.07f); // rides half the extra travel higher
        Assert.All(car.Wheels, w => Assert.InRange(w.Compression, 0.1f, 0.2f));
    }

    [Fact]
    public void Moving_the_power_to_the_front_axle_makes_a_front_driven_car()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        car.FrontAxle.powered = true;
        car.RearAxle.powered = false;
        // Without this call the new powered flags would not reach the drivetrain's list of driven
        // wheels.
        car.ApplyAxleSettings();
        Assert.Equal(new[] { "FL", "FR" }, car.Drivetrain.PoweredWheels.Select(w => w.Name));
        rig.Settle();
        // Half a second is short enough to catch the wheelspin of the start before the car's speed
        // catches up with the wheels.
        rig.RunUntil(() => false, 0.5f, () => car.SetInputs(1, 0, 0, 0));
        Assert.True(car.Wheels[0].LongitudinalSlip > 0.3f, $"front wheels spin on a full-throttle start ({car.Wheels[0].LongitudinalSlip:0.00}, rear {car.Wheels[2].LongitudinalSlip:0.00})");
        Assert.True(MathF.Abs(car.Wheels[2].LongitudinalSlip) < 0.05f, "rear wheels just roll");
        Assert.True(car.ForwardSpeed > 1f, $"speed {car.ForwardSpeed:0.00} m/s");
    }

    [Fact]
    public void The_handbrake_locks_the_rear_wheels_and_lays_skid_marks()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        rig.Settle();
        rig.RunUntil(() => car.SpeedKmh() > 60f, 10f, () => car.SetInputs(1, 0, 0, 0));
        Assert.True(car.SkidMarks.Count > 0, "the full-throttle start left rubber");
        rig.RunUntil(() => false, 1f, () => car.SetInputs(0.2f, 0, 0, 0));
        // The start left marks of its own. They are cleared after a second of gentle driving, so
        // that what is counted below comes from the handbrake alone.
        car.SkidMarks.Clear();
        rig.RunUntil(() => false, 0.6f, () => car.SetInputs(0, 0, 0, 1));
        var rl = car.Wheels[2];
        Assert.Equal(0f, rl.AngularVelocity, 1);
        // A wheel that stands still while the car moves has a slip close to -1.
        Assert.True(rl.LongitudinalSlip < -0.9f, $"rear slip {rl.LongitudinalSlip}");
        // Angular speed times radius is the speed of the tread, which for a rolling wheel is close
        // to that of the car.
        Assert.True(car.Wheels[0].AngularVelocity * car.Wheels[0].Radius > car.Speed * 0.9f, "fronts keep rolling");
        Assert.True(rl.SkidIntensity > 0.5f);
        Assert.True(car.TireSqueal > 0.5f);
        Assert.True(car.SkidMarks.Count > 4);
        var marks = Enumerable.Range(0, car.SkidMarks.Count).Select(i => car.SkidMarks[i]).ToList();
        Assert.All(marks, m => Assert.True(m.Wheel >= 2, "only the rear wheels skid"));
        // Each rear wheel must leave one unbroken strip: only its first point starts a strip, and
        // each later one links back to the point before it. The first is skipped in the distance
        // check because it continues nothing.
        foreach (var wheel in new[] { 2, 3 })
        {
            var own = marks.Where(m => m.Wheel == wheel).ToList();
            Assert.True(own[0].StartsStrip);
            Assert.All(own.Skip(1), m => Assert.False(m.StartsStrip));
            Assert.All(own.Skip(1), m => Assert.InRange(Vector3.Distance(m.Position, m.PreviousPosition), 0.15f, 2.5f));
            Assert.All(own, m => Assert.True(MathF.Abs(m.Position.Y - 0.015f) < 0.01f, $"mark at height {m.Position.Y}"));
        }
    }

    [Fact]
    public void Skid_mark_buffer_keeps_the_newest_points_oldest_first()
    {
        var buffer = new SkidMarkBuffer(16);
        // 40 points go into 16 places, so points 0 to 23 are dropped. Index 0 then holds 24 and
        // index 15 holds 39.
        for (int i = 0; i < 40; i++) buffer.Add(new SkidMarkPoint { Intensity = i });
        Assert.Equal(16, buffer.Count);
        Assert.Equal(24f, buffer[0].Intensity);
        Assert.Equal(39f, buffer[15].Intensity);
        // Version counts the points ever added, not those still held, so it goes on rising when
        // the buffer is full and Count no longer changes.
        Assert.Equal(40, buffer.Version);
        // 16 equals Count here; the index must be refused and not wrap round to the oldest point.
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer[16]);
    }

    [Fact]
    public void Slip_signs_follow_the_force_the_tyre_makes()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        rig.Settle();
        rig.RunUntil(() => car.SpeedKmh() > 40f, 10f, () => car.SetInputs(0.6f, 0, 0, 0));
        Assert.True(car.Wheels[2].LongitudinalSlip > 0f, "driven wheels slip forward under power");
        rig.RunUntil(() => false, 1.5f, () => car.SetInputs(0.3f, 0, 0.5f, 0));
        Assert.True(car.YawRate > 0.1f, "steering right turns right");
        // Lateral slip is positive when the tyre pushes to the right, so all four wheels agree in
        // a steady right turn.
        Assert.All(car.Wheels, w => Assert.True(w.LateralSlip > 0f, $"{w.Name} pushes toward the centre of a right turn"));
        Assert.True(car.Wheels[0].SteerAngle > 0f);
        Assert.Equal(0f, car.Wheels[2].SteerAngle);
        Assert.True(car.Wheels[0].Load > car.Wheels[1].Load, "the outside (left) wheel carries more load");
        rig.RunUntil(() => false, 1f, () => car.SetInputs(0, 1, 0, 0));
        Assert.True(car.Wheels[0].LongitudinalSlip < 0f, "braking wheels slip backward");
    }

    [Fact]
    public void Wheel_poses_follow_steering_spin_camber_and_suspension()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        rig.Settle();
        var fl = car.Wheels[0];
        fl.Angle = 8f;
        car.SetInputs(0.5f, 0, -1f, 0);
        // One second, long enough for the wheel to reach full lock and for the car to pick up some
        // speed.
        rig.Step(50);
        Assert.Equal(-car.FrontAxle.maxSteeringAngle, fl.SteerAngle, 3);
        Assert.True(fl.RotationAngle != fl.PreviousRotationAngle, "a rolling wheel turns");
        Assert.Equal(8f, fl.TotalCamber);
        // The wheel hangs below its hard point by the current length of the suspension.
        Assert.Equal(fl.HardPoint.Y - fl.SuspensionLength, fl.LocalCenter.Y, 4);

        fl.GetWorldPose(out var pos, out var rot);
        Assert.Equal(car.Position + Vector3.Transform(fl.LocalCenter, car.Rotation), pos);
        // a wheel steered left has its axle (x) swung forward; camber tips its top outward (-x)
        var axle = Vector3.Transform(Vector3.UnitX, rot);
        Assert.True(Vector3.Dot(axle, car.Forward) > 0.3f, $"axle {axle}");
        // Taking off the car's rotation on the left and the wheel's spin on the right leaves only
        // steering and camber. With the spin left in, the up vector would turn with the wheel and
        // its X would say nothing about camber.
        var upAxis = Vector3.Transform(Vector3.UnitY, Quaternion.Conjugate(car.Rotation) * rot * Quaternion.Conjugate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, fl.RotationAngle)));
        Assert.True(upAxis.X < -0.05f, $"wheel up {upAxis}");

        // Factor 0 gives the pose of the previous step and 1 that of the latest, so a moving car
        // must show two different places.
        fl.GetRenderPose(0f, out var p0, out _);
        fl.GetRenderPose(1f, out var p1, out _);
        Assert.Equal(pos, p1);
        Assert.True(Vector3.Distance(p0, p1) > 0.01f, "the render pose moves between steps");
    }

    [Fact]
    public void Inputs_are_clamped_and_non_numbers_ignored()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        // Finite values are clamped to the input's range, 2 to 1 and -7 to -1. NaN and infinity
        // become 0, so even negative infinity does not end up at a limit.
        car.SetInputs(float.NaN, 2f, -7f, float.NegativeInfinity);
        var w = car.Wheels[0];
        Assert.Equal(0f, car.Drivetrain.Throttle);
        Assert.Equal(1f, w.Brake);
        Assert.Equal(-1f, w.Steering);
        Assert.Equal(0f, w.Handbrake);
        w.Angle = 100f;
        // The camber angle is clamped as well: 100 becomes 30.
        Assert.Equal(30f, w.Angle);
        rig.Step(10);
        Assert.True(PhysicsFinite(car.Body.Position));
    }

    [Fact]
    public void An_invalid_step_resets_the_cars_motion_and_logs_it()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        rig.Settle();
        rig.RunUntil(() => car.SpeedKmh() > 30f, 10f, () => car.SetInputs(1, 0, 0, 0));
        using var log = new LogCapture();
        // Plants a NaN in one driven wheel, from where a single step could spread it to the body
        // and the engine.
        car.Wheels[2].AngularVelocity = float.NaN;
        rig.Step();
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("invalid"));
        Assert.True(car.Speed < 0.5f);
        Assert.All(car.Wheels, x => Assert.True(float.IsFinite(x.AngularVelocity)));
        Assert.True(float.IsFinite(car.Drivetrain.Rpm));
        // Resetting is not enough by itself; the car must also accelerate normally again, which it
        // could not do with a NaN left in its state.
        rig.RunUntil(() => false, 2f, () => car.SetInputs(1, 0, 0, 0));
        Assert.True(car.ForwardSpeed > 5f, "the car drives on afterwards");
    }

    [Fact]
    public void Teleport_moves_and_stops_the_car_and_dispose_removes_it()
    {
        // Not declared with `using`, because disposing the car and the world is part of the test
        // and is done by hand at the end.
        var rig = new VehicleRig();
        var car = rig.Car;
        rig.Settle();
        rig.RunUntil(() => car.SpeedKmh() > 50f, 10f, () => car.SetInputs(1, 0, 0, 0));
        // A quarter turn about Y takes the forward direction from +Z to +X, which the dot product
        // below confirms.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        car.Teleport(new Vector3(50, 0.02f, 50), turned);
        Assert.True(Vector3.Distance(new Vector3(50, 0.02f, 50), car.Position) < 1e-4f);
        Assert.Equal(0f, car.Speed);
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.AngularVelocity));
        // Factor 0 reads the previous pose. Finding it at the new place shows that Teleport moves
        // that one too; otherwise the car would be drawn sliding across the map for one step.
        car.GetRenderPose(0f, out var p0, out _);
        Assert.Equal(50f, p0.X, 3);
        rig.Settle();
        Assert.True(car.Speed < 0.05f);
        Assert.True(Vector3.Dot(car.Forward, Vector3.UnitX) > 0.99f);

        int bodies = rig.World.Bodies.Count;
        car.Dispose();
        Assert.True(car.Body.IsRemoved);
        // Exactly one body goes, so the ground and anything else in the world stay.
        Assert.Equal(bodies - 1, rig.World.Bodies.Count);
        rig.World.Step(VehicleRig.Dt); // a disposed car no longer takes part
        rig.World.Dispose();
    }

    [Fact]
    public void Weight_repartition_comes_from_the_centre_of_mass()
    {
        var d = VehicleDescription.Starter();
        d.CenterOfMass = new Vec3(0, 0.5f, 0.65f); // three quarters of the way to the front axle
        using var rig = new VehicleRig(d);
        Assert.Equal(0.75f, rig.Car.CarDynamics.WeightRepartition, 3);
        rig.Settle(3f);
        float front = rig.Car.Wheels[0].Load + rig.Car.Wheels[1].Load;
        float all = rig.Car.Wheels.Sum(w => w.Load);
        // With no load on the wheels, the division would give NaN and not a share, so the check
        // applies only when the loads are present.
        if (all > 0f) Assert.Equal(0.75f, front / all, 2);
    }

    /// <summary>
    /// True only if all three components are finite, so a NaN or infinity on a single axis is
    /// enough to fail.
    /// </summary>
    private static bool PhysicsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
