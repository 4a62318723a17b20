using Countersteer.Platform;
using Countersteer.Platform.Audio;

namespace Countersteer;

/// <summary>
/// The player's desktop settings: sound, window, frame rate, speed unit, FPS read-out and ads.
/// Each one is kept in the settings store the moment it changes and applied at once to the
/// running engine; <see cref="ApplyAll"/> applies the stored values at start-up. Out-of-range
/// or damaged stored values read as the nearest valid one, so a bad store never breaks the game.
/// </summary>
public static class GameSettings
{
    public const float DefaultMasterVolume = 0.8f;
    public const int DefaultFrameRateCap = 60;

    /// <summary>Frame-rate caps offered; 0 is unlimited.</summary>
    public static readonly int[] FrameRateCaps = { 30, 60, 120, 144, 0 };

    /// <summary>Windowed sizes offered (those larger than the monitor are left out by the screen).</summary>
    public static readonly (int Width, int Height)[] Resolutions =
    {
        (800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1080), (2560, 1440), (3840, 2160),
    };

    public enum WindowMode { Windowed = 0, Borderless = 1 }
    public enum SpeedUnit { Kmh = 0, Mph = 1 }

    private static float Volume(string key, float fallback)
    {
        var v = Platform.Settings.HasKey(key) ? Platform.Settings.GetFloat(key, fallback) : fallback;
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
    }

    private static float Stored01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    public static float MasterVolume
    {
        get => Volume(SettingsKeys.MasterVolume, DefaultMasterVolume);
        set { Platform.Settings.SetFloat(SettingsKeys.MasterVolume, Stored01(value)); ApplyAudio(); }
    }

    public static float EngineVolume
    {
        get => Volume(SettingsKeys.EngineVolume, 1f);
        set { Platform.Settings.SetFloat(SettingsKeys.EngineVolume, Stored01(value)); ApplyAudio(); }
    }

    public static float EffectsVolume
    {
        get => Volume(SettingsKeys.EffectsVolume, 1f);
        set { Platform.Settings.SetFloat(SettingsKeys.EffectsVolume, Stored01(value)); ApplyAudio(); }
    }

    public const float MinSteerSpeed = 0.5f, MaxSteerSpeed = 2f, MaxSteerAssist = 2f;

    private static float Ranged(string key, float lo, float hi)
    {
        var v = Platform.Settings.HasKey(key) ? Platform.Settings.GetFloat(key, 1f) : 1f;
        return float.IsFinite(v) ? Math.Clamp(v, lo, hi) : 1f;
    }

    /// <summary>How fast keyboard steering turns the wheels, 1 = the default rate.</summary>
    public static float SteerSpeed
    {
        get => Ranged(SettingsKeys.KeySteerSpeed, MinSteerSpeed, MaxSteerSpeed);
        set => Platform.Settings.SetFloat(SettingsKeys.KeySteerSpeed, float.IsFinite(value) ? Math.Clamp(value, MinSteerSpeed, MaxSteerSpeed) : 1f);
    }

    /// <summary>Strength of the keyboard counter-steer aid: 0 off, 1 the default.</summary>
    public static float SteerAssist
    {
        get => Ranged(SettingsKeys.SteerAssist, 0f, MaxSteerAssist);
        set => Platform.Settings.SetFloat(SettingsKeys.SteerAssist, float.IsFinite(value) ? Math.Clamp(value, 0f, MaxSteerAssist) : 1f);
    }

    public static WindowMode Window
    {
        get => Platform.Settings.GetInt(SettingsKeys.WindowMode) == 1 ? WindowMode.Borderless : WindowMode.Windowed;
        set { Platform.Settings.SetInt(SettingsKeys.WindowMode, value == WindowMode.Borderless ? 1 : 0); Screen.FullScreen = Window == WindowMode.Borderless; }
    }

    /// <summary>The windowed size (the window renderer also keeps it when the player drags the border).</summary>
    public static (int Width, int Height) Resolution
    {
        get
        {
            int w = Platform.Settings.GetInt(SettingsKeys.WindowWidth), h = Platform.Settings.GetInt(SettingsKeys.WindowHeight);
            return w >= Screen.MinWidth && h >= Screen.MinHeight && w <= 16384 && h <= 16384 ? (w, h) : Screen.WindowedSize;
        }
        set
        {
            if (value.Width < Screen.MinWidth || value.Height < Screen.MinHeight || value.Width > 16384 || value.Height > 16384)
            {
                Log.Warn($"Window size {value.Width}x{value.Height} ignored");
                return;
            }
            Platform.Settings.SetInt(SettingsKeys.WindowWidth, value.Width);
            Platform.Settings.SetInt(SettingsKeys.WindowHeight, value.Height);
            Screen.RequestWindowSize(value.Width, value.Height);
        }
    }

    /// <summary>The sizes offered on this monitor (always at least the smallest).</summary>
    public static IReadOnlyList<(int Width, int Height)> ResolutionsForMonitor()
    {
        var (mw, mh) = Screen.MonitorSize;
        var fit = Resolutions.Where(r => r.Width <= mw && r.Height <= mh).ToList();
        if (fit.Count == 0) fit.Add(Resolutions[0]);
        return fit;
    }

