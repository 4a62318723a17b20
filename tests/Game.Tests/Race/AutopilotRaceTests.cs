using System.Text;
using Countersteer.Platform;

namespace Countersteer.Tests.Race;

/// <summary>The whole game, headless, from the command line: the autopilot drives a race to its end.</summary>
public sealed class AutopilotRaceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cs-autorace-").FullName;

    /// <summary>
    /// The attract run's promise on every shipped track: three laps (or the road) driven and the end
    /// panel reached inside the 150 s the run is given, countdown and slow-motion finish included.
    /// </summary>
    [Theory]
    [InlineData("HarbourLot")]
    [InlineData("GreenRing")]
    [InlineData("NightDocks")]
    [InlineData("MountainPass")]
    public void A_headless_autopilot_race_is_settled_into_the_save_file(string code)
    {
        // A save that owns the track (its Level record), as the menu would have left it.
        using (new Engine())
        {
            GameHost.UseDataDirectory(_dir);
            var data = new Data();
            data.profile.rank = 0;
            data.levels.Add(new Level { codeName = code, name = code, unlocked = true, silverScore = 400, goldScore = 2000 });
            GameData.Data = data;
            GameData.SaveData();
        }

        Log.Console = false;
        int exit = Program.Main(new[] { "--headless", "--data-dir", _dir, "--scene", code, "--autopilot", "--seconds", "150" });
        Assert.Equal(0, exit);

        var saved = SaveJson.Read(Encoding.UTF8.GetBytes(File.ReadAllText(Path.Combine(_dir, "GameData.txt"))));
        var level = saved.levels.Single(l => l.codeName == code);
        Assert.Equal(1, saved.collectData.winGames);
        Assert.Equal(1, saved.collectDataPerDay.winGames);
        Assert.True(level.bestScore > 0);
        Assert.True(level.bestTime >= 2f);
        Assert.Equal(100, saved.profile.xp);
        Assert.True(saved.collectData.maxDriftScore > 0);
    }

    public void Dispose()
    {
        Scenes.SceneRegistry.Autopilot = false;
        Settings.Close();
        GameData.Unload();
        DataStore.UseDefault();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
