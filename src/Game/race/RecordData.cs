using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Countersteer;

/// <summary>
/// One recorded run: per physics step the car's drift score, position and orientation, plus the
/// race total it ended with. Stored as compact JSON, keys in field order, vectors as {x,y,z},
/// quaternions as {x,y,z,w}.
/// </summary>
public sealed class RecordData
{
    public List<float> score;
    public List<Vector3> carPos;
    public List<Quaternion> carRot;
    public float endScore;

    public RecordData()
    {
        score = new List<float>();
        carPos = new List<Vector3>();
        carRot = new List<Quaternion>();
    }

    /// <summary>Samples in the run (the three lists always have this length).</summary>
    public int Count => carPos.Count;

    public void Add(float driftScore, Vector3 position, Quaternion rotation)
    {
        score.Add(driftScore);
        carPos.Add(position);
        carRot.Add(rotation);
    }

    // ---- JSON ----

    public string ToJson()
    {
        var w = new JsonText(64 + Count * 128);
        w.Raw("{\"score\":[");
        for (int i = 0; i < score.Count; i++)
        {
            if (i > 0) w.Raw(",");
            w.Float(score[i]);
        }
        w.Raw("],\"carPos\":[");
        Span<float> c = stackalloc float[4];
        for (int i = 0; i < carPos.Count; i++)
        {
            var p = carPos[i];
            if (i > 0) w.Raw(",");
            c[0] = p.X; c[1] = p.Y; c[2] = p.Z;
            w.Components(c[..3]);
        }
        w.Raw("],\"carRot\":[");
        for (int i = 0; i < carRot.Count; i++)
        {
            var q = carRot[i];
            if (i > 0) w.Raw(",");
            c[0] = q.X; c[1] = q.Y; c[2] = q.Z; c[3] = q.W;
            w.Components(c);
        }
        w.Raw("],\"endScore\":");
        w.Float(endScore);
        w.Raw("}");
        return w.ToString();
    }

    /// <summary>A growing character buffer; a ghost is a megabyte or two, written in one go.</summary>
    private struct JsonText(int capacity)
    {
        private char[] _buf = new char[capacity];
        private int _len;

        public void Raw(string s)
        {
            Ensure(s.Length);
            s.CopyTo(_buf.AsSpan(_len));
            _len += s.Length;
        }

        /// <summary>Shortest text that reads back as the same float, always with a decimal point or exponent.</summary>
        public void Float(float v)
        {
            // JSON has no NaN or infinity; one bad value must not make the whole ghost unreadable.
            if (!float.IsFinite(v)) v = 0f;
            Ensure(FloatText.MaxLength);
            _len += FloatText.Write(v, _buf.AsSpan(_len));
        }

        /// <summary>A vector or rotation as a compact object.</summary>
        public void Components(ReadOnlySpan<float> c)
        {
            Ensure(VectorJson.MaxTextLength);
            _len += VectorJson.WriteText(c, _buf.AsSpan(_len));
        }

