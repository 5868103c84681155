using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Rendering;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// Where to draw each visible object between the last two game frames. The game moves in fixed frames of 1/60 s
/// while the window may draw at 30, 144 or 240 Hz, so the drawing blends what stood after the frame before last
/// with what stands after the last, by the part of a game frame the pacer holds. Each game frame's pose is the one
/// the frame itself would draw (bodies and the chain already between their physics steps,
/// <see cref="InterpolatedPoses"/>), so everything that moves, the tilted maze, the character, the chain's links,
/// the coins, moves smoothly, each without knowing about it.
/// </summary>
internal sealed class GameFramePoses
{
    /// <summary>
    /// Further than this in one game frame is a jump (a level placed anew), drawn at once rather than swept through.
    /// The fastest honest motion, a maze corner when the stick flips from one side to the other, covers about 2.
    /// </summary>
    private const float JumpDistance = 4f;

    private readonly InterpolatedPoses _physics = new();
    private Dictionary<Transform, Pose> _previous = new(ReferenceEqualityComparer.Instance);
    private Dictionary<Transform, Pose> _current = new(ReferenceEqualityComparer.Instance);

    /// <summary>Records what stands after a game frame; call it after every game frame.</summary>
    public void Capture(Scene scene)
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _physics.Update(scene);
        foreach (var component in scene.Components)
        {
            if (component is MeshRenderer { IsVisible: true } renderer)
            {
                _current[renderer.Transform] = new Pose(_physics.WorldMatrix(renderer.Transform));
            }
        }
    }

    /// <summary>
    /// The matrix to draw <paramref name="transform"/> with, <paramref name="between"/> of the way from the frame
    /// before last to the last one; an object not seen in both is drawn where it stands.
    /// </summary>
    public Matrix4x4 WorldMatrix(Transform transform, float between)
    {
        if (!_current.TryGetValue(transform, out var now))
        {
            return transform.WorldMatrix;
        }

        if (!_previous.TryGetValue(transform, out var before) || !before.Blendable || !now.Blendable
            || Vector3.DistanceSquared(before.Position, now.Position) > JumpDistance * JumpDistance)
        {
            return now.Matrix;
        }

        return Matrix4x4.CreateScale(Vector3.Lerp(before.Scale, now.Scale, between))
            * Matrix4x4.CreateFromQuaternion(Quaternion.Slerp(before.Rotation, now.Rotation, between))
            * Matrix4x4.CreateTranslation(Vector3.Lerp(before.Position, now.Position, between));
    }

    /// <summary>A drawn matrix and its parts; one that does not come apart (a zero scale) is drawn as it is.</summary>
    private readonly struct Pose
    {
        public Pose(Matrix4x4 matrix)
        {
            Matrix = matrix;
            Blendable = Matrix4x4.Decompose(matrix, out var scale, out var rotation, out var position);
            Scale = scale;
            Rotation = rotation;
            Position = position;
        }

        public Matrix4x4 Matrix { get; }

        public bool Blendable { get; }

        public Vector3 Scale { get; }

        public Quaternion Rotation { get; }

        public Vector3 Position { get; }
    }
}
