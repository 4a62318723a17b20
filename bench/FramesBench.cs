/*
 * Times bare engine frames over 1,000 objects whose components do almost nothing, so the figures
 * mostly show the cost of dispatching updates. Spinner takes part in Update and FixedUpdate, and
 * Follower moves its transform in LateUpdate. Run builds the objects, warms up, then times batches
 * of frames.
 */
using System.Diagnostics;
using Countersteer.Platform;

namespace Countersteer.Bench;

/// <summary>Headless frame overhead of the runtime itself: 1,000 objects with two components each.</summary>
public sealed class FramesBench : IBenchmark
{
    public string Name => "frames";
    public string Description => "headless frame overhead, 1,000 objects x 2 components";

    private sealed class Spinner : Component
    {
        private float _a;
        protected override void Update() => _a += Time.DeltaTime;
        protected override void FixedUpdate() => _a -= Time.DeltaTime * 0.5f;
    }

    private sealed class Follower : Component
    {
        /// <summary>
        /// Writing the position every frame includes the cost of a transform change in the
        /// measurement.
        /// </summary>
        protected override void LateUpdate() => Transform.LocalPosition += new System.Numerics.Vector3(0, 0, 0.001f);
    }

    public void Run(BenchOutput output)
    {
        using var engine = new Engine(new EngineOptions { FixedFrameTime = 1f / 60f });
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<Spinner>();
            go.AddComponent<Follower>();
        }
        engine.RunFrames(Quick.N(600, 10)); // warm up
        var samples = new List<double>();
        int frames = Quick.N(500, 10);
        for (int r = 0; r < Quick.N(20); r++)
        {
            var sw = Stopwatch.StartNew();
            engine.RunFrames(frames);
            // Each sample is the mean of a whole batch, so the p90 below describes slow batches,
            // not single slow frames.
            samples.Add(sw.Elapsed.TotalMilliseconds / frames);
        }
        output.Figure("frame_ms_median", Stats.Median(samples), "ms");
        output.Figure("frame_ms_p90", Stats.Percentile(samples, 90), "ms");
        output.Note("goal: median <= 0.2 ms per frame");
    }
}