        private void Ensure(int more)
        {
            if (_len + more <= _buf.Length) return;
            Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + more));
        }

        public override readonly string ToString() => new(_buf, 0, _len);
    }

    /// <summary>No recorded position lies further out than this from the origin on any axis (m).</summary>
    public const float MaxCoordinate = 1_000_000f;
    /// <summary>Longest run kept: two hours of physics steps at 50 Hz.</summary>
    public const int MaxSamples = 360_000;

    /// <summary>Read a stored run. False, with the reason, for text that is not a well-formed run.</summary>
    public static bool TryParse(string? json, out RecordData? data, out string error) => TryParse(json, null, out data, out error);

    /// <summary>
    /// Read a stored run and check it can be replayed: finite values, positions inside
    /// <paramref name="bounds"/> (the track's area; any position within <see cref="MaxCoordinate"/>
    /// when null), unit rotations, and no more than <see cref="MaxSamples"/> samples.
    /// </summary>
    public static bool TryParse(string? json, (Vector3 Min, Vector3 Max)? bounds, out RecordData? data, out string error)
    {
        if (!TryParseRaw(json, out data, out error)) return false;
        if (Check(data!, bounds) is { } problem) { data = null; error = problem; return false; }
        return true;
    }

    /// <summary>What makes a parsed run unplayable, or null.</summary>
    internal static string? Check(RecordData d, (Vector3 Min, Vector3 Max)? bounds)
    {
        if (d.Count > MaxSamples) return $"{d.Count} samples, at most {MaxSamples}";
        var min = bounds?.Min ?? new Vector3(-MaxCoordinate);
        var max = bounds?.Max ?? new Vector3(MaxCoordinate);
        for (int i = 0; i < d.Count; i++)
        {
            var p = d.carPos[i];
            if (!(p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z))
                return $"carPos[{i}] lies outside the track's area";
            float len = d.carRot[i].LengthSquared();
            if (!(len > 0.81f && len < 1.21f)) return $"carRot[{i}] is not a rotation";
            if (!(d.score[i] >= 0f)) return $"score[{i}] is negative";
        }
        if (!(d.endScore >= 0f)) return "endScore is negative";
        return null;
    }

    private static bool TryParseRaw(string? json, out RecordData? data, out string error)
    {
        data = null;
        error = "";
        if (string.IsNullOrWhiteSpace(json)) { error = "empty text"; return false; }
        // Our own compact form is read directly; anything else goes through the general reader,
        // which also names what is wrong.
        var fast = new RecordData();
        if (FastReader.TryRead(json, fast))
        {
            data = fast;
            return true;
        }
        try
        {
            var bytes = Encoding.UTF8.GetBytes(json);
            var r = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            var d = new RecordData();
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) { error = "not a JSON object"; return false; }
            int seen = 0;
            while (true)
            {
                if (!r.Read()) { error = "truncated"; return false; }
                if (r.TokenType == JsonTokenType.EndObject) break;
                if (r.TokenType != JsonTokenType.PropertyName) { error = "malformed object"; return false; }
                int bit = r.ValueTextEquals("score"u8) ? 1 : r.ValueTextEquals("carPos"u8) ? 2 : r.ValueTextEquals("carRot"u8) ? 4 : r.ValueTextEquals("endScore"u8) ? 8 : 0;
                if ((seen & bit) != 0) { error = $"{r.GetString()} appears twice"; return false; }
                seen |= bit;
                if (r.ValueTextEquals("score"u8)) { if (!ReadFloats(ref r, d.score, out error)) return false; }
                else if (r.ValueTextEquals("carPos"u8)) { if (!ReadVectors(ref r, d.carPos, out error)) return false; }
                else if (r.ValueTextEquals("carRot"u8)) { if (!ReadQuaternions(ref r, d.carRot, out error)) return false; }
                else if (r.ValueTextEquals("endScore"u8))
                {
                    if (!r.Read() || !ReadFloat(ref r, out d.endScore)) { error = "endScore is not a number"; return false; }
                }
                else
                {
                    // A field this version does not know: skip it.
                    if (!r.Read() || !r.TrySkip()) { error = "truncated"; return false; }
                }
            }
            if (r.Read()) { error = "text after the object"; return false; }
            if (d.score.Count != d.carPos.Count || d.carRot.Count != d.carPos.Count)
            {
                error = $"lists differ in length (score {d.score.Count}, carPos {d.carPos.Count}, carRot {d.carRot.Count})";
                return false;
            }
            data = d;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            error = e.Message;
            return false;
        }
    }

    private static bool ReadFloat(ref Utf8JsonReader r, out float v)
    {
        v = 0;
        return r.TokenType == JsonTokenType.Number && r.TryGetSingle(out v) && float.IsFinite(v);
    }

    private static bool ReadFloats(ref Utf8JsonReader r, List<float> list, out string error)
    {
        error = "";
        if (!r.Read() || r.TokenType != JsonTokenType.StartArray) { error = "score is not a list"; return false; }
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (!ReadFloat(ref r, out var v)) { error = $"score[{list.Count}] is not a number"; return false; }
            list.Add(v);
        }
        if (r.TokenType != JsonTokenType.EndArray) { error = "truncated"; return false; }
        return true;
    }

    private static bool ReadVectors(ref Utf8JsonReader r, List<Vector3> list, out string error)
    {
        error = "";
        if (!r.Read() || r.TokenType != JsonTokenType.StartArray) { error = "carPos is not a list"; return false; }
        Span<float> c = stackalloc float[4];
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (VectorJson.Read(ref r, c, 3, lenient: false) != null) { error = $"carPos[{list.Count}] is not a vector"; return false; }
            list.Add(new Vector3(c[0], c[1], c[2]));
        }
        if (r.TokenType != JsonTokenType.EndArray) { error = "truncated"; return false; }
        return true;
    }

    private static bool ReadQuaternions(ref Utf8JsonReader r, List<Quaternion> list, out string error)
    {
        error = "";
        if (!r.Read() || r.TokenType != JsonTokenType.StartArray) { error = "carRot is not a list"; return false; }
        Span<float> c = stackalloc float[4];
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (VectorJson.Read(ref r, c, 4, lenient: false) != null) { error = $"carRot[{list.Count}] is not a quaternion"; return false; }
            list.Add(new Quaternion(c[0], c[1], c[2], c[3]));
        }
        if (r.TokenType != JsonTokenType.EndArray) { error = "truncated"; return false; }
        return true;
    }
}

