using System.Numerics;
using TetherMaze.Engine.Rendering;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// Triangles for an engine <see cref="Mesh"/>, built from its shape and dimensions. Every triangle winds so that
/// (b - a) x (c - a) points out of the surface; the renderer relies on that to cull back faces.
/// </summary>
internal sealed class MeshGeometry
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<ushort> _indices = [];

    private MeshGeometry()
    {
    }

    public IReadOnlyList<Vector3> Positions => _positions;

    public IReadOnlyList<Vector3> Normals => _normals;

    /// <summary>Three per triangle.</summary>
    public IReadOnlyList<ushort> Indices => _indices;

    public int TriangleCount => _indices.Count / 3;

    public static MeshGeometry Generate(Mesh mesh)
    {
        var geometry = new MeshGeometry();
        int segments = Math.Max(mesh.Segments, 3);
        switch (mesh.Shape)
        {
            case MeshShape.Box:
                geometry.AddBox(mesh.Size * 0.5f);
                break;
            case MeshShape.Cylinder:
                geometry.AddCylinder(mesh.Radius, mesh.Size.Y, segments);
                break;
            case MeshShape.Cone:
                geometry.AddCone(mesh.Radius, mesh.Size.Y, segments);
                break;
            case MeshShape.Sphere:
                geometry.AddCapsule(mesh.Radius, 0f, segments);
                break;
            case MeshShape.Capsule:
                geometry.AddCapsule(mesh.Radius, mesh.Size.Y - 2f * mesh.Radius, segments);
                break;
            case MeshShape.Torus:
                geometry.AddTorus(mesh.Radius, mesh.TubeRadius, segments);
                break;
            case MeshShape.Coin:
                geometry.AddCylinder(mesh.Radius, mesh.RimHeight, segments);
                geometry.AddCylinder(mesh.TubeRadius, mesh.Size.Y, segments);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mesh), mesh.Shape, "Unknown mesh shape.");
        }

        return geometry;
    }

    private void AddBox(Vector3 h)
    {
        // Each face: its outward normal and two axes spanning it.
        ReadOnlySpan<(Vector3 Normal, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (normal, u, v) in faces)
        {
            var centre = normal * h;
            var du = u * h;
            var dv = v * h;
            int a = Vertex(centre - du - dv, normal);
            int b = Vertex(centre + du - dv, normal);
            int c = Vertex(centre + du + dv, normal);
            int d = Vertex(centre - du + dv, normal);
            Quad(a, b, c, d);
        }
    }

    private void AddCylinder(float radius, float height, int segments)
    {
        float half = height * 0.5f;
        int ring = _positions.Count;
        for (var i = 0; i < segments; i++)
        {
            var direction = Around(i, segments);
            Vertex(direction * radius - Vector3.UnitY * half, direction);
            Vertex(direction * radius + Vector3.UnitY * half, direction);
        }

        for (var i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            Quad(ring + 2 * i, ring + 2 * j, ring + 2 * j + 1, ring + 2 * i + 1);
        }

        Cap(radius, half, segments, Vector3.UnitY);
        Cap(radius, -half, segments, -Vector3.UnitY);
    }

    private void AddCone(float radius, float height, int segments)
    {
        float half = height * 0.5f;
        float slope = radius / MathF.Max(height, 1e-6f);
        for (var i = 0; i < segments; i++)
        {
            var d0 = Around(i, segments);
            var d1 = Around(i + 1, segments);
            var mid = Around(i + 0.5f, segments);

            // The side's normal leans up by the cone's slope; the tip takes the facet's middle direction.
            int a = Vertex(d0 * radius - Vector3.UnitY * half, Vector3.Normalize(d0 + Vector3.UnitY * slope));
            int b = Vertex(d1 * radius - Vector3.UnitY * half, Vector3.Normalize(d1 + Vector3.UnitY * slope));
            int tip = Vertex(Vector3.UnitY * half, Vector3.Normalize(mid + Vector3.UnitY * slope));
            Triangle(a, b, tip);
        }

        Cap(radius, -half, segments, -Vector3.UnitY);
    }

    /// <summary>Two hemispheres joined by a cylinder of <paramref name="straight"/> length; a sphere when it is 0.</summary>
    private void AddCapsule(float radius, float straight, int segments)
    {
        int rings = Math.Max(segments / 2, 2);
        if (rings % 2 == 1)
        {
            rings++;
        }

        float half = MathF.Max(straight, 0f) * 0.5f;
        int columns = segments + 1;
        int start = _positions.Count;

        // Latitude rings from the top pole to the bottom one; the equator is doubled when there is a straight part.
        var latitudes = new List<(float Angle, float Offset)>();
        for (var r = 0; r <= rings; r++)
        {
            float angle = MathF.PI * r / rings;
            if (half > 0f && r == rings / 2)
            {
                latitudes.Add((angle, half));
                latitudes.Add((angle, -half));
                continue;
            }

            latitudes.Add((angle, r < rings / 2 ? half : -half));
        }

        foreach (var (angle, offset) in latitudes)
        {
            float y = MathF.Cos(angle);
            float s = MathF.Sin(angle);
            for (var c = 0; c < columns; c++)
            {
                var direction = Around(c, segments);
                var normal = new Vector3(direction.X * s, y, direction.Z * s);
                Vertex(normal * radius + Vector3.UnitY * offset, normal);
            }
        }

        for (var r = 0; r < latitudes.Count - 1; r++)
        {
            for (var c = 0; c < segments; c++)
            {
                int a = start + r * columns + c;
                int b = a + 1;
                int below = a + columns;
                Quad(a, b, below + 1, below);
            }
        }
    }

    /// <summary>A ring in the xz plane: <paramref name="radius"/> to the tube's centre line.</summary>
    private void AddTorus(float radius, float tube, int segments)
    {
        // The tube goes round in about half the ring's steps, a multiple of four so that it reaches its top, bottom,
        // inside and outside. A ring of six steps or fewer is a chain's link, a few pixels across and hundreds of
        // them: three sides read as round at that size, and every triangle counts on a software renderer.
        int sides = segments <= 6 ? 3 : Math.Max((segments / 2 + 4) / 4 * 4, 4);
        // No texture is laid on it, so the seams need no doubled vertices: each ring of the tube is shared.
        int start = _positions.Count;
        for (var i = 0; i < segments; i++)
        {
            var around = Around(i, segments);
            for (var j = 0; j < sides; j++)
            {
                float angle = MathF.Tau * j / sides;
                var normal = around * MathF.Cos(angle) + Vector3.UnitY * MathF.Sin(angle);
                Vertex(around * radius + normal * tube, normal);
            }
        }

        for (var i = 0; i < segments; i++)
        {
            int ring = start + i * sides;
            int next = start + (i + 1) % segments * sides;
            for (var j = 0; j < sides; j++)
            {
                int k = (j + 1) % sides;
                Quad(ring + j, next + j, next + k, ring + k);
            }
        }
    }

    private void Cap(float radius, float y, int segments, Vector3 normal)
    {
        int centre = Vertex(new Vector3(0f, y, 0f), normal);
        int first = _positions.Count;
        for (var i = 0; i < segments; i++)
        {
            Vertex(Around(i, segments) * radius + new Vector3(0f, y, 0f), normal);
        }

        for (var i = 0; i < segments; i++)
        {
            Triangle(centre, first + i, first + (i + 1) % segments);
        }
    }

    private static Vector3 Around(float step, int segments)
    {
        float angle = MathF.Tau * step / segments;
        return new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
    }

    private int Vertex(Vector3 position, Vector3 normal)
    {
        if (_positions.Count >= ushort.MaxValue)
        {
            throw new InvalidOperationException("Mesh has too many vertices for 16-bit indices; lower its segment count.");
        }

        _positions.Add(position);
        _normals.Add(Vector3.Normalize(normal));
        return _positions.Count - 1;
    }

    private void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Adds the triangle wound to face the way its vertex normals point; drops slivers (the poles of a sphere).</summary>
    private void Triangle(int a, int b, int c)
    {
        var pa = _positions[a];
        var cross = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        if (cross.LengthSquared() < 1e-14f)
        {
            return;
        }

        var normal = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(cross, normal) < 0f)
        {
            (b, c) = (c, b);
        }

        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }
}
