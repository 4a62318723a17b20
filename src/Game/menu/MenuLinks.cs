namespace Countersteer;

/// <summary>
/// Calls from the menu into parts of the game that are joined up as they are built. Each has a
/// harmless default so the menu runs on its own.
/// </summary>
internal static class MenuLinks
{
    /// <summary>Hide the banner advert (entry into the menu).</summary>
    public static Action HideBanner = static () => { };

    /// <summary>The rank check of the menu's start steps.</summary>
    public static Action CheckRank = static () => { };

    /// <summary>True while a race controller exists (a car model in a race, not in the garage).</summary>
    public static Func<bool> RaceRunning = static () => false;
}
