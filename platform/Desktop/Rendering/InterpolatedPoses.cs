using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Physics;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// Where to draw each object: its world matrix, except that a simulated body, and everything below it, is drawn
/// between its last two physics states. Physics steps at 50 Hz and the window draws at 60, so without this the
/// character would stand still in one frame out of six. The pose is interpolated in the physics frame and carried
/// by that frame as it stands now, like the rope's particles, so the chain stays tied to the character and the
/// character stays on a floor that tilted after the step.
/// </summary>
internal sealed class InterpolatedPoses
{
    private readonly Dictionary<Transform, Matrix4x4> _bodies = new(ReferenceEqualityComparer.Instance);

    public void Update(Scene scene)
    {
        _bodies.Clear();
        if (scene.GetSimulation<PhysicsWorld>() is not { } physics)
        {
            return;
        }

        float t = scene.PhysicsInterpolation;
        // Indexed: a foreach over the interface would allocate an enumerator every frame.
        var components = scene.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not RigidBody { IsDestroyed: false, IsSteppedPoseCurrent: true } body || !body.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            body.GetInterpolatedFramePose(t, out var position, out var rotation);
            _bodies[body.Transform] = Matrix4x4.CreateScale(body.Transform.LossyScale)
                * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(physics.FrameRotation * rotation))
                * Matrix4x4.CreateTranslation(physics.FrameToWorldPoint(position));
        }
    }

    /// <summary>The matrix to draw <paramref name="transform"/> with, in the engine's row-vector layout.</summary>
    public Matrix4x4 WorldMatrix(Transform transform) => _bodies.Count == 0 ? transform.WorldMatrix : Resolve(transform);

    private Matrix4x4 Resolve(Transform transform)
    {
        if (_bodies.TryGetValue(transform, out var drawn))
        {
            return drawn;
        }

        return transform.Parent is { } parent ? transform.LocalMatrix * Resolve(parent) : transform.LocalMatrix;
    }
}
