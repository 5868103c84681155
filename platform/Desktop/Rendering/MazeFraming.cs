using System.Numerics;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// Where a camera of a given orientation and field of view must stand so that a set of points fills the view,
/// each side kept inside its margin. Closed form: each side of the frustum, pushed through the point that lies
/// furthest out on that side, gives one plane the camera must stand behind; the camera stands where the two
/// planes of the binding pair meet, and is centred between the limits of the other pair.
/// </summary>
internal static class MazeFraming
{
    /// <summary>Margins as fractions of the half-width and half-height of the view (0.1 keeps a tenth free).</summary>
    internal readonly record struct Margins(float Top, float Bottom, float Sides)
    {
        public static readonly Margins Even = new(0.05f, 0.05f, 0.05f);
    }

    /// <param name="points">World points that must all be in view; at least one.</param>
    /// <param name="rotation">The camera's orientation (engine frame: x right, y up, z forward).</param>
    /// <param name="fieldOfViewDegrees">Vertical field of view.</param>
    /// <param name="aspect">Width over height of the view.</param>
    public static Vector3 Fit(ReadOnlySpan<Vector3> points, Quaternion rotation, float fieldOfViewDegrees, float aspect, Margins margins)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);

        float tanV = MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        float tanTop = tanV * (1f - margins.Top);
        float tanBottom = tanV * (1f - margins.Bottom);
        float tanSide = tanV * aspect * (1f - margins.Sides);

        // Per side, the camera's coordinate (along right or up) minus the side's slope times its depth is bounded
        // by the most demanding point.
        float rightLimit = float.MinValue, leftLimit = float.MaxValue, topLimit = float.MinValue, bottomLimit = float.MaxValue;
        foreach (var p in points)
        {
            float u = Vector3.Dot(p, right);
            float v = Vector3.Dot(p, up);
            float w = Vector3.Dot(p, forward);
            rightLimit = MathF.Max(rightLimit, u - (tanSide * w));
            leftLimit = MathF.Min(leftLimit, u + (tanSide * w));
            topLimit = MathF.Max(topLimit, v - (tanTop * w));
            bottomLimit = MathF.Min(bottomLimit, v + (tanBottom * w));
        }

        // The nearest depth each pair allows; the smaller one (further back) satisfies both.
        float depthAcross = (leftLimit - rightLimit) / (2f * tanSide);
        float depthUpDown = (bottomLimit - topLimit) / (tanTop + tanBottom);
        float depth = MathF.Min(depthAcross, depthUpDown);

        float across = 0.5f * (rightLimit + leftLimit);
        float lowest = topLimit + (tanTop * depth);
        float highest = bottomLimit - (tanBottom * depth);
        float upDown = 0.5f * (lowest + highest);
        return (right * across) + (up * upDown) + (forward * depth);
    }
}
