using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer.Tests.Race;

/// <summary>Stands in for the vehicle: a velocity and gear the test sets, the brake the race writes.</summary>
public sealed class FakeCar : Component, IRaceCar
{
    public Vector3 Velocity { get; set; }
    public int Gear { get; set; } = 2;
    public float BrakeInput { get; set; }
    public int Placed;

    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        Velocity = Vector3.Zero;
        Transform.Position = position;
        Transform.Rotation = rotation;
        Placed++;
    }

    /// <summary>Drive at a speed (km/h) with the velocity turned by a drift angle (degrees, + to the right of the nose).</summary>
    public void Slide(float kmh, float angle)
    {
        float r = angle * MathF.PI / 180f;
        var local = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * (kmh / 3.6f);
        Velocity = Vector3.Transform(local, Transform.Rotation);
    }
}

/// <summary>
/// A headless engine with its own data directory and settings store, a fresh save tree, and the
/// race's optional links reset, so each test starts from nothing.
/// </summary>
public abstract class RaceFixture : IDisposable
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("cs-race-").FullName;
    protected Engine Engine;
    private readonly IDisposable _logSink;
    protected readonly List<string> LogLines = new();

    protected RaceFixture() : this(1f / 60f) { }

    protected RaceFixture(float frameTime)
    {
        Log.Console = false;
        Engine = new Engine(new EngineOptions { Headless = true, FixedFrameTime = frameTime });
        _logSink = Log.AddSink((_, m) => { lock (LogLines) LogLines.Add(m); });
        GameHost.UseDataDirectory(Dir);
        GameData.Data = new Data();
        ResetLinks();
    }

    private static void ResetLinks()
    {
        EndPanelUI.HasReward = () => false;
        EndPanelUI.ShowReward = cb => cb(false);
        GameData.isGamePaused = false;
    }

    /// <summary>A car object tagged "Car" with a stand-in body and a drift calculator, facing +Z.</summary>
    protected (GameObject car, FakeCar body, CarDriftCalc calc) MakeCar(string name = "Car")
    {
        var go = new GameObject(name) { Tag = LapCounter.CarTag };
        var body = go.AddComponent<FakeCar>();
        var calc = go.AddComponent<CarDriftCalc>();
        return (go, body, calc);
    }

    /// <summary>A bare text label (no canvas needed to hold a value).</summary>
    protected static Text Label(string name) => UIFactory.CreateElement(name, null).GameObject.AddComponent<Text>();

    /// <summary>A fading panel, hidden unless asked.</summary>
    protected static FadeGroup Panel(string name, bool active = false)
    {
        var go = UIFactory.CreateElement(name, null).GameObject;
        go.SetActive(active);
        return go.AddComponent<FadeGroup>();
    }

    /// <summary>Run frames until game time has advanced by the given seconds.</summary>
    protected void RunGameSeconds(double seconds)
    {
        double end = Engine.Time.GameTime + seconds - 1e-6;
        while (Engine.Time.GameTime < end) Engine.Frame();
    }

    protected int CountLog(string line)
    {
        lock (LogLines) return LogLines.Count(l => l == line);
    }

    public virtual void Dispose()
    {
        ResetLinks();
        Engine.Dispose();
        _logSink.Dispose();
        Settings.Close();
        GameData.Unload();
        DataStore.UseDefault();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
