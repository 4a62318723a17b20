/*
 * Supplies the colours, sizes, fonts and sprites that the UI is drawn with, all from static
 * members. Small lookup methods turn a style enum into concrete values while UIFactory builds
 * elements, and UISystem reads the pressed scale and the focus ring settings during its passes.
 * Fonts and sprites are made on first use and then held in static fields, so later reads share one
 * instance. The sprites are computed pixel by pixel: rounded shapes and the shadow come from
 * RoundedDistance, the disc from a plain radius test.
 */
using System.Numerics;
using Countersteer.Platform.Rendering;

namespace Countersteer.Platform.UI;

public enum TextStyle { Title, Heading, Subheading, Body, Caption, Button, Numeric }
public enum ButtonStyle { Primary, Secondary, Ghost, Danger }
public enum PanelStyle { Surface, Raised, Scrim, Accent }

/// <summary>
/// The one visual style of every screen: a graphite palette with a single orange accent, a condensed
/// bold display face and a plain body face, a spacing scale, rounded translucent panels, and the
/// hover/pressed/disabled/focus looks. Sizes are canvas units at the 1920×1080 reference.
/// </summary>
public static class Theme
{
    // palette
    public static readonly Color Background = Color.Hex("#0B0E13");
    public static readonly Color Surface = Color.Hex("#151A22E0");
    public static readonly Color SurfaceRaised = Color.Hex("#1F2631F2");
    public static readonly Color Scrim = Color.Hex("#000000A0");
    public static readonly Color Line = Color.Hex("#FFFFFF1A");
    public static readonly Color Accent = Color.Hex("#FF6A1A");
    public static readonly Color OnAccent = Color.Hex("#160D06");
    public static readonly Color TextPrimary = Color.Hex("#F3F5F8");
    public static readonly Color TextSecondary = Color.Hex("#9AA4B2");
    public static readonly Color Positive = Color.Hex("#36D399");
    public static readonly Color Negative = Color.Hex("#FF5C5C");
    public static readonly Color Warning = Color.Hex("#FFC53D");
    public static readonly Color Disabled = Color.Hex("#4A5260");

    // type scale
    public const float TitleSize = 100, HeadingSize = 62, SubheadingSize = 44, BodySize = 36, CaptionSize = 27, ButtonTextSize = 38;
    // spacing scale
    public const float SpaceXS = 8, SpaceS = 16, SpaceM = 24, SpaceL = 40, SpaceXL = 64;
    /// <summary>
    /// RoundedSprite is made with a literal radius of 20, so a new corner size has to be set there
    /// as well. FocusRingPadding is in element units, which makes the ring's gap scale with the
    /// control.
    /// </summary>
    public const float CornerRadius = 20, ButtonHeight = 88, FocusRingPadding = 6;
    /// <summary>Controls shrink slightly while held.</summary>
    public const float PressedScale = 0.97f;

    public const string DisplayFontPath = "fonts/DejaVuSansCondensed-Bold";
    public const string BodyFontPath = "fonts/DejaVuSans";
    public const string BodyBoldFontPath = "fonts/DejaVuSans-Bold";
    private const string SystemFontDir = "/usr/share/fonts/truetype/dejavu/";

    /// <summary>
    /// Null until the matching property is first read. Whatever LoadFont returns is then kept, the
    /// built-in fallback included, so a font file that appears later is not picked up.
    /// </summary>
    private static Font? s_display, s_body, s_bodyBold;
    private static Sprite? s_rounded, s_ring, s_circle, s_shadow, s_pill;

    public static Font DisplayFont => s_display ??= LoadFont(DisplayFontPath, "DejaVuSansCondensed-Bold.ttf");
    public static Font BodyFont => s_body ??= LoadFont(BodyFontPath, "DejaVuSans.ttf");
    public static Font BodyBoldFont => s_bodyBold ??= LoadFont(BodyBoldFontPath, "DejaVuSans-Bold.ttf");

    /// <summary>The shipped font, else the same face installed on the system, else the built-in one.</summary>
    private static Font LoadFont(string resource, string systemFile)
    {
        if (Resources.Exists(resource)) return Resources.LoadFont(resource);
        // Both fallbacks log a warning, once per face, because the property caches the result.
        var sys = Path.Combine(SystemFontDir, systemFile);
        if (File.Exists(sys)) { Log.Warn($"Font {resource} not shipped; using {sys}"); return Resources.LoadFontFile(sys); }
        Log.Warn($"Font {resource} not found; using the built-in font");
        return Font.Fallback;
    }

    /// <summary>
    /// Body and Caption take the default arm.
    /// </summary>
    public static Font FontFor(TextStyle s) => s switch
    {
        TextStyle.Title or TextStyle.Heading or TextStyle.Numeric => DisplayFont,
        TextStyle.Button or TextStyle.Subheading => BodyBoldFont,
        _ => BodyFont,
    };

    /// <summary>
    /// UIFactory.Label multiplies this by 1.4 for its default height, so a change here also moves
    /// the height of labels built without a size.
    /// </summary>
    public static float SizeFor(TextStyle s) => s switch
    {
        TextStyle.Title => TitleSize,
        TextStyle.Heading => HeadingSize,
        TextStyle.Subheading => SubheadingSize,
        TextStyle.Caption => CaptionSize,
        TextStyle.Button => ButtonTextSize,
        TextStyle.Numeric => HeadingSize,
        _ => BodySize,
    };

    public static Color TextColorFor(TextStyle s) => s == TextStyle.Caption ? TextSecondary : TextPrimary;

