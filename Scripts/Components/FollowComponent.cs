using System.Numerics;
using TetherMaze.Engine.Core;

namespace TetherMaze.Scripts.Components;

/// <summary>Keeps its object at a fixed offset from a target's world position while the target exists.</summary>
public sealed class FollowComponent : Behaviour
{
    /// <summary>The object followed; set by the scene or a template.</summary>
    public SceneObject? target;

    /// <summary>Offset added to the target's world position.</summary>
    public Vector3 deltaPosition = Vector3.Zero;

    protected override void OnFrame()
    {
        if (target is { IsDestroyed: false })
        {
            Transform.Position = target.Transform.Position + deltaPosition;
        }
    }
}
