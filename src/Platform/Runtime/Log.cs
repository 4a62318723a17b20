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
    private static readonly List<Sink> Sinks = new();

    /// <summary>
    /// A sink hears the lines of the engine that was bound to the thread that added it (on whatever thread
    /// that engine runs); one added on a thread without an engine hears that thread's engine-less lines.
    /// So a test's capture never sees another engine's lines from a test running beside it.
    /// </summary>
    private sealed record Sink(Action<LogLevel, string> Write, Engine? Engine, int Thread)
    {
        public bool Hears(Engine? engine, int thread) => Engine != null ? ReferenceEquals(engine, Engine) : engine == null && thread == Thread;
    }
    private static StreamWriter? s_file;

    /// <summary>Echo lines to stderr (off in tests to keep output readable).</summary>
    public static bool Console { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        Sink[] sinks;
        lock (Gate)
        {
            sinks = Sinks.Count == 0 ? Array.Empty<Sink>() : Sinks.ToArray();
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
        if (sinks.Length == 0) return;
        var engine = Engine.CurrentOrNull;
        int thread = Environment.CurrentManagedThreadId;
        foreach (var s in sinks)
        {
            if (!s.Hears(engine, thread)) continue;
            try { s.Write(level, message); } catch { /* a sink never breaks logging */ }
        }
    }

    private static string Tag(LogLevel l) => l switch { LogLevel.Warning => "warn", LogLevel.Error => "error", _ => "info" };

    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        var s = new Sink(sink, Engine.CurrentOrNull, Environment.CurrentManagedThreadId);
        lock (Gate) Sinks.Add(s);
        return new Unsubscribe(() => { lock (Gate) Sinks.Remove(s); });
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
