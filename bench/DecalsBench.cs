/*
 * Measures what decals cost on car 0 in two parts that share Place as their source of decal
 * records. Run first times the cutting of single decals in a headless engine, then hands over to
 * RaceFrame if a display is available. RaceFrame opens a window, starts a race, loads decals onto
 * the car and alternates rounds with them shown and hidden. Early exits leave a note instead of
 * figures, and the cutting figures are already reported by the time the display is checked.
 */
using System.Diagnostics;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer.Bench;

/// <summary>
/// Decals on the first car of the line-up. Headless: the time to cut one decal from the body (the
/// projection and its mesh) at many places round the car. With a display (run under Xvfb): the
/// race frame of the autopilot's car carrying 50 decals, timed in rounds that take turns with the
/// same car without them (its decal root switched off), so a busy moment on a shared machine hits
/// both alike.
/// </summary>
public sealed class DecalsBench : IBenchmark
{
    public string Name => "decals";
    public string Description => "decal cut time (ms per decal); with a display, race frame with 50 decals vs none, side by side";

    /// <summary>
    /// Rounds is even, so both states get 15 rounds of 80 frames, which is 1,200 wall-time samples
    /// each.
    /// </summary>
    private const int Cuts = 400, Decals = 50, Rounds = 30, FramesPerRound = 80;

    public void Run(BenchOutput output)
    {
        var def = ContentCatalog.Car(0);
        if (def == null) { output.Note("no car 0 in the line-up"); return; }
        var names = DecalCatalogue.Load().Select(e => e.name).ToList();
        // Place picks names by remainder of the list's length, so an empty list would divide by
        // zero.
        if (names.Count == 0) names.Add("star");

        // The block disposes this engine before RaceFrame creates its own.
        using (var engine = new Engine(new EngineOptions { Headless = true }))
        {
            var car = CarFactory.Build(def, Vector3.Zero, Quaternion.Identity);
            var decals = car.AddComponent<DecalSystem>();
            engine.RunFrames(1);
            // The fixed seed repeats the same sequence of places, which keeps runs comparable.
            var records = Place(decals, names, Cuts, new Random(7));
            // One controller is moved from place to place and rebuilt, so creating objects stays
            // out of the timings.
            var go = new GameObject("Cut", decals.EnsureRoot().Transform);
            var cut = go.AddComponent<DecalController>();
            var times = new List<double>(records.Count);
            var sw = new Stopwatch();
            // The first pass goes over every place untimed in the results, to warm up; only the
            // second pass is recorded.
            for (int pass = 0; pass < 2; pass++)
                foreach (var d in records)
                {
                    // The pose is set before the watch restarts, so only the rebuild is measured.
                    go.Transform.LocalPosition = d.pos; go.Transform.LocalRotation = d.rot; go.Transform.LocalScale = d.size;
                    sw.Restart();
                    cut.Rebuild(decals.Surface);
                    sw.Stop();
                    if (pass == 1) times.Add(sw.Elapsed.TotalMilliseconds);
                }
            output.Figure("decals.cut_median", Stats.Median(times), "ms");
            output.Figure("decals.cut_p99", Stats.Percentile(times, 99), "ms");
            output.Figure("decals.cut_max", times.Max(), "ms");
            output.Note($"car 0 body: {decals.Surface.TriangleCount} triangles; {records.Count} places round the car; goal: at most 2 ms per decal");
        }

        if (!Renderers.DisplayAvailable) { output.Note("no display for the race frame: run under xvfb-run -a -s \"-screen 0 1280x720x24\""); return; }
        RaceFrame(output, names);
    }

