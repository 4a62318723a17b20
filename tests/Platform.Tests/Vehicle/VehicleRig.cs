using System.Numerics;
using Countersteer.Platform.Physics;
using Countersteer.Platform.Vehicle;

namespace Countersteer.Tests.Vehicle;

/// <summary>A flat test ground with a car on it, stepped at the game's fixed step.</summary>
internal sealed class VehicleRig : IDisposable
{
    public const float Dt = 0.02f;
    public readonly PhysicsWorld World = new();
    public readonly Countersteer.Platform.Vehicle.Vehicle Car;
    public float Time;

    /// <summary>
    /// ground: a big flat mesh of the given surface (split in 20 m triangles so wheels cross
    /// edges); zones: extra surface strips (x from, x to) laid as their own mesh just above.
    /// </summary>
    public VehicleRig(VehicleDescription? description = null, PhysicsSurface? ground = null, bool meshGround = true,
        Vector3? start = null, Quaternion? rotation = null, float groundSize = 2000f)
    {
        if (meshGround) Flat(World, ground ?? PhysicsSurface.Track, groundSize / 2f, 20f);
        else
        {
            var g = World.CreateBody(BodyType.Static, new Vector3(0, -0.5f, 0));
            g.AddBox(new Vector3(groundSize, 1, groundSize), surface: ground ?? PhysicsSurface.Track);
        }
        Car = new Countersteer.Platform.Vehicle.Vehicle(World, description ?? VehicleDescription.Starter(), start ?? new Vector3(0, 0.02f, 0), rotation ?? Quaternion.Identity);
    }

    public static PhysicsBody Flat(PhysicsWorld world, PhysicsSurface surface, float half, float cell, float y = 0f)
    {
        int n = (int)(2 * half / cell);
        var verts = new List<Vector3>();
        var idx = new List<int>();
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
                verts.Add(new Vector3(-half + i * cell, y, -half + j * cell));
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                int a = i * (n + 1) + j, b = a + 1, c = a + n + 1, d = c + 1;
                // counter-clockwise seen from above (+Y): a, b, c then b, d, c
                idx.AddRange(new[] { a, b, c, b, d, c });
            }
        return world.CreateStaticMesh(verts.ToArray(), idx.ToArray(), surface);
    }

    public void Step(int n = 1)
    {
        for (int i = 0; i < n; i++) { World.Step(Dt); Time += Dt; }
    }

    public void Settle(float seconds = 1f)
    {
        Car.SetInputs(0, 0, 0, 0);
        Step((int)(seconds / Dt));
    }

    public float SpeedKmh => Car.Speed * 3.6f;

    /// <summary>Step until the condition holds or the time runs out; returns the seconds taken or NaN.</summary>
    public float RunUntil(Func<bool> done, float maxSeconds, Action? eachStep = null)
    {
        float t0 = Time;
        for (int i = 0; i < (int)(maxSeconds / Dt); i++)
        {
            eachStep?.Invoke();
            Step();
            if (done()) return Time - t0;
        }
        return float.NaN;
    }

    public void Dispose()
    {
        Car.Dispose();
        World.Dispose();
    }
}
