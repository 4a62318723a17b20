using System.Globalization;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>
/// One decal object under a car's decal root: its pose and scale are the decal's box, and its
/// renderer shows the piece of the body cut out by that box, see-through and pulled a little
/// towards the camera so it always draws over the paint.
/// </summary>
public sealed class DecalController : Component
{
    /// <summary>See-through order of decals: before every other see-through thing, layers by order, then by place in the list.</summary>
    public const int SortBase = -1_000_000;
    public const float DepthBias = 4f;

    public MeshRenderer? render;
    public Material? mat;
    /// <summary>The record this object shows (set by the car's decal store).</summary>
    public Decal? record;

    private Mesh? _mesh;
    private readonly DecalProjector.Result _cut = new();
    private Matrix4x4 _builtPose;
    private int _builtSurface = -1;
    private Texture2D? _texture;
    private bool _drawsItself = true;

    /// <summary>The latest cut, in this object's space (shared with the car's batch, which reads it).</summary>
    public DecalProjector.Result? Cut => _mesh != null ? _cut : null;

    /// <summary>False while the car draws this decal in its batch instead.</summary>
    public void DrawItself(bool own)
    {
        _drawsItself = own;
        ShowIfDrawn();
    }

    /// <summary>The cut has triangles: the decal lies on the body.</summary>
    public bool OnBody => _mesh != null;

    /// <summary>Triangles of the current cut (0 when off the body).</summary>
    public int TriangleCount => _mesh?.TriangleCount ?? 0;

    public Mesh? CutMesh => _mesh;

    protected override void Awake() => Ensure();

    private void Ensure()
    {
        mat ??= new Material("Decal", ShaderKind.Lit) { Transparent = true, DepthBias = DepthBias, SortOrder = SortBase };
        mat.SetFloat(Material.GlossinessProperty, 0.55f);
        render ??= GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        render.Material = mat;
        ShowIfDrawn();
    }

    /// <summary>Drawn by itself only with a cut on the body and an image, and while no batch draws it.</summary>
    private void ShowIfDrawn()
    {
        if (render != null) render.Visible = _drawsItself && _mesh != null && _texture != null;
    }

    /// <summary>Show image <paramref name="tex"/> on the cut; none leaves nothing drawn.</summary>
    public void SetTexture(Texture2D? tex)
    {
        Ensure();
        _texture = tex;
        mat!.MainTexture = tex;
        ShowIfDrawn();
    }

    public Texture2D? Texture => _texture;

    /// <summary>Tint and layer from the record, with the decal's place among its car's layers.</summary>
    public void ApplyLook(int index)
    {
        Ensure();
        mat!.Color = ParseTint(record?.tint);
        int order = Math.Clamp(record?.order ?? 0, -400, 400);
        mat.SortOrder = SortBase + order * 1000 + Math.Clamp(index, 0, 999);
    }

    /// <summary>Cut again when the pose or the body changed since the last cut.</summary>
    internal bool Refresh(DecalSurface surface, int surfaceVersion)
    {
        var pose = Transform.LocalMatrix;
        if (surfaceVersion == _builtSurface && pose == _builtPose) return false;
        Rebuild(surface, surfaceVersion);
        return true;
    }

    /// <summary>Cut the decal out of <paramref name="surface"/> (in its parent's space) now.</summary>
    public void Rebuild(DecalSurface surface, int surfaceVersion = 0)
    {
        Ensure();
        _builtPose = Transform.LocalMatrix;
        _builtSurface = surfaceVersion;
        DecalProjector.Project(surface, _builtPose, _cut);
        _mesh?.Dispose();
        _mesh = null;
        if (!_cut.IsEmpty)
            _mesh = new Mesh("Decal " + (record?.textureName ?? ""), _cut.Positions.ToArray(), _cut.Normals.ToArray(), _cut.Uvs.ToArray(), _cut.Triangles.ToArray());
        render!.Mesh = _mesh;
        ShowIfDrawn();
    }

    // The cut stays known after the object goes, so a decal destroyed with its scene still counts as placed.
    protected override void OnDestroy() => _mesh?.Dispose();

    /// <summary>"RRGGBB" or "RRGGBBAA" (a leading '#' allowed); anything else is white.</summary>
    public static Color ParseTint(string? hex)
    {
        if (string.IsNullOrEmpty(hex)) return Color.White;
        var h = hex.StartsWith('#') ? hex[1..] : hex;
        if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return Color.White;
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}

/// <summary>Gives every renderer in its object and the object's children one material.</summary>
public sealed class SetAllMaterial : Component
{
    public void SetMaterial(Material material)
    {
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Material = material;
    }
}
