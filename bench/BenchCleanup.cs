using Countersteer.Platform;

namespace Countersteer.Bench;

/// <summary>What a windowed race benchmark changes for its run, put back afterwards.</summary>
internal static class BenchCleanup
{
    public static void AfterRace(bool wasAutopilot, string? audio, string dataDir)
    {
        Scenes.SceneRegistry.Autopilot = wasAutopilot;
        Environment.SetEnvironmentVariable("COUNTERSTEER_AUDIO", audio);
        Settings.Close();
        GameData.Unload();
        DataStore.UseDefault();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
