using System.Numerics;

namespace Countersteer.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>Skip drawing without disabling (e.g. hidden parts).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Convenience: add a renderer with a mesh and material.</summary>
    public static MeshRenderer Add(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = material;
        return r;
    }

    /// <summary>World-space bounding sphere (for culling and sorting).</summary>
    public (Vector3 Center, float Radius) WorldSphere
    {
        get
        {
            if (Mesh == null) return (Transform.Position, 0);
            var m = Transform.WorldMatrix;
            var c = Vector3.Transform(Mesh.Bounds.Center, m);
            float s = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            return (c, Mesh.Bounds.Radius * s);
        }
    }

    protected override void OnEnable() => RenderWorld.Add(RenderWorld.Of(GameObject.Engine).Renderers, this);
    protected override void OnDisable() => RenderWorld.Of(GameObject.Engine).Renderers.Remove(this);
}
