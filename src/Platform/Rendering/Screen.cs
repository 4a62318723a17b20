namespace Countersteer.Platform;

/// <summary>
/// The drawing surface's size in pixels, per engine. The window renderer updates it every frame;
/// headless it is 1280×720 unless a test sets another size with <see cref="SetSize"/>.
/// </summary>
public static class Screen
{
    private static ScreenState S => Engine.Current.Services.Screen;

    public static int Width => S.Width;
    public static int Height => S.Height;
    public static float Aspect => S.Height > 0 ? (float)S.Width / S.Height : 1f;
    public static float Dpi { get => S.Dpi; internal set => S.Dpi = value; }

    /// <summary>Borderless full screen on the current monitor; the window renderer applies changes.</summary>
    public static bool FullScreen
    {
        get => S.FullScreen;
        set { var s = S; if (s.FullScreen != value) { s.FullScreen = value; s.FullScreenRequested = true; } }
    }

    internal static bool FullScreenRequested { get => S.FullScreenRequested; set => S.FullScreenRequested = value; }

    /// <summary>Set the surface size (renderer on resize; tests for other aspect ratios). Ignores sizes below 1.</summary>
    public static void SetSize(int width, int height)
    {
        if (width < 1 || height < 1) return;
        var s = S;
        s.Width = width; s.Height = height;
    }

    internal static void SetFullScreenState(bool value) { var s = S; s.FullScreen = value; s.FullScreenRequested = false; }
}

/// <summary>One engine's drawing surface.</summary>
public sealed class ScreenState
{
    public int Width { get; internal set; } = 1280;
    public int Height { get; internal set; } = 720;
    public float Dpi { get; internal set; } = 96f;
    public bool FullScreen { get; internal set; }
    internal bool FullScreenRequested;
}
