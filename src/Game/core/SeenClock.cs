using System.Globalization;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Local time for the day timers (quests, roulette, free cash, fuel) that never runs backwards:
/// the latest time ever seen is kept in the settings store, so setting the system clock back
/// can neither stall a timer (negative elapsed time) nor let a reward be taken twice.
/// </summary>
public static class SeenClock
{
    /// <summary>string: round-trip ("o") text of the latest local time seen.</summary>
    public const string Key = "LatestTimeSeen";

    /// <summary>The later of the clock and the latest time seen; advances the stored mark.</summary>
    public static DateTime Now
    {
        get
        {
            var now = Clock.Now;
            var seen = Latest;
            if (seen is { } s && s >= now) return s;
            Settings.SetString(Key, now.ToString("o", CultureInfo.InvariantCulture));
            return now;
        }
    }

    /// <summary>The stored mark, if any.</summary>
    public static DateTime? Latest =>
        DateTime.TryParse(Settings.GetString(Key), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)
            ? DateTime.SpecifyKind(t, DateTimeKind.Local) : null;

    /// <summary>
    /// Seconds from a stored time to now, never negative: a stored time in the future (written
    /// before the clock was set back) counts as now.
    /// </summary>
    public static double SecondsSince(DateTime stored) => Math.Max(0.0, (Now - stored).TotalSeconds);
}
