using Raylib_cs;
using EngineMesh = TetherMaze.Engine.Rendering.Mesh;

namespace TetherMaze.Desktop.Rendering;

/// <summary>Generates and uploads each engine mesh once, on first use, and frees them all on dispose.</summary>
internal sealed class GpuMeshCache : IDisposable
{
    private readonly Dictionary<EngineMesh, Mesh> _uploaded = new(ReferenceEqualityComparer.Instance);

    public int Count => _uploaded.Count;

    public Mesh Get(EngineMesh mesh)
    {
        if (!_uploaded.TryGetValue(mesh, out var uploaded))
        {
            uploaded = Upload(MeshGeometry.Generate(mesh));
            _uploaded.Add(mesh, uploaded);
        }

        return uploaded;
    }

    public void Dispose()
    {
        foreach (var mesh in _uploaded.Values)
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
