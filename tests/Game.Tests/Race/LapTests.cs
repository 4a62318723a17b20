/*
 * Tests lap counting, the race clock text and the wrong-way respawn on a straight row of
 * checkpoints. BuildTrack links the line to three checkpoints and back; tests then call Crossed
 * and Passed directly instead of driving through triggers. The counter holds the one checkpoint
 * expected next, and a lap counts when the line is crossed after the whole chain was passed in
 * order. Reaching maxLap makes the controller finish the race.
 */
using System.Numerics;
using Countersteer.Platform;

namespace Countersteer.Tests.Race;

public sealed class LapTests : RaceFixture
{
    private LapCounter _counter = null!;
    private readonly List<LapCheckPoint> _cps = new();
    private GameController _gc = null!;

    /// <summary>A line at the origin and three checkpoints ahead along +Z, chained back to the line.</summary>
    private void BuildTrack(int laps = 3, int finishAt = -1)
    {
        var go = new GameObject("Race");
        // Inactive until maxLap is set, so the controller's start-up already sees the configured
        // value.
        go.SetActive(false);
        _gc = go.AddComponent<GameController>();
        _gc.maxLap = laps;
        go.SetActive(true);

        _counter = new GameObject("LapCounter").AddComponent<LapCounter>();
        for (int i = 0; i < 3; i++)
        {
            var cp = new GameObject("CP" + i).AddComponent<LapCheckPoint>();
            cp.Transform.Position = new Vector3(0, 0, 100f * (i + 1));
            // Gives 50, 60 and 70, distinct values that tell which checkpoint a reported speed
            // came from.
            cp.maxSpeed = 50f + 10f * i;
            // The default finishAt of -1 matches no index, so the line alone counts laps.
            cp.isFinish = i == finishAt;
            _cps.Add(cp);
        }
        _counter.checkpoins.AddRange(_cps);
        _counter.SetNextCheckpoints();
        _cps[^1].nextCheckpoint = _counter.Transform;
        _counter.nextCheckpoint = _cps[0].Transform;
    }

    /// <summary>
    /// Ends just before the line: the lap it drives is only counted by the next Crossed call.
    /// </summary>
    private void Lap(GameObject car)
    {
        _counter.Crossed(car);
        foreach (var cp in _cps) cp.Passed(car);
    }

    [Fact]
    public void First_crossing_counts_no_lap_then_each_full_lap_counts()
    {
        BuildTrack();
        var (car, body, _) = MakeCar();
        body.Slide(90f, 0f);
        _counter.Crossed(car);
        Assert.Equal(0, _gc.currentLap);
        Assert.Equal(_cps[0].Transform, _counter.currentCheckpoint);

        foreach (var cp in _cps) cp.Passed(car);
        Assert.All(_cps, cp => Assert.True(cp.used));
        Assert.Equal(_counter.Transform, _counter.currentCheckpoint);
        // With the line as target, the speed shown is that of the checkpoint just passed, CP2: 50
        // + 10 × 2 = 70.
        Assert.Equal(70f, _counter.currentCheckpointSpeed);
        // One entry per checkpoint passed, in km/h. Rounding absorbs the float error of going from
        // km/h to m/s and back.
        Assert.Equal(new[] { 90f, 90f, 90f }, _counter.maxSpeed.Select(s => MathF.Round(s, 3)));

        _counter.Crossed(car);
        Assert.Equal(1, _gc.currentLap);
        Assert.All(_cps, cp => Assert.False(cp.used));
        Engine.Frame();
        var hud = new GameObject("HUD").AddComponent<GameUI>();
        hud.lapsLabel = Label("Laps");
        Engine.Frame();
        Assert.Equal("1/3", hud.lapsLabel.Value);
    }

    [Fact]
    public void A_skipped_checkpoint_blocks_the_rest_until_it_is_passed()
    {
        BuildTrack();
        var (car, _, _) = MakeCar();
        _counter.Crossed(car);
        _cps[1].Passed(car);   // drove round CP0
        _cps[2].Passed(car);
        // Nothing has been accepted so far, so this crossing counts no lap and CP0 stays the
        // expected checkpoint.
        _counter.Crossed(car);
        Assert.False(_cps[1].used);
        Assert.Equal(0, _gc.currentLap);
        Assert.Equal(_cps[0].Transform, _counter.currentCheckpoint);

        _cps[0].Passed(car);
        _cps[1].Passed(car);
        _cps[2].Passed(car);
        _counter.Crossed(car);
        Assert.Equal(1, _gc.currentLap);
    }

    [Fact]
    public void Only_the_car_counts()
    {
        BuildTrack();
        var other = new GameObject("Cone") { Tag = "Untagged" };
        _counter.Crossed(other);
        // The cone has not started the lap: the line is still the expected target, where the car's
        // crossing would have moved it on to CP0.
        Assert.Equal(_counter.Transform, _counter.currentCheckpoint);
        var (car, _, _) = MakeCar();
        _counter.Crossed(car);
        _cps[0].Passed(other);
        Assert.False(_cps[0].used);
    }

