using System.Runtime.InteropServices;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using SkiaSharp;

namespace Countersteer;

/// <summary>
/// Takes the photo: reads the whole screen at the window's real size into <see cref="lastPhoto"/>
/// (the previous photo's texture is released) and its average colour into <see cref="lastColor"/>.
/// </summary>
public sealed class ScreenShoot : Component
{
    public const int JpegQuality = 80;
    public const string PicturesFolder = "Countersteer";

    public Texture2D? lastPhoto;
    /// <summary>The last photo's pixels, kept for encoding.</summary>
    public ImageData? lastImage;
    /// <summary>Average colour, RGBA bytes; alpha 0.</summary>
    public (byte R, byte G, byte B, byte A) lastColor;

    /// <summary>Capture the screen at the end of this frame's drawing (the interface included, as shown).</summary>
    public CaptureRequest SaveScreenshot() => ScreenCapture.Capture(Store, includeUI: true);

    /// <summary>Keep a captured picture as the last photo.</summary>
    public void Store(ImageData? image)
    {
        if (image == null) { Log.Error("Photo capture failed"); return; }
        var old = lastPhoto;
        lastPhoto = new Texture2D(image.Width, image.Height, image.Pixels);
        old?.Dispose();
        lastImage = image;
        lastColor = AverageColorFromTexture(image);
    }

    protected override void OnDestroy()
    {
        lastPhoto?.Dispose();
        lastPhoto = null;
    }

    /// <summary>Mean of each colour channel over all pixels, truncated to a byte; alpha 0.</summary>
    public static (byte R, byte G, byte B, byte A) AverageColorFromTexture(ImageData image)
    {
        var px = image.Pixels;
        // Whole-number sums are exact where float sums of millions of bytes would drift.
        long r = 0, g = 0, b = 0;
        for (int i = 0; i < px.Length; i += 4) { r += px[i]; g += px[i + 1]; b += px[i + 2]; }
        long n = (long)image.Width * image.Height;
        return ((byte)(r / n), (byte)(g / n), (byte)(b / n), 0);
    }

    /// <summary>JPEG of an RGBA image (alpha dropped); null (and a log line) when encoding fails.</summary>
    public static byte[]? EncodeJpeg(ImageData image, int quality = JpegQuality)
    {
        var handle = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        try
        {
            var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), image.Width * 4);
            using var data = pixmap.Encode(SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));
            if (data == null) { Log.Error("Photo could not be encoded as JPEG"); return null; }
            return data.ToArray();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Photo could not be encoded as JPEG: " + e.Message);
            return null;
        }
        finally { handle.Free(); }
    }

    /// <summary>The user's pictures folder: XDG_PICTURES_DIR (or the XDG user-dirs file), else ~/Pictures.</summary>
    public static string PicturesDirectory(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var home = env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? dir = env("XDG_PICTURES_DIR");
        if (string.IsNullOrWhiteSpace(dir)) dir = FromUserDirs(env("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home ?? "", ".config"), home ?? "");
        if (string.IsNullOrWhiteSpace(dir) || !Path.IsPathRooted(dir)) dir = Path.Combine(home ?? Path.GetTempPath(), "Pictures");
        return Path.Combine(dir, PicturesFolder);
    }

    private static string? FromUserDirs(string configDir, string home)
    {
        try
        {
            var file = Path.Combine(configDir, "user-dirs.dirs");
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var v = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                return v.Replace("$HOME", home, StringComparison.Ordinal);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("Pictures folder not read from user-dirs: " + e.Message); }
        return null;
    }

    /// <summary>Write a JPEG under a fresh name in <paramref name="dir"/>; the path, or null (logged) on failure.</summary>
    public static string? SaveToPictures(byte[] jpeg, string dir, DateTime now)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var stem = "Countersteer-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            var path = Path.Combine(dir, stem + ".jpg");
            for (int i = 2; File.Exists(path); i++) path = Path.Combine(dir, $"{stem}-{i}.jpg");
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, jpeg);
            File.Move(tmp, path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Photo not saved to {dir}: {e.Message}");
            return null;
        }
    }
}
