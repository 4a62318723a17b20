using System.Collections;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Animation;
using Countersteer.Platform.Rendering;
using qor.ad;

namespace Countersteer;

/// <summary>
/// The race of one track scene: creates the player's car, runs the countdown and camera intro,
/// counts race time and laps, collects the drift score, puts a lost car back on the track, opens
/// the end panel after the last lap and leaves for a restart or the main menu.
/// </summary>
public sealed class GameController : Component
{
    public enum GameMode { Drift = 0, Tournament = 1, JustDrift = 2 }

    /// <summary>The controller only moves Loading → Starting → InGame; Ending and Score are never entered.</summary>
    public enum GameState { Loading = 0, Starting = 1, InGame = 2, Ending = 3, Score = 4 }

    public const string MainMenuScene = "MainMenu";
    public const string IntroState = "ShowCar_1";
    public const string GlitchState = "Glitch";
    public const float PauseTimeScale = 0.00001f;

    public static GameController? instance { get => EngineSlot<GameController>.Current; set => EngineSlot<GameController>.Current = value; }

    /// <summary>The track is dark: car lights on.</summary>
    public bool needLight;
    public GameMode gameMode;
    public GameState gameState = GameState.Loading;
    /// <summary>One template per car model, indexed by Profile.selectedCarID.</summary>
    public List<Func<GameObject>> cars = new();
    /// <summary>The player's car.</summary>
    public GameObject? car;
    /// <summary>The race total of finished drifts.</summary>
    public float driftScore;
    /// <summary>The ghost's drift score at the current replay step.</summary>
    public float ghostScore;
    /// <summary>Laps completed.</summary>
    public int currentLap;
    public int maxLap = 1;
    /// <summary>Race seconds counted while InGame.</summary>
    public float currentTime;
    /// <summary>Race camera rig (chase camera, intro and glitch animations).</summary>
    public GameObject? cam;
    public GameObject? endCam;
    public FadeGroup? gameUI;
    public FadeGroup? controllsUI;
    public FadeGroup? endUI;
    public FadeGroup? ghostUI;
    /// <summary>Full-screen cover faded in and out by respawn.</summary>
    public FadeGroup? respawnFade;
    public GameObject? allGameUI;
    public GameObject? photoMode;
    public GameObject? pauseUI;
    /// <summary>The track's scene name (Level.codeName).</summary>
    public string levelName = "";
    public GameObject? ghostCar;
    public Transform? spawnPoint;

    /// <summary>The rig's animation player ("ShowCar_1", "Glitch").</summary>
    public AnimationPlayer? CameraAnimation => cam?.GetComponent<AnimationPlayer>();

    /// <summary>The chase camera on the rig.</summary>
    public CarCameras? FollowCamera => cam?.GetComponentInChildren<CarCameras>(includeInactive: true);

    private bool _stopped;
    private bool _started;

    /// <summary>The race was finished (the end panel has been opened).</summary>
    public bool Finished => _stopped;

