using System.Numerics;
using Countersteer.Platform.Rendering;

namespace Countersteer.Platform.UI;

/// <summary>Something drawn in a UI element's rect: an image, raw image or text. One per element.</summary>
public abstract class Graphic : UIBehaviour
{
    private Color _color = Color.White;

    public Color Color { get => _color; set => _color = value; }
    /// <summary>Opacity of the colour (tweens fade this).</summary>
    public float Alpha { get => _color.A; set => _color.A = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _color.A; }
    /// <summary>Whether the pointer can hit this element.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Set by a selectable each frame: hover, pressed, disabled looks.</summary>
    internal SelectionState State;

    private protected override void Register(RectTransform rt, bool add)
    {
        if (add) rt.Graphic = this;
        else if (rt.Graphic == this) rt.Graphic = null;
    }

    /// <summary>The colour actually drawn: the state look applied, times group opacity.</summary>
    internal Color DrawColor(float groupAlpha)
    {
        var c = Theme.ApplyState(_color, State);
        c.A *= groupAlpha;
        return c;
    }

    /// <summary>Add this graphic's quads for a rect of the given size; m maps element space to screen pixels.</summary>
    internal abstract void Populate(UIDrawList list, in Matrix3x2 m, Vector2 size, float groupAlpha);

    /// <summary>Natural size for layouts (a sprite's size, a text's extent); null = use the rect.</summary>
    internal virtual Vector2? PreferredSize(float widthLimit) => null;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or a plain colour when no sprite) in the rect. Sliced keeps the sprite's borders unscaled
