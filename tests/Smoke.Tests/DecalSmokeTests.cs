using System.Numerics;
using System.Text.Json.Nodes;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer.Tests.Smoke;

/// <summary>
/// Decals saved on the player's car show in a real window, on the garage car behind the menu and on
/// the race car. Each decal's box swallows a whole face of the car and its image is tinted magenta,
/// a colour nothing else in either scene has, so its pixels can be counted; the same run without
/// the decals is the control. Screenshots are kept next to the test run ("decals-*.png").
/// </summary>
public sealed class DecalSmokeTests
{
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public DecalSmokeTests() => Directory.CreateDirectory(_shots);

    private static JsonObject Q(Quaternion q) => new() { ["x"] = q.X, ["y"] = q.Y, ["z"] = q.Z, ["w"] = q.W };

    /// <summary>Four decals round the body: both sides, the roof and the tail, each projected from outside towards the middle.</summary>
    private static JsonArray Layers()
    {
        var list = new JsonArray();
        var faces = new[] { -Vector3.UnitX, Vector3.UnitX, -Vector3.UnitY, Vector3.UnitZ };
        for (int i = 0; i < faces.Length; i++)
            list.Add(new JsonObject
            {
                ["id"] = 100 + i,
                ["pos"] = new JsonObject { ["x"] = 0, ["y"] = 0.7, ["z"] = 0 },
                ["size"] = new JsonObject { ["x"] = 6, ["y"] = 6, ["z"] = 6 },
                ["rot"] = Q(MathUtil.LookRotation(faces[i], MathF.Abs(faces[i].Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY)),
                ["textureName"] = "checker_flag", ["order"] = 0, ["decalName"] = "Checks", ["tint"] = "FF00FF",
            });
        return list;
    }

    /// <summary>A save with car 0 owned and selected, with or without the decals.</summary>
    private static void Seed(GameProcess game, bool decals, string? existing = null)
    {
        var data = Path.Combine(game.Dir, "data");
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, "GameData.txt");
        var root = existing != null ? JsonNode.Parse(existing)!.AsObject() : new JsonObject
        {
            ["profile"] = new JsonObject { ["selectedCarID"] = 0, ["money"] = 1000, ["rank"] = 0 },
            ["cars"] = new JsonArray { new JsonObject { ["id"] = 0, ["uniqueID"] = 5, ["carName"] = "Car", ["price"] = 1000 } },
        };
        var car = root["cars"]!.AsArray()[0]!.AsObject();
        car["decalPacks"] = new JsonArray { new JsonObject { ["decals"] = decals ? Layers() : new JsonArray(), ["packName"] = "sampleDecals" } };
        File.WriteAllText(path, root.ToJsonString());
    }

    private static int Magenta(ImageData img)
    {
        int n = 0;
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var c = img.GetPixel(x, y);
                if (c.R > 0.35f && c.B > 0.35f && c.G < 0.5f * MathF.Min(c.R, c.B) && MathF.Abs(c.R - c.B) < 0.3f) n++;
            }
        return n;
    }

    private int Shot(string name, bool decals, Func<GameProcess, string[]> args, Action<GameProcess>? before = null)
    {
        using var game = new GameProcess();
        before?.Invoke(game);
        if (before == null) Seed(game, decals);
        else Seed(game, decals, File.ReadAllText(Path.Combine(game.Dir, "data", "GameData.txt")));
        Assert.Equal(0, game.Run(TimeSpan.FromSeconds(120), args(game)));
        var img = game.Screenshot();
        File.Copy(game.ScreenshotPath, Path.Combine(_shots, $"decals-{name}-{(decals ? "with" : "without")}.png"), overwrite: true);
        return Magenta(img);
    }

    [TrackDisplayFact]
    public void Saved_decals_show_on_the_race_car()
    {
        string[] Race(GameProcess g) => new[] { "--scene", "HarbourLot", "--autopilot", "--seconds", "0.7", "--screenshot", g.ScreenshotPath };
        int with = Shot("race", true, Race), without = Shot("race", false, Race);
        Assert.True(with > 400, $"{with} decal pixels on the race car");
        Assert.True(without < 40, $"{without} decal-coloured pixels without decals");
    }

    [TrackDisplayFact]
    public void Saved_decals_show_on_the_garage_car_behind_the_menu()
    {
        // A first start grants the free car and sets the start-up flags; the decals go into that save.
        void FirstStart(GameProcess g) => Assert.Equal(0, g.Run(TimeSpan.FromSeconds(120), "--seconds", "3"));
        string[] Menu(GameProcess g) => new[] { "--scene", "MainMenu", "--seconds", "2.5", "--screenshot", g.ScreenshotPath };
        int with = Shot("garage", true, Menu, FirstStart), without = Shot("garage", false, Menu, FirstStart);
        Assert.True(with > 400, $"{with} decal pixels on the garage car");
        Assert.True(without < 40, $"{without} decal-coloured pixels without decals");
    }
}
