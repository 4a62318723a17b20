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
        Store = SettingsStore.InMemory();
        Settings.Use(Store);
        GhostLinks.Reset();
        Engine = new Engine(new EngineOptions { Headless = true, FixedFrameTime = frameTime });
        Log = new LogCapture();
    }

    public void Dispose()
    {
        Log.Dispose();
        Engine.Dispose();
        Settings.Close();
        Store.Dispose();
        GhostLinks.Reset();
    }
}
