using System.Buffers;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Countersteer;

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Data))]
internal sealed partial class SaveJsonContext : JsonSerializerContext;

/// <summary>
/// The save file's JSON: one line, fields in declaration order, every field present.
/// Nulls never reach the file (a string is always a string, a record always an object, a list
/// always an array) and non-finite floats are written as 0, because JSON has no NaN.
/// </summary>
internal static class SaveJson
{
    // The relaxed encoder writes quotes in the per-car JSON texts as \" and leaves non-ASCII
    // names readable; the file is never embedded in HTML, so HTML-safe escaping buys nothing.
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new SaturatingIntConverter(), new FiniteFloatConverter(), new LenientStringConverter() },
    };

    /// <summary>Numbers the last <see cref="Read"/> on this thread had to bring into range, as repair lines.</summary>
    [ThreadStatic] private static List<string>? t_numberRepairs;

    internal static void NumberRepaired(string what) => (t_numberRepairs ??= new()).Add(what);

    private static readonly SaveJsonContext Context = new(Options);
    private static readonly object Gate = new();
    private const int BufferSize = 16 * 1024;
    private static ArrayBufferWriter<byte> s_buffer = new(BufferSize);
    private static Utf8JsonWriter? s_writer;

    /// <summary>Serialise into a reused buffer and hand the bytes to <paramref name="use"/>.</summary>
    internal static T Write<T>(Data data, Func<ReadOnlyMemory<byte>, T> use)
    {
        Normalize(data);
        lock (Gate)
        {
            s_buffer.ResetWrittenCount();
            if (s_writer == null) s_writer = new Utf8JsonWriter(s_buffer, new JsonWriterOptions { Encoder = Options.Encoder, SkipValidation = true });
            else s_writer.Reset(s_buffer);
            try
            {
                JsonSerializer.Serialize(s_writer, data, Context.Data);
                s_writer.Flush();
                return use(s_buffer.WrittenMemory);
            }
            finally
            {
                // Don't keep a huge buffer alive after an unusually large tree.
                if (s_buffer.Capacity > 4 * 1024 * 1024)
                {
                    s_buffer = new ArrayBufferWriter<byte>(BufferSize);
                    s_writer.Dispose();
                    s_writer = null;
                }
            }
        }
    }

    internal static byte[] ToBytes(Data data) => Write(data, m => m.ToArray());

    internal static string ToText(Data data) => System.Text.Encoding.UTF8.GetString(ToBytes(data));

    /// <summary>Parse a save text; throws <see cref="JsonException"/> when it is not a valid tree.</summary>
    internal static Data Read(ReadOnlySpan<byte> utf8) => Read(utf8, null);

    /// <summary>As <see cref="Read(ReadOnlySpan{byte})"/>; numbers out of range are brought in and listed in <paramref name="repairs"/>.</summary>
    internal static Data Read(ReadOnlySpan<byte> utf8, List<string>? repairs)
    {
        Data? data;
        t_numberRepairs = null;
        try
        {
            data = JsonSerializer.Deserialize(utf8, Context.Data);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            throw new JsonException(e.Message, e);
        }
        finally
        {
            if (repairs != null && t_numberRepairs != null) repairs.AddRange(t_numberRepairs);
            t_numberRepairs = null;
        }
        if (data == null) throw new JsonException("the save file holds null");
        Normalize(data);
        return data;
    }

    internal static void Normalize(Data d)
    {
        d.profile ??= new Profile();
        Normalize(d.profile);
        d.cars = Clean(d.cars, Normalize);
        d.levels = Clean(d.levels, Normalize);
        d.dailyQuests = Clean(d.dailyQuests, Normalize);
        d.collectData ??= new CollectGameData();
        d.collectDataPerDay ??= new CollectGameData();
        d.ratedPhotos = Clean(d.ratedPhotos, Normalize);
    }

    // Null entries carry nothing to keep; dropping them is better than inventing records.
    private static List<T> Clean<T>(List<T>? list, Action<T> normalize) where T : class
    {
        if (list == null) return new List<T>();
        var hasNull = false;
        foreach (var x in list)
        {
            if (x == null) hasNull = true;
            else normalize(x);
        }
        if (hasNull) list.RemoveAll(x => x == null);
        return list;
    }

    private static void Normalize(Profile p)
    {
        p.guid ??= "";
        p.userID ??= "";
        p.nickname ??= "";
        p.lastFuelData ??= "";
    }

    private static void Normalize(CarData c)
    {
        c.carName ??= "";
        c.carModification ??= "";
        c.carVisual ??= "";
        c.carTuning ??= "";
        c.decalPacks = Clean(c.decalPacks, Normalize);
    }

    private static void Normalize(DecalPack p)
    {
        p.packName ??= "";
        p.decals = Clean(p.decals, Normalize);
    }

    private static void Normalize(Decal d)
    {
        d.textureName ??= "";
        d.decalName ??= "";
        d.tint ??= "";
        d.rot = Decal.CleanRotation(d.rot);
    }

    private static void Normalize(Level l)
    {
        l.codeName ??= "";
        l.name ??= "";
        l.weather ??= "";
        if (!float.IsFinite(l.bestTime)) l.bestTime = 0;
    }

    private static void Normalize(Quest q)
    {
        q.codeName ??= "";
        q.description ??= "";
        q.rewards = Clean(q.rewards, r => r.rewardType ??= "");
        q.matchs = Clean(q.matchs, m => m.matchType ??= "");
    }

    private static void Normalize(Photo p)
    {
        p.id ??= "";
        p.userguid ??= "";
        p.username ??= "";
        p.name ??= "";
        p.description ??= "";
        p.date ??= "";
        p.url ??= "";
        p.previewColor ??= "";
    }
}