/// <summary>
/// Float text for the ghost JSON: the shortest digits that read back as the same float, with a
/// decimal point (or exponent) always present. Typical values take a fast exact path; the rest go
/// through the runtime's formatter and parser.
/// </summary>
internal static class FloatText
{
    private static readonly double[] Pow10 =
    {
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15,
        1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    };

    /// <summary>Room <see cref="Write"/> may need.</summary>
    public const int MaxLength = 32;

    /// <summary>Writes v (finite) into dst (at least <see cref="MaxLength"/> chars); returns the length.</summary>
    public static int Write(float v, Span<char> dst)
    {
        float a = MathF.Abs(v);
        if (a == 0f)
        {
            int z = 0;
            if (float.IsNegative(v)) dst[z++] = '-';
            dst[z++] = '0'; dst[z++] = '.'; dst[z++] = '0';
            return z;
        }
        if (a >= 1e-4f && a < 1e7f)
        {
            // a × 10^d is exact in a double for d <= 8 (24 + 19 bits), so m is the nearest d-place
            // decimal; the first d whose decimal reads back as v gives the shortest digits.
            for (int d = 0; d <= 8; d++)
            {
                double m = Math.Round(a * Pow10[d]);
                if (m == 0) continue;
                if (!ToFloatExact(m / Pow10[d], out float back)) break;
                if (back != a) continue;
                return WriteFixed(float.IsNegative(v), (long)m, d, dst);
            }
        }
        v.TryFormat(dst, out int n, default, CultureInfo.InvariantCulture);
        if (dst[..n].IndexOfAny('.', 'E') < 0)
        {
            dst[n++] = '.';
            dst[n++] = '0';
        }
        return n;
    }

    private static int WriteFixed(bool negative, long m, int places, Span<char> dst)
    {
        Span<char> digits = stackalloc char[20];
        int nd = 0;
        do { digits[nd++] = (char)('0' + (int)(m % 10)); m /= 10; } while (m > 0);
        while (nd <= places) digits[nd++] = '0'; // at least one digit before the point
        int n = 0;
        if (negative) dst[n++] = '-';
        for (int i = nd - 1; i >= places; i--) dst[n++] = digits[i];
        dst[n++] = '.';
        if (places == 0) dst[n++] = '0';
        for (int i = places - 1; i >= 0; i--) dst[n++] = digits[i];
        return n;
    }

    /// <summary>
    /// The float nearest to the real number that <paramref name="d"/> is the correctly rounded double of.
    /// False when that cannot be told from d alone: d lies exactly halfway between two floats, or
    /// outside the normal float range.
    /// </summary>
    private static bool ToFloatExact(double d, out float f)
    {
        f = 0;
        double ad = Math.Abs(d);
        if (!(ad >= 1.1754943508222875e-38 && ad <= float.MaxValue)) return false;
        long bits = BitConverter.DoubleToInt64Bits(d);
        // The 29 fraction bits a float drops: exactly 1000…0 is a tie, which only the exact decimal can settle.
        if ((bits & 0x1FFF_FFFF) == 0x1000_0000) return false;
        f = (float)d;
        return true;
    }

