using System.Diagnostics;
using Countersteer.Platform;

namespace Countersteer.Bench;

/// <summary>
/// Start-up to an interactive main menu on an empty data directory (the first start, with its
/// grant), and the background load of each track to the point where the start prompt shows.
/// Frames are paced at 60 per second of real time, as in the window, so the preloader's hold is
/// real and what runs beside it (content read on a worker) counts as it does for a player.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "startup";
    public string Description => "cold start to an interactive main menu; background track load to the start prompt";

    public void Run(BenchOutput output)
    {
        var cold = StartOnce(out var tracks);
        var warm = new List<double>();
        for (int i = 0; i < Quick.N(5); i++) warm.Add(StartOnce(out _));

        output.Figure("startup_to_interactive_ms_cold", cold, "ms");
        output.Figure("startup_to_interactive_ms_warm_median", Stats.Median(warm), "ms");
        output.Note("goal: cold <= 1500 ms (the preloader holds 1000 ms of it)");

        if (tracks.Count == 0) { output.Note("no track scenes registered: track load not measured"); return; }
        foreach (var (track, ms) in tracks) output.Figure("track_load_to_prompt_ms_" + track, ms, "ms");
        output.Figure("track_load_to_prompt_ms_max", tracks.Max(t => t.Ms), "ms");
    }

    // Interactive: the menu's start steps have run and its loading cover no longer takes the pointer.
    private static bool CoverLifted() =>
        LoadingUI.instance is { } cover && cover.GameObject.Scene?.Name == "MainMenu" &&
        cover.GetComponent<Countersteer.Platform.UI.CanvasGroup>() is { BlocksRaycasts: false };

    private static double StartOnce(out List<(string Track, double Ms)> tracks)
    {
        ContentCatalog.Reset();
        tracks = new();
        var dir = Directory.CreateTempSubdirectory("cs-bench-startup-").FullName;
        try
        {
            var sw = Stopwatch.StartNew();
            using var engine = GameHost.CreateHeadless(dir);
            engine.Scenes.Load(GameHost.StartupScene);
            var frame = Stopwatch.StartNew();
            bool Paced()
            {
                // Like the window: a frame every 1/60 s of real time.
                var wait = 1000.0 / 60 - frame.Elapsed.TotalMilliseconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
                frame.Restart();
                return MainMenu.instance != null && CoverLifted();
            }
            if (!engine.RunUntil(Paced, 600)) throw new InvalidOperationException("main menu never became interactive");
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
