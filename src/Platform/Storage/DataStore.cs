using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Countersteer.Platform;

/// <summary>
/// The app's persistent data directory and whole-file access inside it.
/// IO failures are logged and reported through return values, never thrown: a full disk or a
/// locked file must not take the game down, and the caller decides whether to retry.
/// </summary>
public static class DataStore
{
    /// <summary>Environment variable that points the data directory elsewhere (tests, portable installs).</summary>
    public const string DirectoryVariable = "COUNTERSTEER_DATA_DIR";

    private static DataDirectory S => Engine.Current.Services.Data;

    /// <summary>
    /// The persistent data directory: <see cref="Use"/> if called, else $COUNTERSTEER_DATA_DIR,
    /// else $XDG_DATA_HOME/countersteer, else ~/.local/share/countersteer. Created on first use.
    /// </summary>
    public static string Directory => S.Path;

    /// <summary>Bumped each time the directory changes, so holders of files opened in the old one can reopen.</summary>
    public static int Version => S.Version;

    /// <summary>Point the data directory at <paramref name="dir"/> (the --data-dir flag, tests).</summary>
    public static void Use(string dir) => S.Use(dir);

    /// <summary>Forget <see cref="Use"/> and resolve from the environment again (nothing to do on a thread without an engine).</summary>
    public static void UseDefault() => Engine.CurrentOrNull?.Services.Data.UseDefault();

    internal static string DefaultDirectory()
    {
        var env = Environment.GetEnvironmentVariable(DirectoryVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // XDG says a relative value is invalid and must be ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "countersteer");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "countersteer");
    }

    /// <summary>
    /// A full path for <paramref name="path"/>: a rooted path inside the data directory is used as is;
    /// anything else is taken relative to the data directory (a leading '/' too, so "/GameData.txt"
    /// names the file in the data directory). Returns null for names that would leave the directory.
    /// </summary>
    public static string? Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var root = Directory;
        string full;
        if (Path.IsPathRooted(path))
        {
            full = Path.GetFullPath(path);
            if (IsInside(full, root)) return full;
            full = Path.GetFullPath(Path.Combine(root, path.TrimStart('/', '\\')));
        }
        else
        {
            full = Path.GetFullPath(Path.Combine(root, path));
        }
        return IsInside(full, root) ? full : null;
    }

    private static bool IsInside(string full, string root)
    {
        var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var r = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        return full.StartsWith(r, cmp) && full.Length > r.Length;
    }

    private static string? ResolveOrLog(string path, string what)
    {
        var full = Resolve(path);
        if (full == null) Log.Error($"Refusing to {what} '{path}': not a file in the data directory");
        return full;
    }

    public static bool Exists(string path)
    {
        var full = Resolve(path);
        return full != null && File.Exists(full);
    }

    /// <summary>Whole file as UTF-8 text (a byte-order mark is dropped); null when missing or unreadable.</summary>
    public static string? ReadAllText(string path)
    {
        var bytes = ReadAllBytes(path);
        return bytes == null ? null : Encoding.UTF8.GetString(WithoutBom(bytes));
    }

    /// <summary>Whole file; null when it does not exist or cannot be read (the latter is logged).</summary>
    public static byte[]? ReadAllBytes(string path) => TryReadAllBytes(path, out var bytes) ? bytes : null;

    /// <summary>
    /// Whole file. Returns false only for a file that exists but could not be read (logged);
    /// a missing file returns true with null bytes.
    /// </summary>
    public static bool TryReadAllBytes(string path, out byte[]? bytes)
    {
        bytes = null;
        var full = ResolveOrLog(path, "read");
        if (full == null) return false;
        try
        {
            if (!File.Exists(full)) return true;
            bytes = File.ReadAllBytes(full);
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return true;
        }
        catch (Exception e) when (IsIoError(e))
        {
            Log.Error($"Cannot read {full}: {e.Message}");
            return false;
        }
    }

    internal static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;

    /// <summary>Delete a file; a missing file is fine. Returns false (logged) when it could not be deleted.</summary>
    public static bool Delete(string path)
    {
        var full = ResolveOrLog(path, "delete");
        if (full == null) return false;
        try
        {
            if (File.Exists(full)) File.Delete(full);
            return true;
        }
        catch (Exception e) when (IsIoError(e))
        {
            Log.Error($"Cannot delete {full}: {e.Message}");
            return false;
        }
    }

