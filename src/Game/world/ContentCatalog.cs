using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// The shipped tracks and cars, read from content: "tracks/index.json" lists the track code names
/// in menu order, "cars/index.json" the number of cars (files "cars/0.json" …). Bad files are
/// logged with the file and field and left out; nothing is thrown.
/// </summary>
public static class ContentCatalog
{
    private static readonly object Gate = new();
    private static List<string>? s_trackNames;
    private static readonly Dictionary<string, TrackDefinition?> Tracks = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, CarDefinition?> Cars = new();
    private static int? s_carCount;

    /// <summary>Reads a content text by path (without extension); the platform's resources by default.</summary>
    public static Func<string, string?> ReadText { get; set; } = Resources.LoadText;

    /// <summary>Forget cached files (tests point <see cref="ReadText"/> elsewhere).</summary>
    public static void Reset()
    {
        lock (Gate) { s_trackNames = null; Tracks.Clear(); Cars.Clear(); s_carCount = null; }
    }

    public static IReadOnlyList<string> TrackNames
    {
        get
        {
            lock (Gate)
            {
                if (s_trackNames != null) return s_trackNames;
                s_trackNames = new List<string>();
                var text = ReadText($"{TrackLoader.Folder}/index");
                if (text == null) { Log.Error("tracks/index.json: missing"); return s_trackNames; }
                var errors = new List<string>();
                s_trackNames = ParseTrackIndex(text, code => ReadText($"{TrackLoader.Folder}/{code}") != null, errors);
                foreach (var e in errors) Log.Error(e);
                return s_trackNames;
            }
        }
    }

    /// <summary>A track by code name, or null (logged) when it is missing or invalid.</summary>
    public static TrackDefinition? Track(string codeName)
    {
        lock (Gate)
        {
            if (Tracks.TryGetValue(codeName, out var cached)) return cached;
            TrackDefinition? def = null;
            var file = $"{TrackLoader.Folder}/{codeName}.json";
            if (!TrackLoader.IsSafeName(codeName)) Log.Error($"{file}: not a track name");
            else if (ReadText($"{TrackLoader.Folder}/{codeName}") is not { } text) Log.Error($"{file}: missing");
            else
            {
                def = TrackLoader.Parse(file, text, out var errors);
                foreach (var e in errors) Log.Error(e);
            }
            Tracks[codeName] = def;
            return def;
        }
    }

    /// <summary>Cars in the line-up (ids 0 … count − 1).</summary>
    public static int CarCount
    {
        get
        {
            lock (Gate)
            {
                if (s_carCount is { } c) return c;
                int count = 0;
                var text = ReadText($"{CarLoader.Folder}/index");
                if (text == null) Log.Error("cars/index.json: missing");
                else
                {
                    var errors = new List<string>();
                    count = ParseCarCount(text, id => ReadText($"{CarLoader.Folder}/{id}") != null, errors);
                    foreach (var e in errors) Log.Error(e);
                }
                s_carCount = count;
                return count;
            }
        }
    }

    /// <summary>
    /// The track index: code names in menu order. A bad index gives no tracks; an entry naming a
    /// file that is not there is left out (both with errors naming the index and the field).
    /// </summary>
    internal static List<string> ParseTrackIndex(string text, Func<string, bool> exists, List<string> errors)
    {
        var r = new ContentReader("tracks/index.json");
        var root = r.Root(text);
        var names = new List<string>();
        if (root != null)
        {
            foreach (var n in root.Objects("tracks", 1))
            {
                var code = n.String("codeName");
                if (code.Length > 0 && !TrackLoader.IsSafeName(code)) n.Error("codeName", "use letters, digits and '_' only");
                else if (code.Length > 0) names.Add(code);
            }
            r.CheckUnknownFields();
        }
        errors.AddRange(r.Errors);
        if (!r.Ok) return new List<string>();
        var kept = new List<string>();
        foreach (var code in names.Distinct(StringComparer.Ordinal))
        {
            if (exists(code)) kept.Add(code);
            else errors.Add($"tracks/index.json: tracks[{names.IndexOf(code)}].codeName: names {code}, but {TrackLoader.Folder}/{code}.json is missing; left out");
        }
        return kept;
    }

    /// <summary>
    /// The car index: how many car files there are. A count beyond the files present is cut to the
    /// files that are there in id order (with an error); a bad index gives no cars.
    /// </summary>
    internal static int ParseCarCount(string text, Func<int, bool> exists, List<string> errors)
    {
        var r = new ContentReader("cars/index.json");
        var root = r.Root(text);
        int count = 0;
        if (root != null) { count = root.Int("count", 1, 999); r.CheckUnknownFields(); }
        errors.AddRange(r.Errors);
        if (!r.Ok) return 0;
        for (int id = 0; id < count; id++)
        {
            if (exists(id)) continue;
            errors.Add($"cars/index.json: count: {count} cars, but {CarLoader.Folder}/{id}.json is missing; the line-up ends at {id}");
            return id;
        }
        return count;
    }

    /// <summary>A car by id, or null (logged) when it is missing or invalid.</summary>
    public static CarDefinition? Car(int id)
    {
        lock (Gate)
        {
            if (Cars.TryGetValue(id, out var cached)) return cached;
            CarDefinition? def = null;
            var file = $"{CarLoader.Folder}/{id}.json";
            if (id < 0) Log.Error($"{file}: not a car id");
            else if (ReadText($"{CarLoader.Folder}/{id}") is not { } text) Log.Error($"{file}: missing");
            else
            {
                def = CarLoader.Parse(file, text, out var errors);
                foreach (var e in errors) Log.Error(e);
            }
            Cars[id] = def;
            return def;
        }
    }
}
