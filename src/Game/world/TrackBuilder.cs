using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Physics;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>A built track: the objects in the scene and what the race needs to know about them.</summary>
public sealed class TrackWorld
{
    public required TrackDefinition Definition { get; init; }
    public required TrackLayout Layout { get; init; }
    /// <summary>Parent of every object the builder made ("Track").</summary>
    public required GameObject Root { get; init; }
    /// <summary>Empty object at the spawn pose ("SpawnPoint"): where the car is created.</summary>
    public required GameObject SpawnPoint { get; init; }
    /// <summary>Empty object at the start/finish line ("StartLine"), for the lap counter and its trigger.</summary>
    public required GameObject StartLine { get; init; }
    /// <summary>One empty object per checkpoint ("Checkpoint_0" …), in driving order, at <see cref="TrackLayout.Checkpoints"/>.</summary>
    public required IReadOnlyList<GameObject> CheckpointObjects { get; init; }
    /// <summary>Trackside camera spots ("TrackCamera_0" …), each looking at the road.</summary>
    public required IReadOnlyList<GameObject> CameraObjects { get; init; }
    /// <summary>Static physics bodies of the road, verges, barriers and ground (empty without a physics world).</summary>
    public required IReadOnlyList<PhysicsBody> StaticBodies { get; init; }

    public string CodeName => Definition.CodeName;
    public TrackMode Mode => Definition.Mode;
    public int MaxLap => Definition.MaxLap;
    public bool NeedLight => Definition.NeedLight;
    public string Weather => Definition.Weather;
    public EnvironmentSpec Environment => Definition.Environment;
    public Pose Spawn => Layout.Spawn;
    public CheckpointPlacement StartPlacement => Layout.StartLine;
    public IReadOnlyList<CheckpointPlacement> Checkpoints => Layout.Checkpoints;
    public IReadOnlyList<CameraSpot> Cameras => Layout.Cameras;
    /// <summary>Centre-line samples (autopilot, wrong-way and progress checks).</summary>
    public CenterLine Line => Layout.Line;

    /// <summary>Give a camera the track's sky: its colour overhead, paling to the fog colour at the horizon.</summary>
    public void ApplySky(Camera camera)
    {
        var sky = Environment.Sky;
        camera.BackgroundColor = new Color(sky.X, sky.Y, sky.Z);
        var fog = RenderSettings.FogColor;
        camera.HorizonColor = new Color((sky.X + fog.R) / 2 + 0.08f, (sky.Y + fog.G) / 2 + 0.08f, (sky.Z + fog.B) / 2 + 0.08f);
    }
}

/// <summary>Gives the scene's cameras the track's sky once the scene is up (cameras are made after the track).</summary>
public sealed class TrackSky : Component
{
    public TrackWorld? track;

    protected override void Start()
    {
        if (track == null) return;
        foreach (var cam in Camera.AllCameras)
            if (cam.TargetTexture == null) track.ApplySky(cam);
    }
}

