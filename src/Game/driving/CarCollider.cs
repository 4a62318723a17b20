using Countersteer.Platform;
using Countersteer.Platform.Physics;

namespace Countersteer;

/// <summary>A hard hit (relative speed above 5 m/s) costs part of the running drift.</summary>
public sealed class CarCollider : Component
{
    public const float HardHitSpeed = 5f;

    private PhysicsBody? _body;

    // The car's body reports its impacts itself; the engine's collision handler covers any other collider.
    protected override void OnEnable()
    {
        _body = GetComponent<CarVehicle>()?.Vehicle?.Body;
        if (_body != null) _body.CollisionEnter += OnBodyCollision;
    }

    protected override void OnDisable()
    {
        if (_body != null) _body.CollisionEnter -= OnBodyCollision;
        _body = null;
    }

    private void OnBodyCollision(PhysicsCollision c) => Hit(c.RelativeVelocity);

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.RelativeVelocity);

    internal static void Hit(System.Numerics.Vector3 relativeVelocity)
    {
        if (relativeVelocity.Length() > HardHitSpeed)
            DriftUI.instance?.LoseDrift();
    }
}
