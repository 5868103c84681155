using TetherMaze.Engine.Core;

namespace TetherMaze.Engine.Rendering;

/// <summary>Shows a mesh with a material at its object's world pose while enabled.</summary>
public sealed class MeshRenderer : Component
{
    public MeshRenderer(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh Mesh { get; set; }

    public Material Material { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>World-space axis-aligned bounds of the mesh under the object's world transform.</summary>
    public Bounds Bounds => Mesh.LocalBounds.Transformed(Transform.WorldMatrix);

    /// <summary>Drawn this frame: enabled, alive and active in the hierarchy.</summary>
    public bool IsVisible => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected internal override Component CloneFor(SceneObject owner, CloneMap map)
    {
        var copy = (MeshRenderer)base.CloneFor(owner, map);
        copy.Material = Material.Copy();
        return copy;
    }
}
