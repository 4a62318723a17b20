using System.Diagnostics;
using Countersteer.Platform;

namespace Countersteer.Bench;

/// <summary>
/// Start-up to an interactive main menu on an empty data directory (the first start, with its
/// grant), and the background load of each track to the point where the start prompt shows.
/// Headless: the preloader's one-second hold is game time, so it is added to the total rather
/// than waited for.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "startup";
    public string Description => "cold start to an interactive main menu; background track load to the start prompt";

    public void Run(BenchOutput output)
    {
        var cold = StartOnce(out var tracks);
        var warm = new List<double>();
        for (int i = 0; i < 10; i++) warm.Add(StartOnce(out _));

        output.Figure("startup_cold_compute_ms", cold, "ms");
        output.Figure("startup_warm_compute_ms_median", Stats.Median(warm), "ms");
        output.Figure("startup_to_interactive_ms", cold + Preloader.Hold * 1000, "ms");
        output.Note("goal: startup_to_interactive_ms <= 1500 (includes the preloader's 1000 ms hold)");

        if (tracks.Count == 0) { output.Note("no track scenes registered: track load not measured"); return; }
        foreach (var (track, ms) in tracks) output.Figure("track_load_to_prompt_ms_" + track, ms, "ms");
        output.Figure("track_load_to_prompt_ms_max", tracks.Max(t => t.Ms), "ms");
    }

    private static double StartOnce(out List<(string Track, double Ms)> tracks)
    {
        tracks = new();
        var dir = Directory.CreateTempSubdirectory("cs-bench-startup-").FullName;
        try
        {
            var sw = Stopwatch.StartNew();
            using var engine = GameHost.CreateHeadless(dir);
            engine.Scenes.Load(GameHost.StartupScene);
            // Interactive: the menu exists and its start steps have run (one frame after creation).
            if (!engine.RunUntil(() => MainMenu.instance != null, 600)) throw new InvalidOperationException("main menu never loaded");
            engine.RunFrames(1);
            double ms = sw.Elapsed.TotalMilliseconds;

            var menu = MainMenu.instance!;
            var catalogue = MenuCatalogue.Source();
            foreach (var t in catalogue.tracks)
            {
                if (!engine.Scenes.IsRegistered(t.codeName)) continue;
                var load = Stopwatch.StartNew();
                var op = engine.Scenes.LoadAsync(t.codeName);
                if (op == null) continue;
                op.AllowSceneActivation = false;
                engine.RunUntil(() => op.Progress >= 0.9f, 100_000);
                tracks.Add((t.codeName, load.Elapsed.TotalMilliseconds));
            }
            GC.KeepAlive(menu);
            return ms;
        }
        finally
        {
            Settings.Close();
            GameData.Unload();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
