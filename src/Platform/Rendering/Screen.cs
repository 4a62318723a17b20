namespace Countersteer.Platform;

/// <summary>
/// The drawing surface's size in pixels, per engine. The window renderer updates it every frame;
/// headless it is 1280×720 unless a test sets another size with <see cref="SetSize"/>.
/// </summary>
public static class Screen
{
    private static ScreenState S => Engine.Current.Services.Screen;

    /// <summary>The smallest window the game allows; every screen is laid out to fit it.</summary>
    public const int MinWidth = 800, MinHeight = 600;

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

    /// <summary>
    /// Ask for a windowed size (settings, tests); clamped to the minimum. The window renderer resizes
    /// its window on the next frame; headless the surface takes the size at once.
    /// </summary>
    public static void RequestWindowSize(int width, int height)
    {
        width = Math.Clamp(width, MinWidth, 16384);
        height = Math.Clamp(height, MinHeight, 16384);
        S.Requested = (width, height);
        SetSize(width, height);
    }

    internal static (int W, int H)? TakeRequestedSize()
    {
        var s = S;
        var r = s.Requested;
        s.Requested = null;
        return r;
    }

    /// <summary>Wait for the display's refresh before showing a frame; the window renderer applies changes.</summary>
    public static bool VSync
    {
        get => S.VSync;
        set { var s = S; if (s.VSync != value) { s.VSync = value; s.VSyncRequested = true; } }
    }

    internal static bool VSyncRequested { get => S.VSyncRequested; set => S.VSyncRequested = value; }

    /// <summary>Size of the monitor the window is on, in pixels (1920×1080 headless).</summary>
    public static (int Width, int Height) MonitorSize { get => S.MonitorSize; internal set => S.MonitorSize = value; }

    /// <summary>The size the window has (or returns to) when not full screen; headless the surface size.</summary>
    public static (int Width, int Height) WindowedSize
    {
        get { var s = S; return s.Requested is { } r ? (r.W, r.H) : s.Windowed ?? (s.Width, s.Height); }
        internal set => S.Windowed = value;
    }

    internal static void SetFullScreenState(bool value) { var s = S; s.FullScreen = value; s.FullScreenRequested = false; }
}

/// <summary>One engine's drawing surface and what its window was asked to become.</summary>
public sealed class ScreenState
{
    public int Width { get; internal set; } = 1280;
    public int Height { get; internal set; } = 720;
    public float Dpi { get; internal set; } = 96f;
    public bool FullScreen { get; internal set; }
    public bool VSync { get; internal set; } = true;
    public (int Width, int Height) MonitorSize { get; internal set; } = (1920, 1080);
    internal bool FullScreenRequested, VSyncRequested;
    internal (int W, int H)? Requested;
    internal (int, int)? Windowed;
}
