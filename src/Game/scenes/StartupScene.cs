using Countersteer.Platform;

namespace Countersteer.Scenes;

public static class StartupScene
{
    public static void Build(Scene scene)
    {
        var root = new GameObject("Preloader");
        root.AddComponent<Preloader>();
    }
}
