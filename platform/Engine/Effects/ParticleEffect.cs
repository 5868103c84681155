using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Effects;

/// <summary>
/// A burst of sparks from its object's position: <see cref="Play"/> throws them out, they fly, fall and fade.
/// The sparks live in a fixed array, so playing and stepping allocate nothing.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    private Spark[] _sparks = [];
    private int _seed = 12345;

    public struct Spark
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
    }

    public int Count { get; set; } = 24;

    public float Speed { get; set; } = 3f;

    public float Lifetime { get; set; } = 0.8f;

    /// <summary>Diameter of a spark in world units.</summary>
    public float Size { get; set; } = 0.08f;

    public float Gravity { get; set; } = 6f;

    public ColorF Color { get; set; } = new(1f, 0.85f, 0.2f, 1f);

    /// <summary>
    /// Confetti rather than sparks: each piece takes one of these colours in turn and is drawn as a tumbling
    /// flake, strip or dot instead of a glowing cube. Empty for sparks.
    /// </summary>
    public ColorF[] Palette { get; set; } = [];

    /// <summary>How many times it has been played.</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The sparks, alive while their age is below their lifetime.</summary>
    public ReadOnlySpan<Spark> Sparks => _sparks;

    public void Play()
    {
        if (_sparks.Length != Count)
        {
            _sparks = new Spark[Count];
        }

        var origin = Transform.Position;
        for (var i = 0; i < _sparks.Length; i++)
        {
            // A cheap repeatable spread: headless runs stay repeatable to the bit.
            float angle = NextUnit() * MathF.Tau;
            float lift = 0.4f + (0.6f * NextUnit());
            float speed = Speed * (0.5f + (0.5f * NextUnit()));
            var direction = Vector3.Normalize(new Vector3(PortableMath.Cos(angle), lift, PortableMath.Sin(angle)));
            _sparks[i] = new Spark { Position = origin, Velocity = direction * speed, Age = 0f, Lifetime = Lifetime * (0.7f + (0.3f * NextUnit())) };
        }

        IsPlaying = _sparks.Length > 0;
        PlayCount++;
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying)
        {
            return;
        }

        float dt = Scene!.DeltaTime;
        bool anyAlive = false;
        for (var i = 0; i < _sparks.Length; i++)
        {
            ref var spark = ref _sparks[i];
            if (spark.Age >= spark.Lifetime)
            {
                continue;
            }

            spark.Age += dt;
            spark.Velocity.Y -= Gravity * dt;
            spark.Position += spark.Velocity * dt;
            anyAlive |= spark.Age < spark.Lifetime;
        }

        IsPlaying = anyAlive;
    }

    private float NextUnit()
    {
        _seed = (_seed * 1103515245) + 12345;
        return ((_seed >> 8) & 0xFFFF) / 65535f;
    }
}
