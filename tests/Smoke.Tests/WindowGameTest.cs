using Countersteer.Platform;
using Countersteer.Platform.UI;
using Countersteer.Scenes;

namespace Countersteer.Tests.Smoke;

/// <summary>
/// A game engine with a real window, stepped by the test: its own data directory, a screenshots folder
/// next to the test run, and the helpers a player's path needs (wait, wait for, find, click).
/// </summary>
public abstract class WindowGameTest : IDisposable
{
    protected readonly string Dir;
    protected readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
    protected Engine? GameEngine;

    protected WindowGameTest(string name)
    {
        Dir = Path.Combine(Path.GetTempPath(), "cs-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Directory.CreateDirectory(Shots);
    }

    public void Dispose()
    {
        GameEngine?.Dispose();
        SceneRegistry.Autopilot = false;
        Settings.Close();
        GameData.Unload();
        DataStore.UseDefault();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    protected Engine E => GameEngine!;

    protected void Run(float seconds)
    {
        var end = E.Time.UnscaledTime + seconds;
        while (E.Time.UnscaledTime < end) E.Frame();
    }

    protected void RunUntil(Func<bool> done, float maxSeconds, string what)
    {
        var end = E.Time.UnscaledTime + maxSeconds;
        while (!done())
        {
            Assert.True(E.Time.UnscaledTime < end, $"timed out waiting for {what}");
            E.Frame();
        }
    }

    protected GameObject Obj(string path)
    {
        var parts = path.Split('/');
        var node = E.Objects.First(o => o.Parent == null && !o.IsDestroyed && o.Name == parts[0]);
        foreach (var p in parts.Skip(1)) node = node.Transform.Children.First(c => c.GameObject.Name == p).GameObject;
        return node;
    }

    /// <summary>Click as a player would, then let the panel fade settle.</summary>
    protected void Click(string path, float settle = 0.7f)
    {
        Assert.True(EventSystem.Click(Obj(path)), $"{path} could not be clicked");
        Run(settle);
    }
}
