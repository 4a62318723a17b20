using System.Text.Json;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Reads the main menu's catalogue from content: menu.json (track order, achievement ids), the
/// track files for their names, prices and medals, and the rank ladder. A missing or bad file is
/// logged and left out; the menu still opens.
/// </summary>
public static class MenuContent
{
    public const string MenuFile = "menu.json";

    /// <summary>Reads a content file's text by its path under content/; null when it is missing.</summary>
    public static Func<string, string?> ReadText { get; set; } = Resources.LoadText;

    public static MenuCatalogue Load()
    {
        var cat = new MenuCatalogue();
        var menuText = ReadText(MenuFile);
        if (menuText == null)
        {
            Log.Error($"Menu content {MenuFile} is missing: no tracks to choose from");
        }
        else
        {
            try
            {
                using var doc = JsonDocument.Parse(menuText, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                foreach (var code in Strings(doc.RootElement, "tracks"))
                {
                    var track = LoadTrack(code);
                    if (track != null) cat.tracks.Add(track);
                }
                cat.raceAchievements.AddRange(Strings(doc.RootElement, "raceAchievements"));
            }
            catch (JsonException e)
            {
                Log.Error($"Menu content {MenuFile} is not valid: {e.Message}");
            }
        }
        cat.ranks.AddRange(RankLadder.Parse(ReadText(RankLadder.ContentPath)));
        return cat;
    }

    private static IEnumerable<string> Strings(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array)
        {
            Log.Warn($"Menu content: no \"{name}\" list");
            yield break;
        }
        foreach (var e in list.EnumerateArray())
            if (e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString())) yield return e.GetString()!;
    }

    private static MenuTrack? LoadTrack(string code)
    {
        // Only names the loader accepts as file names: the list is content, but never a path.
        if (code.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')))
        {
            Log.Error($"Menu content: track name '{code}' is not a plain name");
            return null;
        }
        var file = $"{TrackLoader.Folder}/{code}.json";
        var text = ReadText(file);
        if (text == null) { Log.Error($"Menu content: track file {file} is missing"); return null; }
        var def = TrackLoader.Parse(file, text, out var errors, checkCheckpoints: false);
        if (def == null)
        {
            foreach (var e in errors) Log.Error(e);
            return null;
        }
        return new MenuTrack
        {
            codeName = def.CodeName,
            realName = def.RealName,
            weather = def.Weather,
            price = def.Price,
            needCards = def.NeedCards,
            instantUnlocked = def.InstantUnlocked,
            bronzeScore = def.Medals.Bronze,
            silverScore = def.Medals.Silver,
            goldScore = def.Medals.Gold,
        };
    }
}
