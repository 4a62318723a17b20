using Countersteer.Platform;
using Xunit.Abstractions;

namespace Countersteer.Tests.World;

/// <summary>
/// The keys-only autopilot, a stand-in for a person on a keyboard (keys on or off, a change at most
/// every 100 ms, 150 ms to react), racing the starter car through the player's own controls with
/// default settings.
/// </summary>
public class KeysAutopilotTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly Engine _engine = new(new EngineOptions { Headless = true });
    private readonly SettingsStore _store = SettingsStore.InMemory();

    public KeysAutopilotTests(ITestOutputHelper output)
    {
        _output = output;
        ContentCatalog.Reset();
        _engine.MakeCurrent();
        GameData.Data = new Data();
        Settings.Use(_store);
        // What every player has after the menu's first start: stability control on.
        Settings.SetInt(SettingsKeys.AutoBrake, 1);
    }

    public void Dispose()
    {
        Settings.Close();
        _store.Dispose();
        ContentCatalog.Reset();
        _engine.Dispose();
    }

    [Theory]
    [InlineData("HarbourLot", true)]
    [InlineData("GreenRing", false)] // its sweepers are held sideways 5-7 s on keys (runs differ), not yet 8 s
    public void On_keys_alone_it_links_flicks_to_x4_in_one_drift_and_races_three_laps(string code, bool holdsEightSeconds)
    {
        var track = ContentCatalog.Track(code)!;
        var r = AutopilotRun.Drive(_engine, track, ContentCatalog.Car(0)!, 600f, score: true, keys: true);
        _output.WriteLine($"{code}: x{r.MaxMultiplier}, held {r.LongestHeldDrift:0.0} s, {r.Seconds:0} s, {r.Respawns} respawns");
        Assert.True(r.Finished, $"{r.LapTimes.Count} laps in {r.Seconds:0} s");
        Assert.Equal(3, r.LapTimes.Count);
        Assert.True(r.MaxMultiplier >= 4f, $"best multiplier x{r.MaxMultiplier}");
        if (holdsEightSeconds) Assert.True(r.LongestHeldDrift >= 8f, $"held 25-55° for {r.LongestHeldDrift:0.0} s at most");
        Assert.True(r.ShortestKeyHold >= 0.1 - 1e-6, $"a key changed after {r.ShortestKeyHold:0.000} s");
    }
}
