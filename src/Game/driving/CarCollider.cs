using Countersteer.Platform;

namespace Countersteer;

/// <summary>A hard hit (relative speed above 5 m/s) costs part of the running drift.</summary>
public sealed class CarCollider : Component
{
    public const float HardHitSpeed = 5f;

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.RelativeVelocity);

    internal static void Hit(System.Numerics.Vector3 relativeVelocity)
    {
        if (relativeVelocity.Length() > HardHitSpeed)
            DriftUI.instance?.LoseDrift();
    }
}