    protected override void Awake()
    {
        GameData.isGamePaused = false;
        Time.TargetFrameRate = 60;
        instance = this;

        if (ghostCar != null)
        {
            ghostCar.SetActive(true);
            ghostCar.GetComponent<CarRecorder>()?.LoadData();
        }
        CreateCar();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void CreateCar()
    {
        if (cars.Count == 0) { Log.Error("GameController: no car templates"); return; }
        int id = GameData.Data.profile.selectedCarID;
        if (id < 0 || id >= cars.Count)
        {
            // A save naming a car this build does not have still gets a race.
            Log.Warn($"GameController: no car template {id}; using the first");
            id = 0;
        }
        var created = cars[id]();
        var pos = (spawnPoint?.Position ?? Vector3.Zero) + Vector3.UnitY;
        var rot = spawnPoint?.Rotation ?? Quaternion.Identity;
        created.Transform.Position = pos;
        created.Transform.Rotation = rot;
        created.GetComponent<IRaceCar>()?.PlaceAt(pos, rot);
        created.SetActive(true);
        car = created;
        var follow = FollowCamera;
        if (follow != null) follow.target = created.Transform;
    }

    protected override void Start()
    {
        CinematicBorderUI.instance?.Show();
        StartGame();
    }

    protected override void Update()
    {
        if (gameState == GameState.InGame && !GameData.isGamePaused)
            currentTime += Time.DeltaTime;
    }

    public void StartGame()
    {
        if (gameState != GameState.Loading || _started) return;
        _started = true;
        StartSequence(IStartGame());
    }

    private IEnumerator IStartGame()
    {
        if (Settings.GetInt(SettingsKeys.DisableADS) == 0) AdsMaster.ShowBanner(null);
        Timer.instance?.Play(3, 0.4f);
        yield return new WaitForSeconds(0.3f);

        gameState = GameState.Starting;
        CameraAnimation?.Play(IntroState);
        yield return new WaitForSeconds(1.5f);

        var camAnim = CameraAnimation;
        if (camAnim != null) camAnim.ApplyRootMotion = true;
        var follow = FollowCamera;
        if (follow != null) follow.Enabled = true;
        CinematicBorderUI.instance?.Hide();
        gameUI?.GameObject.SetActive(true);
        controllsUI?.GameObject.SetActive(true);
        UnFade(gameUI);
        UnFade(controllsUI);
        gameState = GameState.InGame;

        if (gameMode == GameMode.Drift)
        {
            // The player's car records whether or not its template brought a recorder.
            if (car != null) (car.GetComponent<CarRecorder>() ?? car.AddComponent<CarRecorder>()).Record();
            if (ghostCar != null)
            {
                ghostCar.SetActive(true);
                ghostCar.GetComponent<CarRecorder>()?.Replay();
            }
        }
    }

    /// <summary>A lap is complete; the last one opens the end panel.</summary>
    public void NewLap()
    {
        currentLap += 1;
        if (currentLap >= maxLap) StopGame();
    }

    /// <summary>Finish the race. The race is settled once: laps driven after the finish change nothing.</summary>
    public void StopGame()
    {
        if (_stopped) return;
        _stopped = true;
        StartSequence(IStopGame());
    }

    private IEnumerator IStopGame()
    {
        AdsMaster.HideBanner();
        var calc = car?.GetComponent<CarDriftCalc>();
        if (calc != null)
        {
            driftScore += calc.score;
            calc.score = 0f;
        }
        var recorder = car?.GetComponent<CarRecorder>();
        if (recorder != null) recorder.stop = true;

        endUI?.GameObject.SetActive(true);
        EndPanelUI.instance?.UpdateUI();
        UnFade(endUI);
        Fade(controllsUI);
        Fade(ghostUI);
        Fade(gameUI);

        cam?.SetActive(false);
        endCam?.SetActive(true);

        Time.TimeScale = 0.2f;
        yield return new WaitForSecondsRealtime(3f);
        Time.TimeScale = 1f;
        yield return null;
    }

    /// <summary>
    /// Put the lost car back at the checkpoint it was heading for. Once the race is finished the car
    /// is left where it stopped: a cover fading over the end panel would only hide the results.
    /// </summary>
    public void Respawn()
    {
        if (_stopped || Respawning) return;
        StartSequence(IRespawn());
    }

    /// <summary>A respawn is under way (its cover is fading in or out).</summary>
    public bool Respawning { get; private set; }

    private IEnumerator IRespawn()
    {
        Respawning = true;
        respawnFade?.GameObject.SetActive(true);
        UnFade(respawnFade, 0.4f);
        yield return new WaitForSeconds(1f);

        var target = LapCounter.instance?.currentCheckpoint;
        if (car != null && target != null)
        {
            var rot = target.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            var body = car.GetComponent<IRaceCar>();
            // Only the travel stops: a car that was spinning keeps its spin.
            var physics = car.GetComponent<CarVehicle>()?.Vehicle?.Body;
            var spin = physics?.AngularVelocity ?? Vector3.Zero;
            car.Transform.Position = target.Position;
            car.Transform.Rotation = rot;
            body?.PlaceAt(target.Position, rot);
            if (physics != null) physics.AngularVelocity = spin;
        }
        Respawning = false;
        Fade(respawnFade);
    }

    /// <summary>The camera glitch of a lost drift.</summary>
    public void CameraGlitch()
    {
        CameraAnimation?.Play(GlitchState);
    }

    public void ActiveGhostUI()
    {
        ghostUI?.GameObject.SetActive(true);
        UnFade(ghostUI);
    }

    /// <summary>The pause screen is up (time runs at <see cref="PauseTimeScale"/>).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Frame in which the race was last paused or resumed, so one key press is handled once.</summary>
    public long PauseChangedFrame { get; private set; } = -1;

    public void Pause()
    {
        pauseUI?.SetActive(true);
        Time.TimeScale = PauseTimeScale;
        IsPaused = true;
        PauseChangedFrame = Time.FrameCount;
    }

    public void Resume()
    {
        pauseUI?.SetActive(false);
        Time.TimeScale = 1f;
        IsPaused = false;
        PauseChangedFrame = Time.FrameCount;
    }

    /// <summary>Race cameras switched off while photo mode holds the race, switched back on when it closes.</summary>
    private readonly List<Camera> _heldCameras = new();
    private bool _holdingCameras, _rigWasActive;

    public void Photomode()
    {
        GameData.isGamePaused = true;
        Time.TimeScale = 0f;
        HoldRaceCameras();
        allGameUI?.SetActive(false);
        photoMode?.SetActive(true);
    }

    // A trackside camera left live (K), or one kept on behind the chase camera, would draw the whole
    // scene under the photo camera. Only the camera components are switched, so the objects' states
    // (which the camera manager reads) stay as the race left them.
    private void HoldRaceCameras()
    {
        if (_holdingCameras) return;
        _holdingCameras = true;
        // The chase rig goes off as a whole (its smoothing stops too); it may be off already behind a trackside camera.
        _rigWasActive = cam?.ActiveSelf ?? false;
        cam?.SetActive(false);
        _heldCameras.Clear();
        var photoCam = photoMode?.GetComponent<PhotoMode>()?.cam;
        foreach (var c in Camera.AllCameras)
            if (c.IsActiveAndEnabled && c != photoCam) _heldCameras.Add(c);
        foreach (var c in _heldCameras) c.Enabled = false;
    }

    private void ReleaseRaceCameras()
    {
        if (!_holdingCameras) { cam?.SetActive(true); return; }
        cam?.SetActive(_rigWasActive);
        foreach (var c in _heldCameras)
            if (!c.IsDestroyed) c.Enabled = true;
        _heldCameras.Clear();
        _holdingCameras = false;
    }

    /// <summary>The pause screen's photo button: the pause gives way to photo mode, which stops time itself.</summary>
    public void PhotomodeFromPause()
    {
        if (Finished) return;
        pauseUI?.SetActive(false);
        IsPaused = false;
        PauseChangedFrame = Time.FrameCount;
        Photomode();
    }

    public void ClosePhotomode()
    {
        GameData.isGamePaused = false;
        Time.TimeScale = 1f;
        ReleaseRaceCameras();
        allGameUI?.SetActive(true);
        photoMode?.SetActive(false);
    }

    public void SaveRecordData()
    {
        car?.GetComponent<CarRecorder>()?.SaveRecordData();
    }

    /// <summary>Reload the same track (the time scale is left as it is).</summary>
    public void Restart() => StartSequence(IRestart());

    private IEnumerator IRestart()
    {
        LoadingUI.instance?.Show();
        yield return new WaitForSeconds(1f);
        GameObject.Engine.Scenes.Load(levelName);
    }

    /// <summary>Restart from the pause screen: lift the pause first, or the 1 s wait would last a day.</summary>
    public void RestartFromPause()
    {
        Resume();
        Restart();
    }

    public void MainMenu() => StartSequence(IMainMenu());

    private IEnumerator IMainMenu()
    {
        Time.TimeScale = 1f;
        LoadingUI.instance?.Show();
        yield return new WaitForSeconds(1f);
        GameObject.Engine.Scenes.Load(MainMenuScene);
    }

    private static void UnFade(FadeGroup? panel, float speed = FadeGroup.Duration) => panel?.UnFade(speed);

    private static void Fade(FadeGroup? panel, float speed = FadeGroup.Duration) => panel?.Fade(speed);
}
