using System.Numerics;

namespace Countersteer;

public enum DriveLayout { Rear, Front, All }

/// <summary>Per-axle settings (the vehicle model's axle record); defaults are the model's defaults.</summary>
public sealed record AxleSpec
{
    public float SuspensionTravel { get; init; } = 0.2f;
    public float SuspensionRate { get; init; } = 20000f;
    public float BumpRate { get; init; } = 4000f;
    public float ReboundRate { get; init; } = 4000f;
    public float FastBumpFactor { get; init; } = 0.3f;
    public float FastReboundFactor { get; init; } = 0.3f;
    public float AntiRollBarRate { get; init; } = 10000f;
    public float BrakeFrictionTorque { get; init; } = 1500f;
    public float HandbrakeFrictionTorque { get; init; }
    public float MaxSteeringAngle { get; init; }
    public float ForwardGripFactor { get; init; } = 1f;
    public float SidewaysGripFactor { get; init; } = 1f;
    public float Camber { get; init; }
    public float TiresPressure { get; init; } = 200f;
    public float OptimalTiresPressure { get; init; } = 200f;
}

/// <summary>Grip, rolling friction and static friction on one ground surface (the car's <c>PhysicMaterials</c>).</summary>
public sealed record SurfaceGripSpec(float Grip, float RollingFriction, float StaticFriction);

/// <summary>Physics tuning of a car: body, engine, gearbox, wheels and axles.</summary>
public sealed record CarPhysicsSpec
{
    public float Mass { get; init; } = 1200f;
    /// <summary>Body box: width, height, length (m).</summary>
    public Vector3 Size { get; init; } = new(1.75f, 1.3f, 4.3f);
    public Vector3 CenterOfMass { get; init; } = new(0, -0.1f, 0);
    public float MaxPower { get; init; } = 150f;     // kW
    public float MaxTorque { get; init; } = 280f;    // N·m
    public float TorqueRpm { get; init; } = 4500f;
    public float MaxRpm { get; init; } = 7000f;
    public float IdleRpm { get; init; } = 900f;
    /// <summary>Index 0 reverse (negative), 1 neutral (0), 2 and up forward, falling.</summary>
    public IReadOnlyList<float> GearRatios { get; init; } = new[] { -3.5f, 0f, 3.6f, 2.2f, 1.5f, 1.15f, 0.95f };
    public float FinalDrive { get; init; } = 4f;
    public bool Automatic { get; init; } = true;
    public float ShiftTime { get; init; } = 0.3f;
    public float DifferentialLock { get; init; } = 0.5f;
    public DriveLayout Drive { get; init; } = DriveLayout.Rear;
    public float TyreGrip { get; init; } = 1f;
    public float Drag { get; init; } = 0.35f;
    public float WheelRadius { get; init; } = 0.31f;
    public float WheelWidth { get; init; } = 0.22f;
    public float WheelMass { get; init; } = 15f;
    public float Wheelbase { get; init; } = 2.5f;
    /// <summary>Forward offset of the wheelbase's middle from the body centre.</summary>
    public float WheelbaseOffset { get; init; }
    public float FrontTrack { get; init; } = 1.48f;
    public float RearTrack { get; init; } = 1.5f;
    /// <summary>Height of the suspension mounting points below the body centre.</summary>
    public float WheelHeight { get; init; } = -0.25f;
    public AxleSpec Front { get; init; } = new() { MaxSteeringAngle = 40f };
    public AxleSpec Rear { get; init; } = new() { HandbrakeFrictionTorque = 4000f };
    public SurfaceGripSpec Track { get; init; } = new(1f, 0.018f, 1f);
    public SurfaceGripSpec Grass { get; init; } = new(0.6f, 0.05f, 0.6f);
    public SurfaceGripSpec Sand { get; init; } = new(0.6f, 0.15f, 0.8f);
    public SurfaceGripSpec OffRoad { get; init; } = new(0.6f, 0.05f, 0.9f);

