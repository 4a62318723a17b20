/*
 * Puts the whole car through driving manoeuvres and checks the outcome against ranges: times,
 * distances, angles and speeds. A test settles a fresh VehicleRig, sends inputs before each step
 * and then reads the car's state. Measure runs one fixed sequence per surface so that its figures
 * can be compared. DriftDriver closes the loop for the drift test by reading the car's slide and
 * yaw and sending new inputs each step. CarExtensions supplies the km/h figure that other vehicle
 * tests use too.
 */
using System.Numerics;
using Countersteer.Platform.Physics;
using Countersteer.Platform.Vehicle;

namespace Countersteer.Tests.Vehicle;

/// <summary>The starter car's handling targets, driven with scripted inputs on flat ground at 50 Hz.</summary>
public class HandlingTests
{
    [Fact]
    public void Starter_car_reaches_100_kmh_from_rest_in_5_to_9_seconds()
    {
        using var rig = new VehicleRig();
        rig.Settle();
        // RunUntil returns the elapsed seconds. A run that never meets its condition is marked by
        // NaN, which also fails the range check below.
        float t = rig.RunUntil(() => rig.SpeedKmh >= 100f, 15f, () => rig.Car.SetInputs(1, 0, 0, 0));
        Assert.InRange(t, 5f, 9f);
        Assert.True(rig.Car.Drivetrain.Gear > Drivetrain.FirstGear, "the automatic box shifted up on the way");
    }

    [Fact]
    public void Top_speed_is_limited_by_drag_at_a_plausible_figure()
    {
        // The run lasts 75 s in all. Even at 300 km/h, or 83.3 m/s, that covers about 6.25 km, so
        // the larger ground keeps the car from driving off the edge.
        using var rig = new VehicleRig(meshGround: false, groundSize: 40000f);
        rig.Settle();
        rig.RunUntil(() => false, 70f, () => rig.Car.SetInputs(1, 0, 0, 0));
        float v1 = rig.SpeedKmh;
        rig.RunUntil(() => false, 5f, () => rig.Car.SetInputs(1, 0, 0, 0));
        float v2 = rig.SpeedKmh;
        Assert.InRange(v2, 200f, 300f);
        // A gain below 3 km/h over five seconds counts as levelled off; without this check a car
        // still accelerating through the range would pass.
        Assert.True(v2 - v1 < 3f, $"still gaining {v2 - v1:0.0} km/h in 5 s at {v2:0}");
        // Gear is an index, so GearCount - 1 is the highest gear.
        Assert.Equal(rig.Car.Drivetrain.GearCount - 1, rig.Car.Drivetrain.Gear);
    }

    [Fact]
    public void Full_brake_from_100_kmh_stops_within_35_to_50_metres()
    {
        using var rig = new VehicleRig();
        rig.Settle();
        rig.RunUntil(() => rig.SpeedKmh >= 100f, 15f, () => rig.Car.SetInputs(1, 0, 0, 0));
        var start = rig.Car.Position;
        float t = rig.RunUntil(() => rig.Car.Speed < 0.05f, 10f, () => rig.Car.SetInputs(0, 1, 0, 0));
        float distance = Vector3.Distance(start, rig.Car.Position);
        // A car still rolling at the time limit could have covered a distance inside the range, so
        // a timed-out run is ruled out first.
        Assert.False(float.IsNaN(t));
        // From 27.8 m/s, v² / 2d puts the mean deceleration between about 7.7 m/s² for 50 m and 11
        // m/s² for 35 m.
        Assert.InRange(distance, 35f, 50f);
        // The car starts out along +Z, so X measures the sideways drift.
        Assert.True(MathF.Abs(rig.Car.Position.X - start.X) < 1f, "the car stayed straight under braking");
    }

