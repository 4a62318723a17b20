/*
 * Tests the recorded ghost run from its stored text up to a whole race. RecordData turns samples
 * into JSON and back; CarRecorder takes them once per physics step, saves them under "RecordData"
 * plus the level name, and later replays them. The ghost tests follow that path: Record, frames,
 * the stop flag, SaveRecordData, then LoadData, activating the ghost object and Replay.
 * CameraTargetPose is tested for even motion between physics steps, FloatText for exact number
 * text, and the last classes use cars built by CarFactory. Settings, ContentCatalog and
 * GameController.instance are static state that tests and tested code share.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Physics;

namespace Countersteer.Tests.Hud;

public class RecordDataTests
{
    /// <summary>
    /// The comparison is on the whole string, so it pins the key order as well as the decimal that
    /// whole numbers keep, as in 3.0.
    /// </summary>
    [Fact]
    public void Json_has_the_stored_layout()
    {
        var d = new RecordData();
        d.Add(0f, new Vector3(10f, 0.5f, -4f), Quaternion.Identity);
        d.Add(3f, new Vector3(10.2f, 0.5f, -3.6f), Quaternion.Identity);
        d.endScore = 1520f;
        Assert.Equal(
            "{\"score\":[0.0,3.0],\"carPos\":[{\"x\":10.0,\"y\":0.5,\"z\":-4.0},{\"x\":10.2,\"y\":0.5,\"z\":-3.6}]," +
            "\"carRot\":[{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0}],\"endScore\":1520.0}",
            d.ToJson());
    }

    [Fact]
    public void Json_reads_back_every_value_exactly()
    {
        // The seed is fixed so that a failure repeats. Values from tiny fractions up to 1e5 are
        // compared without tolerance, which holds only if enough digits are written; the rotations
        // are normalised because a zero rotation is refused on reading.
        var rng = new Random(7);
        var d = new RecordData { endScore = 123456.78f };
        for (int i = 0; i < 500; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle(), rng.NextSingle() - 0.5f, rng.NextSingle()));
            d.Add(rng.NextSingle() * 1e5f, new Vector3(rng.NextSingle() * 2000 - 1000, rng.NextSingle() * 1e-6f, -rng.NextSingle() * 3e4f), q);
        }
        Assert.True(RecordData.TryParse(d.ToJson(), out var back, out var error), error);
        Assert.Equal(d.endScore, back!.endScore);
        Assert.Equal(d.score, back.score);
        Assert.Equal(d.carPos, back.carPos);
        Assert.Equal(d.carRot, back.carRot);
    }

    /// <summary>
    /// The second row leaves components out: a missing one reads as 0, so {"y":1.0} becomes the
    /// rotation (0, 1, 0, 0). The unknown field holds a nested list, which must be skipped as a
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("{ \"score\" : [ 1.5 , 2 ],\n \"carPos\": [ {\"x\":1,\"y\":2,\"z\":3}, {\"x\":4,\"y\":5,\"z\":6} ],\n \"carRot\": [{\"x\":0,\"y\":0,\"z\":0,\"w\":1},{\"x\":0,\"y\":1,\"z\":0,\"w\":0}], \"endScore\": 7 }\n")]
    [InlineData("{\"endScore\":7.0,\"carRot\":[{\"w\":1.0},{\"y\":1.0}],\"extra\":{\"a\":[1]},\"carPos\":[{\"z\":3,\"y\":2,\"x\":1},{\"x\":4,\"y\":5,\"z\":6}],\"score\":[1.5,2.0]}")]
    public void Spacing_key_order_and_unknown_fields_do_not_matter(string text)
    {
        Assert.True(RecordData.TryParse(text, out var d, out var error), error);
        Assert.Equal(new[] { 1.5f, 2f }, d!.score);
        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6) }, d.carPos);
        Assert.Equal(new[] { Quaternion.Identity, new Quaternion(0, 1, 0, 0) }, d.carRot);
        Assert.Equal(7f, d.endScore);
    }

    /// <summary>
    /// JSON has no form for NaN or infinity, and writing 0 keeps the rest of the recording readable
    /// at the cost of that one value.
    /// </summary>
    [Fact]
    public void A_value_json_cannot_hold_is_written_as_zero()
    {
        var d = new RecordData { endScore = float.NaN };
        d.Add(float.PositiveInfinity, Vector3.Zero, Quaternion.Identity);
        Assert.True(RecordData.TryParse(d.ToJson(), out var back, out _));
        Assert.Equal(0f, back!.score[0]);
        Assert.Equal(0f, back.endScore);
    }

    /// <summary>
    /// Rejection means false, a null result and a non-empty reason, with no exception. 1e40 is
    /// refused because the largest float is about 3.4e38, and a repeated key is refused instead of
    /// letting one of the two win.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"score\":[0.0,3.0],\"carPos\":[{\"x\":10.0,")]                        // cut off
    [InlineData("{\"score\":[1.0],\"carPos\":[],\"carRot\":[],\"endScore\":5.0}")]          // lengths differ
    [InlineData("{\"score\":[\"a\"],\"carPos\":[{}],\"carRot\":[{}],\"endScore\":5.0}")]    // score not a number
    [InlineData("{\"score\":[1.0],\"carPos\":[{\"x\":1e40}],\"carRot\":[{}],\"endScore\":5.0}")] // out of range
    [InlineData("{\"score\":[],\"carPos\":[],\"carRot\":[],\"endScore\":5.0} trailing")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"score\":[0.0],\"carPos\":[{\"x\":2e6,\"y\":0.0,\"z\":0.0}],\"carRot\":[{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0}],\"endScore\":1.0}")] // a million metres out
    [InlineData("{\"score\":[0.0],\"carPos\":[{\"x\":1.0,\"x\":2.0,\"y\":0.0,\"z\":0.0}],\"carRot\":[{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0}],\"endScore\":1.0}")] // a component twice
    [InlineData("{\"score\":[0.0],\"score\":[0.0],\"carPos\":[{\"x\":1.0,\"y\":0.0,\"z\":0.0}],\"carRot\":[{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0}],\"endScore\":1.0}")] // a list twice
    [InlineData("{\"score\":[0.0],\"carPos\":[{\"x\":1.0,\"y\":0.0,\"z\":0.0}],\"carRot\":[{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":0.0}],\"endScore\":1.0}")] // no rotation
    [InlineData("{\"score\":[-5.0],\"carPos\":[{\"x\":1.0,\"y\":0.0,\"z\":0.0}],\"carRot\":[{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0}],\"endScore\":1.0}")] // negative score
    public void Damaged_text_is_rejected_with_a_reason(string text)
    {
        Assert.False(RecordData.TryParse(text, out var d, out var error));
        Assert.Null(d);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void A_run_outside_its_track_is_refused_and_one_on_it_is_kept()
    {
        // One metre in from the minimum corner lies inside the area, and one metre past the
        // maximum X lies outside it. The sample is changed in the same recording, so the two texts
        // differ in one position, and the error has to name the list and the index of the sample
        // at fault.
        var area = CarRecorder.TrackArea("HarbourLot");
        Assert.NotNull(area);
        var d = new RecordData();
        d.Add(1f, area!.Value.Min + Vector3.One, Quaternion.Identity);
        Assert.True(RecordData.TryParse(d.ToJson(), area, out _, out _));
        d.carPos[0] = area.Value.Max + Vector3.UnitX;
        Assert.False(RecordData.TryParse(d.ToJson(), area, out _, out var error));
        Assert.Equal("carPos[0] lies outside the track's area", error);
    }
}

public class GhostTests
{
    private const string Level = "Track01";

    /// <summary>Stands in for physics and drift scoring: moves and turns its object a fixed amount per step, and scores per step.</summary>
    private sealed class Driver : Component
    {
        /// <summary>
        /// Counts physics steps since the driver was made. Position, turn and score follow from it,
        /// so two fresh drivers with the same start repeat the same run.
        /// </summary>
        public int Steps;
        /// <summary>
        /// Must be set before the first physics step, which writes to it; Car does so directly
        /// after adding the driver.
        /// </summary>
        public CarDriftCalc? Calc;
        /// <summary>
        /// A step of 0.3 m is 15 m/s at 0.02 s per step. The score climbs to 24 × 1.5 = 36 at step
        /// 24, is 0 from step 25 to 40, then climbs again.
        /// </summary>
        protected override void FixedUpdate()
        {
            Steps++;
            Transform.Position += new Vector3(0.3f, 0f, 0.1f * MathF.Sin(Steps * 0.1f));
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Steps * 0.01f);
            // Drifts come and go: the score falls back to 0 between them.
            Calc!.score = Steps % 40 < 25 ? Steps % 40 * 1.5f : 0f;
        }
    }

    private static (GameObject car, Driver driver, CarRecorder rec) Car(string name)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(5f, 0.5f, -2f);
        var calc = go.AddComponent<CarDriftCalc>();
        var d = go.AddComponent<Driver>();
        d.Calc = calc;
        var r = go.AddComponent<CarRecorder>();
        return (go, d, r);
    }

    /// <summary>
    /// Records one complete race and stores it. The frames after raising the stop flag give the
    /// recorder a physics step in which to see it, and the total is set last because saving reads
    /// the race's score at that moment.
    /// </summary>
    private static RecordData RunRace(HudFixture f, int frames, float total)
    {
        var race = f.Race(Level);
        var (_, _, rec) = Car("Player");
        rec.Record();
        f.Engine.RunFrames(frames);
        rec.stop = true;
        f.Engine.RunFrames(3);
        race.driftScore = total;
        rec.SaveRecordData();
        return rec.recordData!;
    }

    /// <summary>
    /// Null stands both for no entry and for one that cannot be parsed.
    /// </summary>
    private static RecordData? Stored()
    {
        var text = Settings.GetString("RecordData" + Level);
        return text == "" ? null : RecordData.TryParse(text, out var d, out _) ? d : null;
    }

    [Fact]
    public void Recording_takes_one_sample_per_physics_step_until_stopped()
    {
        using var f = new HudFixture();
        f.Race(Level);
        var (_, driver, rec) = Car("Player");
        rec.Record();
        Assert.True(f.Log.Contains("Start recording"));
        f.Engine.RunFrames(90);
        rec.stop = true;
        // No frame has run before Record, so the driver's count covers the whole recording; the
        // sample taken before the first step accounts for the extra one.
        int stepsWhenStopped = driver.Steps;
        f.Engine.RunFrames(30);
        var d = rec.recordData!;
        // one sample when recording starts, then one after each step until the flag is seen
        Assert.Equal(stepsWhenStopped + 1, d.Count);
        Assert.Equal(d.Count, d.score.Count);
        Assert.Equal(d.Count, d.carRot.Count);
        // The recorder clears the flag itself once it has acted on it, and the ten frames that
        // follow must add nothing.
        Assert.False(rec.stop);
        var before = d.Count;
        f.Engine.RunFrames(10);
        Assert.Equal(before, d.Count);
    }

    [Fact]
    public void Replay_lines_up_step_for_step_with_a_run_driven_the_same_way()
    {
        using var f = new HudFixture();
        var recorded = RunRace(f, 200, 900f);
        // The comparison below lasts 150 frames; a recording that ran out earlier would hold its
        // last sample and no longer match.
        Assert.True(recorded.Count > 150);

        // Next race: the ghost loads, is hidden, and replays while an identical run is driven.
        var race = f.Race(Level);
        var ghostUi = new GameObject("GhostUI");
        ghostUi.SetActive(false);
        race.ghostUI = ghostUi.AddComponent<FadeGroup>();
        var ghostGo = new GameObject("Ghost");
        var ghost = ghostGo.AddComponent<CarRecorder>();
        ghost.LoadData();
        Assert.True(f.Log.Contains("Ghost Data loading"));
        // LoadData hides the object, so the caller has to activate it before Replay.
        Assert.False(ghostGo.ActiveSelf);
        Assert.Equal(recorded.Count, ghost.recordData!.Count);

        // The second car starts at the same place with a driver at step 0, so its path and scores
        // repeat the recorded ones sample by sample.
        var (player, driver, _) = Car("Player2");
        ghostGo.SetActive(true);
        ghost.Replay();
        Assert.True(f.Log.Contains("Starting replay"));
        Assert.True(ghostUi.ActiveSelf);
        for (int i = 0; i < 150; i++)
        {
            // Checked before the frame runs, so the first pass compares the starting sample with a
            // car that has not moved. ghost.pos is the exact sample, while the ghost's transform
            // only eases towards it.
            Assert.Equal(player.Transform.Position, ghost.pos);
            Assert.Equal(driver.Calc!.score, race.ghostScore);
            f.Engine.Frame();
        }
        // the eased ghost trails its samples: at 15 m/s about 1.3 m behind, never ahead
        var lag = player.Transform.Position - ghostGo.Transform.Position;
        Assert.InRange(lag.X, 0.5f, 2f);
    }

    [Fact]
    public void A_race_longer_than_the_ghost_parks_it_on_its_last_sample_and_score()
    {
        using var f = new HudFixture();
        var recorded = RunRace(f, 60, 500f);
        var ghostGo = new GameObject("Ghost");
        var ghost = ghostGo.AddComponent<CarRecorder>();
        ghost.LoadData();
        ghostGo.SetActive(true);
        ghost.Replay();
        // 300 frames against 60 recorded run far past the last sample. The target is then exactly
        // the last position, and the eased transform has had time to come within a millimetre of
        // it. replay stays true, so the ghost is parked and not ended.
        f.Engine.RunFrames(300);
        Assert.Equal(recorded.carPos[^1], ghost.pos);
        Assert.Equal(recorded.score[^1], GameController.instance!.ghostScore);
        Assert.True(Vector3.Distance(recorded.carPos[^1], ghostGo.Transform.Position) < 1e-3f);
        Assert.True(ghost.replay);
    }

    [Fact]
    public void No_stored_ghost_keeps_the_ghost_car_hidden_and_no_label()
    {
        using var f = new HudFixture();
        var race = f.Race(Level);
        var label = new GameObject("GhostUI");
        label.SetActive(false);
        race.ghostUI = label.AddComponent<FadeGroup>();
        var ghostGo = new GameObject("Ghost");
        var ghost = ghostGo.AddComponent<CarRecorder>();
        ghost.LoadData();
        Assert.Null(ghost.recordData);
        ghostGo.SetActive(true);
        // With nothing loaded, Replay hides the object that was just activated and leaves the
        // label off, so a caller need not check for a ghost first.
        ghost.Replay();
        Assert.False(ghostGo.ActiveSelf);
        Assert.False(label.ActiveSelf);
    }

    [Fact]
    public void A_damaged_stored_ghost_is_ignored_and_logged_and_left_in_place()
    {
        using var f = new HudFixture();
        f.Race(Level);
        // The text breaks off inside a position. Loading must not delete or rewrite the entry, so
        // the same text is expected back afterwards, and the warning has to name the settings key.
        const string damaged = "{\"score\":[1.0,2.0],\"carPos\":[{\"x\":1.0";
        Settings.SetString("RecordData" + Level, damaged);
        var ghostGo = new GameObject("Ghost");
        var ghost = ghostGo.AddComponent<CarRecorder>();
        ghost.LoadData();
        Assert.Null(ghost.recordData);
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("RecordDataTrack01") && l.Message.Contains("cannot be read"));
        Assert.Equal(damaged, Settings.GetString("RecordData" + Level));
        ghostGo.SetActive(true);
        ghost.Replay();
        Assert.False(ghostGo.ActiveSelf);
    }

    public static TheoryData<string?, float, bool> KeepBestCases => new()
    {
        { null, 100f, true },     // first race on the track
        { "200", 100f, false },   // lower: the stored ghost stays
        { "100", 100f, false },   // equal does not beat it
        { "50", 100f, true },     // higher: replaced
        { "damaged", 1f, true },  // unreadable counts as no ghost
        { "empty", 1f, true },    // an empty value counts as no ghost
    };

    [Theory]
    [MemberData(nameof(KeepBestCases))]
    public void Only_a_higher_total_replaces_the_stored_ghost(string? stored, float total, bool replaced)
    {
        using var f = new HudFixture();
        // A number stands for the stored total, in a record without samples: the decision rests on
        // endScore, so an empty run is enough to defend its place.
        string? before = stored switch
        {
            null => null,
            "damaged" => "{\"score\":[",
            "empty" => "",
            _ => new RecordData { endScore = float.Parse(stored, System.Globalization.CultureInfo.InvariantCulture) }.ToJson(),
        };
        if (before != null) Settings.SetString("RecordData" + Level, before);
        var run = RunRace(f, 30, total);
        var after = Settings.GetString("RecordData" + Level);
        if (replaced)
        {
            // Equal text shows that the whole run was written, and that saving also put the total
            // into the run's own endScore.
            Assert.Equal(run.ToJson(), after);
            Assert.Equal(total, Stored()!.endScore);
        }
        else Assert.Equal(before, after);
    }

    [Fact]
    public void The_saved_total_is_the_race_total_when_the_end_panel_is_left()
    {
        using var f = new HudFixture();
        var race = f.Race(Level);
        race.driftScore = 300f;
        var (_, _, rec) = Car("Player");
        rec.Record();
        f.Engine.RunFrames(20);
        rec.stop = true;
        // No frame runs between the stop flag and the save, so saving must work while the stop is
        // still pending. The total is read at save time, which makes it 600 and not the 300 set at
        // the start.
        race.driftScore = 600f; // multiplied on the end panel
        rec.SaveRecordData();
        Assert.Equal(600f, Stored()!.endScore);
    }

    [Fact]
    public void A_race_without_recording_saves_nothing()
    {
        using var f = new HudFixture();
        f.Race(Level).driftScore = 1000f;
        var (_, _, rec) = Car("Player");
        f.Engine.RunFrames(20);
        rec.SaveRecordData();
        Assert.False(Settings.HasKey("RecordData" + Level));
    }
}

public class CameraTargetPoseTests
{
    /// <summary>
    /// Moves by velocity times step length in FixedUpdate alone, so its raw position jumps at
    /// physics steps and stands still in frames without one.
    /// </summary>
    private sealed class Body : Component
    {
        public Vector3 Velocity = new(10f, 0f, 0f);
        protected override void FixedUpdate() => Transform.Position += Velocity * Time.FixedDeltaTime;
    }

    [Fact]
    public void The_blended_pose_moves_evenly_every_frame_while_physics_steps_unevenly()
    {
        using var f = new HudFixture(1f / 60f);
        var car = new GameObject("Car");
        car.AddComponent<Body>();
        var pose = car.AddComponent<CameraTargetPose>();
        f.Engine.RunFrames(10);
        // Collects the distinct distances the raw pose moves per frame, rounded so that float
        // noise does not count as a difference. At 60 frames a second and 0.02 s steps, a frame
        // holds one step or none, so the raw pose moves 0.2 m or 0, while the blended pose moves
        // 10 / 60 = 0.167 m each time.
        var rawSteps = new HashSet<float>();
        float lastRaw = car.Transform.Position.X, lastBlend = pose.Position.X;
        for (int i = 0; i < 120; i++)
        {
            f.Engine.Frame();
            rawSteps.Add(MathF.Round(car.Transform.Position.X - lastRaw, 3));
            Assert.Equal(10f / 60f, pose.Position.X - lastBlend, 3);
            lastRaw = car.Transform.Position.X;
            lastBlend = pose.Position.X;
        }
        Assert.True(rawSteps.Count > 1); // the raw pose does judder
        // drawn one step behind physics at most
        Assert.InRange(car.Transform.Position.X - pose.Position.X, 0f, 0.2f + 1e-4f);
    }

    [Fact]
    public void A_car_placed_by_hand_is_shown_where_it_is()
    {
        using var f = new HudFixture();
        var car = new GameObject("Car");
        car.AddComponent<Body>();
        var pose = car.AddComponent<CameraTargetPose>();
        f.Engine.RunFrames(20);
        car.Transform.Position = new Vector3(-50f, 2f, 7f);
        // Read before another frame runs: a jump of the transform must show at once and not be
        // blended from the old place.
        Assert.Equal(new Vector3(-50f, 2f, 7f), pose.Position);
        f.Engine.RunFrames(3);
        Assert.True(Vector3.Distance(pose.Position, car.Transform.Position) <= 0.2f + 1e-4f);
    }

    [Fact]
    public void The_visual_child_is_drawn_at_the_blended_pose()
    {
        using var f = new HudFixture();
        var car = new GameObject("Car");
        car.AddComponent<Body>();
        var body = new GameObject("Body", car.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        var pose = car.AddComponent<CameraTargetPose>();
        pose.visual = body.Transform;
        f.Engine.RunFrames(31);
        // The child keeps its 0.4 m offset from the blended pose, and the unequal X that follows
        // rules out that it merely rides on the raw physics position.
        Assert.Equal(pose.Position + new Vector3(0f, 0.4f, 0f), body.Transform.Position);
        Assert.NotEqual(car.Transform.Position.X, body.Transform.Position.X);
    }
}

public class FloatTextTests
{
    [Fact]
    public void Floats_are_written_in_the_shortest_digits_and_read_back_exactly()
    {
        var rng = new Random(11);
        Span<char> buf = stackalloc char[32];
        var scales = new[] { 1e-6f, 1e-4f, 0.01f, 1f, 100f, 1e4f, 1e6f, 3e7f, 1e12f };
        for (int i = 0; i < 400_000; i++)
        {
            // rng.Next() is never negative, so its sign bit is 0 and the sign has to come from a
            // second draw. Raw bits can also form NaN or infinity, which the next check skips.
            float v = i % 4 == 0
                ? BitConverter.Int32BitsToSingle(rng.Next()) * (rng.Next(2) == 0 ? 1 : -1) // any bit pattern
                : (rng.NextSingle() - 0.5f) * scales[i % scales.Length];
            if (!float.IsFinite(v)) continue;
            if (i % 7 == 0) v = MathF.Round(v, rng.Next(4)); // short decimals, as positions often are
            int n = FloatText.Write(v, buf);
            var text = buf[..n].ToString();
            var expected = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The runtime writes 5 where FloatText writes 5.0, so the expected text gets the
            // missing decimal; text with an exponent is left as it is.
            if (!expected.Contains('.') && !expected.Contains('E')) expected += ".0";
            Assert.Equal(expected, text);
            Assert.True(FloatText.TryRead(text, out var back), text);
            // Compares bits because 0 and −0 are equal as floats yet are written differently.
            Assert.Equal(BitConverter.SingleToInt32Bits(v), BitConverter.SingleToInt32Bits(back));
        }
    }

    /// <summary>
    /// Halfway cases show whether ties are settled correctly: 16777217 lies between the floats
    /// 16777216 and 16777218 and goes to the one with the even mantissa, 16777216.
    /// </summary>
    [Theory]
    [InlineData("0.1")]
    [InlineData("-0.0")]
    [InlineData("1e3")]
    [InlineData("1.5E-2")]
    [InlineData("16777217")]                              // halfway between two floats
    [InlineData("0.3000000268220901489257812")]           // halfway, in more digits than a long holds
    [InlineData("0.30000002682209014892578125000001")]    // just past halfway
    [InlineData("1e-45")]                                 // subnormal
    [InlineData("123456789012345678901234567890")]
    public void Numbers_read_as_the_runtime_reads_them(string text)
    {
        var expected = float.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(FloatText.TryRead(text, out var v));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(v));
    }

    /// <summary>
    /// These rules match JSON numbers and are stricter than float.Parse, which takes 01, .5 and 1.
    /// without complaint; 1e39 is refused instead of becoming infinity.
    /// </summary>
    [Theory]
    [InlineData("")] [InlineData("-")] [InlineData("01")] [InlineData(".5")] [InlineData("1.")] [InlineData("1e")]
    [InlineData("1e39")] [InlineData("NaN")] [InlineData("1,5")]
    public void Malformed_or_out_of_range_numbers_are_refused(string text) => Assert.False(FloatText.TryRead(text, out _));
}

public class GhostInRaceTests
{
    /// <summary>
    /// The controller's object stays inactive until mode, level, cars and ghost are set, because
    /// activating it starts the set-up that uses them. The car is built without a recorder, so one
    /// found on it later was added by the race.
    /// </summary>
    private static GameController StartRace(HudFixture f, GameController.GameMode mode, out GameObject ghostCar)
    {
        GameData.Data = new Data();
        var go = new GameObject("GameController");
        go.SetActive(false);
        var gc = go.AddComponent<GameController>();
        gc.gameMode = mode;
        gc.levelName = "Track02";
        gc.cars.Add(() =>
        {
            var car = new GameObject("Car");
            car.AddComponent<CarDriftCalc>();
            return car;
        });
        ghostCar = new GameObject("GhostCar");
        ghostCar.AddComponent<CarRecorder>();
        gc.ghostCar = ghostCar;
        go.SetActive(true);
        return gc;
    }

    [Theory]
    [InlineData(GameController.GameMode.Drift, true)]
    [InlineData(GameController.GameMode.Tournament, false)]
    [InlineData(GameController.GameMode.JustDrift, false)]
    public void Only_a_drift_race_records_and_replays(GameController.GameMode mode, bool ghostRuns)
    {
        using var f = new HudFixture();
        {
            var stored = new RecordData { endScore = 10f };
            for (int i = 0; i < 500; i++) stored.Add(i, new Vector3(i, 0, 0), Quaternion.Identity);
            Settings.SetString("RecordDataTrack02", stored.ToJson());

            var gc = StartRace(f, mode, out var ghostCar);
            Assert.False(ghostCar.ActiveSelf); // loaded and hidden at set-up
            f.Engine.RunFrames(130);          // past the 1.8 s start sequence
            Assert.Equal(GameController.GameState.InGame, gc.gameState);
            Assert.Equal(ghostRuns, ghostCar.ActiveSelf);
            var rec = gc.car!.GetComponent<CarRecorder>();
            // A missing recorder or recording makes the left side null, and null > 0 is false,
            // which matches the modes without a ghost.
            Assert.Equal(ghostRuns, rec?.recordData?.Count > 0);

            gc.driftScore = 25f;
            gc.StopGame();
            f.Engine.RunFrames(5);
            gc.SaveRecordData();
            // 25 beats the stored 10 when the race recorded; otherwise the old entry must survive.
            // The −1 for unreadable text matches neither expected total.
            Assert.Equal(ghostRuns ? 25f : 10f, RecordData.TryParse(Settings.GetString("RecordDataTrack02"), out var after, out _) ? after!.endScore : -1f);
        }
    }
}

public class RealCarTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the static catalogue is reset both before and
    /// after every one of them.
    /// </summary>
    public RealCarTests() { ContentCatalog.Reset(); }
    public void Dispose() => ContentCatalog.Reset();

    /// <summary>A built car gliding at 10 m/s along +X with gravity off (nothing else acts on it).</summary>
    private static (GameObject car, CarVehicle vehicle) GlidingCar()
    {
        // Gravity is cleared on the scene's physics world before the car is built into it, and the
        // speed is set straight on the body, so the car glides without needing its engine.
        var host = PhysicsHost.ForScene();
        host.World.Gravity = Vector3.Zero;
        var car = CarFactory.Build(ContentCatalog.Car(0)!, new Vector3(0f, 5f, 0f), Quaternion.Identity, host.World);
        var v = car.GetComponent<CarVehicle>()!;
        v.Vehicle.Body.Velocity = new Vector3(10f, 0f, 0f);
        return (car, v);
    }

    [Fact]
    public void A_real_car_is_drawn_and_followed_at_an_even_pace()
    {
        using var f = new HudFixture(1f / 60f);
        var (car, _) = GlidingCar();
        var pose = CameraTargetPose.AttachTo(car);
        var model = pose.visual!;
        f.Engine.RunFrames(5);
        float lastBlend = pose.Position.X, lastModel = model.Position.X;
        var rawSteps = new HashSet<float>();
        float lastRaw = car.Transform.Position.X;
        for (int i = 0; i < 60; i++)
        {
            f.Engine.Frame();
            // Two decimals, against three for the plain Body above, leave room for the little
            // speed that air drag takes.
            Assert.Equal(10f / 60f, pose.Position.X - lastBlend, 2);
            Assert.Equal(10f / 60f, model.Position.X - lastModel, 2); // the model is drawn at the blended pose
            rawSteps.Add(MathF.Round(car.Transform.Position.X - lastRaw, 2));
            lastBlend = pose.Position.X;
            lastModel = model.Position.X;
            lastRaw = car.Transform.Position.X;
        }
        Assert.True(rawSteps.Count > 1);
    }

    [Fact]
    public void The_hud_gauge_reads_a_real_car()
    {
        using var f = new HudFixture();
        var race = f.Race();
        var (car, v) = GlidingCar();
        // The HUD is given only a canvas to sit on, so the car is assigned to the race before the
        // first frame.
        race.car = car;
        var hud = SpeedometerUI.Create(Platform.UI.UIFactory.CreateCanvas("HUD").Transform);
        f.Engine.RunFrames(3);
        Assert.Equal(((int)(v.Vehicle.Speed * 3.6f)).ToString(), hud.speedField!.Value);
        Assert.Equal(SpeedometerUI.GearText(v.Vehicle.Drivetrain.Gear), hud.gearField!.Value);
        Assert.Equal(MathUtil.Wrap360(SpeedometerUI.NeedleAngle(v.Vehicle.Drivetrain.Rpm)), hud.rpmArrow!.Transform.LocalEulerAngles.Z, 1);
        // Guards against a pass in which engine and needle both rest at zero.
        Assert.True(v.Vehicle.Drivetrain.Rpm > 0f);
    }

    [Fact]
    public void A_real_car_is_recorded_at_its_physics_pose_every_step()
    {
        using var f = new HudFixture(1f / 30f); // up to two steps a frame
        var (car, _) = GlidingCar();
        var rec = car.AddComponent<CarRecorder>();
        f.Engine.RunFrames(2);
        rec.Record();
        f.Engine.RunFrames(30);
        var d = rec.recordData!;
        // 10 m/s × 0.02 s per sample (air drag takes a little); a stale pose would show as 0 or 0.4
        for (int i = 1; i < d.Count; i++) Assert.InRange(d.carPos[i].X - d.carPos[i - 1].X, 0.18f, 0.21f);
    }
}

public class GhostCarTests : IDisposable
{
    public GhostCarTests() { ContentCatalog.Reset(); }
    public void Dispose() => ContentCatalog.Reset();

    [Fact]
    public void The_ghost_is_a_see_through_model_with_a_recorder_and_no_body()
    {
        using var f = new HudFixture();
        var ghost = GhostCar.Create(ContentCatalog.Car(0)!);
        // Built after the ghost, which makes the tag lookup below a real test: a ghost tagged
        // "Car" could be returned in place of the player.
        var player = CarFactory.Build(ContentCatalog.Car(0)!, Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(ghost.GetComponent<CarRecorder>());
        Assert.Null(ghost.GetComponentInChildren<CarVehicle>(includeInactive: true));
        Assert.Same(player, GameObject.FindWithTag("Car")); // the ghost, made first, is never taken for the car
        var renderers = ghost.GetComponentsInChildren<Platform.Rendering.MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(renderers);
        // Making the ghost transparent must not change materials it shares with others, so the
        // player's car, built from the same catalogue entry, is checked for a solid one
        // afterwards.
        Assert.All(renderers, r => { Assert.True(r.Material!.Transparent); Assert.True(r.Material.Color.A < 0.5f); });
        // the player's car keeps its own, solid materials
        Assert.Contains(player.GetComponentsInChildren<Platform.Rendering.MeshRenderer>(includeInactive: true), r => !r.Material!.Transparent);
        Assert.All(ghost.GetComponentsInChildren<Platform.Rendering.Light>(includeInactive: true), l => Assert.False(l.Enabled));
    }
}
