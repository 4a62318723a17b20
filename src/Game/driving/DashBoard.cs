using System.Drawing;
using System.Globalization;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>
/// The instrument cluster drawn straight onto the screen: rev and speed dials with turning
/// needles, digital speed, gear, pedal bars and the TCS/ABS/ESP lamps, plus optional in-car
/// needles and texts. It sits on a child object of the car.
/// </summary>
public sealed partial class DashBoard
{
    public enum Docking { Left = 0, Right = 1 }
    public enum Unit { Kmh = 0, Mph = 1 }
    public enum SpeedoMeterType { RigidBody = 0, Wheel = 1 }

    /// <summary>Speed factor of a digital unit: m/s to km/h or mph.</summary>
    public static float UnitFactor(Unit unit) => unit == Unit.Mph ? 2.237f : 3.6f;

    /// <summary>"R" below neutral, "H" at neutral, then 1, 2, ... for the forward gears.</summary>
    public static string GearText(int gear, int neutral) =>
        gear < neutral ? "R" : gear == neutral ? "H" : (gear - neutral).ToString(CultureInfo.InvariantCulture);

    /// <summary>The digital speed: rounded half to even (2.5 shows 2, 3.5 shows 4).</summary>
    public static string DigitalSpeedText(float speed) =>
        float.IsFinite(speed) ? Math.Round(speed, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) : "0";

    /// <summary>Needle angle of the rev counter: its rest angle plus rpm × degrees per 10 rpm.</summary>
    public static float TachoNeedleAngle(float restAngle, float rpm, float rpmFactor) => restAngle + rpm * MathF.Max(rpmFactor, 0f) / 10f;

    /// <summary>Needle angle of the speed dial: its rest angle plus km/h × degrees per km/h (at least 0.5).</summary>
    public static float SpeedoNeedleAngle(float restAngle, float kmh, float speedFactor) => kmh * MathF.Max(speedFactor, 0.5f) + restAngle;

    /// <summary>
    /// Where a dial goes: from the left edge, or docked right from W − <paramref name="rightEdgeWidth"/>;
    /// <paramref name="position"/> up from the bottom.
    /// </summary>
    public static RectangleF DialRect(int screenW, int screenH, Docking docking, float rightEdgeWidth, Vector2 position, float dimension, int texW, int texH)
    {
        float x0 = docking == Docking.Right ? screenW - rightEdgeWidth : 0f;
        return new RectangleF(x0 + position.X, screenH - texH - position.Y + 4f, dimension * texW, dimension * texH);
    }

    /// <summary>A needle of <paramref name="size"/> × dimension centred on its dial.</summary>
    public static RectangleF NeedleRect(RectangleF dial, Vector2 size, float dimension)
    {
        float w = size.X * dimension, h = size.Y * dimension;
        return new RectangleF(dial.X + (dial.Width - w) / 2f, dial.Y + (dial.Height - h) / 2f, w, h);
    }

    /// <summary>The lamp row's direction and start: docked right it runs leftwards from W − 3 lamp widths.</summary>
    public static (int sign, int shift) LampRow(int screenW, Docking docking, float dimension, int tcsWidth) =>
        docking == Docking.Right ? (-1, (int)MathF.Round(screenW - dimension * 3f * tcsWidth, MidpointRounding.ToEven)) : (1, 0);

    /// <summary>A 50 × 50 label box: docked right it is mirrored about W − 25.</summary>
    public static RectangleF LabelRect(int screenW, int screenH, Docking docking, Vector2 position)
    {
        var (sign, shift) = docking == Docking.Right ? (-1, screenW - 25) : (1, 0);
        return new RectangleF(position.X * sign + shift, screenH - position.Y - 50f, 50f, 50f);
    }

    /// <summary>A pedal bar 10 px wide growing up from its base by the bar image's height × value.</summary>
    public static RectangleF PedalRect(float x, float baseY, int texH, float value)
    {
        float h = texH * Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
        return new RectangleF(x, baseY - h, 10f, h);
    }
}

