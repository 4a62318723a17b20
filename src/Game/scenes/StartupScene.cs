using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;
using static Countersteer.Scenes.MenuViewBuilder;

namespace Countersteer.Scenes;

public static class StartupScene
{
    public static void Build(Scene scene)
    {
        var root = new GameObject("Preloader");
        root.AddComponent<Preloader>();

        // The loading cover the preloader shows while the save loads and the menu is prepared.
        var screen = new GameObject("Startup");
        var cam = new GameObject("Camera", screen.Transform);
        cam.AddComponent<Camera>().BackgroundColor = Theme.Background;
        var ui = Canvas("UI", screen, 10);
        var cover = Panel("LoadingCover", ui, style: PanelStyle.Scrim);
        cover.GetComponent<Image>()!.Color = Theme.Background;
        Label("Title", cover.GameObject, "COUNTERSTEER", At.Of(0.5f, 0.5f, 0, -40, 1200, 120), TextStyle.Title);
        Label("Text", cover.GameObject, "LOADING", At.Of(0.5f, 0.5f, 0, 70, 600, 60), TextStyle.Caption);
        cover.GameObject.AddComponent<LoadingUI>();
    }
}
