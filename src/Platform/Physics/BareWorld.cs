using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Countersteer.Platform.Physics;

/// <summary>
/// A plain Jitter world with one box over a static triangle mesh and nothing of ours on top:
/// the baseline the physics benchmark compares a car against.
/// </summary>
public sealed class BareWorld : IDisposable
{
    private readonly World _world = new();
    private readonly RigidBody _box;

    public BareWorld(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, int substeps = 4)
    {
        _world.SubstepCount = substeps;
        _world.SolverIterations = (6, 2);
        var verts = new JVector[vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = vertices[i];
        var mesh = new TriangleMesh(verts, indices, true);
        var ground = _world.CreateRigidBody();
        ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        _box = _world.CreateRigidBody();
        _box.Position = new JVector(0, 0.8f, -60f);
        _box.AffectedByGravity = false;
        _box.AddShape(new BoxShape(1.8f, 1.3f, 4.3f));
        _box.SetMassInertia(1300f);
        _box.Damping = (0f, 0f);
        _box.Friction = 0f;
        _box.EnableCcd = true;
    }

    public Vector3 BoxPosition => _box.Position;

    /// <summary>
    /// Move the box in a circle at a car body's height, so it sweeps over triangles like a car's
    /// chassis riding on its wheels (close to the surface, not resting on it).
    /// </summary>
    public void Step(float dt, float time)
    {
        _box.Velocity = new JVector(MathF.Cos(time * 0.25f) * 15f, 0f, MathF.Sin(time * 0.25f) * 15f);
        _world.Step(dt, false);
    }

    public void Dispose() => _world.Dispose();
}
