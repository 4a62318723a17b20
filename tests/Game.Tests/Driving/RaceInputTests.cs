/*
 * Plays a loaded track scene through simulated keys, clicks and mouse presses, and checks pausing,
 * the handbrake, respawning, the start training and the on-screen driving buttons. Each test first
 * calls its class's helper, StartRace or Race, which writes the settings, loads the track and
 * steps the engine until the race is in game; only the training case stops earlier. From there a
 * test changes input state and steps the engine, since nothing in the scene advances between the
 * Run calls. A key set down stays down until it is set up again.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.UI;
using Countersteer.Tests.Race;

namespace Countersteer.Tests.Driving;

/// <summary>The race's own keys and the rescue of a stranded car, in a real track scene.</summary>
public sealed class RaceInputTests : RaceFixture
{
    /// <summary>
    /// With training false, StartTraining is set to 1 before the load and the race reaches InGame
    /// without a click; a wait that hits its limit of 2000 fails the test here. With training true
    /// the setting is left alone and the controller comes back after two frames, before the race
    /// has begun.
    /// </summary>
    private GameController StartRace(string track = "HarbourLot", bool training = false)
    {
        Scenes.SceneRegistry.RegisterAll(Engine);
        if (!training) Settings.SetInt(SettingsKeys.StartTraining, 1);
        Engine.Scenes.Load(track);
        if (!training) Assert.True(Engine.RunUntil(() => GameController.instance?.gameState == GameController.GameState.InGame, 2000));
        else Engine.RunFrames(2);
        return GameController.instance!;
    }

    /// <summary>
    /// The key is held for one whole frame so that the game sees it down, and a second frame runs
    /// after the release so that another tap of the same key counts as a new press.
    /// </summary>
    private void Tap(Key k)
    {
        Engine.Input.SetKey(k, true);
        Engine.RunFrames(1);
        Engine.Input.SetKey(k, false);
        Engine.RunFrames(1);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void The_pause_key_pauses_and_resumes_and_the_trackside_camera_key_waits_meanwhile(Key key)
    {
        var gc = StartRace();
        var cameras = GameObject.FindObjectOfType<CameraManager>()!;
        Tap(key);
        Assert.True(gc.IsPaused);
        Assert.True(gc.pauseUI!.ActiveSelf);
        Assert.Equal(GameController.PauseTimeScale, Time.TimeScale);

        // The same tap after resuming has to switch the camera on, which proves that this first
        // one was ignored because of the pause and not because the key does nothing.
        Tap(Key.K);
        Assert.False(cameras.trackCameraActived);

        Tap(key);
        Assert.False(gc.IsPaused);
        Assert.False(gc.pauseUI.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Tap(Key.K);
        Assert.True(cameras.trackCameraActived);
    }

    [Fact]
    public void After_the_pause_button_was_clicked_space_is_the_handbrake_and_never_reopens_the_pause_screen()
    {
        var gc = StartRace();
        var pause = FindButton("Pause");
        Assert.True(EventSystem.Click(pause.GameObject));
        Engine.RunFrames(1);
        Assert.True(gc.IsPaused);
        EventSystem.Current!.SetSelected(pause.GameObject);
        Assert.True(EventSystem.Click(FindButton("Resume").GameObject));
        Engine.RunFrames(2);
        Assert.False(gc.IsPaused);

        // Pause is made the selected button again, so if Space also submitted the selection it
        // would click Pause and stop the race. Ten frames with the key held give that every chance
        // to show.
        EventSystem.Current!.SetSelected(pause.GameObject);
        Engine.Input.SetKey(Key.Space, true);
        Engine.Input.SetKey(Key.Left, true);
        Engine.RunFrames(10);
        Assert.False(gc.IsPaused);
        Assert.False(gc.pauseUI!.ActiveSelf);
        Assert.Equal(1f, gc.car!.GetComponent<CarController>()!.handbrakeInput);
    }

    /// <summary>
    /// Inactive buttons are searched too, so the lookup does not depend on which panel is open.
    /// First throws if no button has the name.
    /// </summary>
    private static Button FindButton(string name) =>
        GameObject.FindObjectsOfType<Button>(includeInactive: true).First(b => b.Name == name);

    [Fact]
    public void The_reset_key_puts_the_car_back_on_the_checkpoint_it_was_heading_for()
    {
        var gc = StartRace();
        var car = gc.car!;
        // Three seconds of throttle and steering take the car away from its start, so that only
        // the reset can explain where it ends up.
        Engine.Input.SetKey(Key.W, true);
        Engine.Input.SetKey(Key.D, true);
        Engine.RunSeconds(3f);
        Engine.Input.SetKey(Key.W, false);
        Engine.Input.SetKey(Key.D, false);
        // The checkpoint is read before the reset key is tapped, so the comparison is with the one
        // that was current at that moment.
        var target = LapCounter.instance!.currentCheckpoint!;
        Tap(Key.R);
        Engine.RunSeconds(3f); // 1 s under the cover, then the car settles from the checkpoint's height
        var at = car.GetComponent<CarVehicle>()!.Vehicle.Position;
        var off = target.Position - at;
        // Height is left out because the car drops from the checkpoint's height to the road; only
        // the distance on the ground, X and Z, has to be under 1 m.
        Assert.True(new Vector2(off.X, off.Z).Length() < 1f, $"{target.Position} vs {at}");
        var sp = car.GetComponent<CarVehicle>()!.Vehicle.Speed; Assert.True(sp < 3f, $"{sp} m/s");
    }

    [Fact]
    public void A_car_pressed_to_move_that_stays_put_is_respawned_after_five_seconds()
    {
        var gc = StartRace();
        var vehicle = gc.car!.GetComponent<CarVehicle>()!.Vehicle;
        // Throttle against the handbrake, which opens the clutch: the engine howls, the car stays.
        Engine.Input.SetKey(Key.W, true);
        Engine.Input.SetKey(Key.Space, true);
        var start = vehicle.Position;
        var input = GameObject.FindObjectOfType<RaceInput>()!;
        // The two runs straddle the limit: at 4.5 s the respawn must not have begun, at 5.5 s it
        // must be under way.
        Engine.RunSeconds(4.5f);
        Assert.True(Vector3.Distance(start, vehicle.Position) < RaceInput.StuckDistance);
        Assert.False(gc.Respawning);
        // The timer may lag the 4.5 s driven by up to half a second, as it need not start on the
        // first frame.
        Assert.InRange(input.StuckTime, 4f, RaceInput.StuckSeconds);
        Engine.RunSeconds(1f);
        Assert.True(gc.Respawning, "respawn under way after 5 s");
        lock (LogLines) Assert.Contains(LogLines, l => l == "Respawn: stuck");
    }

    [Fact]
    public void A_car_on_its_roof_is_respawned_upright()
    {
        var gc = StartRace();
        var car = gc.car!;
        var cv = car.GetComponent<CarVehicle>()!;
        // The product applies the car's own rotation first and then a half turn about the world's
        // Z axis, which sends an up vector of (0, 1, 0) to (0, −1, 0). Placing the car one unit
        // higher gives the roof room above the ground.
        var roof = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * cv.Vehicle.Rotation;
        cv.PlaceAt(cv.Vehicle.Position + Vector3.UnitY, roof);
        // A short time on the roof must not trigger anything; the respawn has to come within the
        // 2.5 s that follow.
        Engine.RunSeconds(1.5f);
        Assert.False(gc.Respawning);
        Engine.RunSeconds(2.5f);
        Engine.RunUntil(() => !gc.Respawning, 200);
        Engine.RunSeconds(0.5f);
        // The Y part of the car's up axis is 1 when upright and −1 on the roof; 0.9 allows a tilt
        // of about 25 degrees.
        Assert.True(Vector3.Transform(Vector3.UnitY, cv.Vehicle.Rotation).Y > 0.9f);
        lock (LogLines) Assert.Contains(LogLines, l => l == "Respawn: upside down");
    }

    [Fact]
    public void Reading_the_start_training_costs_no_race_time()
    {
        var gc = StartRace(training: true);
        var training = GameObject.FindObjectOfType<TrainingController>()!.startTraining!;
        Assert.True(training.GameObject.ActiveSelf);
        Engine.RunSeconds(20f); // the player reads
        Assert.True(gc.currentTime < 0.01f, $"{gc.currentTime} s of race time");
        // Each layer is closed by its own button, in list order, with a second between clicks.
        // After the last one time must run at normal speed and the race must start by itself.
        for (int i = 0; i < training.layers.Count; i++)
        {
            Assert.True(EventSystem.Click(training.layers[i].GetComponentInChildren<Button>()!.GameObject));
            Engine.RunSeconds(1f);
        }
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Engine.RunUntil(() => gc.gameState == GameController.GameState.InGame, 600));
        Assert.True(gc.currentTime < 0.1f);
        Engine.RunSeconds(2f);
        // Two seconds of racing must add about two seconds, which shows that the near-zero
        // readings above did not come from a clock that never runs.
        Assert.InRange(gc.currentTime, 1.9f, 2.1f);
    }
}

/// <summary>The on-screen driving buttons on a desktop: shown to touch and mouse players, out of the gauges' way.</summary>
public sealed class TouchControlsTests : RaceFixture
{
    /// <summary>
    /// Leaves the TouchControls setting alone, so a test that wants another value writes it before
    /// calling this.
    /// </summary>
    private (GameController gc, TouchControlsVisibility vis, CanvasGroup group) Race()
    {
        Settings.SetInt(SettingsKeys.ControllType, 2);
        Settings.SetInt(SettingsKeys.StartTraining, 1);
        Scenes.SceneRegistry.RegisterAll(Engine);
        Engine.Scenes.Load("HarbourLot");
        Assert.True(Engine.RunUntil(() => GameController.instance?.gameState == GameController.GameState.InGame, 2000));
        var vis = GameObject.FindObjectOfType<TouchControlsVisibility>()!;
        return (GameController.instance!, vis, vis.GetComponent<CanvasGroup>()!);
    }

    [Fact]
    public void The_buttons_appear_on_a_mouse_press_and_go_after_a_few_seconds_of_keyboard_driving()
    {
        var (_, vis, group) = Race();
        Assert.False(vis.shown);
        // Hidden means transparent and also not blocking raycasts; otherwise unseen buttons would
        // still catch clicks.
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);

        Engine.Input.MousePosition = new Vector2(640, 360);
        Engine.Input.SetMouseButton(MouseButton.Left, true);
        Engine.RunFrames(1);
        Engine.Input.SetMouseButton(MouseButton.Left, false);
        Engine.RunFrames(1);
        Assert.True(vis.shown);
        Assert.Equal(1f, group.Alpha);

        Engine.Input.SetKey(Key.W, true);
        // Checks both sides of the limit: half a second before HideAfterSeconds the buttons still
        // show, half a second after it they are gone.
        Engine.RunSeconds(TouchControlsVisibility.HideAfterSeconds - 0.5f);
        Assert.True(vis.shown);
        Engine.RunSeconds(1f);
        Assert.False(vis.shown);
    }

    [Fact]
    public void The_setting_keeps_them_shown_and_no_layout_covers_the_rev_counter()
    {
        Settings.SetInt(SettingsKeys.TouchControls, 1);
        var (_, vis, _) = Race();
        Engine.Input.SetKey(Key.W, true);
        Engine.RunSeconds(TouchControlsVisibility.HideAfterSeconds + 1f);
        Assert.True(vis.shown);

        var gauge = GameObject.FindObjectOfType<SpeedometerUI>()!.GetComponent<RectTransform>()!.ScreenRect;
        var input = CarInput.carInput!;
        foreach (var layout in new[] { input.controllType1!, input.controllType2!, input.controllType3! })
        {
            // Layouts are switched on one after another and not off again; each pass checks only
            // its own layout's buttons. The frame is run before the rectangles are read.
            layout.SetActive(true);
            Engine.RunFrames(1);
            foreach (var b in layout.GetComponentsInChildren<Button>())
            {
                var r = b.RectTransform.ScreenRect;
                // Two rectangles overlap only if their ranges cross on both axes. The strict
                // comparisons let edges touch: a button ending at x = 100 beside a gauge starting
                // at 100 does not overlap.
                bool overlap = r.X < gauge.XMax && gauge.X < r.XMax && r.Y < gauge.YMax && gauge.Y < r.YMax;
                Assert.False(overlap, $"{layout.Name}/{b.Name} {r} covers the gauge {gauge}");
            }
        }
    }
}
