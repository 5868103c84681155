using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Effects;

/// <summary>
/// A short word ("+1") that pops up over its object, rises and fades each time the particle effect on the same
/// object is played: the two go together, so whatever plays the sparkle shows the word too.
/// </summary>
public sealed class FloatingText : Behaviour
{
    private ParticleEffect? _effect;
    private int _seenPlays;

    public string Text { get; set; } = "";

    public ColorF Color { get; set; } = new(1f, 1f, 1f, 1f);

    public float Lifetime { get; set; } = 0.9f;

    /// <summary>World units risen over the lifetime.</summary>
    public float Rise { get; set; } = 0.9f;

    /// <summary>Seconds since it was last shown; at or past <see cref="Lifetime"/> it is not shown.</summary>
    public float Age { get; private set; } = float.PositiveInfinity;

    public bool IsShowing => Age < Lifetime;

    /// <summary>Where it stands now: over its object, risen with age.</summary>
    public Vector3 Position { get; private set; }

    protected internal override void OnFirstFrame()
    {
        _effect = GetComponent<ParticleEffect>();
        _seenPlays = _effect?.PlayCount ?? 0;
    }

    protected internal override void OnFrame()
    {
        if (_effect is not null && _effect.PlayCount != _seenPlays)
        {
            _seenPlays = _effect.PlayCount;
            Age = 0f;
        }
        else if (IsShowing)
        {
            Age += Scene!.DeltaTime;
        }

        if (IsShowing)
        {
            float t = Age / Lifetime;

            // Quick at first, then easing to a stop.
            float risen = Rise * (1f - ((1f - t) * (1f - t)));
            Position = Transform.Position + new Vector3(0f, 0.35f + risen, 0f);
        }
    }
}