    [Fact]
    public void A_finish_checkpoint_counts_a_lap_by_itself()
    {
        BuildTrack(finishAt: 1);
        var (car, _, _) = MakeCar();
        _counter.Crossed(car);
        _cps[0].Passed(car);
        _cps[1].Passed(car);
        Assert.Equal(1, _gc.currentLap);
    }

    [Fact]
    public void The_last_lap_stops_the_race_once()
    {
        BuildTrack(laps: 1);
        var (car, _, _) = MakeCar();
        _counter.Crossed(car);
        // Lap begins with a second crossing of the line. No checkpoint has been passed since the
        // first, so it adds nothing, and only the crossing after it brings the count to 1 and ends
        // the race.
        Lap(car);
        _counter.Crossed(car);
        Assert.True(_gc.Finished);
        Engine.Frame();
        Assert.Equal(0.2f, Engine.Time.TimeScale);
        Lap(car);
        _counter.Crossed(car);
        // Laps go on being counted after the finish, so the total alone does not tell that a race
        // has just ended.
        Assert.Equal(2, _gc.currentLap);
    }

    [Fact]
    public void Configuration_aids_chain_the_checkpoints_and_add_10_kmh_to_measured_speeds()
    {
        BuildTrack();
        Assert.Equal(_cps[1].Transform, _cps[0].nextCheckpoint);
        Assert.Equal(_cps[2].Transform, _cps[1].nextCheckpoint);
        // Two measurements for three checkpoints: 80 + 10 = 90, 95.5 + 10 = 105.5, and the third
        // keeps its 70.
        _counter.maxSpeed.AddRange(new[] { 80f, 95.5f });
        _counter.SetMaxSpeed();
        Assert.Equal(new[] { 90f, 105.5f, 70f }, _cps.Select(c => c.maxSpeed));
    }

    /// <summary>
    /// Seconds are cut, not rounded, and hours do not wrap at a day: 360000 / 3600 = 100.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(59.7f, "00:00:59")]
    [InlineData(65f, "00:01:05")]
    [InlineData(3725f, "01:02:05")]
    [InlineData(360000f, "100:00:00")]
    public void Race_clock_text(float t, string text) => Assert.Equal(text, GameUI.ClockText(t));

    [Theory]
    [InlineData(GameController.GameMode.Drift, true)]
    [InlineData(GameController.GameMode.JustDrift, false)]
    public void Wrong_way_for_3_s_respawns_at_the_expected_checkpoint_facing_90_degrees(GameController.GameMode mode, bool respawns)
    {
        BuildTrack();
        _gc.gameMode = mode;
        var (car, body, calc) = MakeCar();
        _gc.car = car;
        var hud = new GameObject("HUD").AddComponent<GameUI>();
        hud.wrongWay = new GameObject("WrongWay");
        hud.wrongWay.SetActive(false);
        _counter.Crossed(car);
        _cps[0].Passed(car);
        var cp1 = _cps[1].Transform;
        // A turned checkpoint tells a facing relative to it from a fixed world direction.
        cp1.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f); // 30° yaw
        car.Transform.Position = new Vector3(0, 0, 150f);

        body.Velocity = new Vector3(0, 0, -20f); // back toward the line, away from CP1
        // FakeCar has no physics, so the position is moved by hand, using the fixture's frame time
        // of 1/60 s. The small margin in the loop keeps rounding in the summed time from adding a
        // frame.
        void Drive(double seconds)
        {
            double end = Engine.Time.GameTime + seconds;
            while (Engine.Time.GameTime < end - 1e-6)
            {
                car.Transform.Position += body.Velocity * (1f / 60f);
                Engine.Frame();
            }
        }
        Drive(1.1);
        Assert.Equal(respawns, calc.wrongWay);
        Assert.Equal(respawns, hud.wrongWay.ActiveSelf);
        Drive(2.0);
        Assert.Equal(0, body.Placed); // 3 s not over yet
        Drive(1.1);                    // respawn called; its fade takes 1 s
        if (!respawns)
        {
            Assert.Equal(0, body.Placed);
            Assert.False(calc.wrongWay);
            return;
        }
        Assert.Equal(1, body.Placed);
        // An exact match is possible because placing the car clears its velocity, so the remaining
        // frames of Drive no longer move it.
        Assert.Equal(cp1.Position, car.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        var facing = car.Transform.Forward;
        // Checkpoint yaw plus 90° is 30° + 90° = 120°, so the car's forward is about (0.866, 0,
        // -0.5).
        Assert.Equal(MathF.Sin(MathF.PI / 6f + MathF.PI / 2f), facing.X, 4);
        Assert.Equal(MathF.Cos(MathF.PI / 6f + MathF.PI / 2f), facing.Z, 4);
    }
}
