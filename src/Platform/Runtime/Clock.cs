namespace Countersteer.Platform;

/// <summary>
/// Local wall-clock the game reads dates from, one per engine. Tests set it to a fixed instant or shift
/// it (New Year, hours later, a clock set back) without touching the machine's clock.
/// </summary>
public static class Clock
{
    private static GameClock S => Engine.Current.Services.Clock;

    public static DateTime Now => S.Now;

    public static DateTime UtcNow => Now.ToUniversalTime();

    /// <summary>Freeze the clock at a local time.</summary>
    public static void Set(DateTime localNow) => S.Set(localNow);

    /// <summary>Move the clock forward (or back with a negative span).</summary>
    public static void Advance(TimeSpan by) => S.Advance(by);

    /// <summary>Back to the machine's clock (nothing to do on a thread without an engine).</summary>
    public static void UseSystem() => Engine.CurrentOrNull?.Services.Clock.UseSystem();
}

/// <summary>One engine's wall-clock: the machine's, or frozen and shifted by a test.</summary>
public sealed class GameClock
{
    private readonly object _gate = new();
    private DateTime? _fixed;
    private TimeSpan _offset;

    public DateTime Now { get { lock (_gate) return (_fixed ?? DateTime.Now) + _offset; } }
    public void Set(DateTime localNow) { lock (_gate) { _fixed = DateTime.SpecifyKind(localNow, DateTimeKind.Local); _offset = TimeSpan.Zero; } }
    public void Advance(TimeSpan by) { lock (_gate) _offset += by; }
    public void UseSystem() { lock (_gate) { _fixed = null; _offset = TimeSpan.Zero; } }
}
