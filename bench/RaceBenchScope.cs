using System.Diagnostics;
using Countersteer.Platform;

namespace Countersteer.Bench;

/// <summary>
/// What a windowed race benchmark changes for its run: its own data directory (start training
/// marked done), the autopilot, and silence unless asked for. Disposing puts it all back.
/// </summary>
internal sealed class RaceBenchScope : IDisposable
{
    public readonly string Dir;
    private readonly bool _wasAutopilot = Scenes.SceneRegistry.Autopilot;
    private readonly string? _audio = Environment.GetEnvironmentVariable("COUNTERSTEER_AUDIO");

    public RaceBenchScope(string prefix) => Dir = Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>Once the benchmark's engine exists (the data directory belongs to it).</summary>
    public void Begin(bool sound)
    {
        GameHost.UseDataDirectory(Dir);
        Settings.SetInt(SettingsKeys.StartTraining, 1);
        if (!sound) Environment.SetEnvironmentVariable("COUNTERSTEER_AUDIO", "off");
        Scenes.SceneRegistry.Autopilot = true;
    }

    /// <summary>Load the track and run frames until the race is on (at most a minute); null, noted, when it is not.</summary>
    public static GameController? StartRace(Engine engine, string track, BenchOutput output)
    {
        if (!engine.Scenes.Load(track)) { output.Note($"no scene '{track}'"); return null; }
        var start = Stopwatch.StartNew();
        while (GameController.instance is not { gameState: GameController.GameState.InGame } && start.Elapsed.TotalSeconds < 60) engine.Frame();
        if (GameController.instance is { gameState: GameController.GameState.InGame } gc) return gc;
        output.Note("race did not start");
        return null;
    }

    public void Dispose()
    {
        Scenes.SceneRegistry.Autopilot = _wasAutopilot;
        Environment.SetEnvironmentVariable("COUNTERSTEER_AUDIO", _audio);
        Settings.Close();
        GameData.Unload();
        DataStore.UseDefault();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
