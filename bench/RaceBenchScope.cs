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