    /// <summary>How a control's colour looks in a state.</summary>
    public static Color ApplyState(Color c, SelectionState state) => state switch
    {
        SelectionState.Highlighted or SelectionState.Selected => new Color(c.R + (1 - c.R) * 0.16f, c.G + (1 - c.G) * 0.16f, c.B + (1 - c.B) * 0.16f, c.A),
        SelectionState.Pressed => new Color(c.R * 0.78f, c.G * 0.78f, c.B * 0.78f, c.A),
        SelectionState.Disabled => new Color(c.R * 0.35f + 0.29f * 0.65f, c.G * 0.35f + 0.32f * 0.65f, c.B * 0.35f + 0.38f * 0.65f, c.A * 0.7f),
        _ => c,
    };

    // ---- procedural sprites (white, tinted by the image colour) ----

    /// <summary>Rounded rectangle, nine-sliced: panels and buttons.</summary>
    public static Sprite RoundedSprite => s_rounded ??= MakeRounded(64, 20, 0, 1f, "rounded");
    /// <summary>Rounded outline: focus ring.</summary>
    public static Sprite RingSprite => s_ring ??= MakeRounded(64, 22, 4, 1f, "ring");
    /// <summary>Fully rounded ends: sliders, chips.</summary>
    public static Sprite PillSprite => s_pill ??= MakeRounded(64, 31, 0, 1f, "pill");
    /// <summary>Disc: slider handles, toggles, dots.</summary>
    public static Sprite CircleSprite => s_circle ??= MakeCircle(64);
    /// <summary>Soft blurred rounded rectangle: drop shadows under panels.</summary>
    public static Sprite ShadowSprite => s_shadow ??= MakeShadow(96, 40);

    /// <summary>
    /// A ring of 0 gives a filled shape; a positive one keeps just a band that many pixels wide
    /// inside the edge. The border argument scales the nine-slice margin.
    /// </summary>
    private static Sprite MakeRounded(int size, float radius, float ring, float border, string name)
    {
        var px = new byte[size * size * 4];
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples the pixel's centre, measured from the middle of the texture. With size
                // 64 and radius 20, the last pixel of the middle row is at (31.5, 0.5) and gets
                // distance -0.5, while the corner pixel gets about 7.6.
                float d = RoundedDistance(x + 0.5f - half, y + 0.5f - half, half, half, radius);
                // Turns distance into coverage over one pixel, which smooths the edge: -0.5 or
                // less is opaque, 0 is half, 0.5 or more is empty.
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                // Fades out again on the inner side. With ring 4, coverage is full from -0.5 to
                // -3.5 and gone by -4.5.
                if (ring > 0) a = MathF.Min(a, Math.Clamp(d + ring + 0.5f, 0f, 1f));
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255; px[i + 3] = (byte)(a * 255 + 0.5f);
            }
        var tex = new Texture2D(size, size, px) { Name = name };
        // The margin must hold the whole curved corner, or slicing would stretch it; two extra
        // pixels cover the smoothed edge. Radius 20 gives 22.
        float b = MathF.Ceiling(radius + 2) * border;
        return new Sprite(tex, new Vector4(b, b, b, b)) { Name = name };
    }

    private static Sprite MakeCircle(int size)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The radius is one pixel short of half the texture, so the smoothed rim fits
                // inside it.
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) - (r - 1);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255; px[i + 3] = (byte)(Math.Clamp(0.5f - d, 0f, 1f) * 255 + 0.5f);
            }
        return new Sprite(new Texture2D(size, size, px) { Name = "circle" }) { Name = "circle" };
    }

    private static Sprite MakeShadow(int size, float blur)
    {
        var px = new byte[size * size * 4];
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The solid shape is pulled in by half the blur to leave room for the fade: 96 and
                // 40 give a half-size of 28 in a half-texture of 48.
                float d = RoundedDistance(x + 0.5f - half, y + 0.5f - half, half - blur * 0.5f, half - blur * 0.5f, 8);
                // Falls from 1 at 20 pixels inside the shape, through 0.5 on its edge, to 0 at 20
                // outside, which is where the texture ends.
                float a = Math.Clamp(1f - (d + blur * 0.5f) / blur, 0f, 1f);
                // Smoothstep, so the fade has no visible crease at either end.
                a = a * a * (3 - 2 * a);
                int i = (y * size + x) * 4;
                // The pixels are black here, unlike the other sprites, and opacity peaks at 0.6,
                // stored as 153.
                px[i] = px[i + 1] = px[i + 2] = 0; px[i + 3] = (byte)(a * 255 * 0.6f + 0.5f);
            }
        // A margin of 47 on each side leaves a two-pixel centre to stretch, so the blur itself
        // keeps its size on big panels.
        float b = size / 2f - 1;
        return new Sprite(new Texture2D(size, size, px) { Name = "shadow" }, new Vector4(b, b, b, b)) { Name = "shadow" };
    }

    /// <summary>Signed distance to a rounded rectangle of half-size (hx, hy).</summary>
    private static float RoundedDistance(float px, float py, float hx, float hy, float r)
    {
        // Folds the point into one quadrant and measures from the centre of the corner's arc. Both
        // values are positive just in the corner zone.
        float qx = MathF.Abs(px) - (hx - r), qy = MathF.Abs(py) - (hy - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        // The root handles points beyond the arc's centre, the min term handles points nearer the
        // middle, and subtracting r moves the zero line out to the rounded edge.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }
}
