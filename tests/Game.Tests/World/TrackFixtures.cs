/*
 * Builds track JSON in memory for tests to edit, and finds the shipped content beside the test
 * binaries. Stadium makes a complete closed circuit, Road overrides parts of it to get an open
 * one, and Load turns either into a TrackDefinition through the real loader.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Countersteer.Tests.World;

/// <summary>A small valid circuit (a 491 m stadium, right-hand corners of 40 m) to mutate in tests.</summary>
internal static class TrackFixtures
{
    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Files of the tracks the index lists, in menu order.</summary>
    public static IEnumerable<string> ShippedTracks()
    {
        var index = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentDir, "tracks", "index.json")))!;
        return index["tracks"]!.AsArray().Select(t => Path.Combine(ContentDir, "tracks", (string)t!["codeName"]! + ".json"));
    }

    /// <summary>
    /// Returns a new tree on each call, so callers may edit it freely. Control points 0-3 form the
    /// left straight, 4-8 the top bend, 9-12 the right straight and 13-17 the bottom bend; the "at"
    /// values below count along these, so 17.5 lies between the last point and the start.
    /// </summary>
    public static JsonObject Stadium()
    {
        var pts = new JsonArray();
        void P(double x, double z) => pts.Add(new JsonObject { ["p"] = new JsonArray(Math.Round(x, 2), 0, Math.Round(z, 2)) });
        for (int i = 0; i < 4; i++) P(-40, i * 40);
        // The bend skips 0 and 180 degrees because the straights already supply those points. At
        // 90 degrees it gives point 6, at (0, 160).
        for (int a = 30; a <= 150; a += 30) P(-40 * Math.Cos(a * Math.PI / 180), 120 + 40 * Math.Sin(a * Math.PI / 180));
        for (int i = 3; i >= 0; i--) P(40, i * 40);
        for (int a = 30; a <= 150; a += 30) P(40 * Math.Cos(a * Math.PI / 180), -40 * Math.Sin(a * Math.PI / 180));
        return new JsonObject
        {
            ["codeName"] = "Stadium", ["realName"] = "Stadium", ["mode"] = "Drift", ["maxLap"] = 2,
            ["needLight"] = false, ["weather"] = "SUNNY", ["closed"] = true,
            ["medals"] = new JsonObject { ["bronze"] = 100, ["silver"] = 200, ["gold"] = 300 },
            ["price"] = 0,
            ["road"] = new JsonObject { ["width"] = 12 },
            ["verge"] = new JsonObject { ["width"] = 4, ["surface"] = "grass" },
            ["barriers"] = new JsonArray(new JsonObject { ["side"] = "both", ["kind"] = "wall" }),
            ["ground"] = new JsonObject { ["surface"] = "grass", ["margin"] = 30 },
            ["centerLine"] = pts,
            ["start"] = new JsonObject { ["at"] = 0 },
            ["spawn"] = new JsonObject { ["at"] = 17.5 },
            ["checkpoints"] = new JsonArray(
                Cp(3, 100), Cp(6, 80), Cp(9.5, 100), Cp(12, 110), Cp(15, 80)),
        };
    }

    public static JsonObject Cp(double at, double maxSpeed, bool? isFinish = null)
    {
        var o = new JsonObject { ["at"] = at, ["maxSpeed"] = maxSpeed };
        // Null leaves the field out altogether, whereas false would write it.
        if (isFinish is { } f) o["isFinish"] = f;
        return o;
    }

    /// <summary>An open road: a straight, a right-hand bend and a straight, ending at a finish checkpoint.</summary>
    public static JsonObject Road()
    {
        // Fields not replaced below, such as the road width, verge and barriers, stay as the
        // Stadium has them.
        var t = Stadium();
        var pts = new JsonArray();
        foreach (var (x, z) in new[] { (0.0, 0.0), (0, 40), (0, 80), (10, 110), (35, 125), (70, 130), (110, 130), (150, 130) })
            pts.Add(new JsonObject { ["p"] = new JsonArray(x, 0, z) });
        t["codeName"] = "Road";
        t["closed"] = false;
        t["maxLap"] = 1;
        t["centerLine"] = pts;
        t["start"] = new JsonObject { ["at"] = 1 };
        t["spawn"] = new JsonObject { ["at"] = 0.2 };
        t["checkpoints"] = new JsonArray(Cp(2.5, 90), Cp(4, 80), Cp(6, 100, isFinish: true));
        return t;
    }

    public static TrackDefinition Load(JsonObject track, string file = "Stadium.json")
    {
        // Goes through text, so edited trees meet the same parsing and checks as files, and a
        // refusal fails the test with the loader's messages.
        var def = TrackLoader.Parse(file, track.ToJsonString(), out var errors);
        Assert.True(def != null, string.Join("\n", errors));
        return def!;
    }

    public static string F(double v) => v.ToString(CultureInfo.InvariantCulture);
}
