namespace Countersteer.Platform.Vehicle;

/// <summary>
/// The per-axle settings record (field names are the ones the game's car data and modification
/// code use). Editing a field changes nothing until <see cref="CarDynamics.ApplyAxleSettings"/>
/// copies the record into the wheels; <c>powered</c> also re-selects the driven wheels.
/// Units: m, N/m, N·s/m, N·m, degrees, kPa.
/// </summary>
public sealed class Axle
{
    public Wheel leftWheel = null!;
    public Wheel rightWheel = null!;
    public Wheel[] wheels = Array.Empty<Wheel>();
    public bool powered;
    /// <summary>Wheel travel from full droop to full bump (m). The car rides at mid travel.</summary>
    public float suspensionTravel = 0.2f;
    /// <summary>Spring rate (N/m).</summary>
    public float suspensionRate = 20000f;
    /// <summary>Damping in compression below the fast threshold (N·s/m).</summary>
    public float bumpRate = 4000f;
    /// <summary>Damping in extension below the fast threshold (N·s/m).</summary>
    public float reboundRate = 4000f;
    /// <summary>Share of the bump rate that acts above the fast threshold (hits, kerbs).</summary>
    public float fastBumpFactor = 0.3f;
    public float fastReboundFactor = 0.3f;
    /// <summary>Anti-roll bar rate (N/m of travel difference between the two wheels).</summary>
    public float antiRollBarRate = 10000f;
    /// <summary>Brake torque per wheel at full brake (N·m).</summary>
    public float brakeFrictionTorque = 1500f;
    /// <summary>Handbrake torque per wheel at full handbrake (N·m).</summary>
    public float handbrakeFrictionTorque = 0f;
    /// <summary>Steering lock at full steering input (degrees).</summary>
    public float maxSteeringAngle = 0f;
    public float forwardGripFactor = 1f;
    public float sidewaysGripFactor = 1f;
    /// <summary>Static camber of both wheels (degrees, added to each wheel's own angle value).</summary>
    public float camber = 0f;
    /// <summary>Change of camber at the last re-apply (bookkeeping of the camber setting).</summary>
    public float deltaCamber = 0f;
    /// <summary>Camber at the last re-apply.</summary>
    public float oldCamber = 0f;
    public TireModel tires = new();
    /// <summary>Tyre pressure (kPa); away from the optimum grip drops and rolling resistance changes.</summary>
    public float tiresPressure = 200f;
    public float optimalTiresPressure = 200f;

}

/// <summary>A car's axles: the front and rear <see cref="Axle"/> records and the list of all wheels.</summary>
public sealed class Axles : IReadOnlyList<Axle>
{
    private readonly Axle[] _axles;
    private readonly Wheel[] _all;

    internal Axles(Axle front, Axle rear, Wheel[] all)
    {
        _axles = new[] { front, rear };
        _all = all;
    }

    public Axle FrontAxle => _axles[0];
    public Axle RearAxle => _axles[1];
    /// <summary>Every wheel of every axle: FL, FR, RL, RR.</summary>
    public IReadOnlyList<Wheel> AllWheels => _all;

    public int Count => _axles.Length;
    public Axle this[int index] => _axles[index];
    public IEnumerator<Axle> GetEnumerator() => ((IEnumerable<Axle>)_axles).GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _axles.GetEnumerator();
}
