namespace Countersteer;

/// <summary>
/// Every settings-store key the game uses, in one place. Absent int keys read 0 and absent string
/// keys "" unless noted. Keys built from a prefix have a helper; keys named after a training or a
/// free-cash item use that object's configured name as it is.
/// </summary>
public static class SettingsKeys
{
    /// <summary>int: 1 once the first-start capital has been granted.</summary>
    public const string Update102 = "Update_102";
    /// <summary>int: 1 once "AutoBrake" has been switched on by the one-time update step.</summary>
    public const string Update103 = "Update_103";
    /// <summary>int: 1 once the player has rated the app.</summary>
    public const string IsRated = "IsRated";
    /// <summary>int: chosen control layout; the main menu sets 2 when it reads 0.</summary>
    public const string ControllType = "ControllType";
    /// <summary>int: 1 = stability control ("automatic brake") on.</summary>
    public const string AutoBrake = "AutoBrake";
    /// <summary>int: game mode chosen in the menu (0 drift, 1 tournament).</summary>
    public const string GameMode = "GameMode";
    /// <summary>int: rotating counter 0..9 picking the end panel's reward-multiplier button.</summary>
    public const string MutlMoney = "MutlMoney";
    /// <summary>int: 1 = no banner in races, no interstitial after them, no ad-removal button.</summary>
    public const string DisableADS = "DisableADS";
    /// <summary>int: 1 once the start training has been finished.</summary>
    public const string StartTraining = "StartTraining";
    /// <summary>string prefix: the ghost record (JSON) of a track, followed by the track's level name.</summary>
    public const string RecordData = "RecordData";
    /// <summary>string: date-time text of the last daily quest refresh.</summary>
    public const string LastQuestData = "LastQuestData";
    /// <summary>string: date-time text of the last free roulette spin.</summary>
    public const string LastRouleteData = "LastRouleteData";
    /// <summary>string: date-time text of the last reset of the free-cash items.</summary>
    public const string LastCashData = "LastCashData";
    /// <summary>string: sign-in e-mail of the "Auth" scene.</summary>
    public const string Email = "EMAIL";
    /// <summary>string: sign-in password of the "Auth" scene.</summary>
    public const string Password = "PASSWORD";
    /// <summary>int: signed-in flag of the "Auth" scene.</summary>
    public const string IsSigned = "IsSigned";
    /// <summary>string prefix: cached remote key=value file, followed by the record type's full name.</summary>
    public const string RemoteFileSync = "RemoteFileSync_";
    /// <summary>string: cached remote advertising configuration (JSON).</summary>
    public const string AdRemoteConfig = "qor.ad.remote_config";
    /// <summary>int: first-open flag of the advertising layer; absent reads as 1, 0 after the first run.</summary>
    public const string AdRemoteConfigFirstOpen = "qor.ad.remote_configFirstOpen";


    // ---- desktop settings (sound, window, display) and the store page ----
    /// <summary>float 0..1: overall loudness (absent: 0.8).</summary>
    public const string MasterVolume = "MasterVolume";
    /// <summary>float 0..1: engine sound loudness (absent: 1).</summary>
    public const string EngineVolume = "EngineVolume";
    /// <summary>float 0..1: tyre and other effect sounds (absent: 1).</summary>
    public const string EffectsVolume = "EffectsVolume";
    /// <summary>int: 0 windowed, 1 borderless full screen.</summary>
    public const string WindowMode = "WindowMode";
    /// <summary>int: windowed width and height in pixels (also kept by the window when resized).</summary>
    public const string WindowWidth = "WindowWidth", WindowHeight = "WindowHeight";
    /// <summary>int: 1 = wait for the display refresh (absent: 1).</summary>
    public const string VSync = "VSync";
    /// <summary>int: frames per second at most, 0 unlimited (absent: 60).</summary>
    public const string FrameRateCap = "FrameRateCap";
    /// <summary>int: speed shown in 0 km/h, 1 mph.</summary>
    public const string SpeedUnit = "SpeedUnit";
    /// <summary>int: 1 = frame-time read-out in the corner.</summary>
    public const string ShowFps = "ShowFPS";
    /// <summary>string: the store page a good rating opens (absent: the content default).</summary>
    public const string StorePageUrl = "StorePageURL";
    /// <summary>string: round-trip text of the latest local time seen by the day timers.</summary>
    public const string LatestTimeSeen = SeenClock.Key;

    // ---- desktop driving ----
    /// <summary>string prefix: one key binding (see KeyBindings), followed by the action's name.</summary>
    public const string BindPrefix = "Bind_";
    /// <summary>float: keyboard steering speed, 1 = the default rate; absent reads as 1.</summary>
    public const string KeySteerSpeed = "KeySteerSpeed";
    /// <summary>float: strength of the keyboard counter-steer aid, 0 = off, 1 = the default; absent reads as 1.</summary>
    public const string SteerAssist = "SteerAssist";
    /// <summary>int: on-screen driving buttons: 0 = shown while touch or mouse is used, 1 = always, 2 = never.</summary>
    public const string TouchControls = "TouchControls";

    // Garage paint
    /// <summary>string: the last paint colours paid for, newest first, as "r,g,b" triples (0..1) joined by ";".</summary>
    public const string RecentColors = "RecentColors";
    // ---- gallery ----
    /// <summary>string: gallery base address (ends with "/"); empty = the server inside the game.</summary>
    public const string GalleryURL = "GalleryURL";
    /// <summary>string: ids of the photos whose rating has earned a card, one per line.</summary>
    public const string GalleryCardedPhotos = "GalleryCardedPhotos";

    /// <summary>The ghost record key of a track.</summary>
    public static string RecordDataFor(string levelName) => RecordData + levelName;

    /// <summary>The cache key of a remote key=value file record type.</summary>
    public static string RemoteFileSyncFor(Type recordType) => RemoteFileSync + recordType.FullName;
}
