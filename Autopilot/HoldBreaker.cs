using System.Numerics;

namespace TetherMaze.Autopilot;

/// <summary>
/// Notices when the chain holds the character back (it stays put although the stick leans hard toward the way)
/// and, as a player would, has it ease back toward where it came from for a moment before pulling again: the
/// run-up stretches the chain further than a steady pull, far enough to let the coil's pins go.
/// </summary>
public sealed class HoldBreaker
{
    private Vector2 _restPoint;
    private double _restSince;
    private double _backUntil = double.NegativeInfinity;
    private double _armedFrom;

    /// <summary>Seconds without moving, under a hard lean, that count as being held.</summary>
    public double HeldSeconds { get; set; } = 0.8;

    /// <summary>Moving less than this (world units) counts as not moving.</summary>
    public float StillDistance { get; set; } = 0.12f;

    /// <summary>How long the character eases back before it pulls again.</summary>
    public double BackSeconds { get; set; } = 0.4;

    /// <summary>Seconds after a run-up before the next one.</summary>
    public double Pause { get; set; } = 1.2;

    /// <summary>The lean (stick length) from which a character that does not move is held rather than resting.</summary>
    public float HardLean { get; set; } = 0.7f;

    /// <summary>Whether the character should be easing back now.</summary>
    public bool EasingBack { get; private set; }

    public void Reset(double time, Vector2 position)
    {
        _restPoint = position;
        _restSince = time;
        _backUntil = double.NegativeInfinity;
        _armedFrom = time;
        EasingBack = false;
    }

    /// <summary>Takes the frame's time, position and the lean the steering asked for; returns whether to ease back.</summary>
    public bool Update(double time, Vector2 position, Vector2 lean)
    {
        if (EasingBack)
        {
            if (time < _backUntil)
            {
                return true;
            }

            EasingBack = false;
            _armedFrom = time + Pause;
            _restPoint = position;
            _restSince = time;
        }

        if (Vector2.Distance(position, _restPoint) > StillDistance || lean.Length() < HardLean)
        {
            _restPoint = position;
            _restSince = time;
            return false;
        }

        if (time - _restSince > HeldSeconds && time >= _armedFrom)
        {
            EasingBack = true;
            _backUntil = time + BackSeconds;
        }

        return EasingBack;
    }
}
