/*
 * Checks how drift points, the multiplier and the automatic brake follow from a car's speed, slide
 * angle and gear. MakeCar supplies a fake body, Slide gives it a motion and runs the game clock,
 * and the tests then read the CarDriftCalc. DriftWithHud adds the GameController that receives a
 * finished drift and the HUD that shows the running one. Time matters in most tests: points are
 * counted per frame, and several states end after 2 or 4 seconds.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Animation;

namespace Countersteer.Tests.Race;

public sealed class DriftScoringTests : RaceFixture
{
    /// <summary>
    /// Sets the motion first and then lets time pass. Negative angles slide to the left and
    /// positive ones to the right. At 60 frames a second, half a second is 30 scoring frames.
    /// </summary>
    private void Slide(FakeCar body, float angle, double seconds, float kmh = 72f)
    {
        body.Slide(kmh, angle);
        RunGameSeconds(seconds);
    }

    /// <summary>
    /// Replaces the fixture's engine with one of another frame time. Call it before MakeCar, since
    /// objects made earlier belong to the engine disposed here. The data directory and the game
    /// data are set again for the new engine.
    /// </summary>
    private void UseFrameTime(float frameTime)
    {
        Engine.Dispose();
        Engine = new Engine(new EngineOptions { Headless = true, FixedFrameTime = frameTime });
        GameHost.UseDataDirectory(Dir);
        GameData.Data = new Data();
    }

    [Fact]
    public void Multiplier_steps_only_after_a_side_that_went_past_30_degrees()
    {
        var (_, body, calc) = MakeCar();
        Slide(body, -15f, 0.5);   // left
        Slide(body, 35f, 0.5);    // right: the left side never reached 30°, no step
        Assert.Equal(1f, calc.multipiler);
        // One frame is enough: the step comes at the change of side, judged by the peak of the
        // side just left, here 35°.
        Slide(body, -15f, 1.0 / 60); // back to the left after a 35° right side
        Assert.Equal(2f, calc.multipiler);
        Assert.True(calc.inDrift);
    }

    /// <summary>
    /// The slide lasts 2 seconds in both rows. That is 120 frames or 60 frames, at one point each
    /// while the multiplier is 1.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 120f)]
    [InlineData(1f / 30f, 60f)]
    public void Points_come_per_frame_not_per_second(float frameTime, float expected)
    {
        UseFrameTime(frameTime);
        var (_, body, calc) = MakeCar();
        Slide(body, 25f, 2.0);
        Assert.Equal(expected, calc.score);
    }

    /// <summary>
    /// Both limits must be passed, not just met, and the angle counts by its size, so left and
    /// right behave alike.
    /// </summary>
    [Theory]
    [InlineData(72f, 10f, false)]      // exactly 10° is not a slide
    [InlineData(72f, 10.01f, true)]
    [InlineData(72f, -10.01f, true)]
    [InlineData(20f, 30f, false)]      // exactly 20 km/h counts as slow
    [InlineData(20.1f, 30f, true)]
    public void Slide_thresholds(float kmh, float angle, bool scores)
    {
        var (_, body, calc) = MakeCar();
        Slide(body, angle, 0.5, kmh);
        Assert.Equal(scores, calc.score > 0f);
        Assert.Equal(scores, calc.inDrift);
    }

    [Theory]
    [InlineData(1)] // neutral
    [InlineData(0)] // reverse
    public void Out_of_a_forward_gear_nothing_scores_and_after_2_s_the_drift_ends(int gear)
    {
        var (_, body, calc) = MakeCar();
        Slide(body, 40f, 0.5);
        Slide(body, -40f, 0.5);
        Assert.Equal(2f, calc.multipiler);
        float before = calc.score;
        body.Gear = gear;
        // 1.9 seconds is just inside the limit: the score stands still but the drift lives on. The
        // further 0.2 seconds bring the total to 2.1 and end it.
        Slide(body, 40f, 1.9);
        Assert.Equal(before, calc.score);
        Assert.True(calc.inDrift);
        Slide(body, 40f, 0.2);
        Assert.False(calc.inDrift);
        Assert.Equal(1f, calc.multipiler);
    }

    /// <summary>
    /// Builds the race parts by hand and links the HUD to this car. The controller is returned
    /// because its driftScore is where an ended drift is added.
    /// </summary>
    private (CarDriftCalc calc, FakeCar body, GameController gc) DriftWithHud()
    {
        var gc = new GameObject("GameController").AddComponent<GameController>();
        var (_, body, calc) = MakeCar();
        var hud = new GameObject("DriftUI").AddComponent<DriftUI>();
        hud.carDriftCalc = calc;
        hud.scoreField = Label("Score");
        hud.multipiler = Label("Multiplier");
        return (calc, body, gc);
    }

    [Fact]
    public void Straightening_under_4_s_keeps_the_drift_and_its_multiplier()
    {
        var (calc, body, gc) = DriftWithHud();
        Slide(body, 40f, 0.5);
        Slide(body, -40f, 0.5);
        Assert.Equal(2f, calc.multipiler);
        float before = calc.score;
        // The car runs straight for 3.9 seconds, just short of the 4 that would end the drift.
        Slide(body, 0f, 3.9);
        Assert.True(calc.inDrift);
        Slide(body, -40f, 1.0 / 60); // the same side again: no new step
        Assert.True(calc.inDrift);
        Assert.Equal(2f, calc.multipiler);
        // One frame at a multiplier of 2 adds 2 points, so the pause cost nothing.
        Assert.Equal(before + 2f, calc.score);
        // Nothing is banked while the drift still runs.
        Assert.Equal(0f, gc.driftScore);
    }

    [Fact]
    public void Straightening_past_4_s_ends_the_drift_and_banks_its_score()
    {
        var (calc, body, gc) = DriftWithHud();
        Slide(body, 40f, 0.5);
        Slide(body, -40f, 0.5);
        float drift = calc.score;
        Assert.True(drift > 0f);
        Slide(body, 0f, 4.1);
        Assert.False(calc.inDrift);
        // The whole running score moves to the controller, and the drift's own score and
        // multiplier start over.
        Assert.Equal(drift, gc.driftScore);
        Assert.Equal(0f, calc.score);
        Assert.Equal(1f, calc.multipiler);
    }

    [Fact]
    public void Hud_shows_the_running_drift_and_multiplier()
    {
        var (calc, body, _) = DriftWithHud();
        Slide(body, 40f, 0.5);
        Slide(body, -40f, 0.5);
        Slide(body, 40f, 0.5);
        Engine.Frame();
        var hud = DriftUI.instance!;
        // Two changes of side after 40° slides give two steps, from 1 to 3.
        Assert.Equal(3f, calc.multipiler);
        Assert.Equal("X 3", hud.multipiler!.Value);
        Assert.Equal(calc.score.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.scoreField!.Value);
    }

    [Fact]
    public void A_hard_hit_costs_a_fifth_of_the_running_drift_and_the_multiplier()
    {
        var (calc, body, gc) = DriftWithHud();
        // The hit plays a glitch on the camera, so the camera needs an animation player that knows
        // this state.
        gc.cam = new GameObject("Cam");
        var camAnim = gc.cam.AddComponent<AnimationPlayer>();
        camAnim.AddState(new AnimationClip(GameController.GlitchState) { Length = 0.3f });
        // Points banked earlier, there to show that a hit only costs the running drift.
        gc.driftScore = 500f;
        Slide(body, 40f, 0.2);
        Slide(body, -40f, 0.2);
        calc.score = 1234f;

        CarCollider.Hit(new Vector3(0f, 0f, 5f)); // exactly 5 m/s: nothing
        Assert.Equal(1234f, calc.score);
        Assert.Equal(2f, calc.multipiler);

        // No single part of this vector goes past 5, but its length is about 5.008, so it is the
        // total speed that counts.
        CarCollider.Hit(new Vector3(3f, 0f, 4.01f));
        // Four fifths of 1234 is 987.2, which ends up as the whole number 988.
        Assert.Equal(988f, calc.score);
        Assert.Equal(1f, calc.multipiler);
        Assert.True(calc.inDrift);
        Assert.Equal(500f, gc.driftScore);
        Assert.True(camAnim.IsPlayingState(GameController.GlitchState));
    }

    [Fact]
    public void A_hit_without_a_race_hud_is_ignored()
    {
        // Only the car is made here, with no controller or HUD, so a 20 m/s hit leaves the score
        // as it was.
        var (_, _, calc) = MakeCar();
        calc.score = 100f;
        CarCollider.Hit(new Vector3(20f, 0f, 0f));
        Assert.Equal(100f, calc.score);
    }

    /// <summary>
    /// The brake starts 20 km/h above the checkpoint's speed, so 60 gives a limit of 80. At 80
    /// there is no brake, 5 over gives half, and 25 over is held at 1.
    /// </summary>
    [Theory]
    [InlineData(60f, 105f, 1f)]
    [InlineData(60f, 85f, 0.5f)]
    [InlineData(60f, 80f, 0f)]
    [InlineData(20f, 200f, 0f)]   // limit 40: no automatic brake
    [InlineData(0f, 200f, 0f)]
    public void Checkpoint_auto_brake(float checkpointSpeed, float kmh, float brake)
    {
        var counter = new GameObject("LapCounter").AddComponent<LapCounter>();
        counter.currentCheckpointSpeed = checkpointSpeed;
        var (car, body, calc) = MakeCar();
        counter.Transform.Position = car.Transform.Position + new Vector3(0, 0, 5000f); // far ahead, always approached
        body.Slide(kmh, 0f);
        Engine.Frame();
        Assert.Equal(brake, calc.autoBrakeInput, 4);
        Assert.Equal(brake, body.BrakeInput, 4);
        // The message is logged once when the brake acts, and not at all when it stays at 0.
        Assert.Equal(brake > 0f ? 1 : 0, CountLog("Auto brake"));
    }

    [Fact]
    public void Records_are_kept_as_soon_as_they_are_beaten()
    {
        var data = GameData.Data;
        data.collectData.maxDriftScore = 50;
        data.collectData.maxDriftMultiply = 5;
        var (_, body, calc) = MakeCar();
        Slide(body, 40f, 0.5);   // 30 points
        Slide(body, -40f, 0.5);  // x2: 30 × 2 more
        // The drift is still running, so the records below were written before it ended.
        Assert.True(calc.inDrift);
        Assert.Equal(90, data.collectDataPerDay.maxDriftScore);
        Assert.Equal(2, data.collectDataPerDay.maxDriftMultiply);
        Assert.Equal(90, data.collectData.maxDriftScore);
        // The multiplier of 2 beats the day's record but not the overall 5, while the 90 points
        // beat the old 50.
        Assert.Equal(5, data.collectData.maxDriftMultiply);
    }

    [Fact]
    public void Paused_nothing_moves_not_even_the_wrong_way_timer()
    {
        var counter = new GameObject("LapCounter").AddComponent<LapCounter>();
        var (car, body, calc) = MakeCar();
        // The checkpoint lies behind the car, so the car drives away from it. Unpaused, that is
        // the case for the wrong-way timer.
        counter.Transform.Position = car.Transform.Position - new Vector3(0, 0, 5000f);
        GameData.isGamePaused = true;
        Slide(body, 40f, 2.0);
        Assert.Equal(0f, calc.score);
        Assert.Equal(0f, calc.timerT);
        Assert.False(calc.wrongWay);
    }

    [Fact]
    public void Drift_end_delay_freezes_scoring_for_2_s()
    {
        var (_, body, calc) = MakeCar();
        calc.DriftEndDelay();
        // This slide would score at once without the delay. It gives nothing at 1.9 seconds and
        // counts again by 2.1.
        Slide(body, 40f, 1.9);
        Assert.Equal(0f, calc.score);
        Slide(body, 40f, 0.2);
        Assert.True(calc.score > 0f);
    }

    /// <summary>
    /// Green and blue fall together as the angle grows: 1 at 0°, 0.5 at 1.875°, 0 at 3.75°, then
    /// back up to 0.5 at 5.625°. The angle counts by its size, and the colour only moves with the
    /// assist on and enough automatic brake: 0.5 is enough, 0.3 is not.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 20f, 0.5f, 0.5f)]   // assist off: gray
    [InlineData(true, 0.3f, 20f, 1f, 1f)]      // not braking: white
    [InlineData(true, 0.5f, 0f, 1f, 1f)]
    [InlineData(true, 0.5f, 1.875f, 1f, 0.5f)]
    [InlineData(true, 0.5f, -3.75f, 1f, 0f)]   // full red
    [InlineData(true, 0.5f, 5.625f, 1f, 0.5f)] // and back towards white
    public void Stability_lamp_colour(bool on, float autoBrake, float driftAngle, float r, float gb)
    {
        var c = DriftUI.LampColor(on, autoBrake, driftAngle);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(gb, c.G, 3);
        Assert.Equal(gb, c.B, 3);
    }
}
