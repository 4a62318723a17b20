using System.Numerics;

namespace Countersteer.Platform.Physics;

/// <summary>
/// A box volume that reports bodies entering and leaving it. It never pushes anything.
/// Events are raised after the physics step in which the overlap began or ended.
/// </summary>
public sealed class PhysicsTrigger
{
    internal PhysicsTrigger(PhysicsBody body, PhysicsCollider collider) { Body = body; Collider = collider; }

    /// <summary>The static body carrying the volume; move it with its Position/Rotation.</summary>
    public PhysicsBody Body { get; }
    public PhysicsCollider Collider { get; }
    public object? Owner { get => Body.Owner; set => Body.Owner = value; }
    public string Tag { get => Body.Tag; set => Body.Tag = value; }
    public Vector3 Position { get => Body.Position; set => Body.Position = value; }
    public Quaternion Rotation { get => Body.Rotation; set => Body.Rotation = value; }

    /// <summary>Only bodies on these layers are reported (bit per layer); 0 = all.</summary>
    public int LayerMask { get; set; }

    public event Action<PhysicsBody>? Entered;
    public event Action<PhysicsBody>? Exited;

    public bool Contains(PhysicsBody body) => Body.World.TriggerContains(this, body);

    internal bool Accepts(PhysicsBody b) => LayerMask == 0 || (LayerMask & (1 << b.Layer)) != 0;
    internal void RaiseEnter(PhysicsBody b) => Entered?.Invoke(b);
    internal void RaiseExit(PhysicsBody b) => Exited?.Invoke(b);
}
