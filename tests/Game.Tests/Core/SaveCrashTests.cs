using System.Diagnostics;

namespace Countersteer.Tests.Core;

/// <summary>
/// Kills a process that saves in a tight loop, over and over, and checks that the save file
/// always reads back as a whole tree that never goes back in time.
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
    public async Task A_kill_during_saving_never_leaves_a_torn_file()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Countersteer.SaveChild.dll");
        Assert.True(File.Exists(child), child);
        var rng = new Random(1234);
        var lastMoney = -1;
        var killedMidWrite = 0;
        const int rounds = 25;

        for (var round = 0; round < rounds; round++)
        {
            var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(child);
            psi.ArgumentList.Add(Dir);
            psi.ArgumentList.Add("40"); // about 0.8 MB of save: each write takes long enough to be hit
            using var p = Process.Start(psi)!;
            try
            {
                var ready = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.Equal("ready", ready);
                await Task.Delay(rng.Next(5, 60));
            }
            finally
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }

            if (File.Exists(SavePath + ".tmp")) killedMidWrite++;
            var data = GameData.GetGameDataFromFile();
            Assert.NotNull(data); // a torn file would be moved aside and read as nothing
            Assert.Empty(Directory.GetFiles(Dir, "*.corrupt-*"));
            Assert.Equal(40, data!.cars.Count);
            Assert.True(data.profile.money >= lastMoney, $"round {round}: money went back from {lastMoney} to {data.profile.money}");
            lastMoney = data.profile.money;
        }

        Assert.True(lastMoney > 0, "the child never completed a save after its first");
        // Evidence the kills really landed inside writes, not only between them.
        Assert.True(killedMidWrite > 0, "no kill interrupted a write");
    }
}
