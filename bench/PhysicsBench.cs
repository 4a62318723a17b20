/*
 * Measures how many fixed steps per second a driven car and a lone box each reach on the same
 * track mesh, and how many managed bytes a car step allocates. Run builds the mesh once and passes
 * its arrays to each measurement, which creates its own world, steps it untimed first, then times
 * or counts a set number of steps. Median repeats the two timed measurements and takes the middle
 * rate, while the allocation count runs once. World, mesh and car are built before the stopwatch
 * starts, so the rates cover the step loop alone.
 */
using System.Diagnostics;
using System.Numerics;
using Countersteer.Platform.Physics;
using Countersteer.Platform.Vehicle;

namespace Countersteer.Bench;

/// <summary>
/// One car driving circles on a 100k-triangle track mesh, stepped single-threaded at the game's
/// fixed step, against a bare physics world stepping one box on the same mesh.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    private const float Dt = 0.02f;
    /// <summary>
    /// Quick mode cuts this to 1 run, and the steps per run from 3000 to 100.
    /// </summary>
    private static int Runs => Quick.N(7);
    private static int StepsPerRun => Quick.N(3000, 100);

    public string Name => "physics";
    public string Description => "physics steps per second: one car on a 100k-triangle mesh vs a bare world with one box";

    public void Run(BenchOutput output)
    {
        // 224 × 224 cells of two triangles make 100,352 triangles on a square 560 units wide.
        var (vertices, indices) = TrackMesh(cellsPerSide: 224, cell: 2.5f);
        output.Note($"track mesh: {indices.Length / 3} triangles, fixed step {Dt} s, single thread");

        double car = Median(() => CarRun(vertices, indices));
        double bare = Median(() => BareRun(vertices, indices));

        output.Figure("physics_steps_per_second", car, "steps/s");
        output.Figure("physics_bare_steps_per_second", bare, "steps/s");
        // Both values are rates, so bare over car equals car step time over bare step time: 30,000
        // against 10,000 steps/s reads as 3x.
        output.Figure("physics_car_cost_ratio", bare / car, "x");
        output.Figure("physics_step_us", 1e6 / car, "us");
        output.Figure("physics_car_bytes_per_step", AllocationPerStep(vertices, indices), "bytes");
    }

    private static double Median(Func<double> run)
    {
        run(); // warm-up: JIT, caches
        var samples = new List<double>();
        // Seven samples give the fourth smallest as the median, a rate that was really measured.
        for (int i = 0; i < Runs; i++) samples.Add(run());
        return Stats.Median(samples);
    }

    private static double CarRun(Vector3[] vertices, int[] indices)
    {
        using var world = new PhysicsWorld();
        world.CreateStaticMesh(vertices, indices, PhysicsSurface.Track, tag: "track");
        using var car = new Vehicle(world, VehicleDescription.Starter(), new Vector3(0, 0.05f, -60f), Quaternion.Identity);
        // Two simulated seconds without input give the car time to come to rest on the mesh before
        // the clock starts.
        for (int i = 0; i < 100; i++) { car.SetInputs(0, 0, 0, 0); world.Step(Dt); }
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < StepsPerRun; i++)
        {
            // a steady left-hand circle of about 60 m, sliding a little on the throttle
            car.SetInputs(car.Speed < 16f ? 0.5f : 0.3f, 0f, -0.25f, 0f);
            world.Step(Dt);
        }
        sw.Stop();
        // A sleeping or crawling car would not represent driving, so the run throws instead of
        // returning a misleading rate. The check comes after the stopwatch has stopped.
        if (car.IsAsleep || car.Speed < 5f) throw new InvalidOperationException("benchmark car stopped driving");
        return StepsPerRun / sw.Elapsed.TotalSeconds;
    }

    /// <summary>Managed bytes allocated per step once the car is running (should be none).</summary>
    private static double AllocationPerStep(Vector3[] vertices, int[] indices)
    {
        using var world = new PhysicsWorld();
        world.CreateStaticMesh(vertices, indices, PhysicsSurface.Track, tag: "track");
        using var car = new Vehicle(world, VehicleDescription.Starter(), new Vector3(0, 0.05f, -60f), Quaternion.Identity);
        // Six simulated seconds of driving keep start-up allocations out of the count.
        for (int i = 0; i < 300; i++) { car.SetInputs(0.5f, 0f, -0.25f, 0f); world.Step(Dt); }
        // This counter covers the calling thread only. The 1000 counted steps are not shortened in
        // quick mode.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) { car.SetInputs(car.Speed < 16f ? 0.5f : 0.3f, 0f, -0.25f, 0f); world.Step(Dt); }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0;
    }

    private static double BareRun(Vector3[] vertices, int[] indices)
    {
        using var world = new BareWorld(vertices, indices);
        for (int i = 0; i < 100; i++) world.Step(Dt, i * Dt);
        var sw = Stopwatch.StartNew();
        // Simulated time carries on from the 100 warm-up steps, starting at 2 s, so the world sees
        // no jump.
        for (int i = 0; i < StepsPerRun; i++) world.Step(Dt, (100 + i) * Dt);
        sw.Stop();
        return StepsPerRun / sw.Elapsed.TotalSeconds;
    }

    /// <summary>A gently undulating square of cells, two triangles each, counter-clockwise from above.</summary>
    internal static (Vector3[] Vertices, int[] Indices) TrackMesh(int cellsPerSide, float cell)
    {
        int n = cellsPerSide;
        float half = n * cell / 2f;
        var v = new Vector3[(n + 1) * (n + 1)];
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
            {
                float x = -half + i * cell, z = -half + j * cell;
                // The sine is 0 along x = 0, so the surface there is at height 0 and the car's
                // start at y = 0.05 lies just above it.
                v[i * (n + 1) + j] = new Vector3(x, 0.15f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f), z);
            }
        var idx = new int[n * n * 6];
        int k = 0;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                // From corner a, b is one step along z and c one along x. With n = 224, cell (0,
                // 0) has a = 0, b = 1, c = 225, d = 226, giving (0, 1, 225) and (1, 226, 225),
                // which share the edge b-c and both face up.
                int a = i * (n + 1) + j, b = a + 1, c = a + n + 1, d = c + 1;
                idx[k++] = a; idx[k++] = b; idx[k++] = c;
                idx[k++] = b; idx[k++] = d; idx[k++] = c;
            }
        return (v, idx);
    }
}
