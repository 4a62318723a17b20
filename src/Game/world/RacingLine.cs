using System.Numerics;

namespace Countersteer;

/// <summary>
/// A driving line that uses the road's width: it swings to the outside before a corner, clips the
/// inside and runs out again, so its bends are wider than the centre line's. Each point sits on the
/// centre line's cross-section at the same sample, <see cref="Offset"/> metres to the right.
/// Found by relaxing every point towards the place where its bend is the mean of its neighbours'
/// (which evens the turning out over the corner), coarse to fine, within the road less a margin.
/// </summary>
public sealed class RacingLine
{
    private readonly Vector2[] _points;

    /// <summary>The centre line it was built on (samples correspond one to one).</summary>
    public CenterLine Line { get; }
    /// <summary>Metres right of the centre line at each sample.</summary>
    public float[] Offset { get; }
    /// <summary>Signed horizontal curvature at each sample, 1/m; positive turns right.</summary>
    public float[] Curvature { get; }
    /// <summary>Length of the racing line from sample i to sample i + 1 (wrapping on a circuit).</summary>
    public float[] Segment { get; }

    public int Count => _points.Length;

    /// <summary>The point at sample <paramref name="i"/>, on the road at the centre line's height.</summary>
    public Vector3 Point(int i)
    {
        i = Line.Wrap(i);
        var s = Line[i];
        return s.Position + s.Right * Offset[i];
    }

    private RacingLine(CenterLine line, float[] offset)
    {
        Line = line;
        Offset = offset;
        int n = line.Count;
        _points = new Vector2[n];
        for (int i = 0; i < n; i++) _points[i] = Flat(line[i].Position + line[i].Right * offset[i]);
        Segment = new float[n];
        for (int i = 0; i < n; i++)
            Segment[i] = line.Closed || i < n - 1 ? Vector2.Distance(_points[i], _points[line.Wrap(i + 1)]) : 0f;
        // Bend over a few samples either side: single-sample bends are noise from the relaxation.
        Curvature = new float[n];
        int span = Math.Max(1, (int)MathF.Round(4f / line.Spacing));
        for (int i = 0; i < n; i++)
        {
            int a = i - span, c = i + span;
            if (!line.Closed) { a = Math.Max(0, a); c = Math.Min(n - 1, c); if (a == c) continue; }
            Curvature[i] = Bend(_points[line.Wrap(a)], _points[i], _points[line.Wrap(c)]);
        }
    }

    /// <summary>
    /// The line for <paramref name="line"/>, keeping the line's point at least <paramref name="margin"/>
    /// metres inside each edge of the road (a car's half width and some room).
    /// </summary>
    public static RacingLine Build(CenterLine line, float margin)
    {
        int n = line.Count;
        var limit = new float[n];
        for (int i = 0; i < n; i++) limit[i] = MathF.Max(0f, line[i].Width / 2 - margin);
        var offset = new float[n];

        // Coarse to fine: a coarse pass settles the shape of whole corners quickly, finer ones the detail.
        foreach (float step in new[] { 24f, 12f, 6f, 3f })
        {
            int stride = Math.Max(1, (int)MathF.Round(step / line.Spacing));
            var nodes = new List<int>();
            for (int i = 0; i < n; i += stride) nodes.Add(i);
            if (!line.Closed && nodes[^1] != n - 1) nodes.Add(n - 1);
            if (nodes.Count < (line.Closed ? 4 : 3)) continue;
            Relax(line, nodes, offset, limit, 400);
            Interpolate(line, nodes, offset);
        }
        return new RacingLine(line, offset);
    }

    private static void Relax(CenterLine line, List<int> nodes, float[] offset, float[] limit, int iterations)
    {
        int m = nodes.Count;
        var c = new Vector2[m];
        var r = new Vector2[m];
        var lim = new float[m];
        var o = new float[m];
        for (int j = 0; j < m; j++)
        {
            var s = line[nodes[j]];
            c[j] = Flat(s.Position);
            var rr = new Vector2(s.Right.X, s.Right.Z);
            r[j] = rr.LengthSquared() > 1e-8f ? Vector2.Normalize(rr) : Vector2.UnitX;
            // The limit between this node and the next must hold too (the road can narrow in between).
            int a = nodes[j], b = j + 1 < m ? nodes[j + 1] : (line.Closed ? nodes[0] + line.Count : nodes[j]);
            float l = float.MaxValue;
            for (int i = a; i <= b; i++) l = MathF.Min(l, limit[line.Wrap(i)]);
            lim[j] = l;
            o[j] = Math.Clamp(offset[nodes[j]], -l, l);
        }
        Vector2 P(int j) => c[j] + r[j] * o[j];
        int W(int j) => line.Closed ? ((j % m) + m) % m : Math.Clamp(j, 0, m - 1);
        int first = line.Closed ? 0 : 1, last = line.Closed ? m - 1 : m - 2;

        for (int it = 0; it < iterations; it++)
        {
            for (int j = first; j <= last; j++)
            {
                var prev = P(W(j - 1)); var next = P(W(j + 1));
                float kPrev = line.Closed || j - 1 > 0 ? Bend(P(W(j - 2)), prev, P(j)) : 0f;
                float kNext = line.Closed || j + 1 < m - 1 ? Bend(P(j), next, P(W(j + 2))) : 0f;
                float want = 0.5f * (kPrev + kNext);
                // The bend through prev, p, next is about -8h/chord² for p at h to the right of the chord,
                // and h changes with the offset by how square the cross-section is to the chord.
                var chord = next - prev;
                float len = chord.Length();
                if (len < 1e-3f) continue;
                var right = new Vector2(chord.Y, -chord.X) / len;
                float dh = Vector2.Dot(r[j], right);
                if (MathF.Abs(dh) < 0.2f) continue;
                float hNow = Vector2.Dot(P(j) - (prev + next) * 0.5f, right);
                float hWant = -want * len * len / 8f;
                float target = o[j] + (hWant - hNow) / dh;
                o[j] = Math.Clamp(o[j] + 0.6f * (target - o[j]), -lim[j], lim[j]);
            }
        }
        for (int j = 0; j < m; j++) offset[nodes[j]] = o[j];
    }

    /// <summary>Fill the samples between nodes linearly.</summary>
    private static void Interpolate(CenterLine line, List<int> nodes, float[] offset)
    {
        int m = nodes.Count;
        for (int j = 0; j < m; j++)
        {
            int a = nodes[j];
            int b = j + 1 < m ? nodes[j + 1] : (line.Closed ? nodes[0] + line.Count : a);
            float oa = offset[a], ob = offset[line.Wrap(b)];
            for (int i = a + 1; i < b; i++) offset[line.Wrap(i)] = float.Lerp(oa, ob, (i - a) / (float)(b - a));
        }
    }

    /// <summary>Signed curvature of the circle through three points (positive: turning right, x right and z forward).</summary>
    internal static float Bend(Vector2 a, Vector2 b, Vector2 c)
    {
        var u = b - a; var v = c - b;
        float cross = u.X * v.Y - u.Y * v.X;
        float denom = u.Length() * v.Length() * (c - a).Length();
        return denom > 1e-6f ? -2f * cross / denom : 0f;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
