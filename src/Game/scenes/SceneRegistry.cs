using Countersteer.Platform;

namespace Countersteer.Scenes;

/// <summary>Every scene of the game, registered by name.</summary>
public static class SceneRegistry
{
    /// <summary>How this engine's races are driven (set after the engine is made).</summary>
    private sealed class Driving
    {
        public bool Autopilot, InputScripted;
    }

    private static Driving? Current => EngineSlot<Driving>.Current;

    private static Driving Ensure()
    {
        var e = Engine.Current;
        return EngineSlot<Driving>.GetOrCreate(e, _ => new Driving());
    }

    /// <summary>Races this engine starts while set are driven by the autopilot.</summary>
    public static bool Autopilot
    {
        get => Current?.Autopilot ?? false;
        set { if (value || Current != null) Ensure().Autopilot = value; }
    }

    /// <summary>Inputs come from a script file rather than a player.</summary>
    public static bool InputScripted
    {
        get => Current?.InputScripted ?? false;
        set { if (value || Current != null) Ensure().InputScripted = value; }
    }

    /// <summary>Nobody is at the controls (attract mode, scripted checks).</summary>
    public static bool Unattended => Autopilot || InputScripted || Trackside != null;

    /// <summary>Races show this trackside camera with the car parked in its view (--trackside).</summary>
    public static int? Trackside { get; set; }

    public static void RegisterAll(Engine engine)
    {
        engine.Scenes.Register(GameHost.StartupScene, StartupScene.Build);
        engine.Scenes.Register(MainMenuScene.Definition);
        engine.Scenes.Register(AuthScene.Name, AuthScene.Build);
        engine.Scenes.Register(ShowroomScene.Name, ShowroomScene.Build);
        TrackScene.RegisterAll(engine);
    }
}
