using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>
/// Decal images packed side by side into one texture, so all of a car's decals can be one mesh and
/// one draw. Shelves left to right, top to bottom, with a transparent margin round each image so
/// filtering never takes a neighbour's edge. Images not held in memory are left out.
/// </summary>
public sealed class DecalAtlas
{
    public const int Margin = 2, MaxSize = 4096;

    public required Texture2D Texture { get; init; }
    /// <summary>Per image, where its UVs (0..1) land in the atlas: offset and scale.</summary>
    public required IReadOnlyDictionary<Texture2D, (Vector2 Offset, Vector2 Scale)> Places { get; init; }

    public static DecalAtlas? Build(IEnumerable<Texture2D> images)
    {
        var list = images.Where(t => t.Pixels != null && !t.IsDisposed).Distinct().OrderByDescending(t => t.Height).ToList();
        if (list.Count == 0) return null;
        int width = Math.Min(MaxSize, Math.Max(256, NextPow2((int)Math.Ceiling(Math.Sqrt(list.Sum(t => (long)(t.Width + 2 * Margin) * (t.Height + 2 * Margin)))))));
        var spots = new Dictionary<Texture2D, (int X, int Y)>();
        int x = 0, y = 0, shelf = 0;
        foreach (var t in list)
        {
            int w = t.Width + 2 * Margin, h = t.Height + 2 * Margin;
            if (w > width) continue;
            if (x + w > width) { x = 0; y += shelf; shelf = 0; }
            if (y + h > MaxSize) continue;
            spots[t] = (x + Margin, y + Margin);
            x += w; shelf = Math.Max(shelf, h);
        }
        if (spots.Count == 0) return null;
        int height = Math.Min(MaxSize, NextPow2(y + shelf));
        var pixels = new byte[width * height * 4];
        var places = new Dictionary<Texture2D, (Vector2, Vector2)>();
        foreach (var (t, (sx, sy)) in spots)
        {
            var src = t.Pixels!;
            for (int row = 0; row < t.Height; row++)
                Buffer.BlockCopy(src, row * t.Width * 4, pixels, ((sy + row) * width + sx) * 4, t.Width * 4);
            // Half a texel in from the image's edges, so its outermost pixels are sampled but nothing beyond.
            var offset = new Vector2((sx + 0.5f) / width, (sy + 0.5f) / height);
            var scale = new Vector2((t.Width - 1f) / width, (t.Height - 1f) / height);
            places[t] = (offset, scale);
        }
        return new DecalAtlas { Texture = new Texture2D(width, height, pixels) { Name = "DecalAtlas" }, Places = places };
    }

    private static int NextPow2(int v)
    {
        int p = 1;
        while (p < v && p < MaxSize) p <<= 1;
        return p;
    }
}

/// <summary>
/// Draws all of a car's decals as one mesh over one atlas (a race car: many decals, nothing
/// edited), in layer order, each tinted through its vertex colours. Rebuilt when a decal's cut,
/// look or the set of decals changes.
/// </summary>
public sealed class DecalBatch : Component
{
    public MeshRenderer? render;
    public Material? mat;
    private Mesh? _mesh;
    private DecalAtlas? _atlas;
    private readonly HashSet<Texture2D> _atlasImages = new();

    /// <summary>Decals the batch could not take (image not in memory): they draw themselves.</summary>
    public int LeftOut { get; private set; }
    public Mesh? Mesh => _mesh;

    protected override void Awake()
    {
        mat = new Material("Decals", ShaderKind.Lit) { Transparent = true, DepthBias = DecalController.DepthBias, SortOrder = DecalController.SortBase };
        mat.SetFloat(Material.GlossinessProperty, 0.55f);
        render = GameObject.AddComponent<MeshRenderer>();
        render.Material = mat;
        render.Visible = false;
    }

    /// <summary>Merge these decals (in the order given: later ones draw over earlier ones); positions are taken into this object's space, which must be the decals' parent's.</summary>
    public void Rebuild(IReadOnlyList<DecalController> decals)
    {
        var images = decals.Select(d => d.Texture).OfType<Texture2D>().Where(t => t.Pixels != null).Distinct().ToList();
        if (!_atlasImages.SetEquals(images))
        {
            _atlas?.Texture.Dispose();
            _atlas = DecalAtlas.Build(images);
            _atlasImages.Clear();
            _atlasImages.UnionWith(images);
            mat!.MainTexture = _atlas?.Texture;
        }
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var col = new List<Color>(); var tri = new List<int>();
        int left = 0;
        foreach (var d in decals)
        {
            var cut = d.Cut;
            if (cut == null || cut.IsEmpty || d.Texture == null) continue;
            if (_atlas == null || !_atlas.Places.TryGetValue(d.Texture, out var place)) { left++; d.DrawItself(true); continue; }
            d.DrawItself(false);
            var m = d.Transform.LocalMatrix;
            var tint = DecalController.ParseTint(d.record?.tint);
            int first = pos.Count;
            for (int i = 0; i < cut.Positions.Count; i++)
            {
                pos.Add(Vector3.Transform(cut.Positions[i], m));
                nrm.Add(cut.SurfaceNormals[i]);
                uv.Add(place.Offset + cut.Uvs[i] * place.Scale);
                col.Add(tint);
            }
            foreach (var t in cut.Triangles) tri.Add(first + t);
        }
        LeftOut = left;
        _mesh?.Dispose();
        _mesh = tri.Count == 0 ? null : new Mesh("Decals", pos.ToArray(), nrm.ToArray(), uv.ToArray(), tri.ToArray(), col.ToArray());
        render!.Mesh = _mesh;
        render.Visible = _mesh != null;
    }

    protected override void OnDestroy()
    {
        _mesh?.Dispose();
        _atlas?.Texture.Dispose();
    }
}
