using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Physics;
using Countersteer.Platform.Vehicle;

namespace Countersteer;

/// <summary>
/// Owns a scene's physics world and steps it with the engine's fixed step. One per scene that has
/// physics; destroyed with the scene.
/// </summary>
public sealed class PhysicsHost : Component, IPhysicsStepper
{
    public PhysicsWorld World { get; } = new();

    protected override void Awake() => GameObject.Engine.Physics.Add(this);

    protected override void OnDestroy()
    {
        GameObject.Engine.Physics.Remove(this);
        // The scene's other objects (cars holding bodies in this world) may be destroyed after this
        // one in the same unload: let go of the world once they are all gone.
        var world = World;
        GameObject.Engine.Post(world.Dispose);
    }

    void IPhysicsStepper.Step(float dt) => World.Step(dt);

    /// <summary>The current scene's host, creating one if the scene has none yet.</summary>
    public static PhysicsHost ForScene()
    {
        var host = GameObject.FindObjectOfType<PhysicsHost>(includeInactive: true);
        return host ?? new GameObject("Physics").AddComponent<PhysicsHost>();
    }
}

/// <summary>
/// The car's vehicle model on its object: moves the object with the physics body every frame and
/// gives the race what it reads and writes on the car. Inputs go straight to the model until the
/// car controller drives it.
/// </summary>
public sealed class CarVehicle : Component, IRaceCar
{
    public Vehicle Vehicle { get; internal set; } = null!;
    public CarDefinition Definition { get; internal set; } = null!;

    public Vector3 Velocity => Vehicle.Velocity;
    public int Gear => Vehicle.Drivetrain.Gear;
    /// <summary>The input controller's brake input when the car has one (the checkpoint brake writes it).</summary>
    public float BrakeInput
    {
        get => GetComponent<CarController>() is { } c ? c.brakeInput : _brakeInput;
        set { if (GetComponent<CarController>() is { } c) c.brakeInput = value; else _brakeInput = value; }
    }
    private float _brakeInput;

    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        Vehicle.Teleport(position, rotation);
        Transform.Position = position;
        Transform.Rotation = rotation;
    }

    /// <summary>Write the driver's inputs to the model (throttle, brake 0..1; steering −1..1; handbrake 0..1).</summary>
    public void SetInputs(float throttle, float brake, float steering, float handbrake)
    {
        BrakeInput = brake;
        Vehicle.SetInputs(throttle, brake, steering, handbrake);
        // As the arcade assist does: the handbrake opens the clutch so it can lock the rear wheels.
        if (handbrake > 0 && Vehicle.Drivetrain.AutoClutch) Vehicle.Drivetrain.ClutchPosition = 0f;
    }

    /// <summary>The driving pass's command for this step: the one write of the step's drive values.</summary>
    public void Apply(DriveCommand c)
    {
        var d = Vehicle.Drivetrain;
        var wheels = Vehicle.Wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            float b = i < c.WheelBrake.Length ? c.WheelBrake[i] : float.NaN;
            w.Brake = float.IsNaN(b) ? c.Brake : b;
            w.Handbrake = c.Handbrake;
            w.Steering = c.Steering;
        }
        d.Throttle = c.Throttle;
        if (c.Automatic is bool auto) d.Automatic = auto;
        if (c.Clutch is float clutch && d.HasClutch) d.ClutchPosition = clutch;
        if (c.Torque != Vector3.Zero) Vehicle.Body.AddTorque(c.Torque);
    }

    protected override void LateUpdate() => SyncTransform();

    public void SyncTransform()
    {
        Transform.Position = Vehicle.Position;
        Transform.Rotation = Vehicle.Rotation;
        if (GetComponent<CarParts>() is not { } parts) return;
        // Wheel models follow their suspension, steering and spin.
        for (int i = 0; i < parts.Wheels.Count && i < Vehicle.Wheels.Count; i++)
        {
            var w = Vehicle.Wheels[i];
            var t = parts.Wheels[i].Root.Transform;
            t.LocalPosition = w.LocalCenter;
            t.LocalRotation = w.IsLeft ? w.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : w.LocalRotation;
        }
    }

    protected override void OnDestroy() => Vehicle.Dispose();

    /// <summary>Give a built car its vehicle model (the driving components come with <see cref="CarDriving.Attach"/>).</summary>
    public static void Attach(GameObject car, CarDefinition def, PhysicsWorld world)
    {
        if (!VehicleDescription.TryFromJson(def.Physics.Json, out var desc, out var error) || desc == null)
        {
            Log.Error($"{def.File}: physics: {error}");
            return;
        }
        var v = new Vehicle(world, desc, car.Transform.Position, car.Transform.Rotation);
        v.Body.Owner = car;
        var cv = car.AddComponent<CarVehicle>();
        cv.Vehicle = v;
        cv.Definition = def;
        foreach (var (surface, grip) in def.Surfaces)
            v.SurfaceGrips.Set(surface switch
            {
                TrackSurface.Grass => SurfaceKind.Grass, TrackSurface.Sand => SurfaceKind.Sand,
                TrackSurface.OffRoad => SurfaceKind.OffRoad, _ => SurfaceKind.Track,
            }, new SurfaceGrip(grip.Grip, grip.RollingFriction, grip.StaticFriction));
    }
}
