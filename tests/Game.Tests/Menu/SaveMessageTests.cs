/*
 * Damages or blocks the save for real and checks what the menu tells the player. A torn file leads
 * to SaveNotice, shown once, while a failed write raises SaveWarning, which stays until a retry
 * gets through. The disk cases mount a tmpfs inside the test directory and point the static
 * DataStore at it, so they must point it back before unmounting. MountTheory skips them where
 * mounting is not possible.
 */
using System.Diagnostics;
using Countersteer.Platform;

namespace Countersteer.Tests.Menu;

/// <summary>The player is told the truth about the save: a damaged file set aside, saves that fail.</summary>
[Collection("Process")] // replaces process-wide seams
public sealed class SaveMessageTests : MenuFixture
{
    private const string Notice = UI + "/SaveNotice";
    private const string Warning = UI + "/SaveWarning";

    [Fact]
    public void A_damaged_save_is_reported_once_with_where_it_was_kept()
    {
        File.WriteAllText(SavePath, "{\"profile\": {\"money\": 12");
        // Drops the profile held in memory, so EnterMenu has to read the torn file. Otherwise its
        // SaveData call would write the old profile over the damage.
        GameData.Unload();
        EnterMenu();

        Assert.True(Shown(Notice), "no notice about the damaged save");
        Assert.Equal("YOUR SAVE WAS DAMAGED", Text(Notice + "/Box/Title"));
        var kept = Directory.GetFiles(Dir, "GameData.txt.corrupt-*").Single();
        Assert.Contains(kept, Text(Notice + "/Box/Body"));
        Assert.Contains("fresh profile", Text(Notice + "/Box/Body"));

        Tap(Key.Enter); // OK has the focus
        Wait(0.5f);
        Assert.False(Shown(Notice));
        Engine.Scenes.Load(Scenes.MainMenuScene.Name);
        Wait(1f);
        Assert.False(Shown(Notice), "the notice came back on the next menu entry");
    }

    [Fact]
    public void Failing_saves_show_a_lasting_warning_and_are_retried_until_they_work()
    {
        Returning(owned: new[] { 0 });
        EnterMenu();
        Assert.False(Shown(Warning));

        // Something in the way of the save's temporary file: every write fails until it goes.
        var blocker = SavePath + ".tmp";
        // A directory cannot be opened as a file, so this blocks the write even for root, whom
        // file permissions would not stop.
        Directory.CreateDirectory(blocker);
        GameData.AddMoney(500);
        Assert.False(GameData.LastSaveSucceeded);
        Engine.RunFrames(2);
        Assert.True(Shown(Warning));
        Assert.StartsWith("Progress cannot be saved: ", Text(Warning + "/Text"));
        // Outlasts one retry interval with the blocker in place, so a failed retry must leave the
        // warning up.
        Wait(SaveHealth.RetrySeconds + 0.5f);
        Assert.True(Shown(Warning), "the warning went although nothing was saved");

        Directory.Delete(blocker);
        // Nothing changes the profile from here on: the retry alone has to write the money added
        // earlier.
        Wait(SaveHealth.RetrySeconds + 0.5f);
        Assert.False(Shown(Warning));
        Assert.True(GameData.LastSaveSucceeded);
        Assert.Contains("\"money\":" + Profile.money, File.ReadAllText(SavePath).Replace(" ", ""));
    }

    /// <summary>A real read-only or full file system under the data directory (needs root to mount).</summary>
    [MountTheory]
    [InlineData("ro", "read-only")]
    [InlineData("size=64k", "disk is full")]
    public void Read_only_and_full_disks_are_named_in_the_warning(string mountOptions, string reason)
    {
        Returning(owned: new[] { 0 });
        EnterMenu();
        var mnt = Path.Combine(Dir, "mnt");
        Directory.CreateDirectory(mnt);
        Assert.True(Mount(mnt, mountOptions), "tmpfs could not be mounted");
        try
        {
            if (mountOptions.StartsWith("size")) Fill(mnt);
            DataStore.Use(mnt);
            GameData.AddMoney(1);
            Engine.RunFrames(2);
            Assert.False(GameData.LastSaveSucceeded);
            Assert.True(Shown(Warning));
            Assert.Contains(reason, Text(Warning + "/Text"));
        }
        finally
        {
            // Saves are sent back to the test directory first, so none is aimed at the mount as it
            // goes. The -l option detaches it even if a file there is still open.
            DataStore.Use(Dir);
            Run("umount", "-l", mnt);
        }
    }

    private static bool Mount(string dir, string options) => Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", dir);

    private static void Fill(string dir)
    {
        try
        {
            using var f = File.OpenWrite(Path.Combine(dir, "filler"));
            var block = new byte[4096];
            // 64 blocks of 4096 bytes make 256 KiB, four times the 64k mount, so space runs out
            // part-way.
            for (int i = 0; i < 64; i++) f.Write(block);
        }
        catch (IOException) { } // full: what was wanted
    }

    /// <summary>
    /// False covers a program that cannot be started, a non-zero exit code and a run beyond ten
    /// seconds. HasExited is tested first because ExitCode throws while the process is running.
    /// </summary>
    private static bool Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}

/// <summary>Needs root on Linux to mount a small tmpfs; skipped, saying so, elsewhere.</summary>
public sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
            Skip = "mounting a read-only or tiny file system needs root on Linux";
    }
}
