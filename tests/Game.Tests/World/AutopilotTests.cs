/*
 * Drives cars in a headless engine to check that the physics, the built tracks and the Autopilot
 * work together. Whole laps go through AutopilotRun.Drive; the other tests register a scene whose
 * callback builds the track and then the car, load it, and run simulated time. That callback runs
 * during Load, so the captured variables are filled once Load returns. The pilot's counters for
 * progress, checkpoints and respawns serve as evidence of what happened on the road.
 */
using System.Numerics;
using Countersteer.Platform;

namespace Countersteer.Tests.World;

public class AutopilotTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { Headless = true });

    /// <summary>
    /// The catalogue is static, so it is reset both before and after each test to keep changed
    /// content from passing between tests.
    /// </summary>
    public AutopilotTests() { ContentCatalog.Reset(); }
    public void Dispose() { ContentCatalog.Reset(); _engine.Dispose(); }

    [Fact]
    public void A_factory_car_settles_on_the_road_and_stays_there()
    {
        var track = ContentCatalog.Track("GreenRing")!;
        var car = ContentCatalog.Car(3)!; // the heaviest
        TrackWorld? world = null; GameObject? go = null;
        _engine.Scenes.Register("S", s =>
        {
            var host = PhysicsHost.ForScene();
            world = TrackBuilder.Build(track, s, host.World);
            // Created as the race does it: one metre above the spawn point.
            go = CarFactory.Build(car, world.Spawn.Position + Vector3.UnitY, world.Spawn.Rotation, host.World);
        });
        _engine.Scenes.Load("S");
        // Four seconds let the car fall the one metre, bounce on its springs and come to rest
        // before it is measured.
        _engine.RunSeconds(4f);
        var v = go!.GetComponent<CarVehicle>()!;
        var road = world!.Spawn.Position;
        // The car's origin has to end level with the spawn point, between 5 cm below and 10 cm
        // above it; sinking through the road or hanging in the air fails.
        Assert.InRange(go.Transform.Position.Y - road.Y, -0.05f, 0.1f);
        Assert.True(v.Velocity.Length() < 0.2f, $"still moving at {v.Velocity.Length():0.00} m/s");
        Assert.All(v.Vehicle.Wheels, w => Assert.True(w.IsGrounded));
        // The dot product of two unit vectors is the cosine of the angle between them, so above
        // 0.98 means a tilt of less than about 11.5 degrees.
        Assert.True(Vector3.Dot(go.Transform.Up, Vector3.UnitY) > 0.98f);
        // The car object follows the body, and the wheel models follow the wheels.
        Assert.Equal(v.Vehicle.Position, go.Transform.Position);
        var parts = go.GetComponent<CarParts>()!;
        Assert.Equal(v.Vehicle.Wheels[0].LocalCenter, parts.Wheels[0].Root.Transform.LocalPosition);
    }

    /// <summary>
    /// The four tracks include circuits and may include open roads, so the expected count depends
    /// on Closed: a circuit adds the crossing of the start line to its checkpoints.
    /// </summary>
    [Theory]
    [InlineData("HarbourLot")]
    [InlineData("GreenRing")]
    [InlineData("NightDocks")]
    [InlineData("MountainPass")]
    public void The_autopilot_completes_a_lap_passing_every_checkpoint_in_order(string code)
    {
        var track = ContentCatalog.Track(code)!;
        var r = AutopilotRun.Drive(_engine, track, ContentCatalog.Car(0)!, 240f, laps: 1);
        Assert.True(r.Finished, $"{code}: {r.Progress:0} m of {TrackGeometry.Generate(track).Line.Length:0} m in {r.Seconds:0} s");
        // One speed per checkpoint passed, plus the start line on a circuit.
        Assert.Equal(track.Checkpoints.Count + (track.Closed ? 1 : 0), r.CheckpointSpeeds.Count);
        Assert.Equal(0, r.Respawns);
        // The lower bound catches a lap that was counted without being driven, and the upper bound
        // catches a car that only crawls round.
        Assert.InRange(r.LapTimes[0], 15f, 200f);
    }

    /// <summary>
    /// The same car drives the same track twice, with only the drift setting changed. The second
    /// run has its own engine, so nothing from the first scene can affect it. Besides the minimum
    /// of 3 seconds, drifting must take more than twice the sliding time of the grip run.
    /// </summary>
    [Fact]
    public void In_drift_mode_it_slides_through_corners_and_on_grip_it_barely_does()
    {
        var track = ContentCatalog.Track("GreenRing")!;
        var drift = AutopilotRun.Drive(_engine, track, ContentCatalog.Car(0)!, 240f, drift: true, laps: 1);
        using var e2 = new Engine(new EngineOptions { Headless = true });
        var grip = AutopilotRun.Drive(e2, track, ContentCatalog.Car(0)!, 240f, drift: false, laps: 1);
        Assert.True(drift.Finished && grip.Finished);
        Assert.True(drift.DriftSeconds > 3f, $"slid {drift.DriftSeconds:0.0} s");
        Assert.True(drift.DriftSeconds > 2 * grip.DriftSeconds, $"drift {drift.DriftSeconds:0.0} s, grip {grip.DriftSeconds:0.0} s");
    }

    /// <summary>Car 0 on <paramref name="code"/>, <paramref name="along"/> metres down the line, turned <paramref name="yaw"/> degrees from the road's direction, autopilot on.</summary>
    private (Autopilot pilot, CarVehicle car, TrackWorld world) PlaceCar(string code, float along, float yaw)
    {
        var track = ContentCatalog.Track(code)!;
        Autopilot? pilot = null; TrackWorld? world = null;
        _engine.Scenes.Register("P", s =>
        {
            var host = PhysicsHost.ForScene();
            world = TrackBuilder.Build(track, s, host.World);
            var at = world.Line.SampleAt(along);
            // In a quaternion product the right-hand rotation applies first, so the car is aligned
            // with the road and then turned about the world's vertical axis.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f) * at.Rotation;
            var go = CarFactory.Build(ContentCatalog.Car(0)!, at.Position + Vector3.UnitY * 0.3f, rot, host.World);
            // Player control is taken away before the pilot is added, so that the two do not both
            // steer the car.
            Autopilot.TakeOverFromPlayer(go);
            pilot = go.AddComponent<Autopilot>();
            // The track is assigned inside the scene callback, before any frame runs, so the pilot
            // has its road from its first update.
            pilot.track = world;
        });
        _engine.Scenes.Load("P");
        return (pilot!, pilot!.GetComponent<CarVehicle>()!, world!);
    }

    [Theory]
    [InlineData("NightDocks", 180f)] // facing back down a street between walls
    [InlineData("NightDocks", 90f)]  // nose at the wall
    [InlineData("GreenRing", 150f)]
    public void A_car_facing_the_wrong_way_is_turned_round_and_driven_on_without_a_respawn(string code, float yaw)
    {
        // Mid-straight, so the next checkpoint is some way ahead.
        float along = code == "NightDocks" ? 60f : 80f;
        var (pilot, car, world) = PlaceCar(code, along, yaw);
        // Twenty seconds must cover the turn as well as more than 60 metres of progress and at
        // least one checkpoint.
        _engine.RunSeconds(20f);
        Assert.Equal(0, pilot.respawns);
        Assert.True(pilot.progress > 60f, $"{pilot.progress:0} m made good, state {pilot.state}");
        Assert.NotEmpty(pilot.checkpointSpeeds);
        // And it is going the right way at a racing pace, not creeping.
        var fwd = world.Line[world.Line.Nearest(car.Vehicle.Position)].Forward;
        // The dot product with the road's forward direction leaves only the speed along the road,
        // so driving fast the wrong way gives a negative number and fails. 8 m/s is about 29 km/h.
        Assert.True(Vector3.Dot(car.Vehicle.Velocity, fwd) > 8f, $"{Vector3.Dot(car.Vehicle.Velocity, fwd):0.0} m/s down the road");
    }

    [Fact]
    public void When_the_race_puts_the_car_back_at_its_next_checkpoint_it_counts_it_and_drives_on()
    {
        var (pilot, car, world) = PlaceCar("NightDocks", 20f, 0f);
        Assert.True(_engine.RunUntil(() => pilot.checkpointSpeeds.Count == 1, 60 * 30), "never reached the first checkpoint");
        // What the race's respawn does with a lost car: drop it into the trigger it was heading for.
        var next = world.Checkpoints[1];
        // Only the car is moved and the pilot is not told. It has to notice the jump itself, count
        // one respawn and still credit the checkpoint at index 1, the second one, as passed.
        car.PlaceAt(next.Position, next.DrivingRotation);
        _engine.RunSeconds(0.5f);
        Assert.Equal(1, pilot.respawns);
        Assert.Equal(2, pilot.checkpointSpeeds.Count);
        Assert.True(_engine.RunUntil(() => pilot.checkpointSpeeds.Count == 3, 60 * 30), $"stuck after the move: {pilot.state}, {pilot.progress:0} m");
        // The count is still 1 after the third checkpoint, so driving on was not mistaken for
        // another respawn.
        Assert.Equal(1, pilot.respawns);
    }

    [Fact]
    public void It_drives_through_the_named_input_axes_when_asked()
    {
        var track = ContentCatalog.Track("HarbourLot")!;
        Autopilot? pilot = null;
        _engine.Scenes.Register("A", s =>
        {
            var host = PhysicsHost.ForScene();
            var world = TrackBuilder.Build(track, s, host.World);
            var go = CarFactory.Build(ContentCatalog.Car(0)!, world.Spawn.Position + Vector3.UnitY * 0.3f, world.Spawn.Rotation, host.World);
            // Unlike PlaceCar, this does not call TakeOverFromPlayer: with useAxes set, the
            // pilot's controls go out through the named input axes.
            pilot = go.AddComponent<Autopilot>();
            pilot.track = world;
            pilot.useAxes = true;
        });
        _engine.Scenes.Load("A");
        _engine.RunSeconds(1f);
        Assert.True(pilot!.throttle > 0.5f);
        // The raw axes must hold exactly the pilot's own values, with no smoothing or dead zone in
        // between. The throttle check above rules out a pass where everything is simply zero.
        Assert.Equal(pilot.throttle, _engine.Input.GetAxisRaw(Autopilot.ThrottleAxis));
        Assert.Equal(pilot.steer, _engine.Input.GetAxisRaw(Autopilot.SteerAxis));
        Assert.Equal(pilot.brake, _engine.Input.GetAxisRaw(Autopilot.BrakeAxis));
        Assert.Equal(pilot.handbrake, _engine.Input.GetAxisRaw(Autopilot.HandbrakeAxis));
    }
}
