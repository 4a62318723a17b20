/*
 * Checks that DataDirectoryLock admits one holder at a time, and that Program.Main gives up with
 * an exit code and a message when the directory is already held.
 */
using Countersteer.Platform;

namespace Countersteer.Tests;

/// <summary>Two copies of the game on one data directory would overwrite each other's results.</summary>
[Collection("Process")] // swaps the process-wide error console
public sealed class DataDirectoryLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cs-lock-").FullName;

    [Fact]
    public void A_second_copy_on_a_held_directory_says_so_and_exits_without_touching_the_save()
    {
        // Held until the method ends, so both the second attempt and Main run into it. A refused
        // attempt returns null instead of throwing.
        using var first = DataDirectoryLock.TryAcquire(_dir);
        Assert.NotNull(first);
        Assert.Null(DataDirectoryLock.TryAcquire(_dir));

        var err = new StringWriter();
        var was = Console.Error;
        Console.SetError(err);
        int code;
        // Main runs inside the test process, so the error console has to be put back even if it
        // throws, or later tests would write into this buffer.
        try { code = Program.Main(["--data-dir", _dir, "--headless", "--frames", "2"]); }
        finally { Console.SetError(was); }
        Assert.Equal(3, code);
        Assert.Contains("another copy of the game is using", err.ToString());
        Assert.False(File.Exists(Path.Combine(_dir, "GameData.txt")));
    }

    [Fact]
    public void The_directory_is_free_again_once_its_holder_lets_go()
    {
        DataDirectoryLock.TryAcquire(_dir)!.Dispose();
        using var again = DataDirectoryLock.TryAcquire(_dir);
        Assert.NotNull(again);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
