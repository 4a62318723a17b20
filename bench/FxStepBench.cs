/*
 * Finds what the car's effects add to a race step by switching them on and off within one running
 * race. Both states share the same engine and car, and short alternating stretches spread drift in
 * the machine's speed over both. The effects' cost is the difference between the two medians. The
 * autopilot flag is static, so its old value is kept and put back at the end.
 */
using System.Diagnostics;
using Countersteer.Platform;

namespace Countersteer.Bench;

/// <summary>
/// What the car's skid marks, smoke and sound cost per headless race step: the autopilot's drift race
/// run in alternating stretches with those components on and off, in one process.
/// </summary>
public sealed class FxStepBench : IBenchmark
{
    public string Name => "fx-step";
    public string Description => "cost of the car's skid marks, smoke and sound per headless race step (alternating on/off)";

    public void Run(BenchOutput output)
    {
        var dir = Directory.CreateTempSubdirectory("cs-bench-fx-").FullName;
        var track = Environment.GetEnvironmentVariable("BENCH_TRACK") ?? "GreenRing";
        bool wasAutopilot = Scenes.SceneRegistry.Autopilot;
        try
        {
            using var engine = GameHost.CreateHeadless(dir, frameTime: 0.02f);
            Scenes.SceneRegistry.Autopilot = true;
            if (!engine.Scenes.Load(track)) { output.Note($"no track '{track}'"); return; }
            engine.RunFrames(Quick.N(400, 60));
            // Collected once after the run-in, so effect components created later would not be
            // switched.
            var fx = engine.AllComponents.Where(c => c is SkidMarksView or TyreSmoke or CarSound or Platform.Rendering.ParticleSystem).ToList();
            if (fx.Count == 0) { output.Note("the car has no effects"); return; }
            var on = new List<double>();
            var off = new List<double>();
            var sw = new Stopwatch();
            for (int r = 0; r < Quick.N(48, 2); r++)
            {
                bool enabled = r % 2 == 0;
                foreach (var c in fx) c.Enabled = enabled;
                // Twenty untimed frames let the switch settle before the measured stretch.
                engine.RunFrames(20);
                sw.Restart();
                // A stretch of 100 frames taking 50 ms is stored as 50 * 1000 / 100 = 500 us per
                // step.
                engine.RunFrames(100);
                sw.Stop();
                (enabled ? on : off).Add(sw.Elapsed.TotalMilliseconds * 1000.0 / 100);
            }
            double a = Stats.Median(on), b = Stats.Median(off);
            output.Figure("fx_step.with_effects_median", a, "us");
            output.Figure("fx_step.without_effects_median", b, "us");
            output.Figure("fx_step.effects_cost", a - b, "us");
            output.Note($"{track}, one fixed step per frame, {fx.Count} effect components");
        }
        finally
        {
            // The engine is declared inside the try, so it is already disposed when this clean-up
            // closes the stores and deletes their directory.
            Scenes.SceneRegistry.Autopilot = wasAutopilot;
            Settings.Close();
            GameData.Unload();
            DataStore.UseDefault();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