    public static bool VSync
    {
        get => Platform.Settings.GetInt(SettingsKeys.VSync, 1) != 0;
        set { Platform.Settings.SetInt(SettingsKeys.VSync, value ? 1 : 0); Screen.VSync = value; }
    }

    /// <summary>Frames per second at most; 0 is unlimited.</summary>
    public static int FrameRateCap
    {
        get
        {
            int v = Platform.Settings.HasKey(SettingsKeys.FrameRateCap) ? Platform.Settings.GetInt(SettingsKeys.FrameRateCap) : DefaultFrameRateCap;
            return v == 0 || (v >= 15 && v <= 1000) ? v : DefaultFrameRateCap;
        }
        set
        {
            int v = value <= 0 ? 0 : Math.Clamp(value, 15, 1000);
            Platform.Settings.SetInt(SettingsKeys.FrameRateCap, v);
            if (SettingsApplier.instance is { } a) a.cap = v;
            if (Engine.CurrentOrNull != null) Time.TargetFrameRate = v;
        }
    }

    public static SpeedUnit Unit
    {
        get => Platform.Settings.GetInt(SettingsKeys.SpeedUnit) == 1 ? SpeedUnit.Mph : SpeedUnit.Kmh;
        set => Platform.Settings.SetInt(SettingsKeys.SpeedUnit, value == SpeedUnit.Mph ? 1 : 0);
    }

    /// <summary>m/s to the chosen unit.</summary>
    public static float UnitFactor => Unit == SpeedUnit.Mph ? 2.23694f : 3.6f;
    public static string UnitText => Unit == SpeedUnit.Mph ? "MPH" : "KM/H";

    public static bool ShowFps
    {
        get => Platform.Settings.GetInt(SettingsKeys.ShowFps) == 1;
        set { Platform.Settings.SetInt(SettingsKeys.ShowFps, value ? 1 : 0); SettingsApplier.instance?.ApplyFps(); }
    }

    /// <summary>Ads off: no banner in races, no interstitial after them.</summary>
    public static bool AdsDisabled
    {
        get => Platform.Settings.GetInt(SettingsKeys.DisableADS) == 1;
        set => Platform.Settings.SetInt(SettingsKeys.DisableADS, value ? 1 : 0);
    }

    private static void ApplyAudio()
    {
        if (Engine.CurrentOrNull is not { } engine) return;
        var audio = AudioSystem.Of(engine);
        audio.MasterVolume = MasterVolume;
        audio.Mixer.SetChannelVolume(AudioChannel.Engine, EngineVolume);
        audio.Mixer.SetChannelVolume(AudioChannel.Effects, EffectsVolume);
    }

    /// <summary>Apply every stored value to the running engine and window.</summary>
    public static void ApplyAll()
    {
        ApplyAudio();
        Screen.FullScreen = Window == WindowMode.Borderless;
        Screen.VSync = VSync;
        int cap = FrameRateCap;
        if (SettingsApplier.instance is { } a) a.cap = cap;
        if (Engine.CurrentOrNull != null) Time.TargetFrameRate = cap;
        SettingsApplier.instance?.ApplyFps();
    }
}

/// <summary>
/// Keeps the stored settings in force across scenes: the frame-rate cap (scenes set their own
/// target when they start) and the FPS read-out. One per run, kept across scene loads.
/// </summary>
public sealed class SettingsApplier : Component
{
    public static SettingsApplier? instance { get => Countersteer.Platform.EngineSlot<SettingsApplier>.Current; set => Countersteer.Platform.EngineSlot<SettingsApplier>.Current = value; }
    /// <summary>The stored cap, read once (not from the store every frame).</summary>
    public int cap = GameSettings.DefaultFrameRateCap;
    private GameObject? _fps;

    /// <summary>The one applier, created on first use.</summary>
    public static SettingsApplier Ensure()
    {
        if (instance is { IsDestroyed: false } existing && existing.GameObject.Engine == Engine.Current) return existing;
        var go = new GameObject("GameSettings");
        GameObject.DontDestroyOnLoad(go);
        var a = go.AddComponent<SettingsApplier>();
        instance = a;
        GameSettings.ApplyAll();
        return a;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private bool? _fullScreenSeen;

    protected override void LateUpdate()
    {
        if (Time.TargetFrameRate != cap) Time.TargetFrameRate = cap;
        // F11 switches the window outside the settings panel; the choice is kept all the same.
        bool full = Screen.FullScreen;
        if (_fullScreenSeen != full)
        {
            if (_fullScreenSeen != null && (GameSettings.Window == GameSettings.WindowMode.Borderless) != full)
                Platform.Settings.SetInt(SettingsKeys.WindowMode, full ? 1 : 0);
            _fullScreenSeen = full;
        }
    }

    public void ApplyFps()
    {
        bool on = GameSettings.ShowFps;
        if (on && _fps == null)
        {
            _fps = new GameObject("FPS", Transform);
            _fps.AddComponent<FPSDisplay>();
        }
        _fps?.SetActive(on);
    }

    public bool FpsShown => _fps is { ActiveInHierarchy: true };
}
