/*
 * Times the engine's whole frame on a fixed scene of 200 objects against a minimal loop that draws
 * the same meshes, matrices and colours through the same renderer and camera. Run opens the
 * window, builds the scene while recording each object for the minimal loop, warms up all the
 * variants, then times them in alternating rounds. The minimal loop runs once with its lit shader
 * off and once with it on, so the ratios can show the engine's cost with and without the shading
 * difference. Without a display or a window it prints a note and no figures.
 */
using System.Diagnostics;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer.Bench;

/// <summary>
/// 200 cached meshes drawn at 1280×720 in the real window (run under Xvfb): the engine's frame
/// against a minimal raylib loop drawing the same meshes. Goal: engine ≤ 1.25× the minimal loop.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";
    public string Description => "200 cached meshes at 1280x720 in a window (needs a display, e.g. xvfb-run -a): engine vs minimal raylib loop, median/p99 ms";

    private static int Warmup => Quick.N(60, 5);
    /// <summary>
    /// Total per variant over all rounds, not per round: 600 frames in 12 rounds is 50 each. Quick
    /// mode gives 10 frames in 1 round.
    /// </summary>
    private static int Frames => Quick.N(600, 10);
    private static int Rounds => Quick.N(12);

    public void Run(BenchOutput output)
    {
        if (!Renderers.DisplayAvailable) { output.Note("no display: run under xvfb-run -a -s \"-screen 0 1280x720x24\""); return; }
        using var engine = new Engine(new EngineOptions { Headless = false, TargetFrameRate = 0 });
        var renderer = Renderers.CreateWindowed(new WindowOptions { Width = 1280, Height = 720, RememberSize = false, Title = "Countersteer render bench" });
        // Creating the window can still yield a headless renderer, whose timings would say nothing
        // about drawing.
        if (renderer.IsHeadless) { output.Note("window could not be opened"); return; }
        engine.Renderer = renderer;
        engine.Time.TargetFrameRate = 0;

        var cam = new GameObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 14, -34);
        cam.Transform.LookAt(new Vector3(0, 0, 6));
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);

        // 8 boxes, 6 wheels and 6 spheres make 20 meshes of differing size, each shared by 10 of
        // the 200 objects.
        var shapes = new List<Mesh>();
        for (int i = 0; i < 8; i++) shapes.Add(MeshBuilder.Box(new Vector3(1 + i * 0.1f, 1, 2)));
        for (int i = 0; i < 6; i++) shapes.Add(MeshBuilder.Wheel(0.3f + i * 0.02f, 0.25f, 24));
        for (int i = 0; i < 6; i++) shapes.Add(MeshBuilder.Sphere(0.6f + i * 0.05f, 16, 12));
        var objects = new List<(Mesh, Matrix4x4, Color)>();
        // The fixed seed gives the same sequence of colours on each run.
        var rnd = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("Obj" + i);
            // A grid of 20 columns and 10 rows: object 0 sits at x = -20.9, z = 0 and object 199
            // at x = 20.9, z = 31.5. The row relies on the integer division i / 20.
            go.Transform.Position = new Vector3((i % 20 - 9.5f) * 2.2f, 0.5f, (i / 20) * 3.5f);
            go.Transform.EulerAngles = new Vector3(0, i * 17 % 360, 0);
            var color = new Color(0.3f + (float)rnd.NextDouble() * 0.7f, 0.3f + (float)rnd.NextDouble() * 0.7f, 0.3f + (float)rnd.NextDouble() * 0.7f);
            var mesh = shapes[i % shapes.Count];
            MeshRenderer.Add(go, mesh, new Material { Color = color });
            // The matrix is read after position and rotation are set. Nothing here moves the
            // objects later, so the minimal loop keeps drawing them where the engine does.
            objects.Add((mesh, go.Transform.WorldMatrix, color));
        }
        int tris = objects.Sum(o => o.Item1.TriangleCount);
        output.Note($"{objects.Count} renderers over {shapes.Count} cached meshes, {tris} triangles per frame");

        // Each variant runs untimed first, both shader settings included, so first-use costs stay
        // out of the samples.
        engine.RunFrames(Warmup);
        RenderBaseline.Run(renderer, objects, cam, Warmup, litShader: false);
        RenderBaseline.Run(renderer, objects, cam, Warmup, litShader: true);
        // interleaved rounds, so a busy moment on a shared machine hits all three alike
        var ours = new List<double>(Frames);
        var minimal = new List<double>(Frames);
        var minimalLit = new List<double>(Frames);
        var sw = new Stopwatch();
        for (int round = 0; round < Rounds; round++)
        {
            // Only the engine's frame lies between restart and stop; storing the sample is not
            // timed.
            for (int f = 0; f < Frames / Rounds; f++) { sw.Restart(); engine.Frame(); sw.Stop(); ours.Add(sw.Elapsed.TotalMilliseconds); }
            minimal.AddRange(RenderBaseline.Run(renderer, objects, cam, Frames / Rounds, litShader: false)!);
            minimalLit.AddRange(RenderBaseline.Run(renderer, objects, cam, Frames / Rounds, litShader: true)!);
            // Keeps the next round's engine frames uncapped; a frame limit would add waiting to
            // the measured time.
            engine.Time.TargetFrameRate = 0;
        }

        // With 600 samples the median is the 300th smallest and the p99 the 594th, leaving six
        // slower frames above it. With the 10 samples of quick mode the p99 is simply the slowest
        // frame.
        double om = Stats.Median(ours), op = Stats.Percentile(ours, 99);
        double mm = Stats.Median(minimal), mp = Stats.Percentile(minimal, 99);
        double lm = Stats.Median(minimalLit), lp = Stats.Percentile(minimalLit, 99);
        output.Figure("render.engine_median", om, "ms");
        output.Figure("render.engine_p99", op, "ms");
        output.Figure("render.minimal_median", mm, "ms");
        output.Figure("render.minimal_p99", mp, "ms");
        output.Figure("render.minimal_lit_shader_median", lm, "ms");
        output.Figure("render.minimal_lit_shader_p99", lp, "ms");
        output.Figure("render.ratio_median", om / mm, "x");
        output.Figure("render.ratio_p99", op / mp, "x");
        // Divides by the lit variant, so shader cost weighs on both sides: 5 ms against 4 ms reads
        // as 1.25x. The two ratios above divide by the unlit loop.
        output.Figure("render.ratio_median_same_shader", om / lm, "x");
        output.Note("goal: engine median ≤ 1.25× the minimal loop; llvmpipe (software GL) under Xvfb");
    }
}
