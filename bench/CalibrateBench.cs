using System.Globalization;
using Countersteer.Platform;

namespace Countersteer.Bench;

/// <summary>
/// Full races by the autopilot with the starter car on every track: race time and drift score, the
/// checkpoint speeds it measured, and the checkpoint limits and medal thresholds they suggest
/// (limit = fastest car's top speed on the leg + 10 km/h; medals from the starter car's score: silver at 80 %, gold at 150 %).
/// </summary>
public sealed class CalibrateBench : IBenchmark
{
    public string Name => "calibrate";
    public string Description => "autopilot races per track: score, race time, suggested checkpoint limits and medals";

    public void Run(BenchOutput output)
    {
        GameData.Data = new Data(); // the drift scorer keeps records; never saved here
        string F(float v) => v.ToString("0", CultureInfo.InvariantCulture);
        foreach (var name in ContentCatalog.TrackNames)
        {
            var track = ContentCatalog.Track(name);
            if (track == null) { output.Note($"{name}: failed to load"); continue; }
            var scores = new List<float>();
            int n = track.Checkpoints.Count;
            var legTop = new float[n];
            for (int id = 0; id < ContentCatalog.CarCount; id++)
            {
                var car = ContentCatalog.Car(id);
                if (car == null) continue;
                using var engine = new Engine(new EngineOptions { Headless = true });
                var r = AutopilotRun.Drive(engine, track, car, 900f, score: true);
                output.Figure($"{name}.car{id}.race", r.LapTimes.Sum(), "s");
                output.Figure($"{name}.car{id}.score", r.Score, "points");
                output.Figure($"{name}.car{id}.respawns", r.Respawns, "count");
                if (id == 0) output.Note($"{name} passing km/h (car 0): {string.Join(" ", r.CheckpointSpeeds.Take(n + 1).Select(F))}");
                scores.Add(r.Score);
                for (int i = 0; i < n; i++)
                    legTop[i] = MathF.Max(legTop[i], i < r.LegTopSpeeds.Count ? r.LegTopSpeeds[i] : i < r.CheckpointSpeeds.Count ? r.CheckpointSpeeds[i] : 0);
            }
            // The autopilot in the starter car earns silver, with room either side for run-to-run spread.
            output.Note($"{name} suggested maxSpeed: {string.Join(" ", legTop.Select(v => F(MathF.Round(v + 10f))))}");
            output.Note($"{name} suggested medals: bronze {Nice(scores[0] * 0.4f)} silver {Nice(scores[0] * 0.8f)} gold {Nice(scores[0] * 1.5f)}");
        }
    }

    private static int Nice(float v) => v < 1000 ? (int)(MathF.Floor(v / 50f) * 50) : (int)(MathF.Floor(v / 100f) * 100);
}
