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
            cat.raceAchievements.AddRange(ParseMenu(menuText, out var errors));
            foreach (var e in errors) Log.Error(e);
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

    /// <summary>The race-count achievement ids of menu.json; none (with the reasons) when it is not valid.</summary>
    internal static List<string> ParseMenu(string text, out List<string> errors)
    {
        var r = new ContentReader(MenuFile);
        errors = r.Errors;
        var ids = new List<string>();
        var root = r.Root(text);
        if (root == null) return ids;
        root.Lenient = true; // other menu settings may share the file
        var raw = root.RawText("raceAchievements");
        if (raw == null) { root.Error("raceAchievements", "missing"); return ids; }
        using var doc = System.Text.Json.JsonDocument.Parse(raw);
        var list = doc.RootElement;
        if (list.ValueKind != JsonValueKind.Array) { root.Error("raceAchievements", "expected a list of ids"); return ids; }
        if (list.GetArrayLength() > ContentReader.MaxListCount) { root.Error("raceAchievements", $"has {list.GetArrayLength()} entries, at most {ContentReader.MaxListCount} allowed"); return ids; }
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            // Root() has checked every text decodes.
            if (e.ValueKind == JsonValueKind.String && e.GetString() is { } id && id.Length is > 0 and <= 200 && !string.IsNullOrWhiteSpace(id)) ids.Add(id);
            else root.Error($"raceAchievements[{i}]", "expected an achievement id (text, at most 200 characters)");
            i++;
        }
        r.CheckUnknownFields();
        return r.Ok ? ids : new List<string>();
    }
}
