/*
 * Renders a small scene of striped boxes and measures how each photo effect changes the picture
 * against an unprocessed shot. Shot draws the scene and returns the pixels, Detail rates how
 * strongly the stripes stand out in a region, and MeanDifference compares two shots point by
 * point. The test edits one PhotoProfile held by the PhotoEffects component, switching an effect
 * on, taking a shot and switching it off again, so each result is compared with the plain picture
 * alone.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer.Tests.Smoke;

/// <summary>
/// Photo mode's passes in a real window: a striped "car" 5 m away in front of striped scenery 80 m
/// away. Depth of field focused on the car must wash out the scenery's stripes and keep the car's;
/// grain, vignette and aberration must each visibly change the picture. Screenshots are kept next
/// to the test run ("photo-*.png").
/// </summary>
public sealed class PhotoEffectsSmokeTests : IDisposable
{
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
    private Engine? _engine;

    public PhotoEffectsSmokeTests() => Directory.CreateDirectory(_shots);

    public void Dispose() => _engine?.Dispose();

    /// <summary>
    /// Lays count boxes side by side around centre, alternating the two colours. With width 3 and
    /// count 12 each is 0.25 wide, and the first is centred at -1.5 + 0.125 = -1.375 from the
    /// middle. Unlit material keeps lighting from adding differences of its own.
    /// </summary>
    private static void Stripes(Vector3 centre, float width, float height, int count, Color a, Color b)
    {
        float w = width / count;
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Stripe" + i);
            go.Transform.Position = centre + new Vector3(-width / 2 + w * (i + 0.5f), 0, 0);
            MeshRenderer.Add(go, MeshBuilder.Box(new Vector3(w, height, 0.2f)), new Material(i % 2 == 0 ? a : b, ShaderKind.Unlit));
        }
    }

    /// <summary>Mean luminance step between horizontal neighbours in a region (fractions of the picture).</summary>
    private static float Detail(ImageData img, float x0, float y0, float x1, float y1)
    {
        double sum = 0; int n = 0;
        // Rows can be skipped because the stripes are vertical, but columns cannot, as the measure
        // is the step between neighbours. The last column is left out since each sample also reads
        // x + 1.
        for (int y = (int)(y0 * img.Height); y < (int)(y1 * img.Height); y += 2)
            for (int x = (int)(x0 * img.Width); x < (int)(x1 * img.Width) - 1; x++)
            {
                sum += MathF.Abs(Luma(img.GetPixel(x + 1, y)) - Luma(img.GetPixel(x, y)));
                n++;
            }
        return (float)(sum / Math.Max(1, n));
    }

    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>
    /// Channel 0 compares red and 2 compares blue; any other value, including the default, compares
    /// luminance. Both pictures must have the same size, because the coordinates come from the
    /// first one only.
    /// </summary>
    private static float MeanDifference(ImageData a, ImageData b, float x0, float y0, float x1, float y1, int channel = -1)
    {
        double sum = 0; int n = 0;
        for (int y = (int)(y0 * a.Height); y < (int)(y1 * a.Height); y += 3)
            for (int x = (int)(x0 * a.Width); x < (int)(x1 * a.Width); x += 3)
            {
                var p = a.GetPixel(x, y); var q = b.GetPixel(x, y);
                sum += channel switch { 0 => MathF.Abs(p.R - q.R), 2 => MathF.Abs(p.B - q.B), _ => MathF.Abs(Luma(p) - Luma(q)) };
                n++;
            }
        // Dividing by at least 1 makes a region with no samples return 0 instead of NaN.
        return (float)(sum / Math.Max(1, n));
    }

    private ImageData Shot(string name)
    {
        var e = _engine!;
        // Frames are drawn before the capture so that profile changes made just before the call
        // are in the picture.
        e.RunFrames(2);
        var req = ScreenCapture.Capture(includeUI: false);
        for (int i = 0; i < 5 && !req.IsDone; i++) e.Frame();
        Assert.NotNull(req.Image);
        ScreenCapture.SavePng(req.Image!, Path.Combine(_shots, $"photo-{name}.png"));
        return req.Image!;
    }

    [DisplayFact]
    public void Depth_of_field_blurs_the_far_scenery_and_keeps_the_car_sharp_and_each_effect_shows()
    {
        _engine = new Engine(new EngineOptions { Headless = false });
        var e = _engine;
        e.Renderer = Renderers.CreateWindowed(new WindowOptions { Width = 1280, Height = 720, RememberSize = false, Title = "Countersteer photo effects smoke" });
        Assert.False(e.Renderer.IsHeadless, "no window could be opened");

        var camGo = new GameObject("Cam") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FarClip = 500f;
        camGo.Transform.Position = Vector3.Zero;
        camGo.Transform.LookAt(new Vector3(0, 0, 10));
        // The car fills the lower middle; the scenery is a wall far behind it, seen above the car.
        Stripes(new Vector3(0, -1.2f, 5f), 3f, 1.6f, 12, new Color(0.9f, 0.1f, 0.1f), Color.White);
        // These stripes are 0.4 m wide at 80 m, about a tenth of the apparent width of the car's
        // 0.25 m stripes at 5 m, yet still wide enough to tell apart in the plain shot.
        Stripes(new Vector3(0, 12f, 80f), 160f, 60f, 400, Color.Black, Color.White);
        var fx = camGo.AddComponent<PhotoEffects>();
        var profile = new PhotoProfile { name = "test" };
        // The component keeps working from this same object, so the later edits need no further
        // assignment.
        fx.profile = profile;

        var plain = Shot("plain");
        (float X0, float Y0, float X1, float Y1) far = (0.3f, 0.1f, 0.7f, 0.35f), car = (0.4f, 0.7f, 0.6f, 0.85f);
        float farPlain = Detail(plain, far.X0, far.Y0, far.X1, far.Y1), carPlain = Detail(plain, car.X0, car.Y0, car.X1, car.Y1);
        // Guards the ratios below: without visible stripes in the plain shot, comparing detail
        // before and after would prove nothing.
        Assert.True(farPlain > 0.02f && carPlain > 0.02f, $"the stripes do not show: far {farPlain}, car {carPlain}");

        profile.depthOfFieldOn = true;
        // The focus distance matches the car stripes' 5 m, which leaves the wall at 80 m far out
        // of focus.
        profile.focusDistance = 5f; profile.aperture = 1.4f; profile.focalLength = 135f;
        var dof = Shot("depth-of-field");
        float farDof = Detail(dof, far.X0, far.Y0, far.X1, far.Y1), carDof = Detail(dof, car.X0, car.Y0, car.X1, car.Y1);
        // Limits are relative to the plain shot: a far detail of 0.10 must fall below 0.05, while
        // a car detail of 0.10 must stay above 0.08.
        Assert.True(farDof < farPlain * 0.5f, $"far scenery not blurred: {farPlain} -> {farDof}");
        Assert.True(carDof > carPlain * 0.8f, $"the car in focus lost its detail: {carPlain} -> {carDof}");
        profile.depthOfFieldOn = false;

        profile.grainOn = true; profile.grainIntensity = 0.6f;
        var grain = Shot("grain");
        Assert.True(MeanDifference(plain, grain, 0.1f, 0.1f, 0.9f, 0.9f) > 0.03f, "grain does not change the picture");
        profile.grainOn = false;

        profile.vignetteOn = true; profile.vignetteIntensity = 0.8f;
        var vignette = Shot("vignette");
        Assert.True(MeanDifference(plain, vignette, 0f, 0f, 0.1f, 0.1f) > 0.1f, "vignette does not darken the corner");
        // The corner must change and the centre must hardly change, so a uniform darkening of the
        // picture would fail here.
        Assert.True(MeanDifference(plain, vignette, 0.45f, 0.45f, 0.55f, 0.55f) < 0.02f, "vignette darkens the centre");
        profile.vignetteOn = false;

        profile.aberrationOn = true; profile.aberrationIntensity = 1f;
        var aberration = Shot("aberration");
        // Red and blue move apart towards the edges, where the scenery's stripes are.
        Assert.True(MeanDifference(plain, aberration, 0.02f, 0.05f, 0.2f, 0.3f, 0) > 0.05f, "aberration does not shift red");
        Assert.True(MeanDifference(plain, aberration, 0.02f, 0.05f, 0.2f, 0.3f, 2) > 0.05f, "aberration does not shift blue");
    }
}
