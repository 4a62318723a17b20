using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Scenes;

namespace Countersteer.Tests.Smoke;

public class StartupSmokeTests
{
    private static bool Near(Color a, Color b, float tol) => a.Approximately(b, tol);

    [DisplayFact]
    public void WindowShowsTheLoadingCoverOverTheLitStartupScene()
    {
        using var game = new GameProcess();
        // 0.7 s of game time: the cover's 0.4 s fade is over and the start-up scene has not moved on yet
        int code = game.Run(TimeSpan.FromSeconds(90), "--seconds", "0.7", "--screenshot", game.ScreenshotPath);
        Assert.True(code == 0, $"exit code {code}:\n{game.Output}");
        var img = game.Screenshot();
        Assert.Equal((1280, 720), (img.Width, img.Height));

        // the cover: a solid band along the bottom (left edge, clear of its text)
        int coverHits = 0, coverSamples = 0;
        for (int y = (int)(img.Height * 0.80f); y < img.Height - 2; y += 7)
            for (int x = 4; x < 30; x += 5) { coverSamples++; if (Near(img.GetPixel(x, y), StartupScene.CoverColor, 3f / 255f)) coverHits++; }
        Assert.True(coverHits == coverSamples, $"{coverHits}/{coverSamples} cover pixels have the cover colour; e.g. {img.GetPixel(10, img.Height - 10)}");

        // above it, the 3D view: mostly not the sky (clear) colour, with the lit orange block in it
        int notSky = 0, orange = 0, n = 0;
        for (int y = (int)(img.Height * 0.40f); y < (int)(img.Height * 0.75f); y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                var c = img.GetPixel(x, y);
                n++;
                if (!Near(c, StartupScene.SkyColor, 12f / 255f)) notSky++;
                if (c.R > 0.75f && c.G is > 0.25f and < 0.65f && c.B < 0.3f) orange++;
            }
        Assert.True(notSky > n * 0.9, $"only {notSky}/{n} pixels of the 3D area differ from the sky colour");
        Assert.True(orange > n * 0.05, $"the lit block covers only {orange}/{n} samples");

        // the sky at the top, and the title text over it
        var sky = img.GetPixel(20, 20);
        Assert.True(sky.B > sky.R && sky.B > 0.6f, $"top-left pixel {sky} is not sky");
        int bright = 0;
        for (int y = 40; y < 130; y += 2)
            for (int x = 380; x < 900; x += 2)
                if (img.GetPixel(x, y) is { R: > 0.9f, G: > 0.9f, B: > 0.9f }) bright++;
        Assert.True(bright > 200, $"title text not found ({bright} bright pixels)");
    }

    [DisplayFact]
    public void UnknownSceneExitsWithAnErrorAndNoWindowCrash()
    {
        using var game = new GameProcess();
        int code = game.Run(TimeSpan.FromSeconds(60), "--scene", "NoSuchTrack", "--frames", "5");
        Assert.Equal(2, code);
        Assert.Contains("unknown scene", game.Output);
    }
}