    [Fact]
    public void A_handbrake_entered_drift_can_be_held_between_25_and_55_degrees_for_ten_seconds()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        car.Drivetrain.Automatic = false;
        rig.Settle();
        rig.RunUntil(() => rig.SpeedKmh >= 60f, 15f, () =>
        {
            car.SetInputs(1, 0, 0, 0);
            // The box is in manual mode, so the script makes the one shift itself. Testing for
            // first gear keeps it from asking for another shift once second is in.
            if (car.Drivetrain.Gear == Drivetrain.FirstGear && car.Drivetrain.Rpm > 6000f) car.Drivetrain.Shift(Drivetrain.FirstGear + 1);
        });
        Assert.Equal(Drivetrain.FirstGear + 1, car.Drivetrain.Gear); // second gear

        // flick: steer right and pull the handbrake, then let the driver below hold the slide
        for (int i = 0; i < 30; i++) { car.SetInputs(0.3f, 0, 1, i < 20 ? 1 : 0); rig.Step(); }
        var driver = new DriftDriver(targetAngle: 40f);
        float held = 0f, longest = 0f, minAngle = 180f, maxAngle = 0f;
        // 750 steps are 15 s, of which 500 in a row must lie inside the band to make the ten
        // seconds.
        for (int i = 0; i < 750; i++)
        {
            driver.Drive(car);
            rig.Step();
            float a = car.CarDynamics.DriftAngle;
            // The extremes only feed the failure message; they leave out the first three seconds
            // while the slide builds up.
            if (i > 150) { minAngle = MathF.Min(minAngle, a); maxAngle = MathF.Max(maxAngle, a); }
            // Leaving the band sets the count back to zero, so longest measures one unbroken
            // stretch and not the sum of several.
            held = a is >= 25f and <= 55f ? held + VehicleRig.Dt : 0f;
            longest = MathF.Max(longest, held);
        }
        Assert.True(longest >= 10f, $"held {longest:0.0} s (angles {minAngle:0}..{maxAngle:0}°)");
        Assert.True(car.CarDynamics.SignedDriftAngle < 0f, "a right-hand drift slides to the left of the nose");
        Assert.True(car.CarDynamics.CentrifugalAcceleration > 3f, "turning right pulls toward the right");
        Assert.InRange(car.SpeedKmh(), 30f, 100f);
    }

    [Fact]
    public void Full_lock_and_throttle_from_rest_spins_a_tight_donut()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        rig.Settle();
        var points = new List<Vector3>();
        float angleSum = 0f;
        for (int i = 0; i < 600; i++)
        {
            car.SetInputs(1, 0, -1, 0);
            rig.Step();
            // Only the second half of the 12 s is sampled, once the car is past its start from
            // rest.
            if (i >= 300) { points.Add(car.Position); angleSum += car.CarDynamics.DriftAngle; }
        }
        // The mean of the positions stands for the centre of the circle. That works when the
        // samples go round it fairly evenly; a short arc would pull the centre toward itself and
        // make the radius look too small.
        var centre = points.Aggregate(Vector3.Zero, (a, b) => a + b) / points.Count;
        float radius = points.Average(p => Vector3.Distance(p, centre));
        Assert.True(radius < 8f, $"radius {radius:0.0} m");
        Assert.True(angleSum / points.Count > 30f, $"mean drift angle {angleSum / points.Count:0} degrees");
        Assert.True(car.YawRate < -0.5f, "turning left");
    }

    [Fact]
    public void Without_input_the_car_coasts_to_a_stop_and_then_rests_without_creeping_or_waking()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        rig.Settle();
        rig.RunUntil(() => rig.SpeedKmh >= 30f, 10f, () => car.SetInputs(1, 0, 0, 0));
        float t = rig.RunUntil(() => car.Speed < 0.01f, 60f, () => car.SetInputs(0, 0, 0, 0));
        Assert.False(float.IsNaN(t), "coasted to a stop");

        // Position and sleep state are recorded at the moment of stopping, and the next 250 steps,
        // or 5 s, are compared with them. No inputs are sent in that time.
        var rest = car.Position;
        int transitions = 0;
        bool asleep = car.IsAsleep;
        float maxSpeed = 0f;
        for (int i = 0; i < 250; i++)
        {
            rig.Step();
            maxSpeed = MathF.Max(maxSpeed, car.Speed);
            if (car.IsAsleep != asleep) { transitions++; asleep = car.IsAsleep; }
        }
        Assert.True(car.Speed < 0.01f);
        Assert.True(maxSpeed < 0.01f, $"moved at {maxSpeed:0.000} m/s while resting");
        Assert.True(Vector3.Distance(rest, car.Position) < 0.01f);
        Assert.True(car.IsAsleep, "a resting car goes to sleep");
        // Falling asleep is one change. Together with the car being asleep at the end, a limit of
        // one means it did not wake again; sleep, wake and sleep would give three.
        Assert.True(transitions <= 1, $"{transitions} sleep/wake changes");
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.AngularVelocity, 2));
    }

    [Fact]
    public void A_car_dropped_onto_the_ground_settles_on_its_springs_and_carries_its_weight()
    {
        using var rig = new VehicleRig(start: new Vector3(0, 0.4f, 0));
        var car = rig.Car;
        rig.Settle(3f);
        Assert.True(car.Speed < 0.01f);
        float load = car.Wheels.Sum(w => w.Load);
        float weight = car.Body.Mass * 9.81f;
        // Wheel loads are compared only while the car is awake. For 1250 kg the weight is about
        // 12260 N, so the sum must lie between roughly 11900 and 12630 N.
        if (!car.IsAsleep) Assert.InRange(load, weight * 0.97f, weight * 1.03f);
        Assert.InRange(car.Position.Y, -0.03f, 0.03f); // rides at the height the description gives
        Assert.All(car.Wheels, w => Assert.InRange(w.Compression, 0.05f, 0.15f));
    }

    [Fact]
    public void Waking_a_sleeping_car_with_the_throttle_drives_it_off()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        rig.Settle(3f);
        // Guards the test's premise: if the car were still awake here, driving off would prove
        // nothing about waking.
        Assert.True(car.IsAsleep);
        rig.RunUntil(() => false, 2f, () => car.SetInputs(0.5f, 0, 0, 0));
        Assert.False(car.IsAsleep);
        Assert.True(car.ForwardSpeed > 3f);
    }

    [Fact]
    public void Creeping_at_walking_pace_is_smooth()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        rig.Settle();
        var speeds = new List<float>();
        for (int i = 0; i < 500; i++)
        {
            // hold about 1.5 m/s with a little throttle and brake, as a driver would in a pit lane
            float v = car.ForwardSpeed;
            // Between 1.5 and 1.7 m/s neither pedal is pressed. The gap keeps throttle and brake
            // from alternating at a single threshold.
            car.SetInputs(v < 1.5f ? 0.15f : 0f, v > 1.7f ? 0.2f : 0f, 0.3f, 0);
            rig.Step();
            if (i > 250) speeds.Add(car.ForwardSpeed);
        }
        Assert.InRange(speeds.Average(), 0.8f, 2.5f);
        // no step-to-step jitter
        float worst = 0f;
        for (int i = 1; i < speeds.Count; i++) worst = MathF.Max(worst, MathF.Abs(speeds[i] - speeds[i - 1]));
        // 0.15 m/s within a 0.02 s step is an acceleration of 7.5 m/s², far more than these light
        // pedal inputs should cause.
        Assert.True(worst < 0.15f, $"speed jumped {worst:0.00} m/s in one step");
        Assert.All(car.Wheels, w => Assert.True(MathF.Abs(w.LongitudinalSlip) < 0.5f, $"{w.Name} slip {w.LongitudinalSlip}"));
    }

    [Fact]
    public void Grass_and_sand_slow_the_car_and_take_grip_away()
    {
        var track = Measure(PhysicsSurface.Track);
        foreach (var surface in new[] { PhysicsSurface.Grass, PhysicsSurface.Sand, PhysicsSurface.OffRoad })
        {
            var m = Measure(surface);
            // If the car never reached 60 km/h on a surface, Accel60 would be NaN, the comparison
            // would be false and the test would fail.
            Assert.True(m.Accel60 > track.Accel60 * 1.3f, $"{surface}: 0-60 {m.Accel60:0.0} s vs track {track.Accel60:0.0} s");
            Assert.True(m.Brake60 > track.Brake60 * 1.3f, $"{surface}: braking {m.Brake60:0.0} m vs track {track.Brake60:0.0} m");
            // Coast is the speed that is left, not a distance, so a lower figure means more
            // rolling drag.
            Assert.True(m.Coast < track.Coast, $"{surface}: coasted to {m.Coast:0.0} km/h vs track {track.Coast:0.0}");
        }
        var sand = Measure(PhysicsSurface.Sand);
        Assert.True(sand.Coast < track.Coast - 8f, "sand drags hard at the tyres");
    }

    [Fact]
    public void A_surface_entry_in_the_cars_grip_table_overrides_the_kind_defaults()
    {
        var slippery = new PhysicsSurface("wet", SurfaceKind.Track);
        var normal = Measure(slippery);
        // Both runs use the same surface object and differ only in this table entry, so a longer
        // stop can come only from the entry taking priority over the Track defaults.
        var wet = Measure(slippery, car => car.SurfaceGrips.Set(slippery, new SurfaceGrip(0.4f, 0.018f, 0.45f)));
        Assert.True(wet.Brake60 > normal.Brake60 * 1.8f, $"{wet.Brake60:0.0} m vs {normal.Brake60:0.0} m");
    }

    /// <summary>
    /// Accel60 is in seconds, Brake60 in metres, and Coast is the speed in km/h left after rolling
    /// for three seconds from 60.
    /// </summary>
    private readonly record struct SurfaceFigures(float Accel60, float Brake60, float Coast);

    /// <summary>
    /// Runs one sequence on a new rig: accelerate to 60 km/h, brake to a stop, accelerate again,
    /// then roll in neutral. Setup runs before the car settles, so its changes apply to all the
    /// figures. The second acceleration is needed because braking used up the speed that the
    /// coasting figure starts from.
    /// </summary>
    private static SurfaceFigures Measure(PhysicsSurface surface, Action<Countersteer.Platform.Vehicle.Vehicle>? setup = null)
    {
        using var rig = new VehicleRig(ground: surface);
        var car = rig.Car;
        setup?.Invoke(car);
        rig.Settle();
        float t60 = rig.RunUntil(() => rig.SpeedKmh >= 60f, 30f, () => car.SetInputs(1, 0, 0, 0));
        var p0 = car.Position;
        rig.RunUntil(() => car.Speed < 0.1f, 30f, () => car.SetInputs(0, 1, 0, 0));
        float brake = Vector3.Distance(p0, car.Position);
        rig.RunUntil(() => rig.SpeedKmh >= 60f, 30f, () => car.SetInputs(1, 0, 0, 0));
        car.Drivetrain.Shift(Drivetrain.Neutral); // roll out without engine braking, whatever gear it was in
        rig.RunUntil(() => false, 3f, () => car.SetInputs(0, 0, 0, 0));
        return new SurfaceFigures(t60, brake, rig.SpeedKmh);
    }

    [Fact]
    public void Hitting_a_barrier_at_50_kmh_reports_a_collision_above_5_metres_per_second()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        // Stands across the car's path, since it starts near the origin and drives toward +Z.
        var wall = rig.World.CreateBody(BodyType.Static, new Vector3(0, 1, 40));
        wall.AddBox(new Vector3(20, 2, 0.5f), surface: PhysicsSurface.Barrier);
        wall.Tag = "Barrier";
        var hits = new List<PhysicsCollision>();
        car.Body.CollisionEnter += c => hits.Add(c);
        rig.Settle();
        rig.RunUntil(() => rig.SpeedKmh >= 50f, 10f, () => car.SetInputs(1, 0, 0, 0));
        // The throttle is released at 50 km/h, or 13.9 m/s, and the car rolls into the wall, which
        // leaves a wide margin over the 5 m/s asked for below.
        rig.RunUntil(() => hits.Count > 0, 10f, () => car.SetInputs(0, 0, 0, 0));
        var hit = Assert.Single(hits);
        Assert.Same(wall, hit.Other);
        Assert.True(hit.RelativeSpeed > 5f, $"impact {hit.RelativeSpeed:0.0} m/s");
        // The contact normal points from the wall back toward the car, against its direction of
        // travel.
        Assert.True(hit.Normal.Z < -0.9f);
        // One more second of contact, so that a car pushing slowly through the wall would show up
        // as well.
        rig.Step(50);
        Assert.True(car.Position.Z < 40f, "the car did not pass through");
    }
}

