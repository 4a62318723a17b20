using System.Numerics;

namespace Countersteer;

/// <summary>One sample of a track's centre line, with the road frame at that point.</summary>
public readonly struct CenterSample
{
    public Vector3 Position { get; init; }
    /// <summary>Unit direction of travel.</summary>
    public Vector3 Forward { get; init; }
    /// <summary>Unit vector across the road to the right of the driving direction (banked).</summary>
    public Vector3 Right { get; init; }
    /// <summary>Road surface normal (banked).</summary>
    public Vector3 Up { get; init; }
    public float Width { get; init; }
    /// <summary>Metres from the first sample along the line.</summary>
    public float Distance { get; init; }
    /// <summary>Spline parameter (control point index, fractional).</summary>
    public float Param { get; init; }
    /// <summary>Signed horizontal curvature, 1/m; positive turns right.</summary>
    public float Curvature { get; init; }

    public Vector3 Left(float offset) => Position - Right * offset;
    public Vector3 Side(float lateral) => Position + Right * lateral;
    public Quaternion Rotation => Countersteer.Platform.MathUtil.LookRotation(Forward, Up);
}

/// <summary>
/// Centripetal Catmull-Rom spline through the control points, resampled at an even spacing.
/// Centripetal parameterisation keeps tight hairpins from overshooting into loops. Width and bank
/// are interpolated with the same curve (uniform), so they change smoothly too.
/// On a circuit the last sample is not a copy of the first: the line wraps from the last to the first.
/// </summary>
public sealed class CenterLine
{
    private const int SubSteps = 48;
    private readonly CenterSample[] _samples;
    private readonly float[] _paramAtSample;

    public CenterLine(IReadOnlyList<ControlPoint> points, bool closed, float spacing)
    {
        if (points.Count < (closed ? 3 : 2)) throw new ArgumentException("Too few control points.", nameof(points));
        if (!(spacing > 0.05f)) throw new ArgumentOutOfRangeException(nameof(spacing));
        Closed = closed;
        Points = points;
        int segs = closed ? points.Count : points.Count - 1;

        // Dense polyline with parameters, then an arc-length table.
        var dense = new List<(Vector3 p, float t, float w, float b)>(segs * SubSteps + 1);
        for (int s = 0; s < segs; s++)
            for (int k = 0; k < SubSteps; k++)
            {
                float u = k / (float)SubSteps;
                dense.Add((EvalPosition(s, u), s + u, EvalScalar(s, u, p => p.Width), EvalScalar(s, u, p => p.Bank)));
            }
        if (closed) dense.Add(dense[0] with { t = segs });
        else dense.Add((points[^1].Position, segs, points[^1].Width, points[^1].Bank));

        var cum = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++) cum[i] = cum[i - 1] + Vector3.Distance(dense[i].p, dense[i - 1].p);
        Length = cum[^1];

        int n = Math.Max(closed ? 8 : 2, (int)MathF.Round(Length / spacing));
        Spacing = Length / n;
        int count = closed ? n : n + 1;
        var pos = new Vector3[count];
        var width = new float[count];
        var bank = new float[count];
        _paramAtSample = new float[count];
        int j = 0;
        for (int i = 0; i < count; i++)
        {
            float d = i * Spacing;
            while (j < cum.Length - 2 && cum[j + 1] < d) j++;
            float seg = cum[j + 1] - cum[j];
            float f = seg > 1e-6f ? Math.Clamp((d - cum[j]) / seg, 0f, 1f) : 0f;
            pos[i] = Vector3.Lerp(dense[j].p, dense[j + 1].p, f);
            width[i] = float.Lerp(dense[j].w, dense[j + 1].w, f);
            bank[i] = float.Lerp(dense[j].b, dense[j + 1].b, f);
            _paramAtSample[i] = float.Lerp(dense[j].t, dense[j + 1].t, f);
        }

