/*
 * Drives one autopilot lap on each catalogue track and reports its results beside the wall time.
 * Every track gets its own headless engine, disposed before the next begins, so no engine carries
 * over between tracks. A track that fails to load is noted and skipped.
 */
using System.Diagnostics;
using Countersteer.Platform;

namespace Countersteer.Bench;

/// <summary>Autopilot laps on every shipped track with the starter car: lap times, checkpoint speeds, run cost.</summary>
public sealed class AutopilotBench : IBenchmark
{
    public string Name => "autopilot";
    public string Description => "autopilot lap per track (starter car): lap time, checkpoint speeds, respawns, wall time";

    public void Run(BenchOutput output)
    {
        // An unset or non-numeric BENCH_CAR falls back to car 0; an id without a car throws before
        // any track is driven.
        int carId = int.TryParse(Environment.GetEnvironmentVariable("BENCH_CAR"), out var c) ? c : 0;
        var car = ContentCatalog.Car(carId) ?? throw new InvalidOperationException("car missing");
        foreach (var name in ContentCatalog.TrackNames.Take(Quick.N(int.MaxValue)))
        {
            var track = ContentCatalog.Track(name);
            if (track == null) { output.Note($"{name}: failed to load"); continue; }
            using var engine = new Engine(new EngineOptions { Headless = true });
            // Started after the track and engine exist, so the wall figure covers only the drive.
            var sw = Stopwatch.StartNew();
            var r = AutopilotRun.Drive(engine, track, car, Quick.On ? 5f : 400f, laps: 1);
            sw.Stop();
            // With no completed lap the list is empty, and NaN is reported instead.
            output.Figure($"{name}.lap", r.LapTimes.Count > 0 ? r.LapTimes[0] : double.NaN, "s");
            output.Figure($"{name}.respawns", r.Respawns, "count");
            output.Figure($"{name}.maxDriftAngle", r.MaxDriftAngle, "deg");
            output.Figure($"{name}.drifting", r.DriftSeconds, "s");
            output.Figure($"{name}.wall", sw.Elapsed.TotalSeconds, "s");
            output.Note($"{name} checkpoint km/h: {string.Join(" ", r.CheckpointSpeeds.Select(v => v.ToString("0", System.Globalization.CultureInfo.InvariantCulture)))} (finished {r.Finished}, progress {r.Progress:0} m)");
        }
    }
}
