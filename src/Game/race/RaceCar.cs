using System.Numerics;

namespace Countersteer;

/// <summary>
/// What the race reads from and writes to the player's car, beyond its transform. The vehicle
/// adapter on the car root provides it; tests put a stand-in there.
/// </summary>
public interface IRaceCar
{
    /// <summary>World velocity of the car's root body, m/s.</summary>
    Vector3 Velocity { get; }
    /// <summary>Drivetrain gear index: 0 reverse, 1 neutral, 2 and up forward.</summary>
    int Gear { get; }
    /// <summary>The input controller's brake, 0..1.</summary>
    float BrakeInput { get; set; }
    /// <summary>Stop the body (linear velocity only) and put it at a pose.</summary>
    void PlaceAt(Vector3 position, Quaternion rotation);
}
