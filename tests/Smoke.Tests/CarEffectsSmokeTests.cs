using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Scenes;

namespace Countersteer.Tests.Smoke;

/// <summary>
/// A sliding car in a real window, driven by an input script: its screenshot must show tyre smoke
/// and skid marks. The flag is run as the player would (a child process); a second run in this
/// process pictures the same slide with and without the effects, so their pixels can be told apart.
/// Screenshots are kept next to the test run ("fx-*.png").
/// </summary>
public sealed class CarEffectsSmokeTests : IDisposable
{
    /// <summary>Full lock and throttle as the race starts: the car spins round on the spot in a smoking slide.</summary>
    public const string Donut = "# full lock and throttle once the race is on\nt=0 Throttle=0 Brake=0 Horizontal=0 Handbrake=0\nt=1.8 Throttle=1 Horizontal=1\n";
    public const string Track = "HarbourLot";
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cs-fx-" + Guid.NewGuid().ToString("N"));
    private Engine? _engine;

    public CarEffectsSmokeTests()
    {
        Directory.CreateDirectory(_shots);
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        _engine?.Dispose();
        Settings.Close();
        GameData.Unload();
        DataStore.UseDefault();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static bool Neutral(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B)) < 0.05f;
    private static float Luma(Color c) => (c.R + c.G + c.B) / 3f;

    /// <summary>Share of pixels (sampled every 3rd) in the middle of the picture, below the horizon (from <paramref name="top"/>), that pass.</summary>
    private static float Share(ImageData img, Func<int, int, bool> test, float top = 0.35f)
    {
        int hit = 0, n = 0;
        for (int y = (int)(top * img.Height); y < (int)(0.85f * img.Height); y += 3)
            for (int x = (int)(0.2f * img.Width); x < (int)(0.8f * img.Width); x += 3) { n++; if (test(x, y)) hit++; }
        return (float)hit / n;
    }

    [TrackDisplayFact]
    public void The_input_script_flag_slides_the_car_and_its_screenshot_shows_smoke_and_marks()
    {
        using var game = new GameProcess();
        var data = Path.Combine(game.Dir, "data");
        Directory.CreateDirectory(data);
        using (var store = new SettingsStore(data)) store.SetInt(SettingsKeys.StartTraining, 1); // no lesson over the picture
        var script = Path.Combine(game.Dir, "donut.txt");
        File.WriteAllText(script, Donut);

        int code = game.Run(TimeSpan.FromMinutes(3), "--scene", Track, "--input-script", script, "--seconds", "7", "--screenshot", game.ScreenshotPath);
        Assert.True(code == 0, $"exit {code}:\n{game.Output}");
        var img = game.Screenshot();
        File.Copy(game.ScreenshotPath, Path.Combine(_shots, "fx-flag-donut.png"), overwrite: true);
        // Thick light-grey smoke round the car, and near-black rubber on the mid-grey road below it
        // (where, without marks, nothing is that dark: the car's own black parts sit higher up).
        float smoke = Share(img, (x, y) => img.GetPixel(x, y) is var c && Neutral(c) && Luma(c) is > 0.4f and < 0.8f);
        float rubber = Share(img, (x, y) => img.GetPixel(x, y) is var c && Neutral(c) && Luma(c) < 0.12f, top: 0.52f);
        Assert.True(smoke > 0.015f, $"smoke covers {smoke:P1} of the picture's middle");
        Assert.True(rubber > 0.0025f, $"dark rubber covers {rubber:P2} of the road below the car");
    }

    [TrackDisplayFact]
    public void The_same_slide_with_and_without_its_effects_differs_by_dark_marks_and_light_smoke()
    {
        _engine = new Engine(new EngineOptions { Headless = false });
        GameHost.UseDataDirectory(_dir);
        Settings.SetInt(SettingsKeys.StartTraining, 1);
        var e = _engine;
        e.Renderer = Renderers.CreateWindowed(new WindowOptions { RememberSize = false });
        Assert.False(e.Renderer.IsHeadless, "no window could be opened");
        SceneRegistry.RegisterAll(e);
        InputScriptPlayer.Run(InputScript.Parse(Donut, out _)!);
        e.Scenes.Load(Track);
        var end = e.Time.GameTime + 7.0;
        while (e.Time.GameTime < end)
        {
            Assert.True(e.Time.UnscaledTime < 120, "the slide took too long");
            e.Frame();
        }
        // hold the picture still: no physics, no puffs moving, the camera resting
        Time.TimeScale = 0f;
        e.RunFrames(2);
        var with = Capture(e, "fx-with-effects");
        var holders = e.Objects.Where(o => o.Name.EndsWith("_SkidMarks", StringComparison.Ordinal) || o.Name.EndsWith("_TyreSmoke", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, holders.Count);
        foreach (var h in holders) h.SetActive(false);
        var without = Capture(e, "fx-without-effects");
        Time.TimeScale = 1f;

        float darker = Share(with, (x, y) => Luma(without.GetPixel(x, y)) - Luma(with.GetPixel(x, y)) > 0.06f && Neutral(with.GetPixel(x, y)));
        float lighter = Share(with, (x, y) => Luma(with.GetPixel(x, y)) - Luma(without.GetPixel(x, y)) > 0.06f && Neutral(with.GetPixel(x, y)));
        Assert.True(darker > 0.005f, $"skid marks darken {darker:P2} of the picture's middle");
        Assert.True(lighter > 0.02f, $"smoke lightens {lighter:P2} of the picture's middle");
    }

    private ImageData Capture(Engine e, string name)
    {
        var req = ScreenCapture.Capture();
        for (int i = 0; i < 30 && !req.IsDone; i++) e.Frame();
        Assert.True(req.IsDone && req.Image != null, "no screenshot");
        ScreenCapture.SavePng(req.Image!, Path.Combine(_shots, name + ".png"));
        return req.Image!;
    }
}

/// <summary>Needs a display and the drift park's scene.</summary>
public sealed class TrackDisplayFactAttribute : FactAttribute
{
    public TrackDisplayFactAttribute()
    {
        if (!Renderers.DisplayAvailable) { Skip = new DisplayFactAttribute().Skip; return; }
        using var e = new Engine();
        SceneRegistry.RegisterAll(e);
        if (!e.Scenes.IsRegistered(CarEffectsSmokeTests.Track)) Skip = $"No '{CarEffectsSmokeTests.Track}' scene is registered";
    }
}
