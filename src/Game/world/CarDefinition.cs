using System.Numerics;

namespace Countersteer;

/// <summary>Grip, rolling friction and static friction on one ground surface (the car's <c>PhysicMaterials</c>).</summary>
public sealed record SurfaceGripSpec(float Grip, float RollingFriction, float StaticFriction);

/// <summary>Where an axle's wheels sit and the few values the rest of the game reads before the car is built.</summary>
public sealed record AxleGeometry(float HalfTrack, float Z, float Y, float WheelRadius, float WheelWidth, bool Powered, float MaxSteeringAngle, float PeakFriction);

/// <summary>
/// The car's physics tuning: <see cref="Json"/> is the vehicle model's description record as written
/// in the file (car frame: x right, y up, z forward, origin on the ground under the car at ride height);
/// the other values are read from it for building the body and for the garage.
/// </summary>
public sealed record CarPhysicsSpec
{
    public string Json { get; init; } = "{}";
    public float Mass { get; init; }
    public Vector3 BodySize { get; init; }
    public Vector3 BodyCenter { get; init; }
    public Vector3 CenterOfMass { get; init; }
    public float MaxPower { get; init; }
    public float MaxTorque { get; init; }
    public required AxleGeometry Front { get; init; }
    public required AxleGeometry Rear { get; init; }

    public float MaxSteeringAngle => Front.MaxSteeringAngle;
    public float TyreGrip => (Front.PeakFriction + Rear.PeakFriction) / 2;
    public float Wheelbase => Front.Z - Rear.Z;

    /// <summary>Wheel centres (front left, front right, rear left, rear right) in the car frame.</summary>
    public Vector3[] WheelPositions() => new[]
    {
        new Vector3(-Front.HalfTrack, Front.Y, Front.Z), new Vector3(Front.HalfTrack, Front.Y, Front.Z),
        new Vector3(-Rear.HalfTrack, Rear.Y, Rear.Z), new Vector3(Rear.HalfTrack, Rear.Y, Rear.Z),
    };

    public AxleGeometry AxleOf(int wheel) => wheel < 2 ? Front : Rear;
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
    public required CarPhysicsSpec Physics { get; init; }
    /// <summary>The car's grip on each ground surface: track, grass, sand, off-road.</summary>
    public IReadOnlyDictionary<TrackSurface, SurfaceGripSpec> Surfaces { get; init; } = new Dictionary<TrackSurface, SurfaceGripSpec>();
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
    /// <summary>Performance modifications in shop order (templates: each car object takes copies).</summary>
    public IReadOnlyList<Modification> Modifications { get; init; } = Array.Empty<Modification>();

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
