using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Sign-out's wipe of this device's progress: the save file and the tree in memory become fresh,
/// and every settings key goes except the player's preferences and the device's own state. So
/// the next start is a true first start (identity, start car and capital, day-1 bonus) while
/// control layout, key bindings, sound, display and ads choices stay as the player set them.
/// </summary>
public static class ProgressReset
{
    /// <summary>Keys kept through a wipe.</summary>
    public static readonly HashSet<string> KeptKeys = new(StringComparer.Ordinal)
    {
        // preferences
        SettingsKeys.ControllType, SettingsKeys.AutoBrake, SettingsKeys.DisableADS, SettingsKeys.GameMode,
        SettingsKeys.MasterVolume, SettingsKeys.EngineVolume, SettingsKeys.EffectsVolume,
        SettingsKeys.WindowMode, SettingsKeys.WindowWidth, SettingsKeys.WindowHeight, SettingsKeys.VSync,
        SettingsKeys.FrameRateCap, SettingsKeys.SpeedUnit, SettingsKeys.ShowFps, SettingsKeys.StorePageUrl,
        SettingsKeys.KeySteerSpeed, SettingsKeys.SteerAssist, SettingsKeys.TouchControls,
        // the one-time step that switched auto-brake on: running it again would undo the player's choice
        SettingsKeys.Update103,
        // the player has rated the app already; a new profile on the same device need not be asked again
        SettingsKeys.IsRated,
        // the day timers' clock guard: clearing it would let a clock set back count again
        SettingsKeys.LatestTimeSeen,
    };

    /// <summary>Key families kept through a wipe: key bindings and caches of remote data.</summary>
    public static readonly List<string> KeptPrefixes = new()
    {
        SettingsKeys.BindPrefix, SettingsKeys.RemoteFileSync, "qor.ad.",
    };

    public static bool IsKept(string key) =>
        KeptKeys.Contains(key) || KeptPrefixes.Any(p => key.StartsWith(p, StringComparison.Ordinal));

    public static void Wipe()
    {
        GameData.ResetToFresh();
        int removed = 0;
        foreach (var key in Platform.Settings.Keys())
        {
            if (IsKept(key)) continue;
            Platform.Settings.DeleteKey(key);
            removed++;
        }
        Log.Info($"Progress cleared: fresh save, {removed} progress keys removed, preferences kept");
    }
}