/// <summary>What the gauges read from a car's drivetrain.</summary>
public interface IGaugeDrivetrain
{
    float Rpm { get; }
    /// <summary>Gear index: 0 reverse, <see cref="NeutralGear"/> neutral, forward gears above.</summary>
    int Gear { get; }
    int NeutralGear { get; }
    /// <summary>Speed of the car, m/s (negative backwards).</summary>
    float VehicleSpeed { get; }
    /// <summary>Speed the driven wheels' tyres turn at, m/s.</summary>
    float WheelTyreSpeed { get; }
    /// <summary>Clutch position 0 (open) .. 1 (closed); none for a car without a clutch.</summary>
    float? ClutchPosition { get; }
}

/// <summary>What the dashboard reads from the car's active controller.</summary>
public interface IGaugeController
{
    bool TCSTriggered { get; }
    bool ABSTriggered { get; }
    bool ESPTriggered { get; }
    float Throttle { get; }
    float Brake { get; }
}

/// <summary>
/// Pixels of the dashboard's dials, needles, lamps and pedal bars, drawn in code so a car needs no
/// image files. Each image is RGBA, rows top to bottom. Angles are screen angles in degrees,
/// clockwise from straight up, as the needles are turned.
/// </summary>
public static class DashBoardArt
{
    public readonly record struct Pixels(int Width, int Height, byte[] Rgba)
    {
        public Texture2D ToTexture(string name) => new(Width, Height, Rgba) { Name = name };
    }

    private static readonly Dictionary<string, Texture2D> Cache = new();

