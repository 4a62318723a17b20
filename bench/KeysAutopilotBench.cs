using System.Diagnostics;
using Countersteer.Platform;

namespace Countersteer.Bench;

/// <summary>
/// The autopilot on the keys only (as a person on a keyboard: keys on or off, a change at most every
/// 100 ms, 150 ms to react), through the player's controller and assists, racing the drift tracks
/// with each car: best multiplier in one drift, longest drift held between 25° and 55°, race time.
/// BENCH_TRACKS and BENCH_CARS (comma lists) narrow it down.
/// </summary>
public sealed class KeysAutopilotBench : IBenchmark
{
    public string Name => "keys-autopilot";
    public string Description => "keys-only autopilot race per track and car: best multiplier, longest 25-55° drift, race time";

    public void Run(BenchOutput output)
    {
        var tracks = (Environment.GetEnvironmentVariable("BENCH_TRACKS") ?? "HarbourLot,GreenRing").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var cars = (Environment.GetEnvironmentVariable("BENCH_CARS") ?? string.Join(",", Enumerable.Range(0, ContentCatalog.CarCount)))
            .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(c => int.TryParse(c, out var i) ? i : -1).Where(i => i >= 0).ToArray();
        foreach (var name in tracks)
        {
            var track = ContentCatalog.Track(name);
            if (track == null) { output.Note($"{name}: failed to load"); continue; }
            foreach (int id in cars)
            {
                var car = ContentCatalog.Car(id);
                if (car == null) continue;
                using var engine = new Engine(new EngineOptions { Headless = true });
                GameData.Data = new Data();
                var store = SettingsStore.InMemory();
                Settings.Use(store);
                // What every player has after the menu's first start: stability control on.
                Settings.SetInt(SettingsKeys.AutoBrake, 1);
                // Trying other settings: BENCH_ASSIST (counter-steer aid), BENCH_STEER_SPEED.
                if (float.TryParse(Environment.GetEnvironmentVariable("BENCH_ASSIST"), System.Globalization.CultureInfo.InvariantCulture, out var assist)) Settings.SetFloat(SettingsKeys.SteerAssist, assist);
                if (float.TryParse(Environment.GetEnvironmentVariable("BENCH_STEER_SPEED"), System.Globalization.CultureInfo.InvariantCulture, out var speed)) Settings.SetFloat(SettingsKeys.KeySteerSpeed, speed);
                var sw = Stopwatch.StartNew();
                var r = AutopilotRun.Drive(engine, track, car, 600f, score: true, keys: true);
                sw.Stop();
                string k = $"{name}_car{id}";
                output.Figure($"{k}_multiplier_max", r.MaxMultiplier, "x");
                output.Figure($"{k}_drift_held_25_55", r.LongestHeldDrift, "s");
                output.Figure($"{k}_race_time", r.Finished ? r.Seconds : double.NaN, "s");
                output.Figure($"{k}_laps", r.LapTimes.Count, "laps");
                output.Figure($"{k}_respawns", r.Respawns, "count");
                output.Note($"{k}: finished {r.Finished}, {r.Flicks} flicks, score {r.Score:0}, drifting {r.DriftSeconds:0} s, max slip {r.MaxDriftAngle:0}°, wall {sw.Elapsed.TotalSeconds:0.0} s");
                Settings.Close();
                store.Dispose();
            }
        }
    }
}
