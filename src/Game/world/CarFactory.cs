using System.Collections.Concurrent;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Physics;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>
/// The visual parts of a built car, for the components that switch and paint them: visual tuning,
/// wheel models, lights. Lists are in catalogue order; exactly one variant of each set is active.
/// </summary>
public sealed class CarParts : Component
{
    public CarDefinition Definition { get; internal set; } = null!;
    /// <summary>Per part set ("frontBumpers", "rearBumpers", "spoilers", "archs", "skirts", "windowsLattice").</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<GameObject>> Parts { get; internal set; } = new Dictionary<string, IReadOnlyList<GameObject>>();
    /// <summary>Wheel visuals: front left, front right, rear left, rear right.</summary>
    public IReadOnlyList<WheelParts> Wheels { get; internal set; } = Array.Empty<WheelParts>();
    /// <summary>Rim scale for tyre choices 0, 1, 2 … (the wheel controller's tyre sizes).</summary>
    public IReadOnlyList<float> TireSizes { get; internal set; } = Array.Empty<float>();
    /// <summary>The car's paint: its "_Color" is the car colour; every paintable part shares it.</summary>
    public Material Paint { get; internal set; } = null!;
    /// <summary>Rear lights: "_TintColor" switches between the idle and brake colours.</summary>
    public Material RearLightMaterial { get; internal set; } = null!;
    public GameObject FrontLight { get; internal set; } = null!;
    public GameObject RearLight { get; internal set; } = null!;
    public GameObject RearReverse { get; internal set; } = null!;
    public Color BrakeColor { get; internal set; }
    public Color IdleColor { get; internal set; }

    /// <summary>Show one variant of a set (hiding the others); out-of-range indices are ignored.</summary>
    public void Show(string set, int index)
    {
        if (!Parts.TryGetValue(set, out var list) || (uint)index >= (uint)list.Count) return;
        for (int i = 0; i < list.Count; i++) list[i].SetActive(i == index);
    }
}

public sealed class WheelParts
{
    public required GameObject Root { get; init; }
    public required GameObject RootRims { get; init; }
    public required GameObject RootTire { get; init; }
    public required IReadOnlyList<GameObject> Rims { get; init; }
    /// <summary>Tyre models; each one's first child is its motion-blurred version.</summary>
    public required IReadOnlyList<GameObject> Tires { get; init; }
}

/// <summary>
/// Assembles a car object (tag "Car") from a car file: the procedural body with its switchable
/// parts, lights and wheel models (<see cref="CarParts"/>), painted in the car's default colour.
/// Meshes are shared between cars of the same model.
/// </summary>
public static class CarFactory
{
    public const string CarTag = "Car";
    private static readonly ConcurrentDictionary<(string, string), Mesh> Meshes = new();

    /// <summary>
    /// Hook that gives a built car its physics and driving components (the vehicle model and the
    /// controller). Unset, the car is a visual model only (garage, showroom previews).
    /// </summary>
    public static Action<GameObject, CarDefinition, PhysicsWorld>? AttachVehicle { get; set; } = CarDriving.Attach;

    /// <summary>Build car <paramref name="def"/> at a pose; with a physics world it is made drivable through <see cref="AttachVehicle"/>.</summary>
    public static GameObject Build(CarDefinition def, Vector3 position, Quaternion rotation, PhysicsWorld? physics = null)
    {
        var root = new GameObject($"Car_{def.Id}") { Tag = CarTag };
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        var model = CarModelBuilder.Build(def);
        var materials = Materials(def);
        var made = new Dictionary<ModelNode, GameObject>();
        var visual = Instantiate(def, model.Root, root.Transform, materials, made, "");
        _ = visual;

        var parts = root.AddComponent<CarParts>();
        parts.Definition = def;
        parts.Parts = model.Parts.ToDictionary(p => p.Key, p => (IReadOnlyList<GameObject>)p.Value.Select(n => made[n]).ToList());
        parts.Wheels = model.Wheels.Select(w => new WheelParts
        {
            Root = made[w.Root], RootRims = made[w.RimsRoot], RootTire = made[w.TiresRoot],
            Rims = w.Rims.Select(n => made[n]).ToList(), Tires = w.Tires.Select(n => made[n]).ToList(),
        }).ToList();
        parts.TireSizes = model.TireSizes;
        parts.Paint = materials["paint"];
        parts.RearLightMaterial = materials["rearLight"];
        parts.FrontLight = made[model.FrontLight];
        parts.RearLight = made[model.RearLight];
        parts.RearReverse = made[model.RearReverse];
        parts.BrakeColor = ToColor(def.BrakeColor);
        parts.IdleColor = ToColor(def.IdleColor);

        if (physics != null)
        {
            if (AttachVehicle == null) Log.Warn($"{def.File}: no vehicle model to attach; the car is visual only");
            else AttachVehicle(root, def, physics);
            CarEffects.Attach(root);
            // The race car's customisation, applied by its car info once the race has set it up.
            CarVisualTuning.Attach(root, def);
            CarModification.Attach(root, def);
        }
        return root;
    }

    private static Dictionary<string, Material> Materials(CarDefinition def)
    {
        var d = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var (name, c) in CarModelBuilder.Materials)
        {
            bool glow = name is "frontLight" or "reverseLight";
            var m = new Material($"{def.CarName}/{name}", glow ? ShaderKind.Unlit : ShaderKind.Lit) { Color = ToColor(c) };
            if (name == "tyreBlur") m.Transparent = true;
            if (name is "paint" or "glass" or "rim") m.SetFloat(Material.GlossinessProperty, name == "paint" ? 0.7f : 0.9f);
            d[name] = m;
        }
        d["paint"].Color = ToColor(def.Visual.CarColor);
        d["rearLight"].SetColor(Material.TintColorProperty, ToColor(def.IdleColor));
        d["rearLight"].SetColor(Material.EmissionColorProperty, ToColor(def.IdleColor) * 0.6f);
        return d;
    }

    private static GameObject Instantiate(CarDefinition def, ModelNode node, Transform parent, Dictionary<string, Material> mats,
        Dictionary<ModelNode, GameObject> made, string path)
    {
        var go = new GameObject(node.Name, parent);
        go.Transform.LocalPosition = node.Position;
        go.Transform.LocalRotation = node.Rotation;
        go.Transform.LocalScale = node.Scale;
        made[node] = go;
        var key = path + "/" + node.Name;
        if (node.Mesh is { } m && node.Material is { } mat)
            MeshRenderer.Add(go, Meshes.GetOrAdd((def.File, key), _ => m.ToMesh($"{def.CarName}{key}")), mats[mat]);
        foreach (var c in node.Children) Instantiate(def, c, go.Transform, mats, made, key);
        if (!node.Active) go.SetActive(false);
        return go;
    }

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