/// <summary>
/// Builds a track into the scene being built:
/// <list type="bullet">
/// <item>meshes for road, verges, kerbs, markings, barriers, pads, ground and scenery, one object per
/// chunk under "Track/Meshes", with one shared material per material name;</item>
/// <item>static triangle-mesh colliders (when a physics world is given) with the surface the car's
/// wheels feel: track, grass, sand, off-road, and a slippery barrier surface for walls;</item>
/// <item>the sun, lamp lights on night tracks, and the scene's ambient light and fog;</item>
/// <item>the track's sky on the scene's cameras (<see cref="TrackSky"/>, when the scene starts);</item>
/// <item>empty marker objects for the spawn point, the start line, each checkpoint and each trackside
/// camera, which the race composition hangs its components on.</item>
/// </list>
/// The geometry is computed by <see cref="TrackGeometry.Generate"/> (safe on a worker); pass its
/// result to <see cref="Build(TrackLayout, PhysicsWorld?)"/> to skip recomputing it at activation.
/// </summary>
public static class TrackBuilder
{
    /// <summary>Build a checked definition into <paramref name="scene"/> (the scene being built).</summary>
    public static TrackWorld Build(TrackDefinition definition, Scene scene, PhysicsWorld? physics = null)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var world = Build(TrackGeometry.Generate(definition), physics);
        if (world.Root.Scene != scene) Log.Warn($"Track '{definition.CodeName}' was built outside scene '{scene}'");
        return world;
    }

    public static TrackWorld Build(TrackLayout layout, PhysicsWorld? physics = null)
    {
        var def = layout.Definition;
        var root = new GameObject("Track");
        var meshes = new GameObject("Meshes", root.Transform);
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var part in layout.Parts)
        {
            if (!materials.TryGetValue(part.Material, out var mat))
            {
                var c = TrackPalette.Colors.TryGetValue(part.Material, out var v) ? v : new Vector4(1, 0, 1, 1);
                mat = new Material($"{def.CodeName}/{part.Material}", TrackPalette.Emissive(part.Material) ? ShaderKind.Unlit : ShaderKind.Lit) { Color = new Color(c.X, c.Y, c.Z, c.W) };
                if (part.Material is "asphalt" or "kerbRed" or "kerbWhite") mat.SetFloat(Material.GlossinessProperty, 0.15f);
                materials[part.Material] = mat;
            }
            var go = new GameObject(part.Name, meshes.Transform);
            MeshRenderer.Add(go, part.Mesh.ToMesh(part.Name), mat);
        }

        var bodies = new List<PhysicsBody>();
        if (physics != null)
            foreach (var c in layout.Colliders)
            {
                var surface = SurfaceFor(c);
                var body = physics.CreateStaticMesh(c.Mesh.Positions.ToArray(), c.Mesh.Indices.ToArray(), surface, tag: c.Name);
                bodies.Add(body);
            }

        Lighting(def, layout, root);

        GameObject Marker(string name, Vector3 pos, Quaternion rot)
        {
            var go = new GameObject(name, root.Transform);
            go.Transform.Position = pos;
            go.Transform.Rotation = rot;
            return go;
        }
        var spawn = Marker("SpawnPoint", layout.Spawn.Position, layout.Spawn.Rotation);
        var start = Marker("StartLine", layout.StartLine.Position, layout.StartLine.Rotation);
        var cps = layout.Checkpoints.Select(c => Marker($"Checkpoint_{c.Index}", c.Position, c.Rotation)).ToList();
        var cams = layout.Cameras.Select((c, i) => Marker($"TrackCamera_{i}", c.Position, MathUtil.LookRotation(c.LookAt - c.Position, Vector3.UnitY))).ToList();

        Log.Info($"Track {def.CodeName}: {layout.Line.Length:0} m, {layout.Parts.Count} meshes, {bodies.Count} colliders");
        var world = new TrackWorld
        {
            Definition = def, Layout = layout, Root = root, SpawnPoint = spawn, StartLine = start,
            CheckpointObjects = cps, CameraObjects = cams, StaticBodies = bodies,
        };
        root.AddComponent<TrackSky>().track = world;
        return world;
    }

    private static PhysicsSurface SurfaceFor(TrackCollider c)
    {
        if (c.Name.StartsWith("barrier", StringComparison.Ordinal) || c.Name.StartsWith("padWall", StringComparison.Ordinal) || c.Name.StartsWith("tyreWall", StringComparison.Ordinal)
            || c.Name.StartsWith("container", StringComparison.Ordinal) || c.Name.StartsWith("stand", StringComparison.Ordinal))
            return PhysicsSurface.Barrier;
        return c.Surface switch
        {
            TrackSurface.Grass => PhysicsSurface.Grass, TrackSurface.Sand => PhysicsSurface.Sand,
            TrackSurface.OffRoad => PhysicsSurface.OffRoad, _ => PhysicsSurface.Track,
        };
    }

    private static void Lighting(TrackDefinition def, TrackLayout layout, GameObject root)
    {
        var env = def.Environment;
        var sky = new Color(env.Sky.X, env.Sky.Y, env.Sky.Z);
        if (def.NeedLight) RenderSettings.ApplyNight(); else RenderSettings.Reset();
        RenderSettings.AmbientColor = new Color(env.Ambient * (0.6f + 0.4f * env.Sky.X), env.Ambient * (0.6f + 0.4f * env.Sky.Y), env.Ambient * (0.6f + 0.4f * env.Sky.Z));
        RenderSettings.FogColor = sky;
        if (env.FogDensity > 0)
        {
            RenderSettings.Fog = true;
            RenderSettings.FogEnd = Math.Clamp(3f / env.FogDensity, 150f, 3000f);
            RenderSettings.FogStart = RenderSettings.FogEnd * 0.15f;
        }

        var sun = new GameObject("Sun", root.Transform);
        sun.Transform.Rotation = MathUtil.LookRotation(env.SunDirection, MathF.Abs(env.SunDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var sl = sun.AddComponent<Light>();
        sl.Type = LightType.Directional;
        sl.Color = new Color(env.SunColor.X, env.SunColor.Y, env.SunColor.Z);

        if (!def.NeedLight) return;
        int i = 0;
        foreach (var l in layout.Lights)
        {
            var go = new GameObject($"Lamp_{i++}", root.Transform);
            go.Transform.Position = l.Position;
            var light = go.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(l.Color.X, l.Color.Y, l.Color.Z);
            light.Range = l.Range;
            light.Intensity = 1.2f;
        }
    }
}
