using System.Numerics;
using Countersteer.Platform.Rendering;

namespace Countersteer.Platform.UI;

/// <summary>
/// Immediate-mode drawing in screen pixels for components' draw handlers (debug overlays, effects):
/// painted after the 3D view and under the UI, for this frame only. Does nothing headless.
/// </summary>
public static class Draw2D
{
    private static UIDrawList? List()
    {
        var e = Engine.CurrentOrNull;
        if (e == null || e.Renderer.IsHeadless) return null;
        return e.Services.Draw2D;
    }

    public static void Rect(Rect r, Color color) =>
        List()?.AddRect(null, Matrix3x2.Identity, r.Min, r.Max, Vector2.Zero, Vector2.One, color.Packed);

    public static void Texture(Texture texture, Rect r, Color tint) =>
        List()?.AddRect(texture, Matrix3x2.Identity, r.Min, r.Max, Vector2.Zero, Vector2.One, tint.Packed);

    /// <summary>A line as a thin quad.</summary>
    public static void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var list = List();
        if (list == null) return;
        var d = b - a;
        if (d.LengthSquared() < 1e-6f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width * 0.5f);
        list.AddQuad(null, a + n, b + n, b - n, a - n, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, color.Packed);
    }

    /// <summary>One line of text with its top-left at position (pixels).</summary>
    public static void Text(string text, Vector2 position, float size, Color color, Font? font = null)
    {
        var list = List();
        if (list == null || string.IsNullOrEmpty(text)) return;
        font ??= Theme.BodyFont;
        float x = position.X;
        foreach (var ch in text)
        {
            if (ch != ' ') list.AddGlyph(font, ch, size, new Vector2(x, position.Y), Vector2.UnitX, Vector2.UnitY, color.Packed);
            x += font.Advance(ch, size);
        }
    }

    /// <summary>The renderer takes this frame's list (and it starts empty next frame).</summary>
    internal static UIDrawList TakeList(Engine e)
    {
        return e.Services.Draw2D;
    }

    internal static void Clear(Engine e) => e.Services.Draw2D.Clear();
}
