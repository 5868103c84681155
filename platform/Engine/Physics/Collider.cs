using TetherMaze.Engine.Core;

namespace TetherMaze.Engine.Physics;

/// <summary>A collision shape on an object. A trigger reports entering colliders instead of pushing them back.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>The collider's tag is its object's tag.</summary>
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);
}