    /// <summary>Decal records laid round the body by rays from all sides towards its middle.</summary>
    private static List<Decal> Place(DecalSystem decals, List<string> names, int count, Random random)
    {
        var list = new List<Decal>();
        var surface = decals.Surface;
        // Rays can miss, so tries are capped at 20 per wanted decal: 400 decals allow 8,000 tries.
        // The list may therefore come back shorter than count.
        for (int tries = 0; list.Count < count && tries < count * 20; tries++)
        {
            // Height runs from -0.2 to 1.2 while the other two axes run from -1 to 1, so rays come
            // mostly from the sides and above, seldom from below.
            var dir = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 1.4f - 0.2f, (float)random.NextDouble() * 2 - 1);
            // Vectors shorter than about 0.22 are dropped, because normalising one at or near zero
            // gives no usable direction.
            if (dir.LengthSquared() < 0.05f) continue;
            dir = Vector3.Normalize(dir);
            var aim = new Vector3(0, 0.6f, ((float)random.NextDouble() - 0.5f) * 3f);
            // The ray starts 6 units out from the aim point and runs 12 inwards, so it passes
            // through the aim point and ends 6 units beyond it.
            var hit = surface.Raycast(aim + dir * 6f, -dir, 12f);
            if (hit is not { } h) continue;
            float w = 0.3f + (float)random.NextDouble() * 0.4f;
            // The count is read before the record is added, so the first decal gets id 1 and
            // names[0]; later ones cycle through the names. Each is a square 0.3 to 0.7 wide.
            list.Add(new Decal
            {
                id = list.Count + 1, pos = h.Point, rot = DecalSystem.PoseOnSurface(h.Normal, Quaternion.Identity),
                size = new Vector3(w, w, 0.3f), textureName = names[list.Count % names.Count], decalName = "bench",
            });
        }
        return list;
    }

    private static void RaceFrame(BenchOutput output, List<string> names)
    {
        const string track = "GreenRing";
        // Declared outside the inner block so that the engine is disposed first and the scope
        // afterwards, on early returns too.
        using var scope = new RaceBenchScope("cs-bench-decals-");
        {
            using var engine = new Engine(new EngineOptions { Headless = false, TargetFrameRate = 0 });
            scope.Begin(sound: false);
            GameData.Data.cars.Add(new CarData { id = 0, carName = "bench" });
            GameData.Data.profile.selectedCarID = 0;
            GameData.SaveData();
            var renderer = Renderers.CreateWindowed(new WindowOptions { Width = 1280, Height = 720, RememberSize = false, Title = "Countersteer decals bench" });
            if (renderer.IsHeadless) { output.Note("window could not be opened"); return; }
            engine.Renderer = renderer;
            Scenes.SceneRegistry.RegisterAll(engine);
            if (!engine.Scenes.Load(track)) { output.Note($"no scene '{track}'"); return; }
            // Frames must be pumped by hand for the race to reach InGame; the limit of 60 s of
            // wall time keeps a race that never starts from hanging the bench.
            var start = Stopwatch.StartNew();
            while (GameController.instance is not { gameState: GameController.GameState.InGame } && start.Elapsed.TotalSeconds < 60) engine.Frame();
            var car = GameController.instance?.car;
            if (car == null) { output.Note("race did not start"); return; }

            var decals = car.GetComponent<CarInfo>()!.carDecals;
            var records = Place(decals, names, Decals, new Random(11));
            // LoadDecals takes no arguments, so the records are put into the car's game data
            // before it is called.
            GameData.Data.cars[0].decalPacks = [new DecalPack { decals = records, packName = DecalSystem.PackName }];
            decals.LoadDecals();
            // Four units of game time pass before measuring, so start-up work and the decal load
            // stay out of the samples.
            double warmTo = engine.Time.GameTime + 4;
            engine.Time.TargetFrameRate = 0;
            while (engine.Time.GameTime < warmTo) engine.Frame();
            engine.Time.TargetFrameRate = 0;
            output.Note($"decals drawn as {(decals.Batch?.Mesh != null ? "one batch" : "separate meshes")}");
            // Counted before the rounds start switching the root; it can be lower than the number
            // of records, as only decals with OnBody set count.
            int shown = decals.decalRoot!.Transform.Children.Count(c => c.GameObject.GetComponent<DecalController>()!.OnBody);
            int tris = decals.decalRoot.Transform.Children.Sum(c => c.GameObject.GetComponent<DecalController>()!.TriangleCount);

            var with = new List<double>();
            var without = new List<double>();
            // CPU time of the whole process per frame (software GL rasterises on this process's threads):
            // less swayed than wall time by other work on a shared machine.
            var cpuWith = new List<double>();
            var cpuWithout = new List<double>();
            var proc = System.Diagnostics.Process.GetCurrentProcess();
            var sw = new Stopwatch();
            for (int round = 0; round < Rounds; round++)
            {
                bool on = round % 2 == 0;
                decals.decalRoot.SetActive(on);
                // The batch is a separate object that may be absent, so it is switched along with
                // the root to keep both in the same state.
                decals.Batch?.GameObject.SetActive(on);
                engine.Frame(); // the switch itself is not timed
                // Process can hold on to values it has read, so it is refreshed before both
                // readings of the processor time.
                proc.Refresh();
                var cpu0 = proc.TotalProcessorTime;
                for (int f = 0; f < FramesPerRound; f++)
                {
                    sw.Restart();
                    engine.Frame();
                    sw.Stop();
                    (on ? with : without).Add(sw.Elapsed.TotalMilliseconds);
                }
                // CPU time is taken once per round and divided by its frames: 800 ms over 80
                // frames gives 10 ms. Each state thus has 15 CPU samples, and the figure can
                // exceed wall time when several threads work.
                proc.Refresh();
                (on ? cpuWith : cpuWithout).Add((proc.TotalProcessorTime - cpu0).TotalMilliseconds / FramesPerRound);
            }
            double mw = Stats.Median(with), mo = Stats.Median(without);
            output.Figure("decals.race_frame_with_50", mw, "ms");
            output.Figure("decals.race_frame_without", mo, "ms");
            // A ratio of medians: 10.4 ms with decals against 10.0 ms without gives 1.04, inside
            // the goal of 1.05.
            output.Figure("decals.race_frame_ratio", mw / mo, "x");
            output.Figure("decals.race_frame_cpu_with_50", Stats.Median(cpuWith), "ms");
            output.Figure("decals.race_frame_cpu_without", Stats.Median(cpuWithout), "ms");
            output.Figure("decals.race_frame_cpu_ratio", Stats.Median(cpuWith) / Stats.Median(cpuWithout), "x");
            output.Figure("decals.race_frame_p99_with_50", Stats.Percentile(with, 99), "ms");
            output.Figure("decals.race_frame_p99_without", Stats.Percentile(without, 99), "ms");
            output.Note($"{track}: {records.Count} decals on the car, {shown} on the body, {tris} decal triangles; goal: ratio at most 1.05; llvmpipe under Xvfb");
        }

    }
}
