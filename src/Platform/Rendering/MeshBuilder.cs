using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;

namespace Countersteer.Platform.Rendering;

/// <summary>
/// Builds meshes procedurally: add vertices/triangles/primitives, then <see cref="ToMesh"/>. The static
/// shape factories (Box, Cylinder, Plane, Sphere...) are cached by their parameters, so asking twice gives
/// the same mesh; shapes from content (extrusions, ribbons) can be cached with <see cref="Cached"/>.
/// Works on any thread (no GPU use).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();
    private bool _hasColor;

    /// <summary>Colour given to vertices added from now on (white = no tint).</summary>
    public Color VertexColor { get; set; } = Color.White;
    public int VertexCount => _v.Count;
    public int TriangleCount => _t.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _v.Add(position); _n.Add(normal); _uv.Add(uv); _c.Add(VertexColor);
        if (VertexColor != Color.White) _hasColor = true;
        return _v.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { _t.Add(a); _t.Add(b); _t.Add(c); }

    /// <summary>A flat quad p0..p3 in order around its edge; the winding follows the normal.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        int a = AddVertex(p0, normal, uv0), b = AddVertex(p1, normal, uv1), c = AddVertex(p2, normal, uv2), d = AddVertex(p3, normal, uv3);
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), normal) >= 0) { AddTriangle(a, b, c); AddTriangle(a, c, d); }
        else { AddTriangle(a, c, b); AddTriangle(a, d, c); }
    }

    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal) =>
        AddQuad(p0, p1, p2, p3, normal, new(0, 0), new(1, 0), new(1, 1), new(0, 1));

    /// <summary>A triangle whose winding follows the given normal.</summary>
    public void AddFlatTriangle(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 normal)
    {
        int a = AddVertex(p0, normal, Vector2.Zero), b = AddVertex(p1, normal, Vector2.UnitX), c = AddVertex(p2, normal, Vector2.One);
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), normal) >= 0) AddTriangle(a, b, c); else AddTriangle(a, c, b);
    }

    /// <summary>An axis-aligned box (then rotated by rotation about its centre).</summary>
    public void AddBox(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Vector3 N(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), q);
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(0, 0, 1));
        AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), N(0, 0, -1));
        AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), N(1, 0, 0));
        AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), N(-1, 0, 0));
        AddQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), N(0, 1, 0));
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), N(0, -1, 0));
    }

    /// <summary>A closed cylinder along an axis through center (a wheel uses Vector3.UnitX).</summary>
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
            AddFlatTriangle(center + half, center + half + d0 * radius, center + half + d1 * radius, axis);
            AddFlatTriangle(center - half, center - half + d1 * radius, center - half + d0 * radius, -axis);
        }
    }

    /// <summary>A UV sphere.</summary>
    public void AddSphere(Vector3 center, float radius, int segments = 16, int rings = 12)
    {
        segments = Math.Clamp(segments, 3, 256); rings = Math.Clamp(rings, 2, 256);
        int start = _v.Count;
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
                var n = _n[a] + _n[b + 1];
                Wind(a, b, b + 1, n); Wind(a, b + 1, a + 1, n);
            }
    }

    /// <summary>A flat grid on the XZ plane facing up, centred on center.</summary>
    public void AddPlane(Vector3 center, float sizeX, float sizeZ, int subdivisions = 1, float uvScale = 1f)
    {
        subdivisions = Math.Clamp(subdivisions, 1, 250);
        int start = _v.Count, n = subdivisions + 1;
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

    /// <summary>
    /// Extrude a closed 2-D outline (a simple polygon, either winding) along an axis: points map to
    /// uAxis·x + vAxis·y, the solid spans depth along Cross(uAxis, vAxis) centred on center.
    /// A car body is a side profile (x = along the car, y = up) with uAxis Z, vAxis Y.
    /// </summary>
    public void AddExtrusion(IReadOnlyList<Vector2> outline, float depth, Vector3 center, Vector3 uAxis, Vector3 vAxis)
    {
        if (outline.Count < 3) return;
        var pts = outline.ToArray();
        if (SignedArea(pts) < 0) Array.Reverse(pts);
        var dir = Vector3.Normalize(Vector3.Cross(uAxis, vAxis));
        var half = dir * (depth * 0.5f);
        Vector3 P(Vector2 p) => center + uAxis * p.X + vAxis * p.Y;
        // side walls, flat shaded
        for (int i = 0; i < pts.Length; i++)
        {
            var a = P(pts[i]); var b = P(pts[(i + 1) % pts.Length]);
            var edge = b - a;
            if (edge.LengthSquared() < 1e-12f) continue;
            var n = Vector3.Normalize(Vector3.Cross(edge, dir));
            AddQuad(a - half, b - half, b + half, a + half, n);
        }
        // caps by ear clipping
        var tris = Triangulate(pts);
        for (int i = 0; i < tris.Count; i += 3)
        {
            Vector3 a = P(pts[tris[i]]), b = P(pts[tris[i + 1]]), c = P(pts[tris[i + 2]]);
            AddFlatTriangle(a + half, b + half, c + half, dir);
            AddFlatTriangle(a - half, b - half, c - half, -dir);
        }
    }

    /// <summary>
    /// Sweep a cross-section along a path (roads, kerbs, barriers). Cross-section points are (x to the
    /// path's right, y up), in order across; each cross-section edge gets flat normals. V runs along the
    /// path in metres × uvPerMetre, U across in metres. closed joins the last point to the first.
    /// </summary>
    public void AddRibbon(IReadOnlyList<Vector3> path, IReadOnlyList<Vector2> crossSection, bool closed = false, float uvPerMetre = 0.1f, Vector3? up = null)
    {
        int n = path.Count;
        if (n < 2 || crossSection.Count < 2) return;
        var upV = up ?? Vector3.UnitY;
        int rings = closed ? n + 1 : n;
        var rights = new Vector3[n];
        var ups = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 prev = i > 0 ? path[i - 1] : closed ? path[n - 1] : path[i];
            Vector3 next = i < n - 1 ? path[i + 1] : closed ? path[0] : path[i];
            var t = next - prev;
            if (t.LengthSquared() < 1e-12f) t = Vector3.UnitZ;
            t = Vector3.Normalize(t);
            var r = Vector3.Cross(upV, t);
            if (r.LengthSquared() < 1e-12f) r = Vector3.UnitX;
            r = Vector3.Normalize(r);
            rights[i] = r;
            ups[i] = Vector3.Normalize(Vector3.Cross(t, r));
        }
        // distance along the path for V
        var dist = new float[rings];
        for (int i = 1; i < rings; i++) dist[i] = dist[i - 1] + Vector3.Distance(path[(i - 1) % n], path[i % n]);
        var across = new float[crossSection.Count];
        for (int j = 1; j < crossSection.Count; j++) across[j] = across[j - 1] + Vector2.Distance(crossSection[j - 1], crossSection[j]);

        for (int j = 0; j < crossSection.Count - 1; j++)
        {
            var c0 = crossSection[j]; var c1 = crossSection[j + 1];
            var e = c1 - c0;
            if (e.LengthSquared() < 1e-12f) continue;
            // edge normal in section space: the edge rotated toward up for a left-to-right section
            var sn = Vector2.Normalize(new Vector2(-e.Y, e.X));
            int baseIndex = _v.Count;
            for (int i = 0; i < rings; i++)
            {
                int k = i % n;
                var nrm = Vector3.Normalize(rights[k] * sn.X + ups[k] * sn.Y);
                float v = dist[i] * uvPerMetre;
                AddVertex(path[k] + rights[k] * c0.X + ups[k] * c0.Y, nrm, new(across[j], v));
                AddVertex(path[k] + rights[k] * c1.X + ups[k] * c1.Y, nrm, new(across[j + 1], v));
            }
            for (int i = 0; i < rings - 1; i++)
            {
                int a = baseIndex + i * 2, b = a + 1, c = a + 3, d = a + 2;
                var nrm = _n[a];
                Wind(a, b, c, nrm); Wind(a, c, d, nrm);
            }
        }
    }

    /// <summary>Append another mesh, transformed.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform)
    {
        int start = _v.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var n = Vector3.TransformNormal(mesh.Normals[i], transform);
            var saved = VertexColor;
            if (mesh.Colors != null) VertexColor = mesh.Colors[i] * saved;
            AddVertex(Vector3.Transform(mesh.Vertices[i], transform), n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY, mesh.UV[i]);
            VertexColor = saved;
        }
        bool flip = transform.GetDeterminant() < 0;
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            if (flip) AddTriangle(start + mesh.Triangles[i], start + mesh.Triangles[i + 2], start + mesh.Triangles[i + 1]);
            else AddTriangle(start + mesh.Triangles[i], start + mesh.Triangles[i + 1], start + mesh.Triangles[i + 2]);
        }
    }

    public Mesh ToMesh(string name = "Mesh") =>
        new(name, _v.ToArray(), _n.ToArray(), _uv.ToArray(), _t.ToArray(), _hasColor ? _c.ToArray() : null);

    public void Clear() { _v.Clear(); _n.Clear(); _uv.Clear(); _c.Clear(); _t.Clear(); _hasColor = false; VertexColor = Color.White; }

    private void Wind(int a, int b, int c, Vector3 normal)
    {
        if (Vector3.Dot(Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]), normal) >= 0) AddTriangle(a, b, c);
        else AddTriangle(a, c, b);
    }

    private static (Vector3, Vector3) Basis(Vector3 axis)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        return (u, Vector3.Cross(axis, u));
    }

    private static float SignedArea(Vector2[] p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++) { var q = p[(i + 1) % p.Length]; a += p[i].X * q.Y - q.X * p[i].Y; }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon; indices into pts.</summary>
    internal static List<int> Triangulate(Vector2[] pts)
    {
        var idx = Enumerable.Range(0, pts.Length).ToList();
        var result = new List<int>();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = pts[ia], b = pts[ib], c = pts[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue; // reflex or flat
                bool inside = false;
                foreach (var j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(pts[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: give up on the rest
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    // ---- cached shapes ----

    private static readonly ConcurrentDictionary<string, Mesh> Cache = new(StringComparer.Ordinal);

    /// <summary>The mesh cached under key, built once by build.</summary>
    public static Mesh Cached(string key, Func<Mesh> build) => Cache.GetOrAdd(key, _ => build());

    private static string Key(string kind, params float[] p) =>
        kind + ":" + string.Join(",", p.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size) => Cached(Key("box", size.X, size.Y, size.Z), () =>
    {
        var b = new MeshBuilder(); b.AddBox(Vector3.Zero, size); return b.ToMesh("Box");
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

    /// <summary>A side profile (x along +Z, y up) extruded across X — not cached (cache it by its content key).</summary>
    public static Mesh ExtrudeSideProfile(IReadOnlyList<Vector2> profile, float width, string name = "Extrusion")
    {
        var b = new MeshBuilder(); b.AddExtrusion(profile, width, Vector3.Zero, Vector3.UnitZ, Vector3.UnitY); return b.ToMesh(name);
    }

    /// <summary>A swept ribbon — not cached (cache it by its content key).</summary>
    public static Mesh Ribbon(IReadOnlyList<Vector3> path, IReadOnlyList<Vector2> crossSection, bool closed = false, float uvPerMetre = 0.1f, string name = "Ribbon")
    {
        var b = new MeshBuilder(); b.AddRibbon(path, crossSection, closed, uvPerMetre); return b.ToMesh(name);
    }
}

/// <summary>Smooth curves through control points, for road centre lines.</summary>
public static class Spline
{
    /// <summary>Centripetal-free (uniform) Catmull-Rom through the points, samplesPerSegment points per span.</summary>
    public static List<Vector3> CatmullRom(IReadOnlyList<Vector3> points, int samplesPerSegment, bool closed)
    {
        var result = new List<Vector3>();
        int n = points.Count;
        if (n < 2) { result.AddRange(points); return result; }
        samplesPerSegment = Math.Clamp(samplesPerSegment, 1, 1000);
        int spans = closed ? n : n - 1;
        Vector3 P(int i) => closed ? points[((i % n) + n) % n] : points[Math.Clamp(i, 0, n - 1)];
        for (int s = 0; s < spans; s++)
        {
            Vector3 p0 = P(s - 1), p1 = P(s), p2 = P(s + 1), p3 = P(s + 2);
            for (int k = 0; k < samplesPerSegment; k++)
                result.Add(UniformPoint(p0, p1, p2, p3, (float)k / samplesPerSegment));
        }
        if (!closed) result.Add(points[n - 1]);
        return result;
    }

    /// <summary>The uniform Catmull-Rom span from p1 (u = 0) to p2 (u = 1).</summary>
    public static Vector3 UniformPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u) =>
        0.5f * (2 * p1 + (-p0 + p2) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u * u + (-p0 + 3 * p1 - 3 * p2 + p3) * u * u * u);

    /// <summary>The uniform Catmull-Rom span of a single value, from p1 (u = 0) to p2 (u = 1).</summary>
    public static float Uniform(float p0, float p1, float p2, float p3, float u) =>
        0.5f * (2 * p1 + (-p0 + p2) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u * u + (-p0 + 3 * p1 - 3 * p2 + p3) * u * u * u);

    /// <summary>
    /// The centripetal Catmull-Rom span from p1 (u = 0) to p2 (u = 1): knots spaced by the square root of
    /// the chord, which keeps tight turns from overshooting into loops.
    /// </summary>
    public static Vector3 CentripetalPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        static float Knot(float t, Vector3 a, Vector3 b) => t + MathF.Max(1e-4f, MathF.Sqrt(Vector3.Distance(a, b)));
        float t0 = 0, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float t = float.Lerp(t1, t2, u);
        var a1 = (t1 - t) / (t1 - t0) * p0 + (t - t0) / (t1 - t0) * p1;
        var a2 = (t2 - t) / (t2 - t1) * p1 + (t - t1) / (t2 - t1) * p2;
        var a3 = (t3 - t) / (t3 - t2) * p2 + (t - t2) / (t3 - t2) * p3;
        var b1 = (t2 - t) / (t2 - t0) * a1 + (t - t0) / (t2 - t0) * a2;
        var b2 = (t3 - t) / (t3 - t1) * a2 + (t - t1) / (t3 - t1) * a3;
        return (t2 - t) / (t2 - t1) * b1 + (t - t1) / (t2 - t1) * b2;
    }

    /// <summary>Total polyline length (closed adds the last-to-first span).</summary>
    public static float Length(IReadOnlyList<Vector3> points, bool closed)
    {
        float d = 0;
        for (int i = 1; i < points.Count; i++) d += Vector3.Distance(points[i - 1], points[i]);
        if (closed && points.Count > 1) d += Vector3.Distance(points[^1], points[0]);
        return d;
    }
}
