/*
 * Builds the signed-out screen under one root object: a camera with a plain background, and a
 * canvas with a title, a line on the player's progress and a button that loads the start-up scene.
 */
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;
using static Countersteer.Scenes.MenuViewBuilder;

namespace Countersteer.Scenes;

/// <summary>The signed-out screen: one way back, to the start-up scene.</summary>
public static class AuthScene
{
    public const string Name = "Auth";

    public static void Build(Scene scene)
    {
        var root = new GameObject("Auth");
        var cam = new GameObject("Camera", root.Transform);
        cam.AddComponent<Camera>().BackgroundColor = Theme.Background;
        var ui = Canvas("UI", root, 0);
        var panel = Panel("SignedOut", ui, at: At.Of(0.5f, 0.5f, 0, 0, 900, 520), style: PanelStyle.Surface);
        Label("Title", panel.GameObject, "SIGNED OUT", At.Of(0.5f, 0f, 0, 60, 800, 100), TextStyle.Heading);
        // The wording is chosen once, while the scene is built, so ProfileInfo.LastLeaveWiped must
        // be set before Build runs; a later change does not alter the label.
        Label("Text", panel.GameObject, ProfileInfo.LastLeaveWiped ? "Your progress on this device was cleared." : "Your progress on this device is kept.", At.Of(0.5f, 0.45f, 0, 0, 800, 60));
        Button("Continue", panel.GameObject, "CONTINUE", () => root.Engine.Scenes.Load(GameHost.StartupScene),
            At.Of(0.5f, 1f, 0, -60, 420, Theme.ButtonHeight), ButtonStyle.Primary, back: true);
    }
}
