using System.Numerics;

namespace Countersteer;

/// <summary>Where a ray met a decal surface: the point, the face normal turned towards the ray's start, and how far along.</summary>
public readonly record struct DecalHit(Vector3 Point, Vector3 Normal, float Distance);

/// <summary>
/// The triangles decals are cut from, in one space (the car's decal root): a soup of corner
/// positions with a face normal each. Built once per look of the car and shared by every decal.
/// </summary>
public sealed class DecalSurface
{
    private readonly Vector3[] _corners;
    private readonly Vector3[] _normals;
    private readonly Vector3 _min, _max;

    public DecalSurface(IReadOnlyList<Vector3> corners)
    {
        int n = corners.Count / 3;
        _corners = new Vector3[n * 3];
        _normals = new Vector3[n];
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
        int kept = 0;
        for (int t = 0; t < n; t++)
        {
            Vector3 a = corners[t * 3], b = corners[t * 3 + 1], c = corners[t * 3 + 2];
            var f = Vector3.Cross(b - a, c - a);
            // Slivers have no direction to project along or away from.
            if (!(f.LengthSquared() > 1e-14f)) continue;
            _corners[kept * 3] = a; _corners[kept * 3 + 1] = b; _corners[kept * 3 + 2] = c;
            _normals[kept] = Vector3.Normalize(f);
            _min = Vector3.Min(_min, Vector3.Min(a, Vector3.Min(b, c)));
            _max = Vector3.Max(_max, Vector3.Max(a, Vector3.Max(b, c)));
            kept++;
        }
        TriangleCount = kept;
    }

    /// <summary>An empty surface (a car without a body yet).</summary>
    public static DecalSurface Empty { get; } = new(Array.Empty<Vector3>());

