using System.Collections;
using Countersteer.Platform;
using qor.ad;

namespace Countersteer;

/// <summary>
/// The main menu scene's controller: entry and start steps on every visit, the panel switch,
/// the first-start capital, and the background load of a track behind the loading card.
/// </summary>
public sealed class MainMenu : Component
{
    public enum Panels
    {
        Main = 0, Garage = 1, Tuning = 2, Modification = 3, TrackSelector = 4, GameMode = 5, FreeCash = 6,
        Roulete = 7, Quests = 8, Profile = 9, Settings = 10, Decals = 11, Shop = 12, HUB = 13,
    }

    public const float SwitchDelay = 0.1f;
    public const float StartAdsDelay = 5f;
    public const int StartMoney = 20000;
    public const int StartCards = 10;
    public const int StartMaxFuel = 3;

    private static readonly Dictionary<string, Panels> PanelNames = new(StringComparer.Ordinal)
    {
        ["Main"] = Panels.Main, ["Garage"] = Panels.Garage, ["Tuning"] = Panels.Tuning,
        ["Modifications"] = Panels.Modification, ["TrackSelector"] = Panels.TrackSelector,
        ["GameMode"] = Panels.GameMode, ["FreeCash"] = Panels.FreeCash, ["Roulete"] = Panels.Roulete,
        ["Quests"] = Panels.Quests, ["Profile"] = Panels.Profile, ["Settings"] = Panels.Settings,
        ["Decals"] = Panels.Decals, ["Shop"] = Panels.Shop, ["HUB"] = Panels.HUB,
    };

    public static MainMenu? instance { get => EngineSlot<MainMenu>.Current; set => EngineSlot<MainMenu>.Current = value; }
    public Panels currentPanel = Panels.Main;
    public GameObject? cam;
    public TouchCamera? touchCamera;
    public GameObject? allUI;
    public GameObject? photoMode;
    public FadeGroup? mainMenu, carSelector, tuning, modifications, trackSelector, gameModeSelector, freeCash,
        roulete, quests, profile, settings, decals, shop, driftHUB;
    public FadeGroup? needBuyCar;
    public GameObject? loadingSceneImage, startGameImage;
    public GameObject? rateApp;
    public List<LevelSelector> levelsButtons = new();
    public SceneLoad? sceneLoading;
    public readonly List<Panels> adsPanels = new() { Panels.Garage, Panels.Main };

    private Sequence? _switch;
    private Sequence? _loadPoll;
    private Panels? _pendingPanel;
    private float _timeScaleBeforePhoto = 1f;

    /// <summary>True from the press of a track's PLAY while the track loads or waits behind the start prompt.</summary>
    public bool IsLoadingTrack => sceneLoading is { IsDone: false } || _loadPoll is { IsRunning: true };

    // ---- entry and start ----

    protected override void Awake()
    {
        var data = GameData.Data;
        GameData.isGamePaused = false;
        AdsMaster.HideBanner();

        data.collectData.gamesEnters++;
        GameData.SaveData();

        data.ratedPhotos.Clear();

        if (string.IsNullOrEmpty(data.profile.nickname))
        {
            data.profile.nickname = "Guest_" + Random.Shared.Next(0, 99_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);
            GameData.SaveData();
        }
        if (string.IsNullOrEmpty(data.profile.guid))
        {
            data.profile.guid = Guid.NewGuid().ToString("N");
            GameData.SaveData();
        }

        if (data.collectData.playedGames > 2 && Platform.Settings.GetInt(SettingsKeys.IsRated) == 0)
            rateApp.Show();

        instance = this;
        Time.TargetFrameRate = 60;

        if (Platform.Settings.GetInt(SettingsKeys.ControllType) == 0)
            Platform.Settings.SetInt(SettingsKeys.ControllType, 2);

        // Not a panel sequence: a panel switch must not cancel it.
        _startAds = StartSequence(ShowStartAdsLater());
    }

    private Sequence? _startAds;

    private IEnumerator ShowStartAdsLater()
    {
        yield return new WaitForSeconds(StartAdsDelay);
        ShowStartAds();
    }

