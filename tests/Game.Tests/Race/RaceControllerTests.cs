/*
 * Tests the race from set-up to leaving: car choice, countdown, states, finish, pause, photo mode
 * and scene change. Race wires a controller while it is inactive and then switches it on, which
 * runs the set-up; racing begins about 1.8 s of game time later, so many tests first run 2.0 s.
 * Two clocks matter here: RunGameSeconds waits for scaled game time, Engine.RunSeconds for real
 * time, and they drift apart as soon as the finish, a pause or photo mode changes the time scale.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Animation;

namespace Countersteer.Tests.Race;

public sealed class RaceControllerTests : RaceFixture
{
    private GameController _gc = null!;
    private readonly List<string> _calls = new();

    /// <summary>A controller with one car template, a spawn point, a countdown and panels, built inactive then switched on.</summary>
    private GameController Race(GameController.GameMode mode = GameController.GameMode.Drift, int laps = 3, Action<GameController>? configure = null)
    {
        var loading = Panel("Loading").GameObject.AddComponent<LoadingUI>();
        // The panel is created inactive, so it is switched on once to let LoadingUI start up, then
        // hidden again. The leaving test reaches it through LoadingUI.instance and expects it to
        // become visible only then.
        loading.GameObject.SetActive(true);
        loading.GameObject.SetActive(false);
        var timer = new GameObject("Timer").AddComponent<Timer>();
        timer.timerText = Label("Countdown");
        var spawn = new GameObject("Spawn").Transform;
        spawn.Position = new Vector3(5, 0, 7);
        spawn.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        var go = new GameObject("GameController");
        go.SetActive(false);
        _gc = go.AddComponent<GameController>();
        _gc.gameMode = mode;
        _gc.maxLap = laps;
        _gc.levelName = "track_a";
        _gc.spawnPoint = spawn;
        // The entries are factories, so a car comes into being only when the controller calls one,
        // and its name tells which was chosen.
        _gc.cars.Add(() => MakeCar("Car A").car);
        _gc.cars.Add(() => MakeCar("Car B").car);
        _gc.ghostCar = new GameObject("Ghost");
        _gc.ghostCar.AddComponent<CarRecorder>();
        _gc.cam = new GameObject("Cam");
        var anim = _gc.cam.AddComponent<AnimationPlayer>();
        anim.AddState(new AnimationClip(GameController.IntroState) { Length = 1.5f });
        anim.AddState(new AnimationClip(GameController.GlitchState) { Length = 0.3f });
        var chase = new GameObject("ChaseCamera", _gc.cam.Transform).AddComponent<CarCameras>();
        // Starts disabled so that the countdown test can see the controller enable it when racing
        // begins.
        chase.Enabled = false;
        _gc.endCam = new GameObject("EndCam");
        _gc.endCam.SetActive(false);
        _gc.gameUI = Panel("GameUI");
        _gc.controllsUI = Panel("Controls");
        _gc.endUI = Panel("EndUI");
        // No labels or cups are assigned to this panel; the tests here look at what it settles in
        // GameData, not at its texts.
        _gc.endUI.GameObject.AddComponent<EndPanelUI>();
        _gc.pauseUI = Hidden("Pause");
        _gc.allGameUI = new GameObject("AllUI");
        _gc.photoMode = Hidden("Photo");
        // Runs before activation, so changes made by the callback are in place when the set-up
        // reads the fields.
        configure?.Invoke(_gc);
        go.SetActive(true);
        return _gc;
    }

    private static GameObject Hidden(string name)
    {
        var g = new GameObject(name);
        g.SetActive(false);
        return g;
    }

    [Fact]
    public void Set_up_creates_the_selected_car_a_unit_above_the_spawn_and_loads_the_ghost()
    {
        GameData.Data.profile.selectedCarID = 1;
        // A pause left over from an earlier race; the set-up has to clear it.
        GameData.isGamePaused = true;
        Race();
        Assert.False(GameData.isGamePaused);
        Assert.Same(_gc, GameController.instance);
        Assert.Equal("Car B", _gc.car!.Name);
        // The spawn point is at (5, 0, 7); the car is placed one unit higher.
        Assert.Equal(new Vector3(5, 1, 7), _gc.car.Transform.Position);
        Assert.Equal(_gc.spawnPoint!.Rotation, _gc.car.Transform.Rotation);
        Assert.False(_gc.ghostCar!.ActiveSelf); // no stored ghost: loaded and hidden
        Assert.Contains("Ghost Data loading", LogLines);
    }

    [Fact]
    public void A_selected_car_the_line_up_lacks_still_gets_the_first_car()
    {
        // Only indexes 0 and 1 exist, so 7 must fall back to the first entry instead of failing.
        GameData.Data.profile.selectedCarID = 7;
        Race();
        Assert.Equal("Car A", _gc.car!.Name);
    }

    [Fact]
    public void Countdown_and_states_follow_the_start_sequence()
    {
        Race();
        var timer = Timer.instance!;
        Engine.Frame();
        Assert.Equal(Timer.TimerState.Show, timer.currentState);
        Assert.Equal("3", timer.timerText!.Value);
        // With the frame already run this is still just under 0.3 s, the moment Loading turns into
        // Starting; the next 0.05 s step across it.
        RunGameSeconds(0.27);
        Assert.Equal(GameController.GameState.Loading, _gc.gameState);
        RunGameSeconds(0.05);
        Assert.Equal(GameController.GameState.Starting, _gc.gameState);
        // Stops just short of 1.8 s, so the checks on both sides pin the change to InGame to a few
        // frames.
        RunGameSeconds(1.45);
        Assert.Equal(GameController.GameState.Starting, _gc.gameState);
        Assert.Equal(0f, _gc.currentTime);
        RunGameSeconds(0.05);
        // 1.8 s after the start: racing, while the countdown still shows the 1.
        Assert.Equal(GameController.GameState.InGame, _gc.gameState);
        Assert.Equal("1", timer.timerText!.Value);
        Assert.Equal(GameController.IntroState, _gc.CameraAnimation!.CurrentState);
        Assert.True(_gc.gameUI!.GameObject.ActiveSelf);
        Assert.True(_gc.controllsUI!.GameObject.ActiveSelf);
        Assert.True(_gc.FollowCamera!.Enabled);
        Assert.True(_gc.CameraAnimation!.ApplyRootMotion);
        Assert.NotNull(_gc.car!.GetComponent<CarRecorder>());
        Assert.Contains("Start recording", LogLines);
        Assert.Contains("Starting replay", LogLines);
        RunGameSeconds(0.8);
        Assert.Equal("GO", timer.timerText!.Value);
        Assert.Equal(timer.goColor, timer.timerText!.Color);
        RunGameSeconds(0.65);
        Assert.Equal(Timer.TimerState.Idle, timer.currentState);
        // About 3.29 s have gone by in all. Less the 1.8 s before racing that leaves roughly 1.49,
        // so the race clock starts with InGame and not with the GO.
        Assert.InRange(_gc.currentTime, 1.4f, 1.5f);
    }

    [Fact]
    public void A_second_countdown_while_one_runs_is_ignored()
    {
        var timer = new GameObject("Timer").AddComponent<Timer>();
        timer.timerText = Label("Countdown");
        timer.Play(3, 0.4f);
        RunGameSeconds(1.0);
        timer.Play(5, 1f);
        // The label still shows the first countdown's 2, and that countdown ends within 3.25 s of
        // its own start, so the second call neither replaced it nor queued up behind it.
        Assert.Equal("2", timer.timerText!.Value);
        RunGameSeconds(2.25);
        Assert.Equal(Timer.TimerState.Idle, timer.currentState);
    }

    [Theory]
    [InlineData(GameController.GameMode.Tournament)]
    [InlineData(GameController.GameMode.JustDrift)]
    public void Only_drift_mode_records_and_replays(GameController.GameMode mode)
    {
        Race(mode);
        // Past the 1.8 s start, when drift mode would already have added its recorder and logged
        // the replay.
        RunGameSeconds(2.0);
        Assert.Equal(GameController.GameState.InGame, _gc.gameState);
        Assert.Null(_gc.car!.GetComponent<CarRecorder>());
        Assert.DoesNotContain("Starting replay", LogLines);
        Assert.False(_gc.ghostCar!.ActiveSelf);
    }

    [Fact]
    public void The_finish_banks_the_running_drift_and_runs_3_real_seconds_of_slow_motion()
    {
        // Without a record for track_a the end panel would settle nothing, and the winGames checks
        // below rely on it.
        GameData.Data.levels.Add(new Level { codeName = "track_a", silverScore = 100, goldScore = 200 });
        Race(laps: 1);
        RunGameSeconds(2.0);
        var calc = _gc.car!.GetComponent<CarDriftCalc>()!;
        _gc.driftScore = 100f;
        calc.score = 40f;
        // With maxLap 1 this single lap ends the race. The 40 points of the drift still running
        // are added to the 100, and the calculator is zeroed so they cannot be banked twice.
        _gc.NewLap();
        Assert.Equal(140f, _gc.driftScore);
        Assert.Equal(0f, calc.score);
        var recorder = _gc.car.GetComponent<CarRecorder>()!;
        Assert.True(recorder.stop);
        Assert.True(_gc.endUI!.GameObject.ActiveSelf);
        Assert.False(_gc.cam!.ActiveSelf);
        Assert.True(_gc.endCam!.ActiveSelf);
        Assert.Equal(0.2f, Engine.Time.TimeScale);
        Assert.Equal(1, GameData.Data.collectData.winGames);

        float t0 = _gc.currentTime;
        // Real seconds: at a time scale of 0.2 they move the race clock by only 2.9 × 0.2 = 0.58
        // s.
        Engine.RunSeconds(2.9f);
        Assert.Equal(0.2f, Engine.Time.TimeScale);
        Assert.InRange(_gc.currentTime - t0, 0.57f, 0.59f); // the clock goes on at a fifth of the speed
        Assert.False(_gc.gameUI!.GameObject.ActiveSelf);      // faded out (fades run in real time)
        Assert.False(_gc.controllsUI!.GameObject.ActiveSelf);
        // Takes the total to 3.05 real seconds, just past the end of the slow motion.
        Engine.RunSeconds(0.15f);
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.Equal(GameController.GameState.InGame, _gc.gameState);

        // A repeated finish must neither count another win nor start the slow motion anew, so the
        // time scale stays at 1.
        _gc.StopGame(); // a later finish does not settle the race again
        Assert.Equal(1, GameData.Data.collectData.winGames);
        Assert.Equal(1f, Engine.Time.TimeScale);

        // Nor does a car stopped past the finish get put back under the end panel.
        new GameObject("LapCounter").AddComponent<LapCounter>();
        var before = _gc.car.Transform.Position;
        _gc.Respawn();
        RunGameSeconds(1.2);
        Assert.Equal(before, _gc.car.Transform.Position);
    }

    [Fact]
    public void Pause_slows_time_to_a_crawl_and_photo_mode_stops_the_clock()
    {
        Race();
        RunGameSeconds(2.0);
        _gc.Pause();
        Assert.True(_gc.pauseUI!.ActiveSelf);
        Assert.Equal(GameController.PauseTimeScale, Engine.Time.TimeScale);
        float t = _gc.currentTime;
        // Use real seconds while time is slowed or stopped: RunGameSeconds loops until game time
        // has advanced, which takes extremely long at the pause scale and would never end at 0.
        Engine.RunSeconds(10f);
        // The clock must move, but hardly: 10 real seconds give between 0.00001 and 0.001 s. The
        // pause is a tiny time scale and leaves isGamePaused false, unlike photo mode.
        Assert.InRange(_gc.currentTime - t, 1e-5f, 1e-3f);
        Assert.False(GameData.isGamePaused);
        _gc.Resume();
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.False(_gc.pauseUI.ActiveSelf);

        _gc.Photomode();
        Assert.True(GameData.isGamePaused);
        Assert.Equal(0f, Engine.Time.TimeScale);
        Assert.False(_gc.cam!.ActiveSelf);
        Assert.False(_gc.allGameUI!.ActiveSelf);
        Assert.True(_gc.photoMode!.ActiveSelf);
        t = _gc.currentTime;
        Engine.RunSeconds(5f);
        // Exact equality, since a time scale of 0 adds nothing at all to the clock.
        Assert.Equal(t, _gc.currentTime);
        _gc.ClosePhotomode();
        Assert.False(GameData.isGamePaused);
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.True(_gc.cam.ActiveSelf);
        Assert.True(_gc.allGameUI.ActiveSelf);
        Assert.False(_gc.photoMode.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_the_end_panel_pays_first_then_loads_after_a_second(bool restart)
    {
        var loaded = new List<string>();
        // The scene loaders only note their name, so the list shows which scene was loaded and how
        // often.
        Engine.Scenes.Register("track_a", _ => loaded.Add("track_a"));
        Engine.Scenes.Register("MainMenu", _ => loaded.Add("MainMenu"));
        GameData.Data.levels.Add(new Level { codeName = "track_a" });
        Race(laps: 1);
        RunGameSeconds(2.0);
        // Set before the finish, because the end panel works out its result when NewLap ends the
        // race. The payment is 1000 × 4.4 = 4400.
        _gc.driftScore = 1000f;
        _gc.NewLap();
        // Outlasts the 3 real seconds of slow motion, so the waits below run at normal speed.
        Engine.RunSeconds(3.1f);
        var panel = EndPanelUI.instance!;
        if (restart) panel.Restart(); else panel.MainMenu();
        Assert.Equal(4400, GameData.Data.profile.money);
        // The money has to be on disk before the scene changes, hence the check directly after the
        // button press.
        Assert.Equal(4400, GameData.GetGameDataFromFile()!.profile.money);
        Assert.True(LoadingUI.instance!.GameObject.ActiveSelf);
        Assert.NotEqual("", Settings.GetString("RecordDatatrack_a")); // the first run on a track becomes its ghost
        // The other button is pressed while the first load is pending. It must not pay again, and
        // the final check shows that it does not change the destination either.
        if (restart) panel.MainMenu(); else panel.Restart(); // a second press pays nothing
        Assert.Equal(4400, GameData.Data.profile.money);
        // 0.9 s is too early and 1.1 s is enough, which brackets the one-second delay before
        // loading.
        RunGameSeconds(0.9);
        Assert.Empty(loaded);
        RunGameSeconds(0.2);
        Assert.Equal(new[] { restart ? "track_a" : "MainMenu" }, loaded);
    }

    [Fact]
    public void Restart_from_the_pause_screen_lifts_the_pause_first()
    {
        var loaded = new List<string>();
        Engine.Scenes.Register("track_a", _ => loaded.Add("track_a"));
        Race();
        RunGameSeconds(2.0);
        _gc.Pause();
        _gc.RestartFromPause();
        // These are real seconds, so a restart delay counted in game time can only end within them
        // if the time scale is back at 1.
        Engine.RunSeconds(1.1f);
        Assert.Equal(new[] { "track_a" }, loaded);
    }
}