    public int TriangleCount { get; }
    internal ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, TriangleCount * 3);
    internal ReadOnlySpan<Vector3> FaceNormals => _normals.AsSpan(0, TriangleCount);

    /// <summary>From an indexed mesh placed by <paramref name="toSurface"/> (row-vector matrix, as System.Numerics uses).</summary>
    public static void Append(List<Vector3> corners, IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, Matrix4x4 toSurface)
    {
        for (int i = 0; i + 2 < triangles.Count; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int v = triangles[i + k];
                if ((uint)v >= (uint)vertices.Count) { corners.RemoveRange(corners.Count - k, k); break; }
                corners.Add(Vector3.Transform(vertices[v], toSurface));
            }
    }

    /// <summary>
    /// The nearest triangle the ray meets within <paramref name="maxDistance"/>, from either side (the
    /// normal is turned to face the ray's start); null when it meets none.
    /// </summary>
    public DecalHit? Raycast(Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (TriangleCount == 0 || !(direction.LengthSquared() > 1e-12f) || !float.IsFinite(maxDistance) || !IsFinite(origin)) return null;
        var dir = Vector3.Normalize(direction);
        if (!RayMeetsBox(origin, dir, maxDistance)) return null;
        float best = maxDistance;
        int bestTri = -1;
        var c = Corners;
        for (int t = 0; t < TriangleCount; t++)
        {
            Vector3 a = c[t * 3], e1 = c[t * 3 + 1] - a, e2 = c[t * 3 + 2] - a;
            var p = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1f / det;
            var s = origin - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(dir, q) * inv;
            if (v < 0f || u + v > 1f) continue;
            float d = Vector3.Dot(e2, q) * inv;
            if (d > 0f && d < best) { best = d; bestTri = t; }
        }
        if (bestTri < 0) return null;
        var n = _normals[bestTri];
        if (Vector3.Dot(n, dir) > 0) n = -n;
        return new DecalHit(origin + dir * best, n, best);
    }

    private bool RayMeetsBox(Vector3 o, Vector3 d, float maxDistance)
    {
        float t0 = 0f, t1 = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float oo = o[axis], dd = d[axis], lo = _min[axis] - 1e-4f, hi = _max[axis] + 1e-4f;
            if (MathF.Abs(dd) < 1e-12f) { if (oo < lo || oo > hi) return false; continue; }
            float a = (lo - oo) / dd, b = (hi - oo) / dd;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>
/// Cuts a decal out of a surface. The decal's box is the unit cube of its own space (its pose and
/// size are the matrix from that space to the surface's); the image is projected along the box's
/// +z, so faces that do not look back against +z are left out. Triangles are clipped to the box and
/// given UVs from their place in it: u runs with +x, v from the top (+y) down.
/// </summary>
public static class DecalProjector
{
    /// <summary>Lift off the surface towards the projector, in surface units: keeps the cut from sharing depth with the body at a distance.</summary>
    public const float Lift = 0.0008f;

    /// <summary>The cut, in the decal's own space; empty when the box meets no facing triangle.</summary>
    public sealed class Result
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        /// <summary>Per vertex, the normal of the body face it was cut from, in the surface's space.</summary>
        public readonly List<Vector3> SurfaceNormals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<int> Triangles = new();
        public bool IsEmpty => Triangles.Count == 0;

        public void Clear() { Positions.Clear(); Normals.Clear(); SurfaceNormals.Clear(); Uvs.Clear(); Triangles.Clear(); }
    }

    [ThreadStatic] private static Vector3[]? s_polyA, s_polyB;

    /// <summary>
    /// Project into <paramref name="into"/> (cleared first). <paramref name="decalToSurface"/> must be
    /// invertible; a singular pose (zero size) gives an empty cut.
    /// </summary>
    public static Result Project(DecalSurface surface, Matrix4x4 decalToSurface, Result? into = null)
    {
        var r = into ?? new Result();
        r.Clear();
        if (!Matrix4x4.Invert(decalToSurface, out var toDecal) || !Finite(toDecal)) return r;
        // The projection runs along the box's +z, seen in the surface's space.
        var forward = Vector3.TransformNormal(Vector3.UnitZ, decalToSurface);
        if (!(forward.LengthSquared() > 1e-14f)) return r;
        forward = Vector3.Normalize(forward);
        // Normals go back through the inverse transpose, which for the decal's space is the pose's transpose.
        var normalToDecal = Matrix4x4.Transpose(decalToSurface);

        var polyA = s_polyA ??= new Vector3[16];
        var polyB = s_polyB ??= new Vector3[16];
        var corners = surface.Corners;
        var normals = surface.FaceNormals;
        for (int t = 0; t < normals.Length; t++)
        {
            var n = normals[t];
            if (Vector3.Dot(n, forward) >= -1e-4f) continue;
            var a = Vector3.Transform(corners[t * 3], toDecal);
            var b = Vector3.Transform(corners[t * 3 + 1], toDecal);
            var c = Vector3.Transform(corners[t * 3 + 2], toDecal);
            if (Outside(a, b, c)) continue;
            polyA[0] = a; polyA[1] = b; polyA[2] = c;
            int count = 3;
            for (int plane = 0; plane < 6 && count > 0; plane++)
            {
                count = Clip(polyA, count, polyB, plane / 2, (plane & 1) == 0 ? -0.5f : 0.5f, (plane & 1) == 0);
                (polyA, polyB) = (polyB, polyA);
            }
            if (count < 3) continue;
            var ln = Vector3.TransformNormal(n, normalToDecal);
            ln = ln.LengthSquared() > 1e-20f ? Vector3.Normalize(ln) : -Vector3.UnitZ;
            // Lifted back along the projection axis only, so the cut stays inside its box.
            var lift = Vector3.TransformNormal(-forward * Lift, toDecal);
            int first = r.Positions.Count;
            for (int i = 0; i < count; i++)
            {
                var p = polyA[i];
                var lifted = p + lift;
                lifted.Z = Math.Clamp(lifted.Z, -0.5f, 0.5f);
                r.Positions.Add(lifted);
                r.Normals.Add(ln);
                r.SurfaceNormals.Add(n);
                r.Uvs.Add(new Vector2(Math.Clamp(p.X + 0.5f, 0f, 1f), Math.Clamp(0.5f - p.Y, 0f, 1f)));
            }
            for (int i = 1; i + 1 < count; i++) { r.Triangles.Add(first); r.Triangles.Add(first + i); r.Triangles.Add(first + i + 1); }
        }
        return r;
    }

    private static bool Outside(Vector3 a, Vector3 b, Vector3 c)
    {
        for (int axis = 0; axis < 3; axis++)
        {
            if (a[axis] < -0.5f && b[axis] < -0.5f && c[axis] < -0.5f) return true;
            if (a[axis] > 0.5f && b[axis] > 0.5f && c[axis] > 0.5f) return true;
        }
        return false;
    }

    /// <summary>One Sutherland–Hodgman pass: keep the part of the polygon on the inner side of axis = bound.</summary>
    private static int Clip(Vector3[] src, int count, Vector3[] dst, int axis, float bound, bool keepAbove)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var p = src[i];
            var q = src[(i + 1) % count];
            float dp = keepAbove ? p[axis] - bound : bound - p[axis];
            float dq = keepAbove ? q[axis] - bound : bound - q[axis];
            bool pin = dp >= 0f, qin = dq >= 0f;
            if (pin && n < dst.Length) dst[n++] = p;
            if (pin != qin && n < dst.Length)
            {
                float t = dp / (dp - dq);
                var x = Vector3.Lerp(p, q, t);
                x[axis] = bound; // exactly on the face, so UVs end at 0 and 1
                dst[n++] = x;
            }
        }
        return n;
    }

    private static bool Finite(Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24 + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44);
}