    /// <summary>Reads a JSON number; false for malformed text or a value that is not a finite float.</summary>
    public static bool TryRead(ReadOnlySpan<char> s, out float v)
    {
        v = 0;
        int i = 0;
        bool neg = false;
        if (i < s.Length && s[i] == '-') { neg = true; i++; }
        if (i >= s.Length) return false;
        ulong m = 0;
        int digits = 0, exp10 = 0;
        bool fastOk = true;
        int intStart = i;
        while (i < s.Length && (uint)(s[i] - '0') <= 9) { Accumulate(s[i], ref m, ref digits, ref exp10, ref fastOk, integerPart: true); i++; }
        int intLen = i - intStart;
        if (intLen == 0 || (intLen > 1 && s[intStart] == '0')) return false;
        if (i < s.Length && s[i] == '.')
        {
            i++;
            int fracStart = i;
            while (i < s.Length && (uint)(s[i] - '0') <= 9) { Accumulate(s[i], ref m, ref digits, ref exp10, ref fastOk, integerPart: false); i++; }
            if (i == fracStart) return false;
        }
        if (i < s.Length && (s[i] == 'e' || s[i] == 'E'))
        {
            i++;
            bool eneg = false;
            if (i < s.Length && (s[i] == '+' || s[i] == '-')) { eneg = s[i] == '-'; i++; }
            int expStart = i, e = 0;
            while (i < s.Length && (uint)(s[i] - '0') <= 9) { if (e < 10000) e = e * 10 + (s[i] - '0'); i++; }
            if (i == expStart) return false;
            exp10 += eneg ? -e : e;
        }
        if (i != s.Length) return false;
        if (m == 0)
        {
            v = neg ? -0f : 0f;
            return true;
        }
        if (fastOk && m <= (1UL << 53) && exp10 >= -22 && exp10 <= 22)
        {
            // m and 10^|e| are exact doubles, so one multiply or divide rounds the exact value correctly.
            double d = exp10 < 0 ? m / Pow10[-exp10] : m * Pow10[exp10];
            if (ToFloatExact(d, out var f)) { v = neg ? -f : f; return true; }
        }
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v)) return false;
        return float.IsFinite(v);
    }

    private static void Accumulate(char c, ref ulong m, ref int digits, ref int exp10, ref bool fastOk, bool integerPart)
    {
        int dgt = c - '0';
        if (m == 0 && dgt == 0)
        {
            if (!integerPart) exp10--;
            return;
        }
        if (digits < 19)
        {
            m = m * 10 + (ulong)dgt;
            digits++;
            if (!integerPart) exp10--;
        }
        else
        {
            // More digits than a ulong holds: the runtime's parser decides.
            fastOk = false;
            if (integerPart) exp10++;
        }
    }
}

/// <summary>Reads the compact form <see cref="RecordData.ToJson"/> writes (whitespace allowed).</summary>
internal ref struct FastReader
{
    private readonly ReadOnlySpan<char> _s;
    private int _i;

    private FastReader(ReadOnlySpan<char> s) { _s = s; _i = 0; }

    public static bool TryRead(string json, RecordData d)
    {
        var r = new FastReader(json);
        if (!r.Eat('{')) return false;
        bool first = true;
        int seen = 0;
        while (true)
        {
            if (r.Eat('}')) break;
            if (!first && !r.Eat(',')) return false;
            first = false;
            // A key seen before sends the text to the general reader, which names the fault.
            if (r.Key("score")) { if ((seen & 1) != 0 || !r.Floats(d.score)) return false; seen |= 1; }
            else if (r.Key("carPos")) { if ((seen & 2) != 0 || !r.Vectors(d.carPos)) return false; seen |= 2; }
            else if (r.Key("carRot")) { if ((seen & 4) != 0 || !r.Quaternions(d.carRot)) return false; seen |= 4; }
            else if (r.Key("endScore")) { if ((seen & 8) != 0 || !r.Number(out d.endScore)) return false; seen |= 8; }
            else return false;
        }
        r.Space();
        return r._i == r._s.Length && d.score.Count == d.carPos.Count && d.carRot.Count == d.carPos.Count;
    }

    private void Space() => JsonChars.Space(_s, ref _i);

    private bool Eat(char c) => JsonChars.Eat(_s, ref _i, c);

    private bool Key(string name) => JsonChars.Key(_s, ref _i, name);

    private bool Number(out float v) => JsonChars.Number(_s, ref _i, out v);

    private bool Floats(List<float> list)
    {
        if (!Eat('[')) return false;
        if (Eat(']')) return true;
        do
        {
            if (!Number(out var v)) return false;
            list.Add(v);
        } while (Eat(','));
        return Eat(']');
    }

    private bool Vectors(List<Vector3> list)
    {
        if (!Eat('[')) return false;
        if (Eat(']')) return true;
        Span<float> c = stackalloc float[3];
        do
        {
            if (!VectorJson.TryReadText(_s, ref _i, c)) return false;
            list.Add(new Vector3(c[0], c[1], c[2]));
        } while (Eat(','));
        return Eat(']');
    }

    private bool Quaternions(List<Quaternion> list)
    {
        if (!Eat('[')) return false;
        if (Eat(']')) return true;
        Span<float> c = stackalloc float[4];
        do
        {
            if (!VectorJson.TryReadText(_s, ref _i, c)) return false;
            list.Add(new Quaternion(c[0], c[1], c[2], c[3]));
        } while (Eat(','));
        return Eat(']');
    }
}
