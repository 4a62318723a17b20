using System.Numerics;
using System.Text.Json;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// The main menu's catalogue from content: the car line-up and the tracks (in the order of their
/// index files), the rank ladder, and the race-count achievement ids of menu.json. A missing or
/// bad file is logged and left out; the menu still opens.
/// </summary>
public static class MenuContent
{
    public const string MenuFile = "menu.json";

    /// <summary>Reads menu.json and the rank ladder by path under content/; null when missing.</summary>
    public static Func<string, string?> ReadText { get; set; } = Resources.LoadText;

    public static MenuCatalogue Load()
    {
        var cat = new MenuCatalogue();
        for (int id = 0; id < ContentCatalog.CarCount; id++)
        {
            // The line-up index is the car id everywhere: a bad file keeps its place, unsold.
            var def = ContentCatalog.Car(id);
            cat.cars.Add(def == null
                ? new MenuCar { name = $"Car {id}", price = int.MaxValue, needCards = int.MaxValue, disableSell = true }
                : new MenuCar { name = def.CarName, date = def.CarDate, engineTorque = def.EngineTorque, price = def.CarPrice, needCards = def.NeedCards, disableSell = def.DisableSell, key = def.File });
        }
        cat.carModel = BuildCarModel;

        foreach (var code in ContentCatalog.TrackNames)
        {
            var def = ContentCatalog.Track(code);
            if (def == null) continue;
            cat.tracks.Add(new MenuTrack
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
            });
        }

        var menuText = ReadText(MenuFile);
        if (menuText == null) Log.Error($"Menu content {MenuFile} is missing: no race-count achievements");
        else
        {
            try
            {
                using var doc = JsonDocument.Parse(menuText, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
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

    /// <summary>The garage model of a car: its body and parts, without physics.</summary>
    private static void BuildCarModel(int id, GameObject holder)
    {
        var def = ContentCatalog.Car(id);
        if (def == null) return;
        var car = CarFactory.Build(def, Vector3.Zero, Quaternion.Identity);
        car.Transform.SetParent(holder.Transform, keepWorld: false);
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
}
