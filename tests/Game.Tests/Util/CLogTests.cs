/*
 * Checks when CLog writes, how it builds a line, and that TimeUtil reads the game clock. CLog
 * keeps its switches in static state, so each test sets RunsInEditor and calls UpdateEnable before
 * logging, and Dispose puts the switches back. Written lines are read from a LogCapture, while
 * FullMessage is compared directly.
 */
using Countersteer.Platform;
using qor;

namespace Countersteer.Tests.Util;

/// <summary>
/// An empty type whose name must appear in a log line without its namespace.
/// </summary>
public sealed class RemoteFileSync { }

[Collection("Process")]
public sealed class CLogTests : IDisposable
{
    private readonly Engine _engine = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the value from before the
    /// test for Dispose to restore.
    /// </summary>
    private readonly bool _editor = CLog.RunsInEditor;
    private readonly LogCapture _log = new();

    public CLogTests()
    {
        CLog.IncludeTime = false;
        CLog.SetEnabledDeviceLog(false);
    }

    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
        CLog.RunsInEditor = _editor;
        CLog.IncludeTime = false;
        CLog.SetEnabledDeviceLog(false);
        Clock.UseSystem();
    }

    /// <summary>
    /// Only lines with the QOR&gt; prefix count, so other messages heard by the capture cannot
    /// upset the exact comparisons.
    /// </summary>
    private string[] Lines => _log.Lines.Where(l => l.Message.StartsWith("QOR>", StringComparison.Ordinal)).Select(l => l.Message).ToArray();

    [Fact]
    public void On_a_device_nothing_is_written_until_device_logging_is_on()
    {
        CLog.RunsInEditor = false;
        CLog.UpdateEnable();
        CLog.Log("hidden");
        Assert.False(CLog.IsEnabled);
        Assert.Empty(Lines);

        CLog.SetEnabledDeviceLog(true);
        CLog.Log("shown");
        Assert.Equal(new[] { "QOR>shown" }, Lines);
    }

    [Fact]
    public void Switching_device_logging_off_still_switches_logging_on()
    {
        CLog.SetEnableLog(false);
        CLog.SetEnabledDeviceLog(false);
        Assert.True(CLog.EnabledLog);
        Assert.False(CLog.EnabledDeviceLog);
    }

    /// <summary>
    /// UpdateEnable switches logging on for a development run, and SetEnableLog(false) then
    /// silences even errors, so only the first line arrives.
    /// </summary>
    [Fact]
    public void A_development_run_logs_unless_logging_is_switched_off()
    {
        CLog.RunsInEditor = true;
        CLog.UpdateEnable();
        CLog.Warn("one");
        CLog.SetEnableLog(false);
        CLog.Err("two");
        Assert.Equal(new[] { "QOR>one" }, Lines);
    }

    [Fact]
    public void Lines_carry_the_short_class_name_level_and_optional_time()
    {
        CLog.RunsInEditor = true;
        CLog.UpdateEnable();
        CLog.Log(new RemoteFileSync(), "fetched");
        CLog.Warn(new RemoteFileSync(), "stale");
        CLog.Err("broken");

        // Times use a twelve-hour clock without an AM or PM mark, and trailing zeros of the
        // fraction are dropped: 15:07:09.500 becomes 03:07:09.5, and five past midnight becomes
        // 12:05:06.
        Clock.Set(new DateTime(2025, 3, 4, 15, 7, 9).AddMilliseconds(500));
        CLog.IncludeTime = true;
        Assert.Equal("QOR>Tag>03:07:09.5>message", CLog.FullMessage("Tag", "message"));
        Assert.Equal("QOR>03:07:09.5>m", CLog.FullMessage("", "m"));
        Clock.Set(new DateTime(2025, 3, 4, 0, 5, 6));
        Assert.Equal("12:05:06", CLog.NowText);

        // FullMessage only returns text, so the capture holds just the three lines logged earlier,
        // each with its own level.
        var lines = _log.Lines.Where(l => l.Message.StartsWith("QOR>", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            new[] { (LogLevel.Info, "QOR>RemoteFileSync>fetched"), (LogLevel.Warning, "QOR>RemoteFileSync>stale"), (LogLevel.Error, "QOR>broken") },
            lines.Select(l => (l.Level, l.Message)));
    }
}

public sealed class TimeUtilTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Times_come_from_the_game_clock()
    {
        var now = new DateTime(2025, 6, 1, 10, 0, 0, 250);
        Clock.Set(now);
        // A tick is 100 nanoseconds, so 10,000 ticks make one millisecond.
        Assert.Equal(now.Ticks / 10000, TimeUtil.NowMilliseconds);
        // The result is now minus the given time: a moment 90 seconds ago gives 90, and one an
        // hour ahead gives -3600.
        Assert.Equal(90.0, TimeUtil.SecondsFrom(now.AddSeconds(-90)), 6);
        Assert.Equal(-3600.0, TimeUtil.SecondsFrom(now.AddHours(1)), 6);
        Assert.Equal("10:00:00.25", TimeUtil.NowText);
    }
}
