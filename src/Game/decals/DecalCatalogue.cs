using System.Text.Json;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>
/// The decal images offered in the garage, from content "decals.json": a list of
/// {"name": image under Decals/, "decalName": shown name}. A missing or bad file, or a bad entry,
/// is logged and left out; an image that cannot be read keeps its tile with an empty picture.
/// </summary>
public static class DecalCatalogue
{
    public const string File = "decals.json";

    public sealed record Entry(string name, string decalName, Texture2D? texture);

    /// <summary>Reads the catalogue text by path under content/; null when missing.</summary>
    public static Func<string, string?> ReadText { get; set; } = Resources.LoadText;

    public static List<Entry> Load()
    {
        var list = new List<Entry>();
        var text = ReadText(File);
        if (text == null) { Log.Error($"Decal catalogue {File} is missing: no decals to add"); return list; }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("decals", out var items) || items.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"Decal catalogue {File} has no \"decals\" list");
                return list;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in items.EnumerateArray())
            {
                string? name = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                if (string.IsNullOrWhiteSpace(name) || !seen.Add(name) || name.Contains("..", StringComparison.Ordinal) || name.IndexOfAny(['/', '\\']) >= 0)
                {
                    Log.Warn($"Decal catalogue {File}: entry without a usable \"name\" left out");
                    continue;
                }
                string shown = item.TryGetProperty("decalName", out var dn) && dn.ValueKind == JsonValueKind.String ? dn.GetString() ?? "" : "";
                list.Add(new Entry(name, shown, DecalSystem.LoadImage(name)));
            }
        }
        catch (JsonException e)
        {
            Log.Error($"Decal catalogue {File} is not valid: {e.Message}");
        }
        return list;
    }
}
