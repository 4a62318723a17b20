using System.Numerics;

namespace Countersteer;

/// <summary>Ground surfaces a collider can carry; the car's <c>PhysicMaterials</c> has one grip set for each.</summary>
public enum TrackSurface { Track = 0, Grass = 1, Sand = 2, OffRoad = 3 }

/// <summary>Race mode of a track scene (same values as the race controller's mode).</summary>
public enum TrackMode { Drift = 0, Tournament = 1, JustDrift = 2 }

public enum TrackSide { Left, Right, Both }

public enum BarrierKind { Wall, Rail, Tyres, Rock }

public enum SceneryKind { LampPosts, Cones, TyreWall, Stand, Trees, Chevrons, Containers }

/// <summary>A place along the centre line: spline parameter (control point index, fractional allowed).</summary>
public readonly record struct TrackSpot(float At, float Lateral = 0f);

/// <summary>One control point of the centre line.</summary>
public sealed record ControlPoint(Vector3 Position, float Width, float Bank);

public sealed record VergeSpec(float Width, TrackSurface Surface);

/// <summary>Verge override between two spline parameters on one or both sides.</summary>
public sealed record VergeSection(float From, float To, TrackSide Side, VergeSpec Verge);

public sealed record BarrierSpec(TrackSide Side, float From, float To, BarrierKind Kind, float Height, float Offset);

/// <summary>A flat area (a car park, a run-off) with optional walls round its edge.</summary>
public sealed record PadSpec(Vector3 Center, Vector2 Size, float Yaw, TrackSurface Surface, float WallHeight);

/// <summary>Ground round the track: flat at <c>Height</c>, or (<c>Terrain</c>) hills that follow the road's heights.</summary>
public sealed record GroundSpec(TrackSurface Surface, float Margin, float Height, bool Terrain);

public sealed record CheckpointSpec(float At, float MaxSpeed, bool IsFinish);

/// <summary>A spot beside the road: along the line at <c>At</c>, <c>Offset</c> metres beyond the verge on <c>Side</c>.</summary>
public sealed record RoadsideSpot(float At, TrackSide Side, float Offset, float Height);

/// <summary>
/// Scenery placed beside the road (at a spline parameter, a side and an offset beyond the verge), or
/// at a fixed <c>Position</c> facing <c>Yaw</c> degrees (stands, containers and tyre walls on open lots).
/// </summary>
public sealed record ScenerySpec(
    SceneryKind Kind, TrackSide Side, float From, float To, float Spacing, float Offset,
    int Count, float Length, int Seed, Vector3? Position = null, float Yaw = 0f);

public sealed record EnvironmentSpec(Vector3 Sky, Vector3 SunDirection, Vector3 SunColor, float Ambient, float FogDensity);

public sealed record MedalSpec(int Bronze, int Silver, int Gold);

/// <summary>A track as written in content/tracks/&lt;codeName&gt;.json, checked by <see cref="TrackLoader"/>.</summary>
public sealed class TrackDefinition
{
    /// <summary>The file it came from (for messages).</summary>
    public string File { get; init; } = "";
    /// <summary>Scene name and <c>Level.codeName</c>.</summary>
    public string CodeName { get; init; } = "";
    public string RealName { get; init; } = "";
    public TrackMode Mode { get; init; }
    public int MaxLap { get; init; } = 1;
    public bool NeedLight { get; init; }
    public string Weather { get; init; } = "";
    public string Description { get; init; } = "";
    /// <summary>True for a circuit (the line closes on itself), false for a point-to-point road.</summary>
    public bool Closed { get; init; } = true;
    public MedalSpec Medals { get; init; } = new(0, 0, 0);
    public int Price { get; init; }
    public int NeedCards { get; init; }
    public bool InstantUnlocked { get; init; }
    public EnvironmentSpec Environment { get; init; } = new(new(0.5f, 0.7f, 0.9f), Vector3.Normalize(new(-0.4f, -1f, 0.3f)), Vector3.One, 0.35f, 0f);

    public float RoadWidth { get; init; } = 12f;
    public TrackSurface RoadSurface { get; init; } = TrackSurface.Track;
    /// <summary>Distance between centre-line samples, metres.</summary>
    public float SampleSpacing { get; init; } = 2f;
    /// <summary>Draw kerbs where the corner radius is below this (0 = none).</summary>
    public float KerbRadius { get; init; } = 60f;
    public VergeSpec Verge { get; init; } = new(4f, TrackSurface.Grass);
    public IReadOnlyList<VergeSection> VergeSections { get; init; } = Array.Empty<VergeSection>();
    public IReadOnlyList<BarrierSpec> Barriers { get; init; } = Array.Empty<BarrierSpec>();
    public IReadOnlyList<PadSpec> Pads { get; init; } = Array.Empty<PadSpec>();
    public GroundSpec? Ground { get; init; }
    public IReadOnlyList<ControlPoint> CenterLine { get; init; } = Array.Empty<ControlPoint>();

    /// <summary>Start/finish line: the lap counter's trigger.</summary>
    public float StartAt { get; init; }
    public TrackSpot Spawn { get; init; }
    public IReadOnlyList<CheckpointSpec> Checkpoints { get; init; } = Array.Empty<CheckpointSpec>();
    public IReadOnlyList<RoadsideSpot> Cameras { get; init; } = Array.Empty<RoadsideSpot>();
    public RoadsideSpot? Preview { get; init; }
    public IReadOnlyList<ScenerySpec> Scenery { get; init; } = Array.Empty<ScenerySpec>();

    /// <summary>Largest valid spline parameter: the number of control points on a circuit, one less on a road.</summary>
    public float ParamLength => Closed ? CenterLine.Count : CenterLine.Count - 1;
}
