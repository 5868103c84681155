using System.Numerics;
using TetherMaze.Engine.Core;

namespace TetherMaze.Engine.Animation;

/// <summary>
/// The screens' "Show" animation: when its object's animator gets the trigger, the object pops in from nothing,
/// overshoots a little and settles; unless it holds, it shrinks away again after <see cref="HoldSeconds"/>.
/// Hidden (scale 0) until first played.
/// </summary>
public sealed class PopClip : Behaviour
{
    private Animator? _animator;
    private Vector3 _fullScale = Vector3.One;
    private float _time = -1f;

    public string Trigger { get; set; } = "Show";

    public float PopSeconds { get; set; } = 0.25f;

    /// <summary>How long it stays before shrinking; infinity keeps it shown.</summary>
    public float HoldSeconds { get; set; } = float.PositiveInfinity;

    public float ShrinkSeconds { get; set; } = 0.25f;

    protected internal override void OnCreated()
    {
        _animator = GetComponent<Animator>();
        _fullScale = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
    }

    protected internal override void OnFrame()
    {
        if (_animator?.ConsumeTrigger(Trigger) == true)
        {
            _time = 0f;
        }

        if (_time < 0f)
        {
            return;
        }

        _time += Scene!.DeltaTime;
        Transform.LocalScale = _fullScale * ScaleAt(_time);
    }

    private float ScaleAt(float t)
    {
        if (t < PopSeconds)
        {
            // Ease out with a small overshoot.
            float u = t / PopSeconds;
            return 1f + (0.15f * MathF.Sin(u * MathF.PI)) - ((1f - u) * (1f - u));
        }

        t -= PopSeconds;
        if (t < HoldSeconds)
        {
            return 1f;
        }

        t -= HoldSeconds;
        return t < ShrinkSeconds ? 1f - (t / ShrinkSeconds) : 0f;
    }
}
