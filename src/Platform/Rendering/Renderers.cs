using Countersteer.Platform.Rendering.Native;

namespace Countersteer.Platform.Rendering;

/// <summary>Picks the renderer for a run: a real window, or the headless one.</summary>
public static class Renderers
{
    /// <summary>True when a window can be opened (an X display or Wayland socket is present).</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Open the game window. Without a display, or when the window cannot be opened, the run goes on
    /// headless (logged), so a missing display never crashes the game.
    /// </summary>
    public static IFrameRenderer CreateWindowed(WindowOptions options)
    {
        if (!DisplayAvailable)
        {
            Log.Warn("No display found; running headless");
            return new HeadlessRenderer();
        }
        try
        {
            return new RaylibRenderer(options);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            Log.Error($"Window not available ({e.Message}); running headless");
            return new HeadlessRenderer();
        }
    }
}

public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Countersteer";
    public bool Hidden { get; init; }
    /// <summary>Open at the size the player last left the window at (kept in the settings store).</summary>
    public bool RememberSize { get; init; } = true;
    /// <summary>Write a PNG of the last frame here before the window closes.</summary>
    public string? ScreenshotPath { get; init; }
}