    /// <summary>A generated texture made once per key and shared (dials are the same on every car).</summary>
    public static Texture2D Shared(string key, Func<Pixels> make)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var t) && !t.IsDisposed) return t;
            t = make().ToTexture(key);
            Cache[key] = t;
            return t;
        }
    }

    private static readonly Vector4 Face = new(0.07f, 0.07f, 0.09f, 0.92f);
    private static readonly Vector4 Bezel = new(0.62f, 0.64f, 0.68f, 1f);
    private static readonly Vector4 Tick = new(0.92f, 0.92f, 0.9f, 1f);
    private static readonly Vector4 Red = new(0.9f, 0.12f, 0.1f, 1f);

    /// <summary>
    /// A round dial: face, bezel, <paramref name="majors"/> labelled major ticks from
    /// <paramref name="startAngle"/> to <paramref name="endAngle"/> with minor ticks between, and the
    /// part of the scale from <paramref name="redFrom"/> (0..1 of the sweep; above 1 for none) in red.
    /// </summary>
    public static Pixels Dial(int size, float startAngle, float endAngle, string[] labels, int minorsPerMajor = 4, float redFrom = 2f, string caption = "")
    {
        var img = new Canvas(size, size);
        float c = (size - 1) / 2f, r = size / 2f - 1f;
        img.Disc(c, c, r, Bezel);
        img.Disc(c, c, r * 0.93f, Face);
        int majors = Math.Max(2, labels.Length);
        int steps = (majors - 1) * Math.Max(1, minorsPerMajor);
        for (int i = 0; i <= steps; i++)
        {
            float f = i / (float)steps;
            float a = (startAngle + (endAngle - startAngle) * f) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            bool major = i % Math.Max(1, minorsPerMajor) == 0;
            float inner = r * (major ? 0.72f : 0.8f);
            var col = f >= redFrom ? Red : Tick;
            img.Line(c + dir.X * inner, c + dir.Y * inner, c + dir.X * r * 0.9f, c + dir.Y * r * 0.9f, major ? size / 64f : size / 128f, col);
            if (major)
            {
                var label = labels[i / Math.Max(1, minorsPerMajor)];
                int scale = Math.Max(1, size / 96);
                var at = new Vector2(c, c) + dir * r * 0.55f;
                img.Text(label, at.X, at.Y, scale, col);
            }
        }
        if (caption.Length > 0) img.Text(caption, c, c + r * 0.45f, Math.Max(1, size / 128), Tick);
        img.Disc(c, c, size / 28f, Bezel); // the needle's hub
        return img.ToPixels();
    }

    /// <summary>A needle image the size of its dial: a tapered bar from the centre pointing straight up.</summary>
    public static Pixels Needle(int size, Vector4 colour)
    {
        var img = new Canvas(size, size);
        float c = (size - 1) / 2f, r = size / 2f;
        float baseHalf = size / 48f, tipHalf = size / 160f;
        int top = (int)(c - r * 0.86f), bottom = (int)(c + r * 0.14f);
        for (int y = top; y <= bottom; y++)
        {
            float t = (y - top) / (float)Math.Max(1, bottom - top); // 0 at the tip
            float half = tipHalf + (baseHalf - tipHalf) * t;
            img.Span(c - half, c + half, y, colour);
        }
        return img.ToPixels();
    }

    /// <summary>A warning lamp: a rounded plate with its letters, lit amber.</summary>
    public static Pixels Lamp(string letters, int width = 48, int height = 24)
    {
        var img = new Canvas(width, height);
        var plate = new Vector4(0.95f, 0.62f, 0.08f, 1f);
        img.RoundRect(0, 0, width, height, height / 4f, plate);
        img.Text(letters, (width - 1) / 2f, (height - 1) / 2f, Math.Max(1, height / 10), new Vector4(0.1f, 0.06f, 0f, 1f));
        return img.ToPixels();
    }

    /// <summary>A pedal bar: a flat colour, 10 px wide, brighter towards the top.</summary>
    public static Pixels Bar(Vector4 colour, int height = 100)
    {
        var img = new Canvas(10, height);
        for (int y = 0; y < height; y++)
        {
            float k = 0.7f + 0.3f * (1f - y / (float)height);
            img.Span(0, 9, y, new Vector4(colour.X * k, colour.Y * k, colour.Z * k, colour.W));
        }
        return img.ToPixels();
    }

    /// <summary>A small anti-aliased RGBA drawing surface.</summary>
    private sealed class Canvas(int width, int height)
    {
        private readonly Vector4[] _px = new Vector4[width * height];

        private void Blend(int x, int y, Vector4 c, float coverage)
        {
            if ((uint)x >= (uint)width || (uint)y >= (uint)height || coverage <= 0f) return;
            float a = c.W * Math.Clamp(coverage, 0f, 1f);
            ref var d = ref _px[y * width + x];
            float outA = a + d.W * (1f - a);
            if (outA <= 0f) return;
            var rgb = (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1f - a)) / outA;
            d = new Vector4(rgb, outA);
        }

        public void Disc(float cx, float cy, float r, Vector4 c)
        {
            for (int y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
                for (int x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
                {
                    float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                    Blend(x, y, c, r - d + 0.5f);
                }
        }

        public void Line(float x0, float y0, float x1, float y1, float thickness, Vector4 c)
        {
            var a = new Vector2(x0, y0);
            var ab = new Vector2(x1, y1) - a;
            float len2 = MathF.Max(ab.LengthSquared(), 1e-6f), half = MathF.Max(thickness, 1f) / 2f;
            int minX = (int)(MathF.Min(x0, x1) - half - 1), maxX = (int)(MathF.Max(x0, x1) + half + 1);
            int minY = (int)(MathF.Min(y0, y1) - half - 1), maxY = (int)(MathF.Max(y0, y1) + half + 1);
            for (int y = minY; y <= maxY; y++)
                for (int x = minX; x <= maxX; x++)
                {
                    var p = new Vector2(x, y) - a;
                    float t = Math.Clamp(Vector2.Dot(p, ab) / len2, 0f, 1f);
                    float d = (p - ab * t).Length();
                    Blend(x, y, c, half - d + 0.5f);
                }
        }

        public void Span(float x0, float x1, int y, Vector4 c)
        {
            for (int x = (int)MathF.Floor(x0); x <= (int)MathF.Ceiling(x1); x++)
            {
                float cover = MathF.Min(x + 1f, x1 + 0.5f) - MathF.Max(x, x0 - 0.5f);
                Blend(x, y, c, cover);
            }
        }

        public void RoundRect(float x, float y, float w, float h, float radius, Vector4 c)
        {
            for (int py = (int)y; py < (int)(y + h); py++)
                for (int px = (int)x; px < (int)(x + w); px++)
                {
                    float qx = MathF.Max(MathF.Abs(px + 0.5f - (x + w / 2f)) - (w / 2f - radius), 0f);
                    float qy = MathF.Max(MathF.Abs(py + 0.5f - (y + h / 2f)) - (h / 2f - radius), 0f);
                    Blend(px, py, c, radius - MathF.Sqrt(qx * qx + qy * qy) + 0.5f);
                }
        }

        /// <summary>Text in the built-in 3×5 pixel font, centred on (cx, cy), each font pixel scale² image pixels.</summary>
        public void Text(string s, float cx, float cy, int scale, Vector4 c)
        {
            int w = s.Length * 4 - 1;
            int x0 = (int)MathF.Round(cx - w * scale / 2f), y0 = (int)MathF.Round(cy - 5 * scale / 2f);
            for (int i = 0; i < s.Length; i++)
            {
                var rows = Glyph(s[i]);
                for (int gy = 0; gy < 5; gy++)
                    for (int gx = 0; gx < 3; gx++)
                    {
                        if ((rows[gy] >> (2 - gx) & 1) == 0) continue;
                        for (int sy = 0; sy < scale; sy++)
                            for (int sx = 0; sx < scale; sx++)
                                Blend(x0 + (i * 4 + gx) * scale + sx, y0 + gy * scale + sy, c, 1f);
                    }
            }
        }

        public Pixels ToPixels()
        {
            var rgba = new byte[width * height * 4];
            for (int i = 0; i < _px.Length; i++)
            {
                var p = Vector4.Clamp(_px[i], Vector4.Zero, Vector4.One);
                rgba[i * 4] = (byte)(p.X * 255f + 0.5f);
                rgba[i * 4 + 1] = (byte)(p.Y * 255f + 0.5f);
                rgba[i * 4 + 2] = (byte)(p.Z * 255f + 0.5f);
                rgba[i * 4 + 3] = (byte)(p.W * 255f + 0.5f);
            }
            return new Pixels(width, height, rgba);
        }
    }

    /// <summary>Rows of a 3×5 glyph, top first, bit 2 = left column.</summary>
    private static int[] Glyph(char ch) => char.ToUpperInvariant(ch) switch
    {
        '0' => [7, 5, 5, 5, 7], '1' => [2, 6, 2, 2, 7], '2' => [7, 1, 7, 4, 7], '3' => [7, 1, 7, 1, 7],
        '4' => [5, 5, 7, 1, 1], '5' => [7, 4, 7, 1, 7], '6' => [7, 4, 7, 5, 7], '7' => [7, 1, 1, 2, 2],
        '8' => [7, 5, 7, 5, 7], '9' => [7, 5, 7, 1, 7],
        'A' => [2, 5, 7, 5, 5], 'B' => [6, 5, 6, 5, 6], 'C' => [3, 4, 4, 4, 3], 'E' => [7, 4, 6, 4, 7],
        'H' => [5, 5, 7, 5, 5], 'K' => [5, 5, 6, 5, 5], 'M' => [5, 7, 7, 5, 5], 'P' => [6, 5, 6, 4, 4],
        'R' => [6, 5, 6, 5, 5], 'S' => [3, 4, 2, 1, 6], 'T' => [7, 2, 2, 2, 2], 'X' => [5, 5, 2, 5, 5],
        '/' => [1, 1, 2, 4, 4], '.' => [0, 0, 0, 0, 2], '-' => [0, 0, 7, 0, 0],
        _ => [0, 0, 0, 0, 0],
    };
}
