/*
 * Loads each track in a windowed engine, steps through its trackside cameras and checks by colour
 * that the car is in view. For each camera the test runs frames, captures the screen, saves a PNG
 * and measures how much of the picture's middle has the car's paint hue. Engine, settings, game
 * data and the trackside switch are shared through static classes, so setup runs in a fixed order
 * and Dispose undoes it.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Scenes;

namespace Countersteer.Tests.Smoke;

/// <summary>
/// Every trackside camera of every track, in a real window, with the car parked on the road in its
/// view: the middle of the picture must hold the car's paint. Screenshots are kept next to the test
/// run ("trackside-TRACK-N.png").
/// </summary>
public sealed class TracksideCameraSmokeTests : IDisposable
{
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
    /// <summary>
    /// The GUID gives each test instance its own data directory, which Dispose deletes.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cs-side-" + Guid.NewGuid().ToString("N"));
    private Engine? _engine;

    public TracksideCameraSmokeTests()
    {
        Directory.CreateDirectory(_shots);
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // Static state outlives this instance, so it is reset here for later tests. The directory
        // goes last, after the engine and data are closed; an IOException while deleting does not
        // fail the test.
        SceneRegistry.Trackside = null;
        _engine?.Dispose();
        Settings.Close();
        GameData.Unload();
        DataStore.UseDefault();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static (float h, float s, float v) Hsv(Vector3 c)
    {
        float max = MathF.Max(c.X, MathF.Max(c.Y, c.Z)), min = MathF.Min(c.X, MathF.Min(c.Y, c.Z)), d = max - min;
        // C# remainder keeps the sign, so the red branch can go negative: (1, 0, 0.5) gives -30,
        // which the next line turns into 330. Greys get hue 0.
        float h = d <= 1e-5f ? 0f : max == c.X ? 60f * (((c.Y - c.Z) / d) % 6f) : max == c.Y ? 60f * ((c.Z - c.X) / d + 2f) : 60f * ((c.X - c.Y) / d + 4f);
        if (h < 0f) h += 360f;
        return (h, max > 0f ? d / max : 0f, max);
    }

    /// <summary>Share of the picture's middle (sampled every 2nd pixel) in the paint's hue, lit or shaded.</summary>
    private static float PaintShare(ImageData img, Vector4 paint)
    {
        var (ph, _, _) = Hsv(new Vector3(paint.X, paint.Y, paint.Z));
        int hit = 0, n = 0;
        for (int y = (int)(0.25f * img.Height); y < (int)(0.75f * img.Height); y += 2)
            for (int x = (int)(0.3f * img.Width); x < (int)(0.7f * img.Width); x += 2)
            {
                n++;
                var c = img.GetPixel(x, y);
                var (h, s, v) = Hsv(new Vector3(c.R, c.G, c.B));
                float dh = MathF.Abs(h - ph);
                // Hue is a circle: 350 against 5 differs by 345, or 15 the short way, and counts.
                // The saturation and brightness floors drop greys, whose hue of 0 would otherwise
                // match red paint.
                if (MathF.Min(dh, 360f - dh) < 18f && s > 0.45f && v > 0.2f) hit++;
            }
        return (float)hit / n;
    }

    [TrackDisplayFact]
    public void Every_trackside_camera_shows_the_car()
    {
        _engine = new Engine(new EngineOptions { Headless = false });
        var e = _engine;
        GameHost.UseDataDirectory(_dir);
        Settings.SetInt(SettingsKeys.StartTraining, 1);
        SceneRegistry.Trackside = 0;
        e.Renderer = Renderers.CreateWindowed(new WindowOptions { RememberSize = false });
        Assert.False(e.Renderer.IsHeadless, "no window could be opened");
        SceneRegistry.RegisterAll(e);
        var paint = ContentCatalog.Car(GameData.Data.profile.selectedCarID)!.Visual.CarColor;
        var failures = new List<string>();
        int shown = 0;
        foreach (var track in ContentCatalog.TrackNames)
        {
            Assert.True(e.Scenes.Load(track), track);
            e.Frame();
            Assert.True(e.RunUntil(() => GameController.instance?.gameState == GameController.GameState.InGame, 3000), track);
            var showcase = GameObject.FindObjectOfType<TracksideShowcase>()!;
            for (int i = 0; i < showcase.manager!.trackCameras.Count; i++)
            {
                Assert.True(showcase.Show(i));
                var end = e.Time.GameTime + 1.0;
                while (e.Time.GameTime < end) e.Frame();
                var req = ScreenCapture.Capture();
                // The capture may finish only in a later frame, so up to 30 are stepped.
                for (int k = 0; k < 30 && !req.IsDone; k++) e.Frame();
                Assert.True(req.IsDone && req.Image != null, "no screenshot");
                ScreenCapture.SavePng(req.Image!, Path.Combine(_shots, $"trackside-{track}-{i}.png"));
                float share = PaintShare(req.Image!, paint);
                // Misses are collected so that one run reports each failing camera.
                if (share < 0.03f) failures.Add($"{track} camera {i}: the car's paint covers {share:P1} of the middle");
                shown++;
            }
        }
        // Without this, a run that found no cameras would pass with an empty failure list.
        Assert.True(shown > 0);
        Assert.Empty(failures);
    }
}
