using System.Numerics;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>A position and orientation (rotation's +z is forward, +y up).</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}

/// <summary>
/// A trigger box across the road. The box's local axes: x along the road (driving direction),
/// y up, z across the road to the left. So rotation × 90° yaw faces along the road, which is how
/// respawn turns a checkpoint's orientation into the car's heading.
/// </summary>
public sealed record CheckpointPlacement(
    int Index, Vector3 Position, Quaternion Rotation, Vector3 Size, float MaxSpeed, bool IsFinish, float Distance)
{
    /// <summary>Unit driving direction through the checkpoint.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitX, Rotation);
    /// <summary>Orientation a car should have when put here (checkpoint rotation turned 90° about y).</summary>
    public Quaternion DrivingRotation => Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
}

public sealed record CameraSpot(Vector3 Position, Vector3 LookAt);

public sealed record TrackLight(Vector3 Position, Vector3 Color, float Range);

/// <summary>Visual mesh chunk with a named material (see <see cref="TrackPalette"/>).</summary>
public sealed record TrackMeshPart(string Name, string Material, MeshBuilder Mesh);

/// <summary>Static triangle collider with the ground surface the car's wheels feel on it.</summary>
public sealed record TrackCollider(string Name, TrackSurface Surface, MeshBuilder Mesh);

/// <summary>Everything a track scene is built from, computed from a <see cref="TrackDefinition"/> without touching the engine.</summary>
public sealed class TrackLayout
{
    public required TrackDefinition Definition { get; init; }
    public required CenterLine Line { get; init; }
    public required Pose Spawn { get; init; }
    /// <summary>Start/finish line: the lap counter's trigger (MaxSpeed 0).</summary>
    public required CheckpointPlacement StartLine { get; init; }
    public required IReadOnlyList<CheckpointPlacement> Checkpoints { get; init; }
    public required IReadOnlyList<CameraSpot> Cameras { get; init; }
    public CameraSpot? Preview { get; init; }
    public required IReadOnlyList<TrackLight> Lights { get; init; }
    public required IReadOnlyList<TrackMeshPart> Parts { get; init; }
    public required IReadOnlyList<TrackCollider> Colliders { get; init; }
    public (Vector3 min, Vector3 max) Bounds { get; init; }
}

/// <summary>Colours of the track's materials (linear 0..1 RGB, alpha), and which glow.</summary>
public static class TrackPalette
{
    public static readonly IReadOnlyDictionary<string, Vector4> Colors = new Dictionary<string, Vector4>
    {
        ["asphalt"] = new(0.22f, 0.22f, 0.24f, 1), ["grass"] = new(0.30f, 0.52f, 0.22f, 1),
        ["sand"] = new(0.82f, 0.72f, 0.50f, 1), ["dirt"] = new(0.50f, 0.38f, 0.26f, 1),
        ["lineWhite"] = new(0.95f, 0.95f, 0.92f, 1), ["lineBlack"] = new(0.05f, 0.05f, 0.05f, 1),
        ["lineYellow"] = new(0.95f, 0.80f, 0.15f, 1),
        ["kerbRed"] = new(0.85f, 0.12f, 0.10f, 1), ["kerbWhite"] = new(0.95f, 0.95f, 0.95f, 1),
        ["wall"] = new(0.75f, 0.75f, 0.72f, 1), ["rail"] = new(0.70f, 0.73f, 0.78f, 1),
        ["tyres"] = new(0.08f, 0.08f, 0.09f, 1), ["rock"] = new(0.45f, 0.42f, 0.40f, 1),
        ["embankment"] = new(0.40f, 0.36f, 0.28f, 1), ["pole"] = new(0.35f, 0.36f, 0.38f, 1),
        ["lamp"] = new(1.00f, 0.92f, 0.70f, 1), ["cone"] = new(1.00f, 0.45f, 0.05f, 1),
        ["stand"] = new(0.55f, 0.56f, 0.58f, 1), ["seats"] = new(0.15f, 0.30f, 0.75f, 1),
        ["roof"] = new(0.85f, 0.85f, 0.88f, 1), ["trunk"] = new(0.35f, 0.24f, 0.14f, 1),
        ["leaves"] = new(0.16f, 0.36f, 0.16f, 1), ["chevron"] = new(0.90f, 0.15f, 0.10f, 1),
        ["banner"] = new(0.10f, 0.20f, 0.60f, 1),
        ["containerRed"] = new(0.65f, 0.16f, 0.12f, 1), ["containerBlue"] = new(0.12f, 0.30f, 0.55f, 1),
        ["containerGreen"] = new(0.16f, 0.45f, 0.25f, 1), ["containerGrey"] = new(0.55f, 0.56f, 0.55f, 1),
    };

    /// <summary>Materials drawn unlit (lamp heads glow at night).</summary>
    public static bool Emissive(string material) => material == "lamp";

    public static string ForSurface(TrackSurface s) => s switch
    {
        TrackSurface.Grass => "grass", TrackSurface.Sand => "sand", TrackSurface.OffRoad => "dirt", _ => "asphalt",
    };
}
