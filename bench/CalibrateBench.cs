using System.Globalization;
using Countersteer.Platform;

namespace Countersteer.Bench;

/// <summary>
/// Full races by the autopilot (the game's own race scene, as --autopilot runs it) with every car on every track: race time and drift score, the
/// checkpoint speeds it measured, and the checkpoint limits and medal thresholds they suggest
/// (limit = fastest car's top speed on the leg + 10 km/h; medals from the starter car's score: silver at 80 %, gold at 150 %).
/// </summary>
public sealed class CalibrateBench : IBenchmark
{
    public string Name => "calibrate";
    public string Description => "autopilot races per track: score, race time, suggested checkpoint limits and medals";

    public void Run(BenchOutput output)
    {
        string F(float v) => v.ToString("0", CultureInfo.InvariantCulture);
        var dir = Directory.CreateTempSubdirectory("cs-calibrate-").FullName;
        try
        {
            foreach (var name in ContentCatalog.TrackNames.Take(Quick.N(int.MaxValue)))
            {
                var track = ContentCatalog.Track(name);
                if (track == null) { output.Note($"{name}: failed to load"); continue; }
                var scores = new List<float>();
                int n = track.Checkpoints.Count;
                var legTop = new float[n];
                for (int id = 0; id < Quick.N(ContentCatalog.CarCount); id++)
                {
                    // The real race scene, as --autopilot runs it, in a throw-away data directory.
                    using var engine = GameHost.CreateHeadless(dir);
                    Scenes.SceneRegistry.Autopilot = true;
                    GameData.Data = new Data();
                    GameData.Data.profile.selectedCarID = id;
                    engine.Scenes.Load(name);
                    engine.RunFrames(1);
                    var gc = GameController.instance;
                    if (gc == null) { output.Note($"{name}: no race controller"); break; }
                    bool done = engine.RunUntil(() => gc.currentLap >= gc.maxLap, Quick.N(60 * 900, 300));
                    engine.RunFrames(10);
                    var pilot = gc.car?.GetComponent<Autopilot>();
                    output.Figure($"{name}.car{id}.race", gc.currentTime, "s");
                    output.Figure($"{name}.car{id}.score", gc.driftScore, "points");
                    output.Figure($"{name}.car{id}.respawns", pilot?.respawns ?? -1, "count");
                    if (!done) output.Note($"{name} car {id}: did not finish");
                    scores.Add(gc.driftScore);
                    if (pilot == null) continue;
                    if (id == 0) output.Note($"{name} passing km/h (car 0): {string.Join(" ", pilot.checkpointSpeeds.Take(n + 1).Select(F))}");
                    for (int i = 0; i < n; i++)
                        legTop[i] = MathF.Max(legTop[i], i < pilot.legTopSpeeds.Count ? pilot.legTopSpeeds[i] : i < pilot.checkpointSpeeds.Count ? pilot.checkpointSpeeds[i] : 0);
                }
                if (scores.Count == 0) continue;
                // The autopilot in the starter car earns silver, with room either side for run-to-run spread.
                output.Note($"{name} suggested maxSpeed: {string.Join(" ", legTop.Select(v => F(MathF.Round(v + 10f))))}");
                output.Note($"{name} suggested medals: bronze {Nice(scores[0] * 0.4f)} silver {Nice(scores[0] * 0.8f)} gold {Nice(scores[0] * 1.5f)}");
            }
        }
        finally
        {
            Scenes.SceneRegistry.Autopilot = false;
            Settings.Close();
            GameData.Unload();
            DataStore.UseDefault();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int Nice(float v) => v < 1000 ? (int)(MathF.Floor(v / 50f) * 50) : (int)(MathF.Floor(v / 100f) * 100);
}