    protected override void Start()
    {
        GameData.SaveData();
        GameData.CheckDailyFuel();
        CheckRank();
        if (Platform.Settings.GetInt(SettingsKeys.Update102) == 0)
        {
            // The save is written before the flag: a kill in between leaves a save that shows the
            // grant (its car), which is then not paid again.
            if (GameData.Data.cars.Count == 0) AddStartCapital();
            else Log.Info("Start capital: the save already holds a car; not granted again");
            Platform.Settings.SetInt(SettingsKeys.Update102, 1);
        }
        if (Platform.Settings.GetInt(SettingsKeys.Update103) == 0)
        {
            Platform.Settings.SetInt(SettingsKeys.Update103, 1);
            Platform.Settings.SetInt(SettingsKeys.AutoBrake, 1);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The first start's free car and capital.</summary>
    public void AddStartCapital()
    {
        // Car and capital reach the file in one write, or not at all.
        using var batch = GameData.Batch();
        GameData.CheckData();
        var dealer = GetComponent<CarDealer>() ?? CarDealer.instance;
        if (dealer != null)
        {
            dealer.UpdateCar();
            dealer.BuyCar();
        }
        else
        {
            Log.Warn("Start capital: no car dealer in the menu; no free car given");
        }
        var p = GameData.Data.profile;
        p.money += StartMoney;
        p.cards += StartCards;
        p.maxFuel += StartMaxFuel;
        p.rank = 0;
        GameData.SaveData();
        batch.Dispose();
        Log.Info("Start capital granted");
    }

    public void CheckRank() => RangController.instance?.CheckRank();

    public void ShowStartAds() => WebAds.Instance?.ShowWebView();

    // ---- panels ----

    public FadeGroup? PanelFor(Panels panel) => panel switch
    {
        Panels.Main => mainMenu,
        Panels.Garage => carSelector,
        Panels.Tuning => tuning,
        Panels.Modification => modifications,
        Panels.TrackSelector => trackSelector,
        Panels.GameMode => gameModeSelector,
        Panels.FreeCash => freeCash,
        Panels.Roulete => roulete,
        Panels.Quests => quests,
        Panels.Profile => profile,
        Panels.Settings => settings,
        Panels.Decals => decals,
        Panels.Shop => shop,
        Panels.HUB => driftHUB,
        _ => mainMenu,
    };

    private static bool NeedsCar(Panels p) =>
        p is Panels.Garage or Panels.Tuning or Panels.Modification or Panels.TrackSelector or Panels.GameMode;

    /// <summary>Menu buttons by panel name; "Modifications" opens <see cref="Panels.Modification"/>.</summary>
    public void ChangePanel(string name)
    {
        if (name != null && PanelNames.TryGetValue(name, out var panel)) ChangePanel(panel);
    }

    public void ChangePanel(Panels panel)
    {
        // The loading card covers the menu; a switch now would also stop the wait for the track.
        if (IsLoadingTrack)
        {
            Log.Warn($"Panel {panel}: a track is loading");
            return;
        }
        if (adsPanels.Contains(panel))
        {
            Log.Info("SHOW ADS");
            WebAds.Instance?.ShowWebView();
        }
        else
        {
            WebAds.Instance?.CloseWebView();
        }

        if (NeedsCar(panel) && GameData.Data.cars.Count == 0)
        {
            if (needBuyCar != null)
            {
                needBuyCar.GameObject.SetActive(true);
                needBuyCar.UnFade(0.1f);
            }
            return;
        }

        // Panels whose content refreshes on opening (quests, profile, decals, photo hub) do so
        // from their own components when they are shown.

        StopSequence(_switch);
        StopSequence(_loadPoll);
        // A switch still waiting to take effect is completed first, so its panel is the one
        // faded now and only one panel is ever left on screen.
        if (_pendingPanel is { } pending) currentPanel = pending;
        _pendingPanel = panel;
        _switch = StartSequence(IChangePanel(panel));
    }

    private IEnumerator IChangePanel(Panels panel)
    {
        var from = PanelFor(currentPanel);
        var to = PanelFor(panel);
        if (from != to) from?.Fade(0.1f);
        if (to != null)
        {
            to.GameObject.SetActive(true);
            to.UnFade(0.1f);
        }
        yield return new WaitForSeconds(SwitchDelay);
        currentPanel = panel;
        _pendingPanel = null;
    }

    public void SelectGameMode(int gm)
    {
        Platform.Settings.SetInt(SettingsKeys.GameMode, gm);
        foreach (var b in levelsButtons) b.UpdateUI();
        if (gm is 0 or 1) ChangePanel(Panels.TrackSelector);
    }

    public void CloseNeedBuy() => needBuyCar?.Fade(0.1f);

    // ---- race start ----

    public void StartLevel(Level level, object? preview)
    {
        if (IsLoadingTrack)
        {
            Log.Warn($"Track {level.codeName}: a track is already loading");
            return;
        }
        _loadPoll = StartSequence(IStartSingle(level, preview));
    }

    private IEnumerator IStartSingle(Level level, object? preview)
    {
        LevelLoadingUI.instance?.Show(level, preview);
        yield return new WaitForSeconds(0.1f);
        loadingSceneImage.Show();
        startGameImage.Hide();
        sceneLoading = GameObject.Engine.Scenes.LoadAsync(level.codeName);
        if (sceneLoading == null)
        {
            // Unknown track scene: back to the menu instead of a card that never finishes.
            Log.Error($"Track {level.codeName} cannot be loaded");
            LevelLoadingUI.instance?.Hide();
            yield break;
        }
        sceneLoading.AllowSceneActivation = false;
        while (true)
        {
            float progress = sceneLoading.Progress;
            Log.Info($"Loading {level.codeName}: {progress:0.00}");
            if (progress >= 0.9f)
            {
                loadingSceneImage.Hide();
                startGameImage.Show();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The start prompt: let the loaded track replace the menu.</summary>
    public void StartGame()
    {
        var load = sceneLoading;
        if (load == null || load.IsDone || load.Progress < 0.9f) return;
        load.AllowSceneActivation = true;
        load.Completed += OnTrackActivated;
    }

    private void OnTrackActivated(SceneLoad load)
    {
        if (!load.Failed) return;
        // The scene could not be built: the menu is still here, so take the card down.
        Log.Error($"Track {load.SceneName} failed to start");
        if (sceneLoading == load) sceneLoading = null;
        if (!IsDestroyed) LevelLoadingUI.instance?.Hide();
    }

    // ---- photo mode ----

    public void Photomode()
    {
        GameData.isGamePaused = true;
        _timeScaleBeforePhoto = Time.TimeScale > 0f ? Time.TimeScale : 1f;
        Time.TimeScale = 0f;
        cam.Hide();
        allUI.Hide();
        photoMode.Show();
    }

    public void ClosePhotomode()
    {
        GameData.isGamePaused = false;
        Time.TimeScale = _timeScaleBeforePhoto;
        cam.Show();
        allUI.Show();
        photoMode.Hide();
    }
}
