namespace Countersteer.Platform.Rendering;

/// <summary>Picks the renderer for a run: a real window, or the headless one.</summary>
public static class Renderers
{
    /// <summary>True when a window can be opened (an X display or Wayland socket is present).</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static IFrameRenderer CreateWindowed(WindowOptions options)
    {
        Log.Warn("Windowed rendering is not available in this build; running headless");
        return new HeadlessRenderer();
    }
}

public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Countersteer";
    public bool Hidden { get; init; }
    /// <summary>Write a PNG of the last frame here before the window closes.</summary>
    public string? ScreenshotPath { get; init; }
}
