/*
 * Turns one JSON text into typed, range-checked values and gathers problems in a shared error
 * list, so that one pass can report several of them. A caller gets the top node from Root, reads
 * fields and child nodes through the ContentNode accessors, then calls CheckUnknownFields and
 * tests Ok. Each node remembers the names it was asked for and is registered with its reader,
 * which is how the last check finds fields nobody read. After an error the accessors go on with a
 * fallback or clamped value, so what was read counts only when Ok is true at the end.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Countersteer;

/// <summary>
/// Reads one content file with checks. Every problem is collected as "file: field: what is wrong",
/// naming the field by its path (e.g. "checkpoints[2].maxSpeed"), so a bad file is rejected with a
/// message that says where to look instead of failing somewhere later in the scene.
/// Unknown fields are errors too: a misspelt optional field would otherwise be silently ignored.
/// </summary>
public sealed class ContentReader
{
    /// <summary>
    /// Nodes in the order they were handed out, so a parent's unknown fields are reported before
    /// those of its children.
    /// </summary>
    private readonly List<ContentNode> _nodes = new();

    public ContentReader(string file) { File = file; }

    public string File { get; }
    public List<string> Errors { get; } = new();
    /// <summary>
    /// Reflects the errors so far; unknown fields are counted only after CheckUnknownFields.
    /// </summary>
    public bool Ok => Errors.Count == 0;

    /// <summary>
    /// An empty path means the file as a whole, which leaves out the middle part of the message.
    /// </summary>
    public void Error(string path, string message) =>
        Errors.Add(path.Length == 0 ? $"{File}: {message}" : $"{File}: {path}: {message}");

    /// <summary>Largest content file read (characters); the shipped files are a few kilobytes.</summary>
    public const int MaxChars = 256 * 1024;
    /// <summary>Most entries a list may hold unless its reader allows more.</summary>
    public const int MaxListCount = 500;
    /// <summary>Deepest nesting of objects and lists.</summary>
    public const int MaxDepth = 16;

    /// <summary>Parse the text; null (with an error) when it is not a JSON object.</summary>
    public ContentNode? Root(string text)
    {
        // Tested before parsing, so an oversized text costs no parsing work.
        if (text.Length > MaxChars) { Error("", $"larger than {MaxChars / 1024} KB"); return null; }
        try
        {
            // Comments and trailing commas are accepted. Nesting beyond MaxDepth raises a
            // JsonException, so it ends as an error in the catch below.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = MaxDepth });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { Error("", "expected a JSON object at the top"); return null; }
            // Must come before any accessor runs: reading such text throws
            // InvalidOperationException, which the catch below does not handle.
            if (FindBadText(doc.RootElement, "") is { } bad) { Error(bad, "holds an escape that is not a character (a lone surrogate)"); return null; }
            // The document is disposed when this method returns, so the node needs a clone that
            // outlives it. Child nodes take their elements from this clone and need none of their
            // own.
            return Track(new ContentNode(this, doc.RootElement.Clone(), ""));
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the + 1.
            Error("", $"not valid JSON (line {e.LineNumber + 1}): {FirstLine(e.Message)}");
            return null;
        }
    }

    /// <summary>
    /// The path of the first name or text that cannot be decoded (an escaped lone surrogate), or null.
    /// The parser accepts such escapes and only reading the text would throw, so check them all once.
    /// </summary>
    private static string? FindBadText(JsonElement e, string path)
    {
        // Walks depth first and stops at the first hit; MaxDepth, already enforced by the parser,
        // bounds the recursion.
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Decodes(e) ? null : path;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    // The name is decoded here and may throw. It then cannot be printed, so the
                    // path ends in a placeholder, as in "tracks[0].(a field name)".
                    try { name = p.Name; }
                    catch (InvalidOperationException) { return path.Length == 0 ? "(a field name)" : path + ".(a field name)"; }
                    var sub = path.Length == 0 ? name : path + "." + name;
                    if (FindBadText(p.Value, sub) is { } bad) return bad;
                }
                return null;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var c in e.EnumerateArray())
                    if (FindBadText(c, $"{path}[{i++}]") is { } bad) return bad;
                return null;
            default:
                return null;
        }
    }

    private static bool Decodes(JsonElement e)
    {
        // The text itself is dropped; only whether decoding it throws matters.
        try { e.GetString(); return true; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>
    /// Returns the same node, so creating and registering it fit in one expression. A node that
    /// skipped this would never have its unknown fields reported.
    /// </summary>
    internal ContentNode Track(ContentNode n) { _nodes.Add(n); return n; }

    /// <summary>Report fields no reader asked for (call once, after reading everything).</summary>
    public void CheckUnknownFields()
    {
        // An object that no reader opened has no node, so it gives one error on its parent and
        // none for its contents.
        foreach (var n in _nodes) n.ReportUnknown();
        // Emptied so that a second call does not repeat the same errors.
        _nodes.Clear();
    }

    private static string FirstLine(string s) { int i = s.IndexOf('\n'); return i < 0 ? s : s[..i]; }
}

/// <summary>One JSON object being read; each accessor records an error and returns a fallback on a bad value.</summary>
public sealed class ContentNode
{
    private readonly ContentReader _r;
    private readonly JsonElement _e;
    /// <summary>
    /// Names asked for, whether or not the object has them.
    /// </summary>
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    internal ContentNode(ContentReader r, JsonElement e, string path) { _r = r; _e = e; Path = path; }

    public string Path { get; }
    /// <summary>This object's JSON text.</summary>
    public string Json => _e.GetRawText();
    /// <summary>
    /// At the top "count" stays "count"; inside tracks[2], "codeName" becomes "tracks[2].codeName".
    /// </summary>
    public string Sub(string name) => Path.Length == 0 ? name : Path + "." + name;

    /// <summary>
    /// Asking counts as reading, so a field that is only tested here is not reported as unknown. A
    /// JSON null counts as absent.
    /// </summary>
    public bool Has(string name) { _read.Add(name); return _e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null; }

    /// <summary>
    /// The typed accessors start here. The name is marked as read even when the field is absent,
    /// and a JSON null is treated as missing. Use v only when the result is true.
    /// </summary>
    private bool Get(string name, bool required, out JsonElement v)
    {
        _read.Add(name);
        if (_e.TryGetProperty(name, out v) && v.ValueKind != JsonValueKind.Null) return true;
        if (required) _r.Error(Sub(name), "missing");
        return false;
    }

    /// <summary>
    /// The number of arguments picks the overload: Float(name, 0, 1) is a required field with a
    /// range, while three numbers make it optional with the fallback first.
    /// </summary>
    public float Float(string name, float min = float.MinValue, float max = float.MaxValue) => FloatCore(name, true, 0, min, max);
    public float Float(string name, float fallback, float min, float max) => FloatCore(name, false, fallback, min, max);

    private float FloatCore(string name, bool required, float fallback, float min, float max)
    {
        if (!Get(name, required, out var v)) return fallback;
        return CheckFloat(v, Sub(name), fallback, min, max);
    }

    /// <summary>
    /// Takes a full path instead of a name because list entries and vector components are checked
    /// here too.
    /// </summary>
    internal float CheckFloat(JsonElement v, string path, float fallback, float min, float max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) { _r.Error(path, "expected a number"); return fallback; }
        // Bounds may be computed from other fields. Written as a negation so that a NaN bound
        // fails too; Math.Clamp below would throw if min were above max.
        if (!(min <= max)) { _r.Error(path, "has no valid range here (fix the fields it depends on)"); return fallback; }
        var f = (float)d;
        // Out of range returns the nearest bound, not the fallback: 1.5 in 0..1 logs an error and
        // gives 1. A value too big for a float, such as 1e39, has become infinity by now and is
        // caught here.
        if (f < min || f > max) { _r.Error(path, $"{Fmt(f)} is out of range {Range(min, max)}"); return Math.Clamp(f, min, max); }
        return f;
    }

    public int Int(string name, int min = int.MinValue, int max = int.MaxValue) => IntCore(name, true, 0, min, max);
    public int Int(string name, int fallback, int min, int max) => IntCore(name, false, fallback, min, max);

    private int IntCore(string name, bool required, int fallback, int min, int max)
    {
        if (!Get(name, required, out var v)) return fallback;
        // Fails for fractions such as 1.5 and for values outside 32 bits, such as 3000000000.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) { _r.Error(Sub(name), "expected a whole number"); return fallback; }
        if (min > max) { _r.Error(Sub(name), "has no valid range here (fix the fields it depends on)"); return fallback; }
        if (i < min || i > max) { _r.Error(Sub(name), $"{i} is out of range {Range(min, max)}"); return Math.Clamp(i, min, max); }
        return i;
    }

    public bool Bool(string name) => BoolCore(name, true, false);
    public bool Bool(string name, bool fallback) => BoolCore(name, false, fallback);

    private bool BoolCore(string name, bool required, bool fallback)
    {
        if (!Get(name, required, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True) return true;
        if (v.ValueKind is JsonValueKind.False) return false;
        _r.Error(Sub(name), "expected true or false");
        return fallback;
    }

    public string String(string name) => StringCore(name, true, "");
    public string String(string name, string fallback) => StringCore(name, false, fallback);

    private string StringCore(string name, bool required, string fallback)
    {
        if (!Get(name, required, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.String) { _r.Error(Sub(name), "expected text"); return fallback; }
        var s = v.GetString() ?? "";
        // Text of only white space is refused, but accepted text is returned untrimmed.
        if (s.Trim().Length == 0) { _r.Error(Sub(name), "must not be empty"); return fallback; }
        return s;
    }

    /// <summary>One of a fixed set of names (exact spelling); returns its index.</summary>
    public int Choice(string name, string[] names) => ChoiceCore(name, true, 0, names);
    /// <summary>
    /// The fallback is an index into names and is returned unchecked.
    /// </summary>
    public int Choice(string name, int fallback, string[] names) => ChoiceCore(name, false, fallback, names);

    private int ChoiceCore(string name, bool required, int fallback, string[] names)
    {
        if (!Get(name, required, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String)
        {
            int i = System.Array.IndexOf(names, v.GetString());
            if (i >= 0) return i;
        }
        _r.Error(Sub(name), $"expected one of {string.Join(", ", names)}");
        return fallback;
    }

    public Vector3 Vec3(string name) => Vec3Core(name, true, Vector3.Zero);
    public Vector3 Vec3(string name, Vector3 fallback) => Vec3Core(name, false, fallback);

    /// <summary>A vector written as [x, y, z] (or {"x", "y", "z"}).</summary>
    private Vector3 Vec3Core(string name, bool required, Vector3 fallback)
    {
        if (!Get(name, required, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Object)
        {
            // A component left out reads as 0 without an error. No node is made for this object,
            // so extra keys in it are not reported.
            float C(string k) => v.TryGetProperty(k, out var c) ? CheckFloat(c, $"{Sub(name)}.{k}", 0, -1e5f, 1e5f) : 0f;
            return new Vector3(C("x"), C("y"), C("z"));
        }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) { _r.Error(Sub(name), "expected [x, y, z]"); return fallback; }
        var a = new float[3];
        int i = 0;
        foreach (var c in v.EnumerateArray()) { a[i] = CheckFloat(c, $"{Sub(name)}[{i}]", 0, -1e5f, 1e5f); i++; }
        return new Vector3(a[0], a[1], a[2]);
    }

    public float[] Floats(string name, int minCount, float min, float max, int maxCount = ContentReader.MaxListCount)
    {
        if (!Get(name, true, out var v)) return System.Array.Empty<float>();
        if (v.ValueKind != JsonValueKind.Array) { _r.Error(Sub(name), "expected a list of numbers"); return System.Array.Empty<float>(); }
        // Records the error but carries on, so the entries are still checked and the result can be
        // shorter than minCount.
        if (v.GetArrayLength() < minCount) { _r.Error(Sub(name), $"needs at least {minCount} entries"); }
        if (v.GetArrayLength() > maxCount) { _r.Error(Sub(name), $"has {v.GetArrayLength()} entries, at most {maxCount} allowed"); return System.Array.Empty<float>(); }
        var list = new float[v.GetArrayLength()];
        int i = 0;
        // A bad entry keeps its place in the list, so positions match the file.
        foreach (var c in v.EnumerateArray()) { list[i] = CheckFloat(c, $"{Sub(name)}[{i}]", 0, min, max); i++; }
        return list;
    }

    public ContentNode? Object(string name) => ObjectCore(name, true);
    public ContentNode? OptionalObject(string name) => ObjectCore(name, false);

    private ContentNode? ObjectCore(string name, bool required)
    {
        if (!Get(name, required, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Object) { _r.Error(Sub(name), "expected an object"); return null; }
        // Registered like the top node, so its unread fields are reported too.
        return _r.Track(new ContentNode(_r, v, Sub(name)));
    }

    /// <summary>A list of objects; an absent optional list is empty.</summary>
    public List<ContentNode> Objects(string name, int minCount = 0, bool required = true, int maxCount = ContentReader.MaxListCount)
    {
        var list = new List<ContentNode>();
        if (!Get(name, required, out var v)) return list;
        if (v.ValueKind != JsonValueKind.Array) { _r.Error(Sub(name), "expected a list"); return list; }
        if (v.GetArrayLength() < minCount) _r.Error(Sub(name), $"needs at least {minCount} entries, has {v.GetArrayLength()}");
        if (v.GetArrayLength() > maxCount) { _r.Error(Sub(name), $"has {v.GetArrayLength()} entries, at most {maxCount} allowed"); return list; }
        int i = 0;
        foreach (var c in v.EnumerateArray())
        {
            // The index advances before the type check, so paths keep the file's positions even
            // when entries are skipped: with a number in the middle of three, the list holds the
            // nodes for [0] and [2].
            var p = $"{Sub(name)}[{i++}]";
            if (c.ValueKind != JsonValueKind.Object) { _r.Error(p, "expected an object"); continue; }
            list.Add(_r.Track(new ContentNode(_r, c, p)));
        }
        return list;
    }

    /// <summary>
    /// An empty name puts the error on this object itself.
    /// </summary>
    public void Error(string name, string message) => _r.Error(name.Length == 0 ? Path : Sub(name), message);

    /// <summary>The field's JSON text as written (checked by whoever consumes it).</summary>
    public string? RawText(string name) => Get(name, false, out var v) ? v.GetRawText() : null;

    /// <summary>Fields of this object are checked elsewhere: don't report them as unknown.</summary>
    public bool Lenient { get; set; }

    internal void ReportUnknown()
    {
        // Covers only this object's own fields; child nodes opened from it have their own flag.
        if (Lenient) return;
        foreach (var p in _e.EnumerateObject())
            if (!_read.Contains(p.Name) && !p.Name.StartsWith('_')) // "_comment" style keys are notes for authors
                _r.Error(Sub(p.Name), "unknown field");
    }

    /// <summary>
    /// Invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string Fmt(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
    /// <summary>
    /// A bound left at its default is dropped from the message: 0 to the default maximum prints
    /// "(at least 0)", 1 to 5 prints "1..5". Half the float limit serves as the threshold, so no
    /// exact comparison is needed.
    /// </summary>
    private static string Range(float min, float max) =>
        min <= float.MinValue / 2 ? $"(at most {Fmt(max)})" : max >= float.MaxValue / 2 ? $"(at least {Fmt(min)})" : $"{Fmt(min)}..{Fmt(max)}";
    private static string Range(int min, int max) =>
        min == int.MinValue ? $"(at most {max})" : max == int.MaxValue ? $"(at least {min})" : $"{min}..{max}";
}
