using System.Numerics;

namespace Countersteer.Platform.Rendering;

/// <summary>Catmull-Rom spans through control points, for road centre lines.</summary>
public static class Spline
{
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
}
