using System.Numerics;
using System.Text.Json;

namespace Countersteer;

/// <summary>
/// Vectors and rotations in JSON: an object of "x", "y", "z" (and "w") numbers. Used by the save's
/// converters (through <see cref="Utf8JsonWriter"/>, runtime number text) and by the ghost's writer and
/// readers (compact text with <see cref="FloatText"/> numbers, a decimal point always present).
/// </summary>
internal static class VectorJson
{
    private static readonly string[] Names = { "x", "y", "z", "w" };

    /// <summary>Which component a property name is: 0..3 for x, y, z, w; -1 for any other name.</summary>
    internal static int Component(ref Utf8JsonReader r) =>
        r.ValueTextEquals("x"u8) ? 0 : r.ValueTextEquals("y"u8) ? 1 : r.ValueTextEquals("z"u8) ? 2
        : r.ValueTextEquals("w"u8) ? 3 : -1;

    /// <summary>
    /// Reads the object the reader stands on into c[0..count). Missing components read 0; other keys
    /// are skipped. Strict (the ghost): a repeated component or one that is not a finite number fails.
    /// Lenient (the save): a later repeat wins and a number beyond the float range reads 0, logged as a
    /// repair. Returns null, or what was wrong.
    /// </summary>
    internal static string? Read(ref Utf8JsonReader r, scoped Span<float> c, int count, bool lenient)
    {
        if (r.TokenType != JsonTokenType.StartObject) return "expected an object of numbers";
        c[..count].Clear();
        int seen = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            if (r.TokenType != JsonTokenType.PropertyName) return "expected a component name";
            int i = Component(ref r);
            if (!r.Read()) return "truncated";
            // The save checks a "w" on a vector like any component, then drops it.
            if (i < 0 || (i >= count && !lenient)) { if (!r.TrySkip()) return "truncated"; continue; }
            if (!lenient && (seen & (1 << i)) != 0) return $"\"{Names[i]}\" twice";
            seen |= 1 << i;
            if (r.TokenType != JsonTokenType.Number) return $"\"{Names[i]}\" is not a number";
            if (!r.TryGetSingle(out var f) || !float.IsFinite(f))
            {
                if (!lenient) return $"\"{Names[i]}\" is not a finite number";
                SaveJson.NumberRepaired($"a vector's {Names[i]} was not a finite number; set to 0");
                f = 0f;
            }
            if (i < count) c[i] = f;
        }
        return r.TokenType == JsonTokenType.EndObject ? null : "truncated";
    }

    internal static void Write(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartObject();
        w.WriteNumber("x"u8, Finite(v.X));
        w.WriteNumber("y"u8, Finite(v.Y));
        w.WriteNumber("z"u8, Finite(v.Z));
        w.WriteEndObject();
    }

    internal static void Write(Utf8JsonWriter w, Quaternion q)
    {
        w.WriteStartObject();
        w.WriteNumber("x"u8, Finite(q.X));
        w.WriteNumber("y"u8, Finite(q.Y));
        w.WriteNumber("z"u8, Finite(q.Z));
        w.WriteNumber("w"u8, Finite(q.W));
        w.WriteEndObject();
    }

    /// <summary>Longest compact text <see cref="WriteText"/> writes for four components.</summary>
    internal const int MaxTextLength = 4 * (6 + FloatText.MaxLength) + 2;

    /// <summary>Writes {"x":..,"y":..,...} for c (compact, no spaces) into dst; returns the length.</summary>
    internal static int WriteText(ReadOnlySpan<float> c, Span<char> dst)
    {
        int n = 0;
        for (int i = 0; i < c.Length; i++)
        {
            dst[n++] = i == 0 ? '{' : ',';
            dst[n++] = '"';
            dst[n++] = Names[i][0];
            dst[n++] = '"';
            dst[n++] = ':';
            n += FloatText.Write(Finite(c[i]), dst[n..]);
        }
        dst[n++] = '}';
        return n;
    }

    /// <summary>
    /// Reads the compact form <see cref="WriteText"/> writes (spaces allowed, components in order) at s[i..];
    /// false for anything else, which the caller hands to <see cref="Read"/>.
    /// </summary>
    internal static bool TryReadText(ReadOnlySpan<char> s, ref int i, scoped Span<float> c)
    {
        for (int k = 0; k < c.Length; k++)
        {
            if (!JsonChars.Eat(s, ref i, k == 0 ? '{' : ',') || !JsonChars.Key(s, ref i, Names[k]) ||
                !JsonChars.Number(s, ref i, out c[k])) return false;
        }
        return JsonChars.Eat(s, ref i, '}');
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}

/// <summary>Character-level steps of the compact JSON readers: whitespace, punctuation, keys and numbers.</summary>
internal static class JsonChars
{
    public static void Space(ReadOnlySpan<char> s, ref int i)
    {
        while (i < s.Length && (s[i] == ' ' || s[i] == '\n' || s[i] == '\r' || s[i] == '\t')) i++;
    }

    public static bool Eat(ReadOnlySpan<char> s, ref int i, char c)
    {
        Space(s, ref i);
        if (i < s.Length && s[i] == c) { i++; return true; }
        return false;
    }

    /// <summary>"name" followed by a colon.</summary>
    public static bool Key(ReadOnlySpan<char> s, ref int i, string name)
    {
        Space(s, ref i);
        int n = name.Length;
        if (i + n + 2 > s.Length || s[i] != '"' || s[i + n + 1] != '"' || !s.Slice(i + 1, n).SequenceEqual(name)) return false;
        i += n + 2;
        return Eat(s, ref i, ':');
    }

    public static bool Number(ReadOnlySpan<char> s, ref int i, out float v)
    {
        Space(s, ref i);
        int start = i;
        while (i < s.Length)
        {
            char c = s[i];
            if ((uint)(c - '0') <= 9 || c == '-' || c == '+' || c == '.' || c == 'e' || c == 'E') i++;
            else break;
        }
        return FloatText.TryRead(s[start..i], out v);
    }
}
