using Raylib_cs;
using EngineMesh = TetherMaze.Engine.Rendering.Mesh;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// Generates and uploads each engine mesh once, on first use, and frees them all on dispose. Each keeps the radius
/// of the sphere around its origin that holds all its vertices.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private readonly Dictionary<EngineMesh, (Mesh Mesh, float Radius)> _uploaded = new(ReferenceEqualityComparer.Instance);

    public int Count => _uploaded.Count;

    public Mesh Get(EngineMesh mesh) => Entry(mesh).Mesh;

    /// <summary>The radius around the mesh's origin within which all its vertices lie.</summary>
    public float Radius(EngineMesh mesh) => Entry(mesh).Radius;

    private (Mesh Mesh, float Radius) Entry(EngineMesh mesh)
    {
        if (!_uploaded.TryGetValue(mesh, out var uploaded))
        {
            var geometry = MeshGeometry.Generate(mesh);
            float radius = 0f;
            foreach (var position in geometry.Positions)
            {
                radius = MathF.Max(radius, position.Length());
            }

            uploaded = (Upload(geometry), radius);
            _uploaded.Add(mesh, uploaded);
        }

        return uploaded;
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in _uploaded.Values)
        {
            Raylib.UnloadMesh(mesh);
        }

        _uploaded.Clear();
    }

    private static unsafe Mesh Upload(MeshGeometry geometry)
    {
        int vertices = geometry.Positions.Count;
        var mesh = new Mesh
        {
            VertexCount = vertices,
            TriangleCount = geometry.TriangleCount,

            // raylib frees these itself when the mesh is unloaded, so they come from its allocator.
            Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(geometry.Indices.Count * sizeof(ushort))),
        };

        for (var i = 0; i < vertices; i++)
        {
            var p = geometry.Positions[i];
            var n = geometry.Normals[i];
            mesh.Vertices[3 * i] = p.X;
            mesh.Vertices[3 * i + 1] = p.Y;
            mesh.Vertices[3 * i + 2] = p.Z;
            mesh.Normals[3 * i] = n.X;
            mesh.Normals[3 * i + 1] = n.Y;
            mesh.Normals[3 * i + 2] = n.Z;
            mesh.TexCoords[2 * i] = 0f;
            mesh.TexCoords[2 * i + 1] = 0f;
        }

        for (var i = 0; i < geometry.Indices.Count; i++)
        {
            mesh.Indices[i] = geometry.Indices[i];
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
