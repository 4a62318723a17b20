using System.Text;

namespace Countersteer.Platform;

/// <summary>
/// Holds a data directory for one process: a lock file opened without sharing (an advisory lock
/// the system drops when the process ends, even when it is killed), so a second copy of the game
/// can tell the directory is taken instead of writing over the first one's saves.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = ".lock";
    private readonly FileStream _file;

    private DataDirectoryLock(FileStream file) { _file = file; }

    /// <summary>
    /// The lock on <paramref name="directory"/>, or null when another process holds it
    /// (<paramref name="holder"/> then reads " (process N)" when known, else ""). A directory that
    /// cannot hold a lock file at all is not taken as in use: the game then runs as before.
    /// </summary>
    public static DataDirectoryLock? TryAcquire(string directory, out string holder)
    {
        holder = "";
        var path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            fs.SetLength(0);
            fs.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            fs.Flush();
            return new DataDirectoryLock(fs);
        }
        catch (IOException) when (File.Exists(path))
        {
            try
            {
                using var other = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                var buf = new byte[16];
                int n = other.Read(buf);
                var text = Encoding.ASCII.GetString(buf, 0, n).Trim();
                if (text.Length > 0 && text.All(char.IsAsciiDigit)) holder = $" (process {text})";
            }
            catch (Exception e) when (DataStore.IsIoError(e)) { }
            return null;
        }
        catch (Exception e) when (DataStore.IsIoError(e))
        {
            Log.Warn($"Cannot lock the data directory {directory}: {e.Message}; running without the lock");
            return new DataDirectoryLock(null!);
        }
    }

    public void Dispose() => _file?.Dispose();
}
