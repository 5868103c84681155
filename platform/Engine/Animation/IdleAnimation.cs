using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Animation;

/// <summary>A gentle spin about the vertical and a bob, for objects that wait to be picked up. Switch it off with <see cref="Behaviour.Enabled"/>.</summary>
public sealed class IdleAnimation : Behaviour
{
    private Vector3 _restPosition;
    private float _time;

    public float DegreesPerSecond { get; set; } = 120f;

    public float BobHeight { get; set; } = 0.06f;

    public float BobSeconds { get; set; } = 1.2f;

    protected internal override void OnFirstFrame() => _restPosition = Transform.LocalPosition;

    protected internal override void OnFrame()
    {
        // The coin is placed after it is created, so its rest height is read at its first frame.
        float dt = Scene!.DeltaTime;
        _time += dt;
        Transform.LocalRotation = Quaternion.Normalize(PortableNumerics.Multiply(Transform.LocalRotation, Rotation.FromEuler(0f, DegreesPerSecond * dt, 0f)));
        float bob = PortableMath.Sin(_time / BobSeconds * MathF.Tau) * BobHeight;
        Transform.LocalPosition = _restPosition + new Vector3(0f, bob, 0f);
    }
}
