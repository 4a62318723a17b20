using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>The ghost: a see-through copy of a car's model with no physics, moved by its recorder.</summary>
public static class GhostCar
{
    public const string GhostTag = "Ghost";

    /// <summary>The ghost's pale blue, see-through colour.</summary>
    public static readonly Color Tint = new(0.55f, 0.8f, 1f, 0.35f);

    /// <summary>A ghost car built from a car definition: the model, translucent, its lights off, carrying a <see cref="CarRecorder"/>.</summary>
    public static GameObject Create(CarDefinition def, Transform? parent = null)
    {
        var ghost = new GameObject("GhostCar", parent) { Tag = GhostTag };
        var model = CarFactory.Build(def, Vector3.Zero, Quaternion.Identity, physics: null);
        model.Name = "GhostModel";
        // Not a "Car": lap triggers and car look-ups must never take the ghost for the player.
        model.Tag = GhostTag;
        model.Transform.SetParent(ghost.Transform, keepWorld: false);
        MakeTranslucent(model);
        ghost.AddComponent<CarRecorder>();
        return ghost;
    }

    /// <summary>Every mesh drawn see-through in the ghost tint; lights switched off (a ghost does not light the road).</summary>
    public static void MakeTranslucent(GameObject model)
    {
        var clones = new Dictionary<Material, Material>();
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Material == null || IsGhostly(r.Material)) continue;
            if (!clones.TryGetValue(r.Material, out var m))
            {
                m = r.Material.Clone();
                var c = m.Color;
                // Keep a hint of the car's own colour under the ghost tint.
                m.Color = new Color((c.R + Tint.R * 2f) / 3f, (c.G + Tint.G * 2f) / 3f, (c.B + Tint.B * 2f) / 3f, Tint.A);
                m.SetColor(Material.TintColorProperty, Color.White);
                m.SetColor(Material.EmissionColorProperty, new Color(Tint.R * 0.25f, Tint.G * 0.25f, Tint.B * 0.25f, 1f));
                m.Transparent = true;
                clones[r.Material] = m;
            }
            r.Material = m;
        }
        foreach (var light in model.GetComponentsInChildren<Light>(includeInactive: true)) light.Enabled = false;
    }

    private static bool IsGhostly(Material m) => m.Transparent && m.Color.A <= Tint.A + 1e-4f;
}