        _samples = new CenterSample[count];
        for (int i = 0; i < count; i++)
        {
            Vector3 prev = i > 0 ? pos[i - 1] : closed ? pos[count - 1] : pos[i];
            Vector3 next = i < count - 1 ? pos[i + 1] : closed ? pos[0] : pos[i];
            var fwd = Vector3.Normalize(next - prev);
            var flatRight = Vector3.Cross(Vector3.UnitY, fwd);
            flatRight = flatRight.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(flatRight);
            var flatUp = Vector3.Normalize(Vector3.Cross(fwd, flatRight));
            // Positive bank lowers the right edge (the inside of a right-hand corner).
            float b = bank[i] * MathF.PI / 180f;
            var right = Vector3.Normalize(flatRight * MathF.Cos(b) - flatUp * MathF.Sin(b));
            var up = Vector3.Normalize(Vector3.Cross(fwd, right));
            _samples[i] = new CenterSample
            {
                Position = pos[i], Forward = fwd, Right = right, Up = up, Width = width[i],
                Distance = i * Spacing, Param = _paramAtSample[i],
            };
        }
        // Curvature from the heading change over neighbouring samples.
        for (int i = 0; i < count; i++)
        {
            int a = i > 0 ? i - 1 : closed ? count - 1 : i;
            int c = i < count - 1 ? i + 1 : closed ? 0 : i;
            if (a == c) continue;
            var fa = Flat(_samples[a].Forward); var fc = Flat(_samples[c].Forward);
            float cross = fa.X * fc.Y - fa.Y * fc.X; // z-forward, x-right frame: positive = turning right
            float ang = MathF.Atan2(-cross, Vector2.Dot(fa, fc));
            float dist = Spacing * (c > a ? c - a : c + count - a);
            _samples[i] = _samples[i] with { Curvature = ang / dist };
        }
    }

    private static Vector2 Flat(Vector3 v) { var f = new Vector2(v.X, v.Z); return f.LengthSquared() < 1e-10f ? Vector2.UnitY : Vector2.Normalize(f); }

    public IReadOnlyList<ControlPoint> Points { get; }
    public bool Closed { get; }
    public float Length { get; }
    public float Spacing { get; }
    public int Count => _samples.Length;
    public ReadOnlySpan<CenterSample> Samples => _samples;
    public CenterSample this[int i] => _samples[i];

    /// <summary>Index wrapped on a circuit, clamped on a road.</summary>
    public int Wrap(int i) => Closed ? ((i % Count) + Count) % Count : Math.Clamp(i, 0, Count - 1);

    /// <summary>Distance along the line at a spline parameter.</summary>
    public float DistanceAt(float param)
    {
        float max = Closed ? Points.Count : Points.Count - 1;
        if (Closed) { param %= max; if (param < 0) param += max; } else param = Math.Clamp(param, 0, max);
        int hi = Array.BinarySearch(_paramAtSample, param);
        if (hi >= 0) return hi * Spacing;
        hi = ~hi;
        if (hi == 0) return 0;
        if (hi >= _paramAtSample.Length)
        {
            if (!Closed) return Length;
            float lastT = _paramAtSample[^1];
            float f = (param - lastT) / Math.Max(1e-6f, max - lastT);
            return float.Lerp((Count - 1) * Spacing, Length, f);
        }
        float t0 = _paramAtSample[hi - 1], t1 = _paramAtSample[hi];
        return float.Lerp((hi - 1) * Spacing, hi * Spacing, t1 > t0 ? (param - t0) / (t1 - t0) : 0f);
    }

    /// <summary>Interpolated sample at a distance along the line (wrapped on a circuit).</summary>
    public CenterSample SampleAt(float distance)
    {
        if (Closed) { distance %= Length; if (distance < 0) distance += Length; }
        else distance = Math.Clamp(distance, 0, Length);
        float f = distance / Spacing;
        int i = (int)MathF.Floor(f);
        float k = f - i;
        if (!Closed && i >= Count - 1) return _samples[Count - 1];
        var a = _samples[Wrap(i)]; var b = _samples[Wrap(i + 1)];
        var fwd = Vector3.Normalize(Vector3.Lerp(a.Forward, b.Forward, k));
        var up = Vector3.Normalize(Vector3.Lerp(a.Up, b.Up, k));
        var right = Vector3.Normalize(Vector3.Cross(up, fwd));
        return new CenterSample
        {
            Position = Vector3.Lerp(a.Position, b.Position, k), Forward = fwd, Up = up, Right = right,
            Width = float.Lerp(a.Width, b.Width, k), Distance = distance,
            Param = float.Lerp(a.Param, b.Param < a.Param ? b.Param + Points.Count : b.Param, k),
            Curvature = float.Lerp(a.Curvature, b.Curvature, k),
        };
    }

    public CenterSample SampleAtParam(float param) => SampleAt(DistanceAt(param));

    /// <summary>Signed distance along the line from a to b: on a circuit the shorter way round is not used, b is always ahead.</summary>
    public float Ahead(float fromDistance, float toDistance)
    {
        float d = toDistance - fromDistance;
        if (Closed && d < 0) d += Length;
        return d;
    }

    /// <summary>Nearest sample to a point, searching the whole line.</summary>
    public int Nearest(Vector3 point)
    {
        int best = 0; float bd = float.MaxValue;
        for (int i = 0; i < _samples.Length; i++)
        {
            float d = Vector3.DistanceSquared(_samples[i].Position, point);
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    /// <summary>Nearest sample searching a window around a previous index (cheap per-frame tracking).</summary>
    public int NearestAround(Vector3 point, int previous, int window)
    {
        int best = Wrap(previous); float bd = float.MaxValue;
        for (int o = -window; o <= window; o++)
        {
            int i = previous + o;
            if (!Closed && (i < 0 || i >= Count)) continue;
            i = Wrap(i);
            float d = Vector3.DistanceSquared(_samples[i].Position, point);
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    // ---- spline evaluation ----

    private ControlPoint P(int i) => Closed ? Points[((i % Points.Count) + Points.Count) % Points.Count] : Points[Math.Clamp(i, 0, Points.Count - 1)];

    private Vector3 Ghost(int i)
    {
        // Open ends: mirror the neighbour so the curve leaves the end point straight.
        if (!Closed && i < 0) return 2 * Points[0].Position - Points[1].Position;
        if (!Closed && i > Points.Count - 1) return 2 * Points[^1].Position - Points[^2].Position;
        return P(i).Position;
    }

    private Vector3 EvalPosition(int s, float u) =>
        Countersteer.Platform.Rendering.Spline.CentripetalPoint(Ghost(s - 1), Ghost(s), Ghost(s + 1), Ghost(s + 2), u);

    private float EvalScalar(int s, float u, Func<ControlPoint, float> f)
    {
        float p0 = f(P(s - 1)), p1 = f(P(s)), p2 = f(P(s + 1)), p3 = f(P(s + 2));
        float v = Countersteer.Platform.Rendering.Spline.Uniform(p0, p1, p2, p3, u);
        // Never overshoot past the two values being joined (a narrow point must not dip below its width).
        return Math.Clamp(v, MathF.Min(p1, p2), MathF.Max(p1, p2));
    }
}
