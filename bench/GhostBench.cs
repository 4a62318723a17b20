/*
 * Times saving and loading a long ghost recording through a settings store on disk. MakeRun builds
 * the samples, one CarRecorder saves them under the level's key and a second one loads them back,
 * round after round. The recorders work against static state, so the store and the GameController
 * instance are set up first and cleared at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Countersteer.Platform;

namespace Countersteer.Bench;

/// <summary>A 5-minute ghost (15,000 samples at 50 Hz) saved to and loaded from a file-backed settings store.</summary>
public sealed class GhostBench : IBenchmark
{
    public string Name => "ghost";
    public string Description => "5-minute ghost (15,000 samples): save (keep-best) and load through the settings store";

    private const int Samples = 15_000;
    private const string Level = "BenchTrack";

    public void Run(BenchOutput output)
    {
        // The process id keeps benches running at the same time out of each other's directory.
        var dir = Path.Combine(Path.GetTempPath(), "countersteer-ghost-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        using var engine = new Engine(new EngineOptions { Headless = true });
        var store = new SettingsStore(dir);
        Settings.Use(store);
        try
        {
            var run = MakeRun(new Random(3));
            var player = new GameObject("Player").AddComponent<CarRecorder>();
            var ghost = new GameObject("Ghost").AddComponent<CarRecorder>();
            var race = new GameObject("Race");
            race.SetActive(false); // holds the race values only
            var gc = race.AddComponent<GameController>();
            gc.levelName = Level;
            GameController.instance = gc;

            var save = new List<double>();
            var load = new List<double>();
            int bytes = 0;
            // The first five rounds are dropped below, so at least six are needed to leave a
            // sample; 25 rounds leave 20.
            for (int i = 0; i < Quick.N(25, 6); i++)
            {
                // Every save beats the stored ghost, so each one reads and parses the old one too.
                gc.driftScore += 1f;
                player.recordData = run;
                var sw = Stopwatch.StartNew();
                player.SaveRecordData();
                save.Add(sw.Elapsed.TotalMilliseconds);

                ghost.GameObject.SetActive(true);
                sw.Restart();
                ghost.LoadData();
                load.Add(sw.Elapsed.TotalMilliseconds);
                // A missing recording counts as a failure too, since a null count differs from
                // Samples; without this check a load that did nothing would look fast.
                if (ghost.recordData?.Count != Samples) throw new InvalidOperationException("ghost did not load back");
                bytes = Settings.GetString(CarRecorder.KeyFor(Level)).Length;
            }
            // The first rounds warm the JIT and the store; report the steady figures.
            save.RemoveRange(0, 5);
            load.RemoveRange(0, 5);
            output.Figure("ghost_save_ms_median", Stats.Median(save), "ms");
            output.Figure("ghost_save_ms_max", save.Max(), "ms");
            output.Figure("ghost_load_ms_median", Stats.Median(load), "ms");
            output.Figure("ghost_load_ms_max", load.Max(), "ms");
            output.Figure("ghost_json_kib", bytes / 1024.0, "KiB");
            output.Note("goal: save <= 50 ms, load <= 50 ms");
        }
        finally
        {
            // The static references are cleared first, then the store is disposed, and only then
            // is its directory deleted.
            GameController.instance = null;
            Settings.Close();
            store.Dispose();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A plausible run: a car lapping a 600 m loop, drifting on and off.</summary>
    private static RecordData MakeRun(Random rng)
    {
        var d = new RecordData();
        float yaw = 0f, drift = 0f;
        var p = new Vector3(120.37f, 0.52f, -341.9f);
        for (int i = 0; i < Samples; i++)
        {
            // Yaw grows by 0.003 to 0.005 per sample. At the mean of 0.004 a loop takes about
            // 1,570 samples, and at 0.4 m each that is roughly 630 m.
            yaw += 0.004f + (rng.NextSingle() - 0.5f) * 0.002f;
            p += new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * 0.4f;
            // Height is overwritten rather than accumulated, so it stays between 0.5 and 0.52.
            p.Y = 0.5f + rng.NextSingle() * 0.02f;
            // In each 300 samples the drift value climbs for 200, by 6 on average to about 1,200,
            // then stays 0 for 100.
            drift = i % 300 < 200 ? drift + rng.NextSingle() * 12f : 0f;
            // The car's yaw swings up to 0.3 rad either side of its heading, with slight random
            // pitch and roll, so the rotations vary from sample to sample.
            var q = Quaternion.CreateFromYawPitchRoll(yaw + 0.3f * MathF.Sin(i * 0.02f), (rng.NextSingle() - 0.5f) * 0.02f, (rng.NextSingle() - 0.5f) * 0.03f);
            d.Add(drift, p, q);
        }
        return d;
    }
}
