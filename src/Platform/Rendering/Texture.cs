using System.Numerics;

namespace Countersteer.Platform.Rendering;

public enum TextureFilter { Point, Bilinear, Trilinear }

/// <summary>
/// A texture known to the game by size only; the window renderer uploads it on first use on the
/// main thread. Headless nothing is uploaded.
/// </summary>
public abstract class Texture : IDisposable
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public string Name { get; set; } = "";
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    /// <summary>Bumped when the pixels change so the renderer uploads them again.</summary>
    public int Version { get; protected set; }
    public bool IsDisposed { get; private set; }
    /// <summary>The renderer's GPU handle; opaque to everyone else.</summary>
    internal object? Gpu;

    public virtual void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        GpuReleaseQueue.Release(this);
    }
}

/// <summary>An image texture: RGBA8 pixels in memory (top row first), or encoded bytes the renderer decodes.</summary>
public sealed class Texture2D : Texture
{
    private int _width, _height;
    private byte[]? _pixels;

    /// <summary>A blank (transparent) texture.</summary>
    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1 || (long)width * height > 1 << 26) throw new ArgumentOutOfRangeException(nameof(width), "Texture size out of range");
        _width = width; _height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>From RGBA8 pixels, top row first; the array is taken, not copied.</summary>
    public Texture2D(int width, int height, byte[] rgba)
    {
        if (width < 1 || height < 1 || rgba.Length != width * height * 4) throw new ArgumentException("Pixel array does not match the size");
        _width = width; _height = height; _pixels = rgba;
    }

    private Texture2D() { }

    /// <summary>Encoded image bytes (PNG/JPEG) that only a window renderer can decode; size from the header.</summary>
    internal static Texture2D FromEncoded(int width, int height, byte[] encoded, string extension) =>
        new() { _width = width, _height = height, Encoded = encoded, EncodedExtension = extension };

    public override int Width => _width;
    public override int Height => _height;
    /// <summary>RGBA8 pixels, top row first; null for an encoded image not decoded in memory (a JPEG headless).</summary>
    public byte[]? Pixels => _pixels;
    internal byte[]? Encoded { get; private set; }
    internal string? EncodedExtension { get; private set; }

    public Color GetPixel(int x, int y)
    {
        if (_pixels == null || x < 0 || y < 0 || x >= _width || y >= _height) return Color.Clear;
        int i = (y * _width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (_pixels == null || x < 0 || y < 0 || x >= _width || y >= _height) return;
        int i = (y * _width + x) * 4;
        _pixels[i] = c.R8; _pixels[i + 1] = c.G8; _pixels[i + 2] = c.B8; _pixels[i + 3] = c.A8;
    }

    /// <summary>Call after changing pixels: the renderer re-uploads.</summary>
    public void Apply() => Version++;

    /// <summary>Replace the pixels with a new RGBA8 image (same or new size).</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (width < 1 || height < 1 || rgba.Length != width * height * 4) throw new ArgumentException("Pixel array does not match the size");
        _width = width; _height = height; _pixels = rgba; Encoded = null;
        Version++;
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color c)
    {
        var t = new Texture2D(width, height);
        var p = t._pixels!;
        for (int i = 0; i < p.Length; i += 4) { p[i] = c.R8; p[i + 1] = c.G8; p[i + 2] = c.B8; p[i + 3] = c.A8; }
        return t;
    }
}

/// <summary>A texture a camera renders into (RGBA8 with a depth buffer), shown by a raw image or read back.</summary>
public sealed class RenderTexture : Texture
{
    private int _width, _height;

    public RenderTexture(int width, int height)
    {
        Resize(width, height);
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Depth goes to a texture post effects can sample, not a hidden buffer.</summary>
    public bool DepthTexture
    {
        get => _depthTexture;
        set { if (_depthTexture != value) { _depthTexture = value; Version++; } }
    }
    private bool _depthTexture;

    /// <summary>Change the size; the GPU target is recreated on next use.</summary>
    public void Resize(int width, int height)
    {
        _width = Math.Clamp(width, 1, 8192);
        _height = Math.Clamp(height, 1, 8192);
        Version++;
    }
}

/// <summary>A region of a texture used by UI images; Border (left, top, right, bottom, pixels) makes it nine-sliced.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Vector4 border = default, float pixelsPerUnit = 1f)
        : this(texture, new Rect(0, 0, texture.Width, texture.Height), border, pixelsPerUnit) { }

    public Sprite(Texture texture, Rect rect, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        Texture = texture; Rect = rect; Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
    }

    public Texture Texture { get; }
    /// <summary>Pixel rectangle inside the texture (top-left origin).</summary>
    public Rect Rect { get; }
    public Vector4 Border { get; }
    /// <summary>Texture pixels per canvas unit for the borders of a sliced image (2 = borders drawn at half size).</summary>
    public float PixelsPerUnit { get; }
    public string Name { get; set; } = "";
    public bool HasBorder => Border != Vector4.Zero;
}

/// <summary>GPU objects whose owners were disposed; the window renderer frees them on the main thread.</summary>
internal static class GpuReleaseQueue
{
    private static readonly object Gate = new();
    private static readonly List<object> Pending = new();

    public static void Release(Texture t)
    {
        if (t.Gpu == null) return;
        lock (Gate) Pending.Add(t.Gpu);
        t.Gpu = null;
    }

    public static void Release(object gpuHandle) { lock (Gate) Pending.Add(gpuHandle); }

    public static int Drain(List<object> into)
    {
        lock (Gate)
        {
            into.AddRange(Pending);
            int n = Pending.Count;
            Pending.Clear();
            return n;
        }
    }
}
