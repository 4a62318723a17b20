using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;

namespace Countersteer.Platform.Rendering;

/// <summary>
/// CPU-side triangle mesh under construction: positions, normals, texture coordinates and indices, with
/// primitives to add (quads, boxes, prisms, cones, cylinders, spheres, planes) and <see cref="ToMesh"/> to
/// hand it to the renderer. Front faces wind counter-clockwise, so (b − a) × (c − a) points out of the
/// surface (what both the renderer and the physics ray casts treat as the front). The lists are open
/// for code that writes vertices itself (a swept road, a collider) or reads them back (physics meshes).
/// The static shape factories (Box, Cylinder, Plane, Sphere...) are cached by their parameters, so asking
/// twice gives the same mesh. Works on any thread (no GPU use).
/// </summary>
public sealed class MeshBuilder
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    public List<int> Indices { get; } = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;
    public bool IsEmpty => Indices.Count == 0;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position); Normals.Add(normal); Uvs.Add(uv);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { Indices.Add(a); Indices.Add(b); Indices.Add(c); }

    /// <summary>A flat quad a-b-c-d given counter-clockwise as seen from its front; UVs in metres / uvScale.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float uvScale = 1f)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        float w = Vector3.Distance(a, b) / uvScale, h = Vector3.Distance(b, c) / uvScale;
        int i0 = AddVertex(a, n, new(0, 0)), i1 = AddVertex(b, n, new(w, 0)), i2 = AddVertex(c, n, new(w, h)), i3 = AddVertex(d, n, new(0, h));
        AddTriangle(i0, i1, i2); AddTriangle(i0, i2, i3);
    }

    /// <summary>One triangle with its own flat normal; counter-clockwise as seen from the front.</summary>
    public void AddTriangleFlat(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i0 = AddVertex(a, n, new(0, 0)), i1 = AddVertex(b, n, new(1, 0)), i2 = AddVertex(c, n, new(0, 1));
        AddTriangle(i0, i1, i2);
    }

    /// <summary>Box with outward faces; size is full extents along the rotation's axes.</summary>
    public void AddBox(Vector3 center, Quaternion rotation, Vector3 size)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        // Each face counter-clockwise seen from outside.
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // top (+y)
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)); // bottom (-y)
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));     // +x
        AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // -x
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));     // +z
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // -z
    }

    /// <summary>Closed flat-sided prism along local +x (a wheel, a tyre): radius in y/z, flat-shaded caps.</summary>
    /// <param name="innerRadius">Above 0, a tube: the caps become rings down to this radius.</param>
    /// <param name="capStart">Close the end at local -X (leave it open where something always covers it).</param>
    /// <param name="capEnd">Close the end at local +X.</param>
    public void AddCylinderX(Vector3 center, Quaternion rotation, float radius, float length, int sides, float innerRadius = 0f, bool capStart = true, bool capEnd = true)
    {
        float hl = length / 2;
        Vector3 P(float x, float ang, float r) => center + Vector3.Transform(new Vector3(x, MathF.Sin(ang) * r, MathF.Cos(ang) * r), rotation);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            // outer band, facing away from the axis
            AddQuad(P(-hl, a0, radius), P(hl, a0, radius), P(hl, a1, radius), P(-hl, a1, radius), radius);
            if (innerRadius > 0)
            {
                if (capEnd) AddQuad(P(hl, a1, radius), P(hl, a0, radius), P(hl, a0, innerRadius), P(hl, a1, innerRadius), radius);
                if (capStart) AddQuad(P(-hl, a0, radius), P(-hl, a1, radius), P(-hl, a1, innerRadius), P(-hl, a0, innerRadius), radius);
            }
            else
            {
                if (capEnd) AddTriangleFlat(P(hl, 0, 0), P(hl, a1, radius), P(hl, a0, radius));
                if (capStart) AddTriangleFlat(P(-hl, 0, 0), P(-hl, a0, radius), P(-hl, a1, radius));
            }
        }
    }

    /// <summary>Upright cone (tree crown, traffic cone) on its base centre.</summary>
    public void AddCone(Vector3 baseCenter, float radius, float height, int sides)
    {
        var tip = baseCenter + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = baseCenter + new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = baseCenter + new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            AddTriangleFlat(p0, p1, tip);
            AddTriangleFlat(baseCenter, p1, p0);
        }
    }

    /// <summary>A closed cylinder along an axis through center with smooth sides and flat caps.</summary>
    public void AddCylinder(Vector3 center, float radius, float length, int segments, Vector3 axis)
    {
        segments = Math.Clamp(segments, 3, 256);
        axis = Vector3.Normalize(axis);
        var (u, w) = Basis(axis);
        var half = axis * (length * 0.5f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = u * MathF.Cos(a0) + w * MathF.Sin(a0);
            var d1 = u * MathF.Cos(a1) + w * MathF.Sin(a1);
            // side, smooth normals
            int s0 = AddVertex(center - half + d0 * radius, d0, new((float)i / segments, 0));
            int s1 = AddVertex(center - half + d1 * radius, d1, new((float)(i + 1) / segments, 0));
            int s2 = AddVertex(center + half + d1 * radius, d1, new((float)(i + 1) / segments, 1));
            int s3 = AddVertex(center + half + d0 * radius, d0, new((float)i / segments, 1));
            Wind(s0, s1, s2, d0 + d1); Wind(s0, s2, s3, d0 + d1);
            // caps
            Cap(center + half, center + half + d0 * radius, center + half + d1 * radius, axis);
            Cap(center - half, center - half + d1 * radius, center - half + d0 * radius, -axis);
        }

        void Cap(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 normal) =>
            Wind(AddVertex(p0, normal, Vector2.Zero), AddVertex(p1, normal, Vector2.UnitX), AddVertex(p2, normal, Vector2.One), normal);
    }

    /// <summary>A UV sphere.</summary>
    public void AddSphere(Vector3 center, float radius, int segments = 16, int rings = 12)
    {
        segments = Math.Clamp(segments, 3, 256); rings = Math.Clamp(rings, 2, 256);
        int start = Positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                AddVertex(center + n * radius, n, new((float)s / segments, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * (segments + 1) + s, b = a + segments + 1;
                var n = Normals[a] + Normals[b + 1];
                Wind(a, b, b + 1, n); Wind(a, b + 1, a + 1, n);
            }
    }

    /// <summary>A flat grid on the XZ plane facing up, centred on center.</summary>
    public void AddPlane(Vector3 center, float sizeX, float sizeZ, int subdivisions = 1, float uvScale = 1f)
    {
        subdivisions = Math.Clamp(subdivisions, 1, 250);
        int start = Positions.Count, n = subdivisions + 1;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float fx = (float)x / subdivisions, fz = (float)z / subdivisions;
                AddVertex(center + new Vector3((fx - 0.5f) * sizeX, 0, (fz - 0.5f) * sizeZ), Vector3.UnitY, new Vector2(fx, fz) * uvScale);
            }
        for (int z = 0; z < subdivisions; z++)
            for (int x = 0; x < subdivisions; x++)
            {
                int a = start + z * n + x;
                Wind(a, a + 1, a + n + 1, Vector3.UnitY); Wind(a, a + n + 1, a + n, Vector3.UnitY);
            }
    }

    public (Vector3 min, Vector3 max) Bounds()
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    /// <summary>The mesh's triangles grouped by the ground square of their centres; a mesh that
    /// already fits in about one square is returned whole.</summary>
    public IEnumerable<MeshBuilder> SplitByCell(float cell)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var p in Positions) { minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z); }
        if (maxX - minX <= cell * 1.5f && maxZ - minZ <= cell * 1.5f) { yield return this; yield break; }
        var cells = new Dictionary<(int, int), (MeshBuilder Mesh, Dictionary<int, int> Map)>();
        var idx = Indices;
        for (int t = 0; t < idx.Count; t += 3)
        {
            var c = (Positions[idx[t]] + Positions[idx[t + 1]] + Positions[idx[t + 2]]) / 3f;
            var key = ((int)MathF.Floor(c.X / cell), (int)MathF.Floor(c.Z / cell));
            if (!cells.TryGetValue(key, out var piece)) cells[key] = piece = (new MeshBuilder(), new Dictionary<int, int>());
            int V(int i)
            {
                if (!piece.Map.TryGetValue(i, out int j)) piece.Map[i] = j = piece.Mesh.AddVertex(Positions[i], Normals[i], Uvs[i]);
                return j;
            }
            piece.Mesh.AddTriangle(V(idx[t]), V(idx[t + 1]), V(idx[t + 2]));
        }
        foreach (var key in cells.Keys.OrderBy(k => k.Item1).ThenBy(k => k.Item2)) yield return cells[key].Mesh;
    }

    public Mesh ToMesh(string name = "Mesh") => new(name, Positions.ToArray(), Normals.ToArray(), Uvs.ToArray(), Indices.ToArray());

    /// <summary>Triangle a-b-c, its order swapped where needed so it winds counter-clockwise seen from normal.</summary>
    private void Wind(int a, int b, int c, Vector3 normal)
    {
        if (Vector3.Dot(Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]), normal) >= 0) AddTriangle(a, b, c);
        else AddTriangle(a, c, b);
    }

    private static (Vector3, Vector3) Basis(Vector3 axis)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        return (u, Vector3.Cross(axis, u));
    }

    // ---- cached shapes ----

    private static readonly ConcurrentDictionary<string, Mesh> Cache = new(StringComparer.Ordinal);

    private static Mesh Cached(string key, Func<Mesh> build) => Cache.GetOrAdd(key, _ => build());

    private static string Key(string kind, params float[] p) =>
        kind + ":" + string.Join(",", p.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size) => Cached(Key("box", size.X, size.Y, size.Z), () =>
    {
        var b = new MeshBuilder(); b.AddBox(Vector3.Zero, Quaternion.Identity, size); return b.ToMesh("Box");
    });

    /// <summary>A cylinder along X centred on the origin: a wheel of the given radius and width.</summary>
    public static Mesh Wheel(float radius, float width, int segments = 24) => Cylinder(radius, width, segments, Vector3.UnitX);

    public static Mesh Cylinder(float radius, float length, int segments, Vector3 axis) =>
        Cached(Key("cyl", radius, length, segments, axis.X, axis.Y, axis.Z), () =>
        {
            var b = new MeshBuilder(); b.AddCylinder(Vector3.Zero, radius, length, segments, axis); return b.ToMesh("Cylinder");
        });

    public static Mesh Sphere(float radius, int segments = 16, int rings = 12) => Cached(Key("sph", radius, segments, rings), () =>
    {
        var b = new MeshBuilder(); b.AddSphere(Vector3.Zero, radius, segments, rings); return b.ToMesh("Sphere");
    });

    /// <summary>A flat, upward-facing XZ plane centred on the origin.</summary>
    public static Mesh Plane(float sizeX, float sizeZ, int subdivisions = 1, float uvScale = 1f) =>
        Cached(Key("plane", sizeX, sizeZ, subdivisions, uvScale), () =>
        {
            var b = new MeshBuilder(); b.AddPlane(Vector3.Zero, sizeX, sizeZ, subdivisions, uvScale); return b.ToMesh("Plane");
        });
}

/// <summary>Meshes of one material, split into chunks that each stay under <see cref="MeshChunks.MaxVertices"/>
/// (one draw and one 16-bit index buffer each).</summary>
public sealed class MeshBatch
{
    private readonly int _limit;
    public MeshBatch(int limit = 60_000) { _limit = Math.Min(limit, MeshChunks.MaxVertices); Chunks.Add(new MeshBuilder()); }
    public List<MeshBuilder> Chunks { get; } = new();

    /// <summary>The chunk to add about <paramref name="vertices"/> more vertices to.</summary>
    public MeshBuilder For(int vertices)
    {
        if (Chunks[^1].VertexCount + vertices > _limit) Chunks.Add(new MeshBuilder());
        return Chunks[^1];
    }

    public IEnumerable<MeshBuilder> NonEmpty => Chunks.Where(c => !c.IsEmpty);
}
