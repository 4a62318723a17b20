using System.Diagnostics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer.Bench;

/// <summary>
/// Photo mode's cost. With a display: a plain race frame against a photo-mode frame with every effect
/// on (pan-blur picture, depth of field, aberration, vignette, grain, colour grade) at 1280×720, in
/// interleaved rounds; goal ≤ 2×. Also the frames of a running pulse (accumulating every frame). Always: JPEG quality 80 of a 1920×1080 frame with the encoder the
/// game ships (SkiaSharp) and the managed one (StbImageWriteSharp), and with a display the read-back
/// of a 1920×1080 target plus the encode (goal ≤ 60 ms).
/// </summary>
public sealed class PhotoBench : IBenchmark
{
    public string Name => "photo";
    public string Description => "photo mode: race frame vs photo frame with every effect at 1280x720 (needs a display), JPEG q80 1920x1080 encoders, capture+encode";

    private static int Rounds => Quick.N(8);
    private static int FramesPerRound => Quick.N(60, 3);
    private static int EncodeRuns => Quick.N(15);

    public void Run(BenchOutput output)
    {
        var frame = Quick.On ? TestFrame(320, 180) : TestFrame(1920, 1080);
        var skia = Time(() => ScreenShoot.EncodeJpeg(frame), out int skiaBytes);
        var stb = Time(() =>
        {
            using var ms = new MemoryStream();
            new StbImageWriteSharp.ImageWriter().WriteJpg(frame.Pixels, frame.Width, frame.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, 80);
            return ms.ToArray();
        }, out int stbBytes);
        output.Figure("jpeg-skiasharp-1920x1080-median", skia, "ms");
        output.Figure("jpeg-skiasharp-1920x1080-size", skiaBytes / 1024.0, "KiB");
        output.Figure("jpeg-stbimagewritesharp-1920x1080-median", stb, "ms");
        output.Figure("jpeg-stbimagewritesharp-1920x1080-size", stbBytes / 1024.0, "KiB");

        if (!Renderers.DisplayAvailable) { output.Note("no display: run under xvfb-run -a -s \"-screen 0 1280x720x24\" for the frame figures"); return; }
        using var scope = new RaceBenchScope("cs-bench-photo-");
        using var engine = new Engine(new EngineOptions { Headless = false, TargetFrameRate = 0 });
        scope.Begin(sound: false);
        var renderer = Renderers.CreateWindowed(new WindowOptions { Width = 1280, Height = 720, RememberSize = false, Title = "Countersteer photo bench" });
        if (renderer.IsHeadless) { output.Note("window could not be opened"); return; }
        engine.Renderer = renderer;
        Scenes.SceneRegistry.RegisterAll(engine);
        engine.Time.TargetFrameRate = 0;
        var track = Environment.GetEnvironmentVariable("BENCH_TRACK") ?? "GreenRing";
        if (RaceBenchScope.StartRace(engine, track, output) is not { } gc) return;
        var pm = GameObject.FindObjectOfType<PhotoMode>(includeInactive: true);
        if (pm == null) { output.Note("race has no photo mode"); return; }
        double warmTo = engine.Time.GameTime + 4;
        while (engine.Time.GameTime < warmTo) engine.Frame();
        engine.Time.TargetFrameRate = 0;

        var race = new List<double>();
        var photo = new List<double>();
        var pulse = new List<double>();
        var sw = new Stopwatch();
        for (int round = 0; round < Rounds; round++)
        {
            for (int f = 0; f < FramesPerRound; f++) { sw.Restart(); engine.Frame(); race.Add(sw.Elapsed.TotalMilliseconds); }
            // The photo camera takes the race camera's pose and lens, so both loops draw the same
            // picture and the difference is what photo mode adds.
            var raceCam = gc.cam!.GetComponentInChildren<Camera>(includeInactive: true)!;
            var (pose, turn, lens) = (raceCam.Transform.Position, raceCam.Transform.Rotation, raceCam.FieldOfView);
            gc.Photomode();
            engine.Time.TargetFrameRate = 0;
            engine.RunFrames(2);
            pm.photoCam!.Enabled = false;
            pm.photoCam.Transform.Position = pose;
            pm.photoCam.Transform.Rotation = turn;
            pm.fov!.Value = lens;
            pm.roll!.Value = 0f;
            pm.HideMode();
            pm.focalLength!.Value = 120f; pm.apperture!.Value = 1.4f;
            pm.grain!.Value = 0.5f; pm.vignette!.Value = 0.5f; pm.abberation!.Value = 0.5f; pm.exposure!.Value = 0.3f;
            pm.zefraBlur!.Enabled = true; pm.zefraBlur.blur = true;
            // The pulse accumulating every frame, its dearest state: 16 frames per pulse.
            for (int f = 0; f < 5; f++) engine.Frame();
            for (int f = 0; f < FramesPerRound; f++) { sw.Restart(); engine.Frame(); pulse.Add(sw.Elapsed.TotalMilliseconds); }
            // The pulse's picture held, every effect live over it: the frame a photo is framed and taken in.
            pm.zefraBlur.blur = false;
            for (int f = 0; f < 3; f++) engine.Frame();
            for (int f = 0; f < FramesPerRound; f++) { sw.Restart(); engine.Frame(); photo.Add(sw.Elapsed.TotalMilliseconds); }
            pm.photoCam.Enabled = true;
            gc.ClosePhotomode();
            engine.Time.TargetFrameRate = 0;
            engine.RunFrames(5);
        }
        double r = Stats.Median(race), p = Stats.Median(photo), q = Stats.Median(pulse);
        output.Figure("race-frame-1280x720-median", r, "ms");
        output.Figure("photo-frame-all-effects-1280x720-median", p, "ms");
        output.Figure("photo-vs-race", p / r, "x");
        output.Figure("photo-frame-pulse-running-1280x720-median", q, "ms");
        output.Figure("photo-pulse-vs-race", q / r, "x");

        // Read-back of a full-HD target and the encode, as a photo at that window size costs.
        using var target = new RenderTexture(1920, 1080);
        var cam = new GameObject("BenchTargetCam").AddComponent<Camera>();
        cam.TargetTexture = target;
        cam.Transform.Position = gc.car!.Transform.Position + new System.Numerics.Vector3(0, 3, -6);
        engine.RunFrames(3);
        var capture = new List<double>();
        for (int i = 0; i < EncodeRuns; i++)
        {
            sw.Restart();
            var req = ScreenCapture.CaptureTexture(target);
            while (!req.IsDone) engine.Frame();
            if (req.Image != null) ScreenShoot.EncodeJpeg(req.Image);
            capture.Add(sw.Elapsed.TotalMilliseconds);
        }
        output.Figure("capture-and-encode-1920x1080-median", Stats.Median(capture), "ms");
        output.Note("capture figure includes the frame that serves the read-back");
    }

    private static double Time(Func<byte[]?> encode, out int bytes)
    {
        bytes = encode()?.Length ?? 0;
        var t = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < EncodeRuns; i++) { sw.Restart(); encode(); t.Add(sw.Elapsed.TotalMilliseconds); }
        return Stats.Median(t);
    }

    // A picture with detail and gradients, like a photo rather than a flat fill.
    private static ImageData TestFrame(int w, int h)
    {
        var px = new byte[w * h * 4];
        var rnd = new Random(5);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4, n = rnd.Next(24);
                px[i] = (byte)(x * 255 / w + n); px[i + 1] = (byte)(y * 255 / h + n); px[i + 2] = (byte)((x + y) % 256); px[i + 3] = 255;
            }
        return new ImageData(w, h, px);
    }
}
