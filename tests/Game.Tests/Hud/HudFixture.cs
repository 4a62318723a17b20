using Countersteer.Platform;

namespace Countersteer.Tests.Hud;

/// <summary>A headless engine with an in-memory settings store and a log capture, torn down after each test.</summary>
public sealed class HudFixture : IDisposable
{
    public Engine Engine { get; }
    public SettingsStore Store { get; }
    public LogCapture Log { get; }

    public HudFixture(float frameTime = 1f / 60f)
    {
        Platform.Log.Console = false;
        Engine = new Engine(new EngineOptions { Headless = true, FixedFrameTime = frameTime });
        Store = SettingsStore.InMemory();
        Settings.Use(Store);
        GameController.instance = null;
        Log = new LogCapture();
    }

    /// <summary>A race controller that only holds the race's values (its object stays inactive, so it runs nothing).</summary>
    public GameController Race(string levelName = "Track01")
    {
        var go = new GameObject("GameController");
        go.SetActive(false);
        var gc = go.AddComponent<GameController>();
        gc.levelName = levelName;
        GameController.instance = gc;
        return gc;
    }

    public void Dispose()
    {
        Log.Dispose();
        Engine.Dispose();
        Settings.Close();
        Store.Dispose();
        GameController.instance = null;
    }
}
