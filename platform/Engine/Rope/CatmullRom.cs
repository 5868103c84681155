using System.Numerics;

namespace TetherMaze.Engine.Rope;

/// <summary>
/// Centripetal Catmull-Rom curves (knots spaced by the square root of the chord length): the curve passes through
/// every point and, unlike the uniform kind, makes neither cusps nor loops between points set unevenly.
/// </summary>
internal static class CatmullRom
{
    /// <summary>The point at <paramref name="t"/> (0..1) of the span from p1 to p2, shaped by the neighbours p0 and p3.</summary>
    public static Vector3 Evaluate(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        if (Vector3.DistanceSquared(p1, p2) < 1e-12f)
        {
            return p1;
        }

        float t1 = Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float u = t1 + (t2 - t1) * t;

        // Barry and Goldman's pyramid, with t0 = 0.
        var a1 = Mix(p0, p1, 0f, t1, u);
        var a2 = Mix(p1, p2, t1, t2, u);
        var a3 = Mix(p2, p3, t2, t3, u);
        var b1 = Mix(a1, a2, 0f, t2, u);
        var b2 = Mix(a2, a3, t1, t3, u);
        return Mix(b1, b2, t1, t2, u);
    }

    /// <summary>The neighbour beyond an end: the mirror of the inner point, so the end span stays straight-ended.</summary>
    public static Vector3 Extend(Vector3 end, Vector3 inner) => end + (end - inner);

    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);

    private static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t) =>
        (a * (tb - t) + b * (t - ta)) / (tb - ta);
}
