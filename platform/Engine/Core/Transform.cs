using System.Numerics;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Core;

/// <summary>
/// Place of a <see cref="SceneObject"/> in its parent: local position, rotation and scale, with the world pose
/// derived on demand. World rotation is parent * local (the local rotation applies first); world scale is the
/// product of the scales along the chain, as a "lossy" scale that ignores shear.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index) => _children[index];

    /// <summary>The direct child with this name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>A descendant by slash path ("Money/Text"), each segment a direct child's name; null when any is missing.</summary>
    public Transform? FindPath(string path)
    {
        Transform? current = this;
        foreach (var segment in path.Split('/'))
        {
            current = current.Find(segment);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    public Matrix4x4 LocalMatrix =>
        PortableNumerics.Multiply(PortableNumerics.Multiply(Matrix4x4.CreateScale(_localScale), Matrix4x4.CreateFromQuaternion(LocalRotation)), Matrix4x4.CreateTranslation(LocalPosition));

    /// <summary>Local to world, in System.Numerics' row-vector convention (a point is transformed by PortableNumerics.Transform(p, m)).</summary>
    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : PortableNumerics.Multiply(LocalMatrix, Parent.WorldMatrix);

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : PortableNumerics.Transform(LocalPosition, Parent.WorldMatrix);
        set => LocalPosition = Parent is null ? value : PortableNumerics.Transform(value, Invert(Parent.WorldMatrix));
    }

    public Quaternion Rotation
    {
        get => Parent is null ? LocalRotation : Quaternion.Normalize(PortableNumerics.Multiply(Parent.Rotation, LocalRotation));
        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(PortableNumerics.Multiply(Quaternion.Inverse(Parent.Rotation), value));
    }

    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>Local (0, 0, 1) in world terms.</summary>
    public Vector3 Forward => PortableNumerics.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => PortableNumerics.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => PortableNumerics.Transform(Vector3.UnitX, Rotation);

    /// <summary>Point from this object's frame into the world.</summary>
    public Vector3 TransformPoint(Vector3 local) => PortableNumerics.Transform(local, WorldMatrix);

    /// <summary>Point from the world into this object's frame.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => PortableNumerics.Transform(world, Invert(WorldMatrix));

    /// <summary>Makes this a child of <paramref name="parent"/> (null: a root). The world pose is kept by default.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var ancestor = parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ancestor == this)
            {
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant '{parent!.SceneObject.Name}'.");
            }
        }

        Vector3 worldPosition = Position;
        Quaternion worldRotation = Rotation;
        Vector3 worldScale = LossyScale;

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        SceneObject.OnParentChanged();

        if (keepWorldPose)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                DivideScale(worldScale.X, parentScale.X),
                DivideScale(worldScale.Y, parentScale.Y),
                DivideScale(worldScale.Z, parentScale.Z));
        }
    }

    internal void DetachChild(Transform child) => _children.Remove(child);

    private static float DivideScale(float world, float parent) => parent == 0f ? world : world / parent;

    private static Matrix4x4 Invert(Matrix4x4 matrix) => PortableNumerics.InvertAffine(matrix);
}
