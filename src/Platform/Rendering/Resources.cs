using System.Collections.Concurrent;
using Countersteer.Platform.Rendering;

namespace Countersteer.Platform;

/// <summary>
/// Content loaded by path relative to the content folder ("Decals/flame", "defaultQuests", "fonts/Body").
/// The extension may be left out. A missing or unreadable resource gives null (a font: the built-in
/// face) and one log line naming it; nothing is thrown. Paths that try to leave the content folder are refused.
/// </summary>
public static class Resources
{
    private static readonly string[] TextExt = ["", ".txt", ".json"];
    private static readonly string[] ImageExt = ["", ".png", ".jpg", ".jpeg"];
    private static readonly string[] FontExt = ["", ".ttf", ".otf"];
    private static readonly ConcurrentDictionary<string, Texture2D> Images = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Font> Fonts = new(StringComparer.Ordinal);
    private static string? s_root;

    /// <summary>Largest resource file read (bytes).</summary>
    public const long MaxFileSize = 64L << 20;

    /// <summary>The content folder: next to the program, or the nearest "content" folder above it (tests, tools).</summary>
    public static string Root
    {
        get => s_root ??= FindRoot();
        set { s_root = Path.GetFullPath(value); Images.Clear(); Fonts.Clear(); }
    }

    private static string FindRoot()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(here)) return here;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "fonts"))) return c;
        }
        return here;
    }

    public static string? LoadText(string path)
    {
        var bytes = Read(path, TextExt, out _);
        if (bytes == null) return null;
        try { return new System.Text.UTF8Encoding(false, true).GetString(bytes).TrimStart('\uFEFF'); }
        catch (ArgumentException) { Log.Error($"Resource unreadable: {path} (not UTF-8 text)"); return null; }
    }

    public static byte[]? LoadBytes(string path) => Read(path, [""], out _);

    /// <summary>A PNG or JPEG as a texture (cached per path). PNG pixels are decoded in memory; a JPEG is decoded by the window renderer.</summary>
    public static Texture2D? LoadImage(string path)
    {
        if (Images.TryGetValue(path, out var cached) && !cached.IsDisposed) return cached;
        var bytes = Read(path, ImageExt, out var file);
        if (bytes == null) return null;
        var tex = DecodeImage(bytes, path);
        if (tex == null) return null;
        tex.Name = path;
        Images[path] = tex;
        return tex;
    }

    /// <summary>Decode image bytes (a download, a file) into a texture; null and a log line when unusable.</summary>
    public static Texture2D? DecodeImage(byte[] bytes, string what)
    {
        if (ImageCodec.IsPng(bytes))
        {
            var img = ImageCodec.DecodePng(bytes, out var err);
            if (img == null) { Log.Error($"Resource unreadable: {what} ({err})"); return null; }
            return new Texture2D(img.Width, img.Height, img.Pixels);
        }
        if (ImageCodec.IsJpeg(bytes) && ImageCodec.TryReadSize(bytes, out int w, out int h))
            return Texture2D.FromEncoded(w, h, bytes, ".jpg");
        Log.Error($"Resource unreadable: {what} (not a PNG or JPEG image)");
        return null;
    }

    /// <summary>A TrueType font; the built-in face (and a log line) when missing or unreadable.</summary>
    public static Font LoadFont(string path)
    {
        if (Fonts.TryGetValue(path, out var f)) return f;
        var bytes = Read(path, FontExt, out var file);
        Font font;
        if (bytes == null) font = Font.Fallback;
        else
        {
            font = Font.FromBytes(Path.GetFileNameWithoutExtension(file!), file, bytes, out var err) ?? Font.Fallback;
            if (font.IsFallback) Log.Error($"Resource unreadable: {path} ({err}); using the built-in font");
        }
        Fonts[path] = font;
        return font;
    }

    /// <summary>A font file outside the content folder (a system font), same fallback rules.</summary>
    public static Font LoadFontFile(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) { Log.Warn($"Font file not found: {file}"); return Font.Fallback; }
            if (info.Length > MaxFileSize) { Log.Error($"Font file too large: {file}"); return Font.Fallback; }
            var f = Font.FromBytes(Path.GetFileNameWithoutExtension(file), file, File.ReadAllBytes(file), out var err);
            if (f == null) Log.Error($"Font file unreadable: {file} ({err})");
            return f ?? Font.Fallback;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Font file unreadable: {file} ({e.Message})");
            return Font.Fallback;
        }
    }

    /// <summary>
    /// A UTF-8 text file named by the user (a launch flag), outside the content folder; null with a
    /// reason when it is missing, too large (over <paramref name="maxBytes"/>), unreadable or not text.
    /// </summary>
    public static string? LoadTextFile(string file, long maxBytes, out string? error)
    {
        error = null;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) { error = "file not found"; return null; }
            if (info.Length > maxBytes) { error = $"larger than {maxBytes} bytes"; return null; }
            return new System.Text.UTF8Encoding(false, true).GetString(File.ReadAllBytes(file)).TrimStart('\uFEFF');
        }
        catch (System.Text.DecoderFallbackException) { error = "not UTF-8 text"; return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Whether a resource exists (any accepted extension).</summary>
    public static bool Exists(string path) => Resolve(path, [.. TextExt, .. ImageExt, .. FontExt]) != null;

    /// <summary>The full file path of a resource, or null when missing or outside the content folder.</summary>
    public static string? Resolve(string path, string[] extensions)
    {
        if (!IsSafe(path)) return null;
        var root = Root;
        foreach (var ext in extensions)
        {
            var full = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/') + ext));
            if (!full.StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    private static bool IsSafe(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Length > 512) return false;
        if (path.IndexOf('\0') >= 0 || Path.IsPathRooted(path)) return false;
        foreach (var seg in path.Replace('\\', '/').Split('/'))
            if (seg == "..") return false;
        return true;
    }

    private static byte[]? Read(string path, string[] extensions, out string? file)
    {
        file = null;
        if (!IsSafe(path)) { Log.Error($"Resource path refused: {path}"); return null; }
        file = Resolve(path, extensions);
        if (file == null) { Log.Warn($"Resource not found: {path}"); return null; }
        try
        {
            var len = new FileInfo(file).Length;
            if (len > MaxFileSize) { Log.Error($"Resource too large: {path}"); return null; }
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resource unreadable: {path} ({e.Message})");
            return null;
        }
    }
}
