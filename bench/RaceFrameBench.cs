using System.Diagnostics;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer.Bench;

/// <summary>
/// A drift race at 1280×720 in the real window (run under Xvfb): the autopilot's car with its skid
/// marks, smoke and sound, the ghost replaying a stored run, the HUD and the track's scenery. The
/// engine's frame is timed against the render benchmark's minimal raylib loop drawing the same
/// meshes: after each round of race frames it redraws every one of them once, from that frame's
/// camera with that frame's meshes in view, so both loops draw the same pictures and a busy moment
/// on a shared machine hits both alike. Peak resident memory is read after a stretch of race
/// frames, before the minimal loop's own buffers add to it.
/// Silent unless BENCH_SOUND=1: the only sound device on a headless machine is ALSA's null sink,
/// which takes samples as fast as they come and keeps a core busy that a sound card would not.
/// </summary>
public sealed class RaceFrameBench : IBenchmark
{
    public string Name => "race-frame";
    public string Description => "race frame at 1280x720 in a window (needs a display, e.g. xvfb-run -a): median/p99 ms vs minimal raylib loop, peak RSS";

    private static int Rounds => Quick.N(12);
    private static int FramesPerRound => Quick.N(150, 10);
    private static int RssFrames => Quick.N(600, 10);

    public void Run(BenchOutput output)
    {
        if (!Renderers.DisplayAvailable) { output.Note("no display: run under xvfb-run -a -s \"-screen 0 1280x720x24\""); return; }
        var track = Environment.GetEnvironmentVariable("BENCH_TRACK") ?? "GreenRing";
        using var scope = new RaceBenchScope("cs-bench-frame-");
        {
            using var engine = new Engine(new EngineOptions { Headless = false, TargetFrameRate = 0 });
            bool sound = Environment.GetEnvironmentVariable("BENCH_SOUND") == "1";
            scope.Begin(sound);
            if (!StoreGhost(track)) { output.Note($"no track '{track}'"); return; }

            var renderer = Renderers.CreateWindowed(new WindowOptions { Width = 1280, Height = 720, RememberSize = false, Title = "Countersteer race-frame bench" });
            if (renderer.IsHeadless) { output.Note("window could not be opened"); return; }
            var timed = new TimedRenderer(renderer);
            engine.Renderer = timed;
            double rssWindow = ResidentMb("VmRSS:");
            Scenes.SceneRegistry.RegisterAll(engine);
            engine.Time.TargetFrameRate = 0;
            // countdown, intro and the first drifts
            if (RaceBenchScope.StartRace(engine, track, output) == null) return;
            double warmTo = engine.Time.GameTime + 6;
            while (engine.Time.GameTime < warmTo) engine.Frame();
            var ghost = GameObject.Find("GhostCar");
            // BENCH_NO_FX=1 (or a list of marks, smoke, sound) takes the car's effects away, to see what they cost
            var off = (Environment.GetEnvironmentVariable("BENCH_NO_FX") ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            bool Off(string what) => off.Contains("1") || off.Contains(what);
            bool noFx = off.Length > 0;
            foreach (var o in engine.Objects.ToList())
            {
                if ((Off("marks") && o.Name.EndsWith("_SkidMarks", StringComparison.Ordinal)) || (Off("smoke") && o.Name.EndsWith("_TyreSmoke", StringComparison.Ordinal))) GameObject.Destroy(o);
                foreach (var c in o.Components.ToList())
                    if ((Off("marks") && c is SkidMarksView) || (Off("smoke") && c is TyreSmoke) || (Off("sound") && c is CarSound)) GameObject.Destroy(c);
            }
            // the race caps frames at 60 per second; the benchmark times them uncapped
            engine.Time.TargetFrameRate = 0;
            double rssRace = ResidentMb("VmRSS:");
            // a stretch of race frames alone: the race's own peak, before the minimal loop runs
            for (int f = 0; f < RssFrames; f++) engine.Frame();
            double peakRace = ResidentMb("VmHWM:");
            GC.Collect();
            double managed = GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0;

            var ours = new List<double>(Rounds * FramesPerRound);
            var minimal = new List<double>(Rounds * FramesPerRound);
            var views = new List<RenderBaseline.View>(FramesPerRound);
            var draw = new List<double>(Rounds * FramesPerRound);
            var present = new List<double>(Rounds * FramesPerRound);
            int lights = 0;
            var sw = new Stopwatch();
            long allocated = 0, frames = 0;
            int objects = 0, triangles = 0, smoke = 0, marks = 0;
            for (int round = 0; round < Rounds; round++)
            {
                views.Clear();
                for (int f = 0; f < FramesPerRound; f++)
                {
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    timed.Reset();
                    sw.Restart();
                    engine.Frame();
                    sw.Stop();
                    allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                    ours.Add(sw.Elapsed.TotalMilliseconds);
                    draw.Add(timed.RenderMs);
                    present.Add(timed.PresentMs);
                    // what this frame showed, for the minimal loop to draw from the same camera
                    var cam = Camera.Main;
                    if (cam == null) { output.Note("no camera"); return; }
                    var drawn = InView(engine, cam);
                    views.Add(new RenderBaseline.View(cam.Transform.Position, cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, drawn));
                    objects = Math.Max(objects, drawn.Count);
                    triangles = Math.Max(triangles, drawn.Sum(d => d.Item1.TriangleCount));
                }
                frames += FramesPerRound;

                minimal.AddRange(RenderBaseline.Run(renderer, views, litShader: true)!);
                engine.Time.TargetFrameRate = 0;
                var last = Camera.Main!;
                lights = Math.Max(lights, GameObject.FindObjectsOfType<Light>().Count(l => l.IsActiveAndEnabled && l.Type != LightType.Directional && last.SphereVisible(l.Transform.Position, l.Range)));
                smoke = Math.Max(smoke, GameObject.FindObjectsOfType<ParticleSystem>().Sum(p => p.Count));
                marks = Math.Max(marks, GameObject.FindObjectsOfType<SkidMarksView>().Sum(v => v.LiveSegments));
            }

            double om = Stats.Median(ours), op = Stats.Percentile(ours, 99);
            double mm = Stats.Median(minimal), mp = Stats.Percentile(minimal, 99);
            output.Figure("race_frame.median", om, "ms");
            output.Figure("race_frame.p99", op, "ms");
            output.Figure("race_frame.minimal_median", mm, "ms");
            output.Figure("race_frame.minimal_p99", mp, "ms");
            output.Figure("race_frame.ratio_median", om / mm, "x");
            output.Figure("race_frame.ratio_p99", op / mp, "x");
            output.Figure("race_frame.draw_median", Stats.Median(draw), "ms");
            output.Figure("race_frame.present_median", Stats.Median(present), "ms");
            output.Figure("race_frame.update_median", Stats.Median(ours.Select((t, i) => t - draw[i] - present[i]).ToList()), "ms");
            output.Figure("race_frame.alloc_per_frame", (double)allocated / frames, "B");
            output.Figure("race_frame.peak_rss", peakRace, "MB");
            output.Figure("race_frame.peak_rss_with_minimal_loop", ResidentMb("VmHWM:"), "MB");
            output.Figure("race_frame.rss_window_only", rssWindow, "MB");
            output.Figure("race_frame.rss_race_loaded", rssRace, "MB");
            output.Figure("race_frame.managed_heap", managed, "MB");
            output.Note($"{track}{(noFx ? $" without the car's {string.Join("/", off)}" : "")}: {objects} meshes in view ({triangles} triangles), ghost {(ghost is { ActiveInHierarchy: true } ? "shown" : "hidden")}, up to {lights} point/spot lights in view, " +
                        $"up to {smoke} smoke puffs and {marks} skid segments, sound {(Platform.Audio.AudioSystem.Of(engine).DeviceActive ? "on" : sound ? "off (no device)" : "off (BENCH_SOUND=1 for on)")}");
            output.Note("goals: median <= 8 ms, p99 <= 16.7 ms, median <= 1.25x the minimal loop, peak RSS <= 250 MB; llvmpipe (software GL) under Xvfb");
        }

    }

    /// <summary>What the engine draws this frame: visible renderers whose bounds are in the camera's view.</summary>
    private static List<(Mesh, Matrix4x4, Color)> InView(Engine engine, Camera cam)
    {
        var into = new List<(Mesh, Matrix4x4, Color)>();
        foreach (var c in engine.AllComponents)
        {
            if (c is not MeshRenderer r || !r.IsActiveAndEnabled || !r.Visible || r.Mesh is not { IsDisposed: false } m || r.Material == null) continue;
            if ((cam.CullingMask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            var (centre, radius) = r.WorldSphere;
            if (!cam.SphereVisible(centre, radius)) continue;
            into.Add((m, r.Transform.WorldMatrix, r.Material.DrawColor));
        }
        return into;
    }

    /// <summary>A stored ghost for the track: one lap along its centre line at a steady 15 m/s, sampled at 50 Hz.</summary>
    private static bool StoreGhost(string track)
    {
        var def = ContentCatalog.Track(track);
        if (def == null) return false;
        var line = TrackGeometry.Generate(def).Line;
        var samples = line.Samples;
        var run = new RecordData();
        int k = 0;
        for (float d = 0; d < line.Length && run.Count < 15_000; d += 15f * 0.02f)
        {
            while (k + 1 < samples.Length && samples[k + 1].Distance < d) k++;
            var s = samples[k];
            run.Add(run.Count * 0.5f, s.Position + s.Up * 0.05f, s.Rotation);
        }
        run.endScore = 1f;
        Settings.SetString(SettingsKeys.RecordDataFor(def.CodeName), run.ToJson());
        return true;
    }

    /// <summary>A /proc/self/status memory line of this process (MB); NaN where that is not available.</summary>
    private static double ResidentMb(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(key, StringComparison.Ordinal))
                    return double.Parse(line.AsSpan(key.Length).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return double.NaN;
    }

    /// <summary>The window renderer with its drawing (command submission) and presenting (where software GL rasterises) timed apart.</summary>
    private sealed class TimedRenderer(IFrameRenderer inner) : IFrameRenderer
    {
        public double RenderMs, PresentMs;
        public void Reset() { RenderMs = 0; PresentMs = 0; }
        public bool IsHeadless => inner.IsHeadless;
        public bool CloseRequested => inner.CloseRequested;
        public void BeginFrame(Engine engine) => inner.BeginFrame(engine);
        public void Render(Engine engine)
        {
            long t = Stopwatch.GetTimestamp();
            inner.Render(engine);
            RenderMs += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        public float WaitForNextFrame(Engine engine)
        {
            long t = Stopwatch.GetTimestamp();
            var dt = inner.WaitForNextFrame(engine);
            PresentMs += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            return dt;
        }
        public void Dispose() => inner.Dispose();
    }
}
