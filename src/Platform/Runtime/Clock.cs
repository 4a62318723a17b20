namespace Countersteer.Platform;

/// <summary>
/// Local wall-clock the game reads dates from. Tests set it to a fixed instant or shift it
/// (New Year, hours later, a clock set back) without touching the machine's clock.
/// </summary>
public static class Clock
{
    private static readonly object Gate = new();
    private static DateTime? s_fixed;
    private static TimeSpan s_offset;

    public static DateTime Now
    {
        get { lock (Gate) return (s_fixed ?? DateTime.Now) + s_offset; }
    }

    public static DateTime UtcNow => Now.ToUniversalTime();

    /// <summary>Freeze the clock at a local time.</summary>
    public static void Set(DateTime localNow) { lock (Gate) { s_fixed = DateTime.SpecifyKind(localNow, DateTimeKind.Local); s_offset = TimeSpan.Zero; } }

    /// <summary>Move the clock forward (or back with a negative span).</summary>
    public static void Advance(TimeSpan by) { lock (Gate) s_offset += by; }

    /// <summary>Back to the machine's clock.</summary>
    public static void UseSystem() { lock (Gate) { s_fixed = null; s_offset = TimeSpan.Zero; } }
}
