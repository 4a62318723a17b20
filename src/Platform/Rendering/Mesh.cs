using System.Numerics;

namespace Countersteer.Platform.Rendering;

/// <summary>
/// Triangle mesh data kept in memory; build with <see cref="MeshBuilder"/>. The window renderer
/// uploads it on first draw (split into chunks under 65,535 vertices) and again after <see cref="MarkChanged"/>.
/// Triangles wind counter-clockwise seen from the side their normal points to.
/// </summary>
public sealed class Mesh : IDisposable
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles, Color[]? colors = null)
    {
        if (normals.Length != vertices.Length || uv.Length != vertices.Length || (colors != null && colors.Length != vertices.Length))
            throw new ArgumentException("Vertex attribute arrays differ in length");
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle index count is not a multiple of 3");
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException("Triangle index out of range");
        Name = name; Vertices = vertices; Normals = normals; UV = uv; Triangles = triangles; Colors = colors;
        RecalculateBounds();
    }

    public string Name { get; set; }
    public Vector3[] Vertices { get; private set; }
    public Vector3[] Normals { get; private set; }
    public Vector2[] UV { get; private set; }
    /// <summary>Per-vertex colours multiplied with the material colour; null means white.</summary>
    public Color[]? Colors { get; private set; }
    public int[] Triangles { get; private set; }
    public Bounds Bounds { get; private set; }
    public int VertexCount => Vertices.Length;
    public int TriangleCount => Triangles.Length / 3;
    public int Version { get; private set; }
    public bool IsDisposed { get; private set; }
    internal object? Gpu;

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; return; }
        Vector3 mn = Vertices[0], mx = Vertices[0];
        foreach (var v in Vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        Bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var f = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }

    /// <summary>Replace the colours (e.g. repaint) and re-upload.</summary>
    public void SetColors(Color[]? colors)
    {
        if (colors != null && colors.Length != Vertices.Length) throw new ArgumentException("Colour count differs from vertex count");
        Colors = colors;
        MarkChanged();
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() { Version++; RecalculateBounds(); }

    /// <summary>
    /// Edited in place every frame or so (skid marks, particles): the window keeps one GPU copy with
    /// dynamic buffers and sends only what <see cref="MarkVerticesChanged"/> names. Needs per-vertex
    /// colours and at most 65,535 vertices (otherwise it is uploaded like any mesh).
    /// </summary>
    public bool Dynamic { get; set; }

    // Vertices whose positions or colours changed since the last upload; empty when equal.
    internal int DirtyFirst, DirtyEnd;

    /// <summary>
    /// For a <see cref="Dynamic"/> mesh: positions and colours of vertices [first, first + count)
    /// were edited in place. Normals, UVs and triangles need <see cref="MarkChanged"/>; the bounds
    /// are left as they are (see <see cref="SetBounds"/>).
    /// </summary>
    public void MarkVerticesChanged(int first, int count)
    {
        int from = Math.Max(0, first), to = (int)Math.Min((long)first + Math.Max(0, count), VertexCount);
        if (from >= to) return;
        if (DirtyFirst == DirtyEnd) { DirtyFirst = from; DirtyEnd = to; }
        else { DirtyFirst = Math.Min(DirtyFirst, from); DirtyEnd = Math.Max(DirtyEnd, to); }
    }

    /// <summary>Bounds for culling, when the owner knows them better than a full recount (moving vertices).</summary>
    public void SetBounds(Bounds bounds) => Bounds = bounds;

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (Gpu != null) { GpuReleaseQueue.Release(Gpu); Gpu = null; }
    }

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
