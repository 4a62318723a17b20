namespace Countersteer.Platform.Vehicle;

/// <summary>Where the car's controller takes its inputs from.</summary>
public enum ControllerKind { Keyboard, Mouse, Mobile, External }

/// <summary>What drives a car: the inputs its controller applies this step.</summary>
public interface IVehicleController
{
    float Throttle { get; }
    float Brake { get; }
    float Steer { get; }
    float Handbrake { get; }
}

/// <summary>Whole-car figures the game's controller, assists, drift scoring and cameras read.</summary>
public sealed class CarDynamics
{
    private readonly Vehicle _vehicle;

    internal CarDynamics(Vehicle vehicle) { _vehicle = vehicle; }

    public ControllerKind ControllerKind { get; set; } = ControllerKind.Keyboard;
    /// <summary>The controller driving this car.</summary>
    public IVehicleController? Controller { get; set; }

    /// <summary>Angle between the car's nose and its direction of travel, 0..180° (0 below 0.5 m/s).</summary>
    public float DriftAngle => MathF.Abs(SignedDriftAngle);
    /// <summary>The same angle signed: positive when the car travels to the right of its nose.</summary>
    public float SignedDriftAngle
    {
        get
        {
            var body = _vehicle.Body;
            var local = body.InverseTransformDirection(body.Velocity);
            float horiz = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
            return horiz > 0.5f ? MathF.Atan2(local.X, local.Z) * (180f / MathF.PI) : 0f;
        }
    }
    /// <summary>Share of the car's weight on the front axle at rest, 0..1.</summary>
    public float WeightRepartition { get; internal set; }
    /// <summary>
    /// Sideways acceleration from turning, forward speed × yaw rate (m/s²): positive while turning
    /// right (pointing to the car's right, toward the centre of the turn).
    /// </summary>
    public float CentrifugalAcceleration
    {
        get
        {
            var body = _vehicle.Body;
            return System.Numerics.Vector3.Dot(body.Velocity, body.Forward) * System.Numerics.Vector3.Dot(body.AngularVelocity, body.Up);
        }
    }

    /// <summary>Copy the axles' <see cref="Axle"/> records into the wheels (after changing them).</summary>
    public void ApplyAxleSettings() => _vehicle.ApplyAxleSettings();
}
