using Countersteer.Platform;

namespace Countersteer.Scenes;

/// <summary>Every scene of the game, registered by name.</summary>
public static class SceneRegistry
{
    /// <summary>Races started while set are driven by the autopilot.</summary>
    public static bool Autopilot { get; set; }

    /// <summary>Inputs come from a script file rather than a player.</summary>
    public static bool InputScripted { get; set; }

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
