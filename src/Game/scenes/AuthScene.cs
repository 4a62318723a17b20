using Countersteer.Platform;
using static Countersteer.Scenes.MenuViewBuilder;

namespace Countersteer.Scenes;

/// <summary>The signed-out screen: one way back, to the start-up scene.</summary>
public static class AuthScene
{
    public const string Name = "Auth";

    public static void Build(Scene scene)
    {
        var root = Node("Auth", null);
        var panel = Panel("SignedOut", root);
        Label("Title", panel.GameObject, "SIGNED OUT");
        Label("Text", panel.GameObject, "Your progress on this device was cleared.");
        Button("Continue", panel.GameObject, "CONTINUE", () => root.Engine.Scenes.Load(GameHost.StartupScene));
    }
}
