/*
 * Holds the float RGBA colour value and a colour ramp built on it. Channels are stored as given,
 * and only the conversions to bytes clamp and round them, so arithmetic can run past 1 in between.
 * Hex parsing goes through one packed integer and the byte factory, while text output and the
 * packed form share one rounding helper. The ramp keeps its keys sorted on insertion, which lets
 * evaluation walk them once and blend the two neighbours around the requested position.
 */
using System.Globalization;
using System.Numerics;

namespace Countersteer.Platform;

/// <summary>An RGBA colour with float channels in 0..1 (values above 1 are allowed for emission).</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// No range is enforced here: sums and products may leave 0..1, and the excess is lost only
    /// when a channel is turned into a byte.
    /// </summary>
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>From 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA", "RRGGBB" or "#RGB"; false (and white) on bad input.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Assigned before the first check so that each failing return leaves white in the out
        // parameter.
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (s.StartsWith('#')) s = s[1..];
        // Short form doubles each digit, so "F80" becomes "FF8800" and then follows the six-digit
        // path.
        if (s.Length == 3) s = string.Concat(s[0], s[0], s[1], s[1], s[2], s[2]);
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up one byte and get an opaque one: FF8800
        // becomes FF8800FF, the same layout as eight digits.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>"#RRGGBB" (or "#RRGGBBAA"); bad input gives white.</summary>
    public static Color Hex(string text) => TryParseHex(text, out var c) ? c : White;

    public readonly Color WithAlpha(float a) => new(R, G, B, a);
    public readonly byte R8 => ToByte(R);
    public readonly byte G8 => ToByte(G);
    public readonly byte B8 => ToByte(B);
    public readonly byte A8 => ToByte(A);
    /// <summary>Packed 0xAABBGGRR (byte order R, G, B, A in memory on little-endian).</summary>
    public readonly uint Packed => (uint)R8 | ((uint)G8 << 8) | ((uint)B8 << 16) | ((uint)A8 << 24);
    public readonly Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// NaN and both infinities become 0, so positive infinity gives 0 and not 255. Adding 0.5
    /// before the truncating cast rounds to nearest: 0.5 gives 127.5 + 0.5 = 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 255f + 0.5f);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// With t outside 0..1 this extrapolates: from 0 to 1 at t = 1.5 a channel becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the colour; follow with WithAlpha when opacity must stay.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Exact float comparison, so a colour with a NaN channel is unequal even to itself.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"#{R8:X2}{G8:X2}{B8:X2}{A8:X2}";

    /// <summary>Near-equality per channel; for tests and pixel checks.</summary>
    public readonly bool Approximately(Color o, float tolerance = 1f / 255f) =>
        MathF.Abs(R - o.R) <= tolerance && MathF.Abs(G - o.G) <= tolerance &&
        MathF.Abs(B - o.B) <= tolerance && MathF.Abs(A - o.A) <= tolerance;
}

/// <summary>A colour ramp over 0..1: colour keys blended linearly.</summary>
public sealed class Gradient
{
    /// <summary>
    /// Ordered by ascending time; Evaluate relies on this, so add entries only through AddKey.
    /// </summary>
    private readonly List<(float Time, Color Color)> _keys = new();

    public Gradient() { }
    public Gradient(params (float Time, Color Color)[] keys) { foreach (var k in keys) AddKey(k.Time, k.Color); }

    /// <summary>From a to b.</summary>
    public static Gradient Between(Color a, Color b) => new((0f, a), (1f, b));

    public IReadOnlyList<(float Time, Color Color)> Keys => _keys;

    public Gradient AddKey(float time, Color color)
    {
        time = Math.Clamp(float.IsFinite(time) ? time : 0f, 0f, 1f);
        int i = 0;
        while (i < _keys.Count && _keys[i].Time <= time) i++;
        // A key goes after those with the same time, so insertion order decides a hard step. With
        // keys at 0, 0.5, 0.5 and 1, t = 0.5 returns the first 0.5 key, and anything just above
        // blends from the second.
        _keys.Insert(i, (time, color));
        return this;
    }

    /// <summary>The colour at t (clamped to 0..1); white when there are no keys.</summary>
    public Color Evaluate(float t)
    {
        if (_keys.Count == 0) return Color.White;
        if (!float.IsFinite(t)) t = 0f;
        // Positions before the first key hold its colour, with no extrapolation.
        if (t <= _keys[0].Time) return _keys[0].Color;
        for (int i = 1; i < _keys.Count; i++)
        {
            if (t <= _keys[i].Time)
            {
                var (t0, c0) = _keys[i - 1];
                var (t1, c1) = _keys[i];
                // The fraction is local to the segment: keys at 0.2 and 0.6 with t = 0.3 give 0.1
                // / 0.4 = 0.25.
                return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        }
        return _keys[^1].Color;
    }
}