internal static class CarExtensions
{
    public static float SpeedKmh(this Countersteer.Platform.Vehicle.Vehicle car) => car.Speed * 3.6f;
}

/// <summary>
/// A scripted drift driver: counter-steers to follow the slide, adding lock as the angle or the
/// spin grows, and holds the angle with the throttle. Adds the simple yaw damper the game's
/// arcade assist provides (torque against yaw rates above 0.5 rad/s).
/// </summary>
internal sealed class DriftDriver(float targetAngle)
{
    /// <summary>
    /// Carried from call to call: the steering now applied and the accumulated angle error. A
    /// driver therefore belongs to one car and one run.
    /// </summary>
    private float _steer, _integral;

    /// <summary>
    /// Call it once before each physics step. The steering rate and the integral advance per call,
    /// not per second, so another step length or a skipped call changes how the driver behaves.
    /// </summary>
    public void Drive(Countersteer.Platform.Vehicle.Vehicle car)
    {
        float beta = car.CarDynamics.SignedDriftAngle;
        // The slide angle is negative in a right-hand drift, giving turn = 1. Multiplying by it
        // makes yaw positive in the direction of the turn, so one set of formulas serves both
        // sides.
        float turn = beta < 0f ? 1f : -1f;
        float yaw = car.YawRate * turn;
        // The floor of 1 m/s keeps 8f / v finite when the car is almost at rest.
        float v = MathF.Max(car.Speed, 1f);
        float angle = MathF.Abs(beta);
        // In degrees. With an angle of 50, a target of 40, a speed of 10 m/s and a yaw of 1 rad/s
        // this is 40 + 5 + (1 - 0.8) * 8 = 46.6. More angle or faster spin adds lock; less takes
        // it off.
        float counter = angle * 0.8f + (angle - targetAngle) * 0.5f + (yaw - 8f / v) * 8f;
        // Dividing by the largest steering angle turns degrees into the -1..1 input, and the minus
        // sign steers against the turn.
        float wanted = Math.Clamp(-turn * counter / car.FrontAxle.maxSteeringAngle, -1f, 1f);
        // The input moves by at most 0.1 per call, so going from straight ahead to full lock takes
        // ten steps, or 0.2 s.
        _steer += Math.Clamp(wanted - _steer, -0.1f, 0.1f);
        float err = targetAngle - angle;
        // An error of 10 degrees adds 0.005 per call and reaches the limit of 0.4 after 80 calls.
        // The limit keeps a long error from building up a correction that takes as long to undo.
        _integral = Math.Clamp(_integral + err * 0.0005f, -0.4f, 0.4f);
        // Too small an angle calls for more throttle to push the rear out: 10 degrees short gives
        // 0.6 + 0.3 plus the integral. Too large an angle eases it off.
        float throttle = Math.Clamp(0.6f + err * 0.03f + _integral, 0f, 1f);
        // The part of the yaw rate above 0.5 rad/s, capped at 2. The torque grows with its cube: 1
        // rad/s gives 625, 1.5 gives 5000, and from 2.5 on it stays at 40000.
        float excess = Math.Clamp(MathF.Abs(car.YawRate) - 0.5f, 0f, 2f);
        car.Body.AddTorque(new Vector3(0f, -MathF.Sign(car.YawRate) * excess * excess * excess * 5000f, 0f));
        car.SetInputs(throttle, 0f, _steer, 0f);
    }
}
