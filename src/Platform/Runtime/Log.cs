using System.Globalization;

namespace Countersteer.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log. Lines go to every registered sink; by default stderr and, when set, a log file.
/// Thread-safe so background HTTP and scene preparation may log.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = new();
    private static StreamWriter? s_file;

    /// <summary>Echo lines to stderr (off in tests to keep output readable).</summary>
    public static bool Console { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] sinks;
        lock (Gate)
        {
            sinks = Sinks.ToArray();
            if (s_file != null)
            {
                try
                {
                    s_file.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff} [{Tag(level)}] {message}"));
                    s_file.Flush();
                }
                catch (IOException) { }
            }
            if (Console)
                System.Console.Error.WriteLine($"[{Tag(level)}] {message}");
        }
        foreach (var s in sinks)
        {
            try { s(level, message); } catch { /* a sink never breaks logging */ }
        }
    }

    private static string Tag(LogLevel l) => l switch { LogLevel.Warning => "warn", LogLevel.Error => "error", _ => "info" };

    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return new Unsubscribe(() => { lock (Gate) Sinks.Remove(sink); });
    }

    /// <summary>Send lines to a file too (the --log flag). Failure to open is logged, never thrown.</summary>
    public static void ToFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var w = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
            lock (Gate) { s_file?.Dispose(); s_file = w; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Error($"Cannot open log file {path}: {e.Message}");
        }
    }

    private sealed class Unsubscribe(Action a) : IDisposable { public void Dispose() => a(); }
}

/// <summary>Collects log lines while alive; for tests.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable _sub;
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    public LogCapture() { _sub = Log.AddSink((l, m) => { lock (_lines) _lines.Add((l, m)); }); }
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    public void Dispose() => _sub.Dispose();
}
