using Countersteer.Platform;

namespace Countersteer;

/// <summary>What an autopilot run measured.</summary>
public sealed record AutopilotResult(
    string Track, string Car, bool Finished, IReadOnlyList<float> LapTimes, IReadOnlyList<float> CheckpointSpeeds,
    int Respawns, float Seconds, float Progress, float MaxDriftAngle, float DriftSeconds)
{
    /// <summary>Top speed (km/h) on each leg from a checkpoint to the next, in passing order.</summary>
    public IReadOnlyList<float> LegTopSpeeds { get; init; } = Array.Empty<float>();
    /// <summary>Race drift score as the race would total it (with <c>score</c> on), else 0.</summary>
    public float Score { get; init; }
    /// <summary>Flicks from side to side the keys-only autopilot linked out of drift bends.</summary>
    public int Flicks { get; init; }
    /// <summary>Highest multiplier reached in one drift (with <c>score</c> on).</summary>
    public float MaxMultiplier { get; init; }
    /// <summary>Longest unbroken stretch (s) with the drift angle between 25° and 55° above 20 km/h.</summary>
    public float LongestHeldDrift { get; init; }
    /// <summary>Keys only: shortest time (s) between two changes of one key.</summary>
    public double ShortestKeyHold { get; init; } = double.PositiveInfinity;
}

/// <summary>
/// One headless run of the autopilot: a scene with the track, its physics and one car at the spawn
/// point, stepped until the race distance is driven or the time runs out. For tests, benchmarks
/// and calibrating checkpoint speeds.
/// </summary>
public static class AutopilotRun
{
    /// <summary>
    /// Drive <paramref name="laps"/> laps (the track's own count by default). With <paramref name="score"/>
    /// the car carries the race's drift scorer and finished drifts are banked as the race HUD banks
    /// them (the scorer writes its records into the current save tree, so callers give it one).
    /// </summary>
    /// <param name="keys">Drive on the keys only, through the player's controller and assists (<see cref="Autopilot.digital"/>).</param>
    public static AutopilotResult Drive(Engine engine, TrackDefinition track, CarDefinition car, float maxSeconds, bool? drift = null, int? laps = null, bool score = false, bool keys = false)
    {
        engine.MakeCurrent();
        Autopilot? pilot = null;
        TrackWorld? world = null;
        string scene = "Autopilot_" + track.CodeName;
        engine.Scenes.Register(scene, s =>
        {
            var host = PhysicsHost.ForScene();
            world = TrackBuilder.Build(track, s, host.World);
            var spawn = world.Spawn;
            var go = CarFactory.Build(car, spawn.Position + spawn.Forward * 0f + System.Numerics.Vector3.UnitY * 0.3f, spawn.Rotation, host.World);
            // Driven as a race driven by --autopilot is: the vehicle model directly; or as a player, on keys.
            if (!keys) Autopilot.TakeOverFromPlayer(go);
            pilot = go.AddComponent<Autopilot>();
            pilot.digital = keys;
            pilot.track = world;
            pilot.drift = drift ?? true;
            if (score) go.AddComponent<CarDriftCalc>();
        });
        engine.Scenes.Load(scene);
        if (pilot == null || world == null) return new AutopilotResult(track.CodeName, car.CarName, false, Array.Empty<float>(), Array.Empty<float>(), 0, 0, 0, 0, 0);
        int lapGoal = laps ?? track.MaxLap;
        float t0 = engine.Time.GameTime is var g ? (float)g : 0f;
        float maxSlip = 0;
        var cv = pilot.GetComponent<CarVehicle>();
        var calc = pilot.GetComponent<CarDriftCalc>();
        float total = 0;
        bool wasDrifting = false;
        float maxMult = 0f, held = 0f, longest = 0f;
        engine.RunUntil(() =>
        {
            if (cv != null && cv.Vehicle.Speed > 5f) maxSlip = MathF.Max(maxSlip, cv.Vehicle.CarDynamics.DriftAngle);
            if (calc != null)
            {
                maxMult = MathF.Max(maxMult, calc.multipiler);
                float a = MathF.Abs(calc.driftAng);
                held = a is >= 25f and <= 55f && calc.speed > 20f ? held + engine.Time.DeltaTime : 0f;
                longest = MathF.Max(longest, held);
                // Bank each drift when it ends, as the drift panel does.
                if (wasDrifting && !calc.inDrift) { total += calc.score; calc.score = 0; }
                wasDrifting = calc.inDrift;
            }
            return pilot.lapsCompleted >= lapGoal || engine.Time.GameTime - t0 > maxSeconds;
        }, (int)(maxSeconds * 70));
        return new AutopilotResult(track.CodeName, car.CarName, pilot.lapsCompleted >= lapGoal, pilot.lapTimes.ToList(), pilot.checkpointSpeeds.ToList(),
            pilot.respawns, (float)(engine.Time.GameTime - t0), pilot.progress, maxSlip, pilot.driftSeconds)
        {
            LegTopSpeeds = pilot.legTopSpeeds.ToList(),
            Score = total + (calc?.score ?? 0),
            MaxMultiplier = maxMult,
            Flicks = pilot.flicksLinked,
            LongestHeldDrift = longest,
            ShortestKeyHold = pilot.Keys?.ShortestHold ?? double.PositiveInfinity,
        };
    }
}
