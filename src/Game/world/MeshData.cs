using System.Numerics;

namespace Countersteer;

/// <summary>
/// CPU-side triangle mesh: positions, normals, texture coordinates and indices. Front faces wind
/// counter-clockwise, so (b − a) × (c − a) points out of the surface (what both the renderer and the
/// physics ray casts treat as the front). Kept under <see cref="MaxVertices"/> so a chunk fits
/// 16-bit indices.
/// </summary>
public sealed class MeshData
{
    public const int MaxVertices = 65_535;

    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    public List<int> Indices { get; } = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;
    public bool IsEmpty => Indices.Count == 0;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p); Normals.Add(n); Uvs.Add(uv);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { Indices.Add(a); Indices.Add(b); Indices.Add(c); }

    /// <summary>The mesh's triangles grouped by the ground square of their centres; a mesh that
    /// already fits in about one square is returned whole.</summary>
    public IEnumerable<MeshData> SplitByCell(float cell)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var p in Positions) { minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z); }
        if (maxX - minX <= cell * 1.5f && maxZ - minZ <= cell * 1.5f) { yield return this; yield break; }
        var cells = new Dictionary<(int, int), (MeshData Mesh, Dictionary<int, int> Map)>();
        var idx = Indices;
        for (int t = 0; t < idx.Count; t += 3)
        {
            var c = (Positions[idx[t]] + Positions[idx[t + 1]] + Positions[idx[t + 2]]) / 3f;
            var key = ((int)MathF.Floor(c.X / cell), (int)MathF.Floor(c.Z / cell));
            if (!cells.TryGetValue(key, out var piece)) cells[key] = piece = (new MeshData(), new Dictionary<int, int>());
            int V(int i)
            {
                if (!piece.Map.TryGetValue(i, out int j)) piece.Map[i] = j = piece.Mesh.AddVertex(Positions[i], Normals[i], Uvs[i]);
                return j;
            }
            piece.Mesh.AddTriangle(V(idx[t]), V(idx[t + 1]), V(idx[t + 2]));
        }
        foreach (var key in cells.Keys.OrderBy(k => k.Item1).ThenBy(k => k.Item2)) yield return cells[key].Mesh;
    }

    /// <summary>A flat quad a-b-c-d given counter-clockwise as seen from its front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float uvScale = 1f)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        float w = Vector3.Distance(a, b) / uvScale, h = Vector3.Distance(b, c) / uvScale;
        int i0 = AddVertex(a, n, new(0, 0)), i1 = AddVertex(b, n, new(w, 0)), i2 = AddVertex(c, n, new(w, h)), i3 = AddVertex(d, n, new(0, h));
        AddTriangle(i0, i1, i2); AddTriangle(i0, i2, i3);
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

    /// <summary>Closed prism along local +x (a wheel, a tyre): radius in y/z, flat-shaded caps.</summary>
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

    /// <summary>One triangle with its own flat normal; counter-clockwise as seen from the front.</summary>
    public void AddTriangleFlat(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i0 = AddVertex(a, n, new(0, 0)), i1 = AddVertex(b, n, new(1, 0)), i2 = AddVertex(c, n, new(0, 1));
        AddTriangle(i0, i1, i2);
    }

    public void Append(MeshData other)
    {
        int b = Positions.Count;
        Positions.AddRange(other.Positions); Normals.AddRange(other.Normals); Uvs.AddRange(other.Uvs);
        foreach (var i in other.Indices) Indices.Add(i + b);
    }

    public (Vector3 min, Vector3 max) Bounds()
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }
}

/// <summary>Meshes of one material, split into chunks that each stay under <see cref="MeshData.MaxVertices"/>.</summary>
public sealed class MeshBatch
{
    private readonly int _limit;
    public MeshBatch(int limit = 60_000) { _limit = Math.Min(limit, MeshData.MaxVertices); Chunks.Add(new MeshData()); }
    public List<MeshData> Chunks { get; } = new();

    /// <summary>The chunk to add about <paramref name="vertices"/> more vertices to.</summary>
    public MeshData For(int vertices)
    {
        if (Chunks[^1].VertexCount + vertices > _limit) Chunks.Add(new MeshData());
        return Chunks[^1];
    }

    public IEnumerable<MeshData> NonEmpty => Chunks.Where(c => !c.IsEmpty);
}
