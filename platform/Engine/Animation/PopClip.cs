using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Animation;

/// <summary>
/// The screens' "Show" animation: when its object's animator gets the trigger, the object pops in from nothing,
/// overshoots a little and settles; unless it holds, it shrinks away again after <see cref="HoldSeconds"/>.
/// Hidden (scale 0) until first played, and again once its object has been out of the hierarchy for a frame.
/// </summary>
public sealed class PopClip : Behaviour
{
    private Animator? _animator;
    private Vector3 _fullScale = Vector3.One;
    private float _time = -1f;
    private long _lastFrame = -1;
    private long _triggerFrame = -1;

    public string Trigger { get; set; } = "Show";

    public float PopSeconds { get; set; } = 0.25f;

    /// <summary>How long it stays before shrinking; infinity keeps it shown.</summary>
    public float HoldSeconds { get; set; } = float.PositiveInfinity;

    public float ShrinkSeconds { get; set; } = 0.25f;

    protected internal override void OnCreated()
    {
        _animator = GetComponent<Animator>();
        if (_animator is not null)
        {
            _animator.TriggerSet += name => _triggerFrame = name == Trigger ? Scene?.FrameCount ?? -1 : _triggerFrame;
        }

        _fullScale = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
    }

    protected internal override void OnFrame()
    {
        // A frame missed means the object was out of the hierarchy (its screen hidden): whatever was showing then
        // is over, and so is a trigger set while it was away, so a screen shown again starts clear. A trigger set
        // as it came back (a screen that pops its title when shown) still plays.
        long frame = Scene!.FrameCount;
        if (_lastFrame >= 0 && frame > _lastFrame + 1)
        {
            _time = -1f;
            Transform.LocalScale = Vector3.Zero;
            if (_triggerFrame < frame - 1)
            {
                _animator?.ConsumeTrigger(Trigger);
            }
        }

        _lastFrame = frame;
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
            return 1f + (0.15f * PortableMath.Sin(u * MathF.PI)) - ((1f - u) * (1f - u));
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