/// (rounded panels); Filled shows FillAmount of it, horizontally, vertically or as a clockwise pie.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0..1 of the image shown when Filled.</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _fill; }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 top, 1 right, 2 bottom, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Keep the sprite's proportions inside the rect (Simple and Filled).</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Scale of a sliced sprite's borders (2 = twice as large corners).</summary>
    public float BorderScale { get; set; } = 1f;

    internal override Vector2? PreferredSize(float widthLimit) => Sprite != null ? new Vector2(Sprite.Rect.Width, Sprite.Rect.Height) : null;

    internal override void Populate(UIDrawList list, in Matrix3x2 m, Vector2 size, float groupAlpha)
    {
        var color = DrawColor(groupAlpha);
        if (color.A <= 0.001f || size.X <= 0 || size.Y <= 0) return;
        uint c = color.Packed;
        var tex = Sprite?.Texture;
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
        if (Sprite != null && tex != null)
        {
            uv0 = new Vector2(Sprite.Rect.X / tex.Width, Sprite.Rect.Y / tex.Height);
            uv1 = new Vector2(Sprite.Rect.XMax / tex.Width, Sprite.Rect.YMax / tex.Height);
        }
        var origin = Vector2.Zero;
        if (PreserveAspect && Sprite != null && Type != ImageType.Sliced && Sprite.Rect.Height > 0)
        {
            float ar = Sprite.Rect.Width / Sprite.Rect.Height;
            var fit = size.X / size.Y > ar ? new Vector2(size.Y * ar, size.Y) : new Vector2(size.X, size.X / ar);
            origin = (size - fit) * 0.5f; size = fit;
        }
        switch (Type)
        {
            case ImageType.Sliced when Sprite != null && Sprite.HasBorder && tex != null:
                Sliced(list, m, size, tex, uv0, uv1, c);
                break;
            case ImageType.Filled:
                Filled(list, m, origin, size, tex, uv0, uv1, c);
                break;
            default:
                list.AddRect(tex, m, origin, origin + size, uv0, uv1, c);
                break;
        }
    }

    private void Sliced(UIDrawList list, in Matrix3x2 m, Vector2 size, Texture tex, Vector2 uv0, Vector2 uv1, uint c)
    {
        var b = Sprite!.Border; // left, top, right, bottom in texture pixels
        float k = BorderScale / Sprite.PixelsPerUnit;
        float l = b.X * k, t = b.Y * k, r = b.Z * k, btm = b.W * k;
        // shrink borders proportionally when the rect is smaller than they are
        float sx = l + r > size.X ? size.X / (l + r) : 1f, sy = t + btm > size.Y ? size.Y / (t + btm) : 1f;
        l *= sx; r *= sx; t *= sy; btm *= sy;
        Span<float> xs = stackalloc float[] { 0, l, size.X - r, size.X };
        Span<float> ys = stackalloc float[] { 0, t, size.Y - btm, size.Y };
        float tw = tex.Width, th = tex.Height;
        Span<float> us = stackalloc float[] { uv0.X, uv0.X + b.X / tw, uv1.X - b.Z / tw, uv1.X };
        Span<float> vs = stackalloc float[] { uv0.Y, uv0.Y + b.Y / th, uv1.Y - b.W / th, uv1.Y };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                list.AddRect(tex, m, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
            }
    }

    private void Filled(UIDrawList list, in Matrix3x2 m, Vector2 o, Vector2 size, Texture? tex, Vector2 uv0, Vector2 uv1, uint c)
    {
        float f = _fill;
        if (f <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = size.X * f;
                var a = FillOrigin == 1 ? new Vector2(o.X + size.X - w, o.Y) : o;
                var b = a + new Vector2(w, size.Y);
                list.AddRect(tex, m, a, b, MapUV(a, o, size, uv0, uv1), MapUV(b, o, size, uv0, uv1), c);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = size.Y * f;
                var a = FillOrigin == 1 ? o : new Vector2(o.X, o.Y + size.Y - h);
                var b = a + new Vector2(size.X, h);
                list.AddRect(tex, m, a, b, MapUV(a, o, size, uv0, uv1), MapUV(b, o, size, uv0, uv1), c);
                break;
            }
            default:
                Radial(list, m, o, size, tex, uv0, uv1, c);
                break;
        }
    }

    private void Radial(UIDrawList list, in Matrix3x2 m, Vector2 o, Vector2 size, Texture? tex, Vector2 uv0, Vector2 uv1, uint c)
    {
        var center = o + size * 0.5f;
        var half = size * 0.5f;
        // angle 0 = up, growing clockwise on screen (y down)
        float start = (FillOrigin & 3) * MathF.PI * 0.5f;
        float sweep = MathF.Tau * _fill;
        const int Steps = 32;
        int n = Math.Max(1, (int)MathF.Ceiling(Steps * _fill));
        float dir = FillClockwise ? 1f : -1f;
        for (int i = 0; i < n; i++)
        {
            float a0 = start + dir * sweep * i / n, a1 = start + dir * sweep * (i + 1) / n;
            var p0 = Edge(center, half, a0); var p1 = Edge(center, half, a1);
            // the mid point keeps the fill square where a corner falls inside the step
            var mid = Edge(center, half, (a0 + a1) * 0.5f);
            list.AddQuad(tex, Vector2.Transform(center, m), Vector2.Transform(p0, m), Vector2.Transform(mid, m), Vector2.Transform(p1, m),
                MapUV(center, o, size, uv0, uv1), MapUV(p0, o, size, uv0, uv1), MapUV(mid, o, size, uv0, uv1), MapUV(p1, o, size, uv0, uv1), c);
        }
    }

    private static Vector2 MapUV(Vector2 local, Vector2 o, Vector2 size, Vector2 uv0, Vector2 uv1) => uv0 + (uv1 - uv0) * ((local - o) / size);

    /// <summary>Point on the rect's border in direction a (0 = up, clockwise on screen).</summary>
    private static Vector2 Edge(Vector2 center, Vector2 half, float a)
    {
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float s = 1f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return center + d * s * half;
    }
}

/// <summary>A texture (or render texture) stretched over the rect, with a UV window.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    /// <summary>Part of the texture shown, normalised (0,0,1,1 = all).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override Vector2? PreferredSize(float widthLimit) => Texture != null ? new Vector2(Texture.Width, Texture.Height) : null;

    internal override void Populate(UIDrawList list, in Matrix3x2 m, Vector2 size, float groupAlpha)
    {
        var color = DrawColor(groupAlpha);
        if (color.A <= 0.001f) return;
        var uv = UvRect;
        list.AddRect(Texture, m, Vector2.Zero, size, uv.Min, uv.Max, color.Packed);
    }
}
