using System.Diagnostics;
using Countersteer.Platform;

namespace Countersteer.Bench;

/// <summary>
/// A drift race on a track scene, headless, with the autopilot at the wheel: the whole game per
/// fixed step (race controller, lap counter, drift scoring, HUD, ghost recording, cameras, the
/// vehicle model and physics). Frames are one fixed step long, so one frame is one step.
/// </summary>
public sealed class RaceStepBench : IBenchmark
{
    public string Name => "race-step";
    public string Description => "race logic + physics per fixed step on a track scene (autopilot driving)";

    private sealed class TimedStepper(IPhysicsStepper inner) : IPhysicsStepper
    {
        public long Ticks;
        public IPhysicsStepper Inner => inner;

        public void Step(float dt)
        {
            long t = Stopwatch.GetTimestamp();
            inner.Step(dt);
            Ticks += Stopwatch.GetTimestamp() - t;
        }
    }

    public void Run(BenchOutput output)
    {
        var dir = Directory.CreateTempSubdirectory("cs-bench-race-").FullName;
        var track = Environment.GetEnvironmentVariable("BENCH_TRACK") ?? "GreenRing";
        bool wasAutopilot = Scenes.SceneRegistry.Autopilot;
        Log.Console = false;
        try
        {
            using var engine = GameHost.CreateHeadless(dir, frameTime: 0.02f);
            Scenes.SceneRegistry.Autopilot = true;
            // The first race in a process runs while the JIT is still replacing its quick first-call
            // code with optimised code (a few seconds of wall time); a second race shows what every
            // later race, and the first after its opening seconds, costs per step.
            for (int pass = 0; pass < Quick.N(2); pass++)
            {
                if (!Race(engine, track, output, pass == 0 ? "" : "warm_")) return;
            }
            output.Note($"{track}; goal: median <= 100 us per step; warm_ figures are a second race in the same process");
        }
        finally
        {
            Scenes.SceneRegistry.Autopilot = wasAutopilot;
            Settings.Close();
            GameData.Unload();
            DataStore.UseDefault();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static bool Race(Engine engine, string track, BenchOutput output, string prefix)
    {
        if (!engine.Scenes.Load(track)) { output.Note($"no track '{track}'"); return false; }
        engine.RunFrames(250); // countdown, intro, first seconds of driving
        var gc = GameController.instance;
        if (gc == null || gc.gameState != GameController.GameState.InGame) { output.Note("race did not start"); return false; }

        // Physics is timed on its own so the figure splits into the vehicle/physics share and the rest.
        var timed = new TimedStepper(engine.Physics[0]);
        engine.Physics[0] = timed;
        var steps = new List<double>();
        var physics = new List<double>();
        const int batch = 250;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long stepsRun = 0;
        for (int r = 0; r < Quick.N(24); r++)
        {
            long s0 = engine.Time.FixedStepCount;
            timed.Ticks = 0;
            var sw = Stopwatch.StartNew();
            engine.RunFrames(batch);
            sw.Stop();
            long n = Math.Max(1, engine.Time.FixedStepCount - s0);
            stepsRun += n;
            steps.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / n);
            physics.Add(timed.Ticks * 1e6 / Stopwatch.Frequency / n);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        engine.Physics[0] = timed.Inner;

        output.Figure(prefix + "step_us_median", Stats.Median(steps), "us");
        output.Figure(prefix + "step_us_p90", Stats.Percentile(steps, 90), "us");
        output.Figure(prefix + "physics_us_median", Stats.Median(physics), "us");
        output.Figure(prefix + "logic_us_median", Stats.Median(steps.Zip(physics, (a, b) => a - b).ToList()), "us");
        output.Figure(prefix + "alloc_bytes_per_step", (double)allocated / stepsRun, "B");
        output.Figure(prefix + "drift_score", gc.driftScore, "points");
        return true;
    }
}
