namespace Countersteer.Platform;

/// <summary>
/// Holds a data directory for one process: a lock file opened without sharing (an advisory lock
/// the system drops when the process ends, even when it is killed), so a second copy of the game
/// can tell the directory is taken instead of writing over the first one's saves.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = ".lock";
    private readonly FileStream? _file;

    private DataDirectoryLock(FileStream? file) { _file = file; }

    /// <summary>
    /// The lock on <paramref name="directory"/>, or null when another process holds it. A directory
    /// that cannot hold a lock file at all is not taken as in use: the game then runs as before.
    /// </summary>
    public static DataDirectoryLock? TryAcquire(string directory)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            return new DataDirectoryLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None));
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
        catch (Exception e) when (DataStore.IsIoError(e))
        {
            Log.Warn($"Cannot lock the data directory {directory}: {e.Message}; running without the lock");
            return new DataDirectoryLock(null);
        }
    }

    public void Dispose() => _file?.Dispose();
}
