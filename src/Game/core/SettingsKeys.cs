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

    // ---- desktop driving ----
    /// <summary>string prefix: one key binding (see KeyBindings), followed by the action's name.</summary>
    public const string BindPrefix = "Bind_";
    /// <summary>float: keyboard steering speed, 1 = the default rate; absent reads as 1.</summary>
    public const string KeySteerSpeed = "KeySteerSpeed";
    /// <summary>float: strength of the keyboard counter-steer aid, 0 = off, 1 = the default; absent reads as 1.</summary>
    public const string SteerAssist = "SteerAssist";
    /// <summary>int: on-screen driving buttons: 0 = shown while touch or mouse is used, 1 = always, 2 = never.</summary>
    public const string TouchControls = "TouchControls";

    /// <summary>The ghost record key of a track.</summary>
    public static string RecordDataFor(string levelName) => RecordData + levelName;

    /// <summary>The cache key of a remote key=value file record type.</summary>
    public static string RemoteFileSyncFor(Type recordType) => RemoteFileSync + recordType.FullName;
}
