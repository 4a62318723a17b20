namespace Countersteer.Platform;

/// <summary>
/// The drawing surface's size in pixels. The window renderer updates it every frame; headless it is
/// 1280×720 unless a test sets another size with <see cref="SetSize"/>.
/// </summary>
public static class Screen
{
    private static int s_width = 1280, s_height = 720;
    private static bool s_fullScreen;
    private static (int W, int H)? s_requested;

    /// <summary>The smallest window the game allows; every screen is laid out to fit it.</summary>
    public const int MinWidth = 800, MinHeight = 600;

    public static int Width => s_width;
    public static int Height => s_height;
    public static float Aspect => s_height > 0 ? (float)s_width / s_height : 1f;
    public static float Dpi { get; internal set; } = 96f;

    /// <summary>Borderless full screen on the current monitor; the window renderer applies changes.</summary>
    public static bool FullScreen
    {
        get => s_fullScreen;
        set { if (s_fullScreen != value) { s_fullScreen = value; FullScreenRequested = true; } }
    }

    internal static bool FullScreenRequested;

    /// <summary>Set the surface size (renderer on resize; tests for other aspect ratios). Ignores sizes below 1.</summary>
    public static void SetSize(int width, int height)
    {
        if (width < 1 || height < 1) return;
        s_width = width; s_height = height;
    }

    /// <summary>
    /// Ask for a windowed size (settings, tests); clamped to the minimum. The window renderer resizes
    /// its window on the next frame; headless the surface takes the size at once.
    /// </summary>
    public static void RequestWindowSize(int width, int height)
    {
        width = Math.Clamp(width, MinWidth, 16384);
        height = Math.Clamp(height, MinHeight, 16384);
        s_requested = (width, height);
        SetSize(width, height);
    }

    internal static (int W, int H)? TakeRequestedSize()
    {
        var r = s_requested;
        s_requested = null;
        return r;
    }

    private static bool s_vsync = true;
    private static (int, int)? s_windowed;

    /// <summary>Wait for the display's refresh before showing a frame; the window renderer applies changes.</summary>
    public static bool VSync
    {
        get => s_vsync;
        set { if (s_vsync != value) { s_vsync = value; VSyncRequested = true; } }
    }

    internal static bool VSyncRequested;

    /// <summary>Size of the monitor the window is on, in pixels (1920×1080 headless).</summary>
    public static (int Width, int Height) MonitorSize { get; internal set; } = (1920, 1080);

    /// <summary>The size the window has (or returns to) when not full screen; headless the surface size.</summary>
    public static (int Width, int Height) WindowedSize
    {
        get => s_requested is { } r ? (r.W, r.H) : s_windowed ?? (s_width, s_height);
        internal set => s_windowed = value;
    }

    internal static void SetFullScreenState(bool value) { s_fullScreen = value; FullScreenRequested = false; }
}
