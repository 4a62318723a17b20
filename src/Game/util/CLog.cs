using System.Globalization;
using Countersteer.Platform;
using PlatformLog = Countersteer.Platform.Log;

namespace qor;

/// <summary>
/// Tagged logger: lines read "QOR>" + tag + ">" + time + ">" + message (tag and time optional).
/// Writes only while <see cref="IsEnabled"/>: during development runs (a Debug build, or
/// COUNTERSTEER_DEV=1) unless switched off, and in release runs only with device logging on.
/// </summary>
public static class CLog
{
    public const string TIME_FORMAT = "hh:mm:ss.FFF";

    /// <summary>Put a time stamp into each line.</summary>
    public static bool IncludeTime;

    public static bool EnabledLog { get; private set; } = true;
    public static bool EnabledDeviceLog { get; private set; }
    public static bool IsEnabled { get; private set; }

    /// <summary>True for a development run; the release game is the "device".</summary>
    internal static bool RunsInEditor { get; set; } = DetectEditor();

    static CLog() => UpdateEnable();

    private static bool DetectEditor()
    {
#if DEBUG
        return true;
#else
        return Environment.GetEnvironmentVariable("COUNTERSTEER_DEV") == "1";
#endif
    }

    public static void UpdateEnable() => IsEnabled = EnabledLog && (RunsInEditor || EnabledDeviceLog);

    public static void SetEnableLog(bool value)
    {
        EnabledLog = value;
        UpdateEnable();
    }

    /// <summary>Switching device logging either way also switches logging on.</summary>
    public static void SetEnabledDeviceLog(bool value)
    {
        EnabledDeviceLog = value;
        SetEnableLog(true);
    }

    public static string NowText => TimeUtil.NowText;

    public static string FullMessage(string? tag, string message)
    {
        var sb = new System.Text.StringBuilder("QOR>");
        if (!string.IsNullOrEmpty(tag)) sb.Append(tag).Append('>');
        if (IncludeTime) sb.Append(NowText).Append('>');
        return sb.Append(message).ToString();
    }

    public static void Log(string message) => Write(LogLevel.Info, null, message);
    public static void Log(object obj, string message) => Write(LogLevel.Info, TagOf(obj), message);
    public static void Warn(string message) => Write(LogLevel.Warning, null, message);
    public static void Warn(object obj, string message) => Write(LogLevel.Warning, TagOf(obj), message);
    public static void Err(string message) => Write(LogLevel.Error, null, message);
    public static void Err(object obj, string message) => Write(LogLevel.Error, TagOf(obj), message);

    private static string? TagOf(object? obj) => obj?.GetType().Name;

    private static void Write(LogLevel level, string? tag, string message)
    {
        if (!IsEnabled) return;
        try { PlatformLog.Write(level, FullMessage(tag, message)); }
        catch (Exception) { /* logging never fails the caller */ }
    }
}

/// <summary>The tagged log forms for components and transforms.</summary>
public static class ExtensionCLog
{
    public static void Log(this Component obj, string message) => CLog.Log(obj, message);
    public static void Warn(this Component obj, string message) => CLog.Warn(obj, message);
    public static void Err(this Component obj, string message) => CLog.Err(obj, message);
    public static void Log(this Transform obj, string message) => CLog.Log(obj, message);
    public static void Warn(this Transform obj, string message) => CLog.Warn(obj, message);
    public static void Err(this Transform obj, string message) => CLog.Err(obj, message);
}

/// <summary>Local-time helpers on the game clock.</summary>
public static class TimeUtil
{
    /// <summary>Now as "hh:mm:ss.FFF" (12-hour clock, fraction without trailing zeros).</summary>
    public static string NowText => Clock.Now.ToString(CLog.TIME_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>Now in milliseconds since 1 January of year 1.</summary>
    public static long NowMilliseconds => Clock.Now.Ticks / 10000;

    /// <summary>Seconds from <paramref name="date"/> to now; negative for a date in the future.</summary>
    public static double SecondsFrom(DateTime date) => (Clock.Now - date).TotalSeconds;
}