    /// <summary>Write UTF-8 text without a byte-order mark; see <see cref="WriteAllBytesAtomic"/>.</summary>
    public static bool WriteAllTextAtomic(string path, string text) =>
        WriteAllBytesAtomic(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Why the last atomic write failed, in words for the player; null after a write that worked.</summary>
    public static string? LastWriteError { get => S.LastWriteError; private set => S.LastWriteError = value; }

    // ENOSPC (28) and EDQUOT (122) on Linux; ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows.
    private static bool IsDiskFull(Exception e) =>
        (e.HResult & 0xFFFF) is 28 or 122 or 0x70 or 0x27 || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Replace the file's content as one step: write a temporary file beside it, flush it to disk,
    /// then rename it over the old file. A crash or kill at any point leaves either the old or the
    /// new content, never a mix. Returns false (logged) when the write failed; the old file is then untouched.
    /// </summary>
    public static bool WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var full = ResolveOrLog(path, "write");
        if (full == null) return false;
        var dir = Path.GetDirectoryName(full)!;
        // One temp name per target: a kill leaves at most one stray file, which the next save reuses.
        // FileShare.None takes an exclusive lock, so two processes never write into the same temp file.
        var tmp = full + ".tmp";
        var observe = S.WriteObserver;
        try
        {
            System.IO.Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                int half = bytes.Length / 2;
                fs.Write(bytes[..half]);
                observe?.Invoke(AtomicWriteStage.TempHalfWritten);
                fs.Write(bytes[half..]);
                observe?.Invoke(AtomicWriteStage.TempWritten);
                fs.Flush(flushToDisk: true);
            }
            observe?.Invoke(AtomicWriteStage.TempSynced);
            File.Move(tmp, full, overwrite: true);
            observe?.Invoke(AtomicWriteStage.Replaced);
            SyncDirectory(dir);
            LastWriteError = null;
            return true;
        }
        catch (Exception e) when (IsIoError(e))
        {
            LastWriteError = e is UnauthorizedAccessException || (e.HResult & 0xFFFF) == 30 // EROFS
                ? "the data folder is read-only or not yours"
                : IsDiskFull(e) ? "the disk is full" : e.Message;
            Log.Error($"Cannot write {full}: {e.Message}");
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception e2) when (IsIoError(e2)) { }
            return false;
        }
    }

    /// <summary>
    /// Move a damaged file out of the way so it is kept, not overwritten: the new name is the old one
    /// plus "." + <paramref name="label"/> + "-" + a UTC time stamp. Returns the new full path, or
    /// null (logged) when the file is missing or could not be moved.
    /// </summary>
    public static string? MoveAside(string path, string label)
    {
        var full = ResolveOrLog(path, "move");
        return full == null ? null : MoveAsideFull(full, label);
    }

    /// <summary><see cref="MoveAside"/> for a file anywhere (stores opened outside the data directory).</summary>
    internal static string? MoveAsideFull(string full, string label)
    {
        if (!File.Exists(full)) return null;
        // the engine's clock when there is one (tests freeze it); a store opened on its own uses the machine's
        var now = Engine.CurrentOrNull is { } engine ? engine.Services.Clock.Now : DateTime.Now;
        var stamp = now.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{full}.{label}-{stamp}";
        for (var n = 1; File.Exists(target) || System.IO.Directory.Exists(target); n++)
            target = $"{full}.{label}-{stamp}-{n}";
        try
        {
            File.Move(full, target);
            SyncDirectory(Path.GetDirectoryName(full)!);
            return target;
        }
        catch (Exception e) when (IsIoError(e))
        {
            Log.Error($"Cannot move {full} aside: {e.Message}");
            return null;
        }
    }

    internal static bool IsIoError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    // A rename is only durable once the directory entry itself reaches the disk.
    private static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var fd = Posix.open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            Posix.fsync(fd);
            Posix.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}

/// <summary>One engine's data directory (what <see cref="DataStore"/> resolves paths against).</summary>
public sealed class DataDirectory
{
    private readonly object _gate = new();
    private string? _override;
    private string? _resolved;
    private int _version;

    public string Path
    {
        get
        {
            lock (_gate)
            {
                if (_resolved != null) return _resolved;
                var dir = System.IO.Path.GetFullPath(_override ?? DataStore.DefaultDirectory());
                try { System.IO.Directory.CreateDirectory(dir); }
                catch (Exception e) when (DataStore.IsIoError(e)) { Log.Error($"Cannot create data directory {dir}: {e.Message}"); }
                _resolved = dir;
                return dir;
            }
        }
    }

    public int Version => Volatile.Read(ref _version);

    /// <summary>
    /// Told each stage of every atomic write (crash tests: a child process stops inside a write and is
    /// killed there). Null in the game.
    /// </summary>
    public Action<AtomicWriteStage>? WriteObserver { get; set; }

    /// <summary>Why the last atomic write failed, in words (null after one that worked).</summary>
    public string? LastWriteError { get; internal set; }

    public void Use(string dir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dir);
        lock (_gate) { _override = dir; _resolved = null; Interlocked.Increment(ref _version); }
    }

    public void UseDefault()
    {
        lock (_gate) { _override = null; _resolved = null; Interlocked.Increment(ref _version); }
    }
}

/// <summary>Points inside <see cref="DataStore.WriteAllBytesAtomic"/> at which a crash must leave the old or the new file.</summary>
public enum AtomicWriteStage
{
    /// <summary>Half the content is in the temporary file.</summary>
    TempHalfWritten,
    /// <summary>All of it is written, not yet flushed to disk.</summary>
    TempWritten,
    /// <summary>Flushed to disk, not yet renamed over the file.</summary>
    TempSynced,
    /// <summary>Renamed over the file; the directory entry is not yet flushed.</summary>
    Replaced,
}
