using System.Numerics;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Engine.Rendering;

namespace TetherMaze.Tests.Desktop;

public class MeshGeometryTests
{
    public static TheoryData<string> Shapes => new() { "box", "cylinder", "cone", "sphere", "capsule", "torus" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void GeneratedMeshFillsTheBoundsItDeclares(string shape)
    {
        var mesh = Make(shape);
        var geometry = MeshGeometry.Generate(mesh);

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in geometry.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        AssertClose(mesh.LocalBounds.Min, min);
        AssertClose(mesh.LocalBounds.Max, max);
        Assert.All(geometry.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.All(geometry.Indices, i => Assert.InRange(i, 0, geometry.Positions.Count - 1));
    }

    /// <summary>
    /// Closed and wound outward: every edge, matched by position, is used once in each direction, and every
    /// triangle's (b - a) x (c - a) points away from the solid. A face wound the wrong way would be culled.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void SurfaceIsClosedAndEveryTriangleFacesOutward(string shape)
    {
        var mesh = Make(shape);
        var geometry = MeshGeometry.Generate(mesh);
        var edges = new Dictionary<(Vector3, Vector3), int>();

        for (var t = 0; t < geometry.TriangleCount; t++)
        {
            var a = geometry.Positions[geometry.Indices[3 * t]];
            var b = geometry.Positions[geometry.Indices[3 * t + 1]];
            var c = geometry.Positions[geometry.Indices[3 * t + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3f;
            var outward = centroid - InsidePointNear(mesh, centroid);
            Assert.True(Vector3.Dot(cross, outward) > 0f, $"triangle {t} of the {shape} faces inward at {centroid}");

            foreach (var (from, to) in new[] { (a, b), (b, c), (c, a) })
            {
                var key = (Snap(from), Snap(to));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }

        foreach (var ((from, to), count) in edges)
        {
            Assert.True(count == 1 && edges.GetValueOrDefault((to, from)) == 1, $"edge {from} -> {to} of the {shape} is not matched by exactly one opposite edge");
        }
    }

    private static Mesh Make(string shape) => shape switch
    {
        "box" => Mesh.Box("box", new Vector3(1f, 2f, 3f)),
        "cylinder" => Mesh.Cylinder("cylinder", 0.5f, 2f, 16),
        "cone" => Mesh.Cone("cone", 0.4f, 1f, 12),
        "sphere" => Mesh.Sphere("sphere", 0.7f, 16),
        "capsule" => Mesh.Capsule("capsule", 0.3f, 1.5f, 12),
        "torus" => Mesh.Torus("torus", 1f, 0.25f, 12),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    /// <summary>A point inside the solid from which the surface near <paramref name="surface"/> is seen from inside.</summary>
    private static Vector3 InsidePointNear(Mesh mesh, Vector3 surface)
    {
        if (mesh.Shape != MeshShape.Torus)
        {
            // The other shapes are convex: their centre sees every face from inside.
            return Vector3.Zero;
        }

        var flat = new Vector3(surface.X, 0f, surface.Z);
        return flat.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(flat) * mesh.Radius;
    }

    /// <summary>To a millimetre grid, so that coincident vertices of different faces compare equal (and -0 becomes 0).</summary>
    private static Vector3 Snap(Vector3 v) => new(SnapOne(v.X), SnapOne(v.Y), SnapOne(v.Z));

    private static float SnapOne(float value) => MathF.Round(value * 1000f) / 1000f + 0f;

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
