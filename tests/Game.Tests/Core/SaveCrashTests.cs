using System.Diagnostics;
using Countersteer.Platform;

namespace Countersteer.Tests.Core;

/// <summary>
/// Kills a process that saves in a tight loop at every stage of a write (it says when it is there)
/// and checks that the save file always reads back as a whole tree that never goes back in time.
/// </summary>
public sealed class SaveCrashTests : SaveFixture
{
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    [Fact]
    public void A_kill_inside_any_stage_of_a_write_never_leaves_a_torn_file()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Countersteer.SaveChild.dll");
        Assert.True(File.Exists(child), child);
        var lastMoney = -1;
        int round = 0;

        foreach (var nth in new[] { 1, 3 })
            foreach (var stage in Enum.GetValues<AtomicWriteStage>())
            {
                var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var a in new[] { "exec", child, Dir, "40", stage.ToString(), nth.ToString() }) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                try
                {
                    Assert.Equal("ready", ReadLine(p));
                    Assert.Equal("inside " + stage, ReadLine(p));
                }
                finally
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit();
                }

                // before the rename the new content sits only in the temporary file
                Assert.Equal(stage != AtomicWriteStage.Replaced, File.Exists(SavePath + ".tmp"));
                var data = GameData.GetGameDataFromFile();
                Assert.NotNull(data); // a torn file would be moved aside and read as nothing
                Assert.Empty(Directory.GetFiles(Dir, "*.corrupt-*"));
                Assert.Equal(40, data!.cars.Count);
                Assert.True(data.profile.money >= lastMoney, $"round {round} ({stage}): money went back from {lastMoney} to {data.profile.money}");
                if (stage == AtomicWriteStage.Replaced) Assert.True(data.profile.money > lastMoney, "the replaced file holds the new save");
                lastMoney = data.profile.money;
                round++;
            }
    }

    private static string? ReadLine(Process p)
    {
        var line = p.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(TimeSpan.FromSeconds(60)), "the child said nothing for a minute");
        return line.Result;
    }
}
