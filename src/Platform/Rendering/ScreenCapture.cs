namespace Countersteer.Platform.Rendering;

/// <summary>
/// A pending capture. It completes at the end of the frame's drawing (a request made after drawing
/// completes at the next frame); sequences can yield it. Image is null when capture failed.
/// </summary>
public sealed class CaptureRequest : IWait
{
    internal CaptureRequest(bool includeUI, RenderTexture? source) { IncludeUI = includeUI; Source = source; }

    public bool IncludeUI { get; }
    public RenderTexture? Source { get; }
    public bool IsDone { get; private set; }
    public ImageData? Image { get; private set; }
    public bool KeepWaiting => !IsDone;
    public event Action<ImageData?>? Completed;

    internal void Complete(ImageData? image)
    {
        if (IsDone) return;
        Image = image; IsDone = true;
        try { Completed?.Invoke(image); }
        catch (Exception e) { Log.Error($"Screen capture callback failed: {e}"); }
    }
}

/// <summary>
/// Reads the picture back into memory as RGBA pixels (photo mode, tests). Headless there is no
/// picture: the image is the main camera's background colour at the screen size.
/// </summary>
public static class ScreenCapture
{

    /// <summary>Capture the screen (with or without the UI) at the end of this frame's drawing.</summary>
    public static CaptureRequest Capture(bool includeUI = true) => Enqueue(new CaptureRequest(includeUI, null));

    public static CaptureRequest Capture(Action<ImageData?> done, bool includeUI = true)
    {
        var r = new CaptureRequest(includeUI, null);
        r.Completed += done;
        return Enqueue(r);
    }

    /// <summary>Read back a render texture after this frame's cameras drew into it.</summary>
    public static CaptureRequest CaptureTexture(RenderTexture texture) => Enqueue(new CaptureRequest(false, texture));

    /// <summary>Write an image as PNG; false (and a log line) on failure.</summary>
    public static bool SavePng(ImageData image, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, image.EncodePng());
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot write screenshot {path}: {e.Message}");
            return false;
        }
    }

    private static CaptureRequest Enqueue(CaptureRequest r)
    {
        var engine = Engine.Current;
        var q = engine.Services.Capture;
        lock (q.Pending) q.Pending.Add(r);
        if (engine.Renderer.IsHeadless && !q.Hooked)
        {
            q.Hooked = true;
            engine.FrameEnded += () => CompleteHeadless(engine);
        }
        return r;
    }

    internal static int PendingCount { get { var p = Engine.Current.Services.Capture.Pending; lock (p) return p.Count; } }

    /// <summary>Requests the renderer should serve now (taken out of the queue).</summary>
    internal static void Take(Engine engine, List<CaptureRequest> into, Func<CaptureRequest, bool> match)
    {
        var pending = engine.Services.Capture.Pending;
        lock (pending)
        {
            for (int i = 0; i < pending.Count; i++)
                if (match(pending[i])) { into.Add(pending[i]); pending.RemoveAt(i--); }
        }
    }

    private static void CompleteHeadless(Engine e)
    {
        if (!e.Renderer.IsHeadless) return;
        var list = new List<CaptureRequest>();
        Take(e, list, _ => true);
        foreach (var r in list)
        {
            int w = r.Source?.Width ?? Screen.Width, h = r.Source?.Height ?? Screen.Height;
            var bg = Camera.Main?.BackgroundColor ?? Color.Black;
            var px = new byte[w * h * 4];
            for (int i = 0; i < px.Length; i += 4) { px[i] = bg.R8; px[i + 1] = bg.G8; px[i + 2] = bg.B8; px[i + 3] = 255; }
            r.Complete(new ImageData(w, h, px));
        }
    }
}

/// <summary>One engine's capture requests waiting for the end of its frame's drawing.</summary>
internal sealed class CaptureQueue
{
    public readonly List<CaptureRequest> Pending = new();
    public bool Hooked;
}
