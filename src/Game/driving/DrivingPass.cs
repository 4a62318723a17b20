using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Vehicle;

namespace Countersteer;

/// <summary>
/// What the car's driving components want from the vehicle model in one physics step. Each stage of
/// the <see cref="DrivingPass"/> reads and amends it in turn; the vehicle model takes it once, at
/// the end, so no value has two writers in a step.
/// </summary>
public sealed class DriveCommand
{
    public float Throttle, Brake, Steering, Handbrake;
    /// <summary>Per wheel, a brake that replaces <see cref="Brake"/> (anti-lock); NaN keeps the common one.</summary>
    public float[] WheelBrake = Array.Empty<float>();
    /// <summary>Clutch position to set (1 engaged, 0 open); null leaves the automatic clutch to itself.</summary>
    public float? Clutch;
    /// <summary>Gearbox automatic flag to set; null leaves it as it is.</summary>
    public bool? Automatic;
    /// <summary>Torque on the body (world axes, N·m), from the assists.</summary>
    public Vector3 Torque;

    /// <summary>The drivetrain's automatic flag as the command will leave it.</summary>
    public bool AutomaticAfter(Drivetrain d) => Automatic ?? d.Automatic;

    internal void Reset(int wheels)
    {
        if (WheelBrake.Length != wheels) WheelBrake = new float[wheels];
        Array.Fill(WheelBrake, float.NaN);
        Clutch = null;
        Automatic = null;
        Torque = Vector3.Zero;
    }
}

/// <summary>One stage of the car's per-step driving pass.</summary>
public interface IDrivingStage
{
    /// <summary>Read the car and the command so far, and amend the command.</summary>
    void Drive(DriveCommand command);
}

/// <summary>
/// The car's per-step driving pass, in one declared order: the input controller shapes the
/// driver's inputs into throttle, brake and steering; the arcade assists add their yaw torque and
/// the handbrake's clutch and gear hold on top; the vehicle model then takes the one command.
/// Stages that are switched off are skipped; with none on (the autopilot driving the model itself)
/// the pass writes nothing.
/// </summary>
public sealed class DrivingPass : Component
{
    /// <summary>The order stages run in, by kind. The vehicle model takes the command after the last.</summary>
    public static readonly IReadOnlyList<Type> Order = new[] { typeof(CarController), typeof(Arcader) };

    private readonly DriveCommand _command = new();
    private readonly List<Component> _stages = new();
    private CarVehicle? _vehicle;

    /// <summary>The stages found on the car, in the order they run.</summary>
    public IReadOnlyList<Component> Stages => _stages;

    /// <summary>The command of the last step.</summary>
    public DriveCommand Command => _command;

    protected override void Start() => Collect();

    /// <summary>Find the car's stages and sort them by <see cref="Order"/>.</summary>
    public void Collect()
    {
        _vehicle = GetComponent<CarVehicle>();
        _stages.Clear();
        foreach (var kind in Order)
            foreach (var c in GameObject.Components)
                if (c is IDrivingStage && kind.IsInstanceOfType(c)) _stages.Add(c);
    }

    protected override void FixedUpdate()
    {
        var v = _vehicle?.Vehicle;
        if (v == null || v.Body.IsRemoved) return;
        bool any = false;
        _command.Reset(v.Wheels.Count);
        foreach (var s in _stages)
        {
            if (!s.IsActiveAndEnabled) continue;
            any = true;
            ((IDrivingStage)s).Drive(_command);
        }
        if (any) _vehicle!.Apply(_command);
    }
}