    public float MaxSteeringAngle => Front.MaxSteeringAngle;
    /// <summary>Wheel mounting points (front left, front right, rear left, rear right) in body space.</summary>
    public Vector3[] WheelPositions() => new[]
    {
        new Vector3(-FrontTrack / 2, WheelHeight, WheelbaseOffset + Wheelbase / 2),
        new Vector3(FrontTrack / 2, WheelHeight, WheelbaseOffset + Wheelbase / 2),
        new Vector3(-RearTrack / 2, WheelHeight, WheelbaseOffset - Wheelbase / 2),
        new Vector3(RearTrack / 2, WheelHeight, WheelbaseOffset - Wheelbase / 2),
    };
}

/// <summary>One cross-section of the body or cabin loft, at <c>Z</c> along the car (front positive).</summary>
public sealed record BodySection(float Z, float Width, float Bottom, float Top);

/// <summary>A catalogue entry of a body part, rim or tyre; <c>Style</c> picks the shape.</summary>
public sealed record PartSpec(string Name, int Price, string Style, bool AllowUseCarPaint, float Profile = 0.4f, float RimScale = 1f);

/// <summary>The look a car shows by default (the visual-tuning record's fields).</summary>
public sealed record VisualSpec(int FrontBumper, int RearBumper, int Spoiler, int Arch, int Skirts, int WindowsLattice,
    int RimType, int TyreSize, float TyreWidth, float TyreAngle, Vector4 CarColor);

/// <summary>A car as written in content/cars/&lt;id&gt;.json, checked by <see cref="CarLoader"/>.</summary>
public sealed class CarDefinition
{
    public string File { get; init; } = "";
    /// <summary>Position in the line-up; the file is named after it.</summary>
    public int Id { get; init; }
    public string CarName { get; init; } = "";
    public string CarDate { get; init; } = "";
    public string EngineTorque { get; init; } = "";
    public int CarPrice { get; init; }
    public int NeedCards { get; init; }
    public bool DisableSell { get; init; }
    public CarPhysicsSpec Physics { get; init; } = new();
    /// <summary>Car-controller tuning by field name (float, bool or int values).</summary>
    public IReadOnlyDictionary<string, object> Controller { get; init; } = new Dictionary<string, object>();
    /// <summary>Arcade-assist tuning by field name.</summary>
    public IReadOnlyDictionary<string, object> Arcader { get; init; } = new Dictionary<string, object>();
    public IReadOnlyList<BodySection> Body { get; init; } = Array.Empty<BodySection>();
    public IReadOnlyList<BodySection> Cabin { get; init; } = Array.Empty<BodySection>();
    public Vector4 BrakeColor { get; init; } = new(1, 0.05f, 0.05f, 1);
    public Vector4 IdleColor { get; init; } = new(0.45f, 0.02f, 0.02f, 1);
    public IReadOnlyDictionary<string, IReadOnlyList<PartSpec>> Parts { get; init; } = new Dictionary<string, IReadOnlyList<PartSpec>>();
    public IReadOnlyList<PartSpec> Rims { get; init; } = Array.Empty<PartSpec>();
    public IReadOnlyList<PartSpec> Tires { get; init; } = Array.Empty<PartSpec>();
    public VisualSpec Visual { get; init; } = new(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, Vector4.One);

    /// <summary>The six body-part sets, in the order of the visual-tuning catalogue.</summary>
    public static readonly string[] PartSets = { "frontBumpers", "rearBumpers", "spoilers", "archs", "skirts", "windowsLattice" };

    /// <summary>Shapes each part set knows.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Styles = new Dictionary<string, string[]>
    {
        ["frontBumpers"] = new[] { "stock", "sport", "splitter" },
        ["rearBumpers"] = new[] { "stock", "diffuser", "tow" },
        ["spoilers"] = new[] { "none", "lip", "ducktail", "wing", "gtWing" },
        ["archs"] = new[] { "stock", "flares", "wide" },
        ["skirts"] = new[] { "stock", "sport", "wide" },
        ["windowsLattice"] = new[] { "none", "lattice", "louvres" },
        ["rims"] = new[] { "spokes5", "spokes6", "mesh", "dish", "split" },
    };
}