/// <summary>A vector as {"x":..,"y":..,"z":..}; missing keys read 0, unknown keys are skipped.</summary>
public sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return Vector3.Zero;
        Span<float> c = stackalloc float[3];
        if (VectorJson.Read(ref reader, c, 3, lenient: true) is { } fault) throw new JsonException(fault);
        return new Vector3(c[0], c[1], c[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
        VectorJson.Write(writer, value);
}

/// <summary>A rotation as {"x":..,"y":..,"z":..,"w":..}; missing keys read 0, unknown keys are skipped.</summary>
public sealed class QuaternionJsonConverter : JsonConverter<Quaternion>
{
    public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return Quaternion.Identity;
        Span<float> c = stackalloc float[4];
        if (VectorJson.Read(ref reader, c, 4, lenient: true) is { } fault) throw new JsonException(fault);
        return new Quaternion(c[0], c[1], c[2], c[3]);
    }

    public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options) =>
        VectorJson.Write(writer, value);
}

/// <summary>An int field; a whole number beyond the int range is held at its end (logged as a repair), not a reason to drop the save.</summary>
internal sealed class SaturatingIntConverter : JsonConverter<int>
{
    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException("expected a whole number");
        if (reader.TryGetInt32(out var i)) return i;
        if (!reader.TryGetDouble(out var d) || double.IsNaN(d)) throw new JsonException("expected a whole number");
        if (d != Math.Floor(d) && Math.Abs(d) < int.MaxValue) throw new JsonException("expected a whole number");
        var v = d < 0 ? int.MinValue : int.MaxValue;
        SaveJson.NumberRepaired($"a whole number too large for the save ({Clip(d)}); set to {v}");
        return v;
    }

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);

    private static string Clip(double d) => d.ToString("G4", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A float field; a number beyond the float range reads 0 (logged as a repair).</summary>
internal sealed class FiniteFloatConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException("expected a number");
        if (reader.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        SaveJson.NumberRepaired("a number beyond the float range; set to 0");
        return 0f;
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(float.IsFinite(value) ? value : 0f);
}

/// <summary>
/// A string field; a text holding an escape that is no character (a lone surrogate such as
/// "\udc00") reads with that escape as U+FFFD (logged as a repair) instead of making the whole save unreadable.
/// </summary>
internal sealed class LenientStringConverter : JsonConverter<string>
{
    public override bool HandleNull => false;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("expected text");
        try { return reader.GetString(); }
        catch (InvalidOperationException)
        {
            SaveJson.NumberRepaired("a text held an escape that is no character; it reads as \uFFFD");
            var raw = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray();
            return Unescape(System.Text.Encoding.UTF8.GetString(raw));
        }
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);

    /// <summary>JSON escapes undone by hand; a surrogate escape without its partner becomes U+FFFD.</summary>
    private static string Unescape(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\' || i + 1 >= s.Length) { sb.Append(c); continue; }
            char e = s[++i];
            switch (e)
            {
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case 'r': sb.Append('\r'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'u' when i + 4 < s.Length && ushort.TryParse(s.AsSpan(i + 1, 4), System.Globalization.NumberStyles.HexNumber, null, out var u):
                    sb.Append((char)u);
                    i += 4;
                    break;
                default: sb.Append(e); break;
            }
        }
        // Keep only well-formed pairs.
        var t = sb.ToString().ToCharArray();
        for (int i = 0; i < t.Length; i++)
        {
            if (char.IsHighSurrogate(t[i]) && i + 1 < t.Length && char.IsLowSurrogate(t[i + 1])) { i++; continue; }
            if (char.IsSurrogate(t[i])) t[i] = '\uFFFD';
        }
        return new string(t);
    }
}
