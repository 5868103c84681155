namespace TetherMaze.Engine.Core;

/// <summary>
/// Turns drawn frames of any length into game frames of one fixed length, so that rules written per game frame
/// mean the same on a 30 Hz laptop and a 240 Hz monitor. Each drawn frame's seconds are accumulated and paid out
/// as whole game frames: none, one or several, at most <see cref="MaxGameFramesPerDrawnFrame"/>; time beyond that
/// is dropped rather than caught up later. What is left over, a part of one game frame, is
/// <see cref="Interpolation"/>: how far the drawing should stand between the last two game frames.
/// </summary>
public sealed class FramePacer
{
    public const float DefaultGameFrameTime = 1f / 60f;
    public const int MaxGameFramesPerDrawnFrame = 5;

    /// <summary>
    /// Drawn frames whose lengths add up to a game frame only up to rounding (three of 1/20 s in floats are a hair
    /// short of 1/60 s) still pay it out, so a steady rate gives a steady count of game frames.
    /// </summary>
    private const double Tolerance = 1e-6;

    private double _accumulator;

    public FramePacer(float gameFrameTime = DefaultGameFrameTime)
    {
        if (!(gameFrameTime > 0f) || !float.IsFinite(gameFrameTime))
        {
            throw new ArgumentOutOfRangeException(nameof(gameFrameTime), gameFrameTime, "A game frame lasts a positive, finite time.");
        }

        GameFrameTime = gameFrameTime;
    }

    /// <summary>The game time every game frame advances.</summary>
    public float GameFrameTime { get; }

    /// <summary>
    /// While set, drawn frames run no game frame and their time is thrown away: nothing catches up when it clears,
    /// and the drawing stays where it stood.
    /// </summary>
    public bool Halted { get; set; }

    /// <summary>The part of a game frame accumulated but not yet run, in [0, 1).</summary>
    public float Interpolation => (float)Math.Clamp(_accumulator / GameFrameTime, 0d, 1d - 1e-7);

    /// <summary>Seconds thrown away so far because a drawn frame was longer than five game frames.</summary>
    public double DroppedTime { get; private set; }

    /// <summary>
    /// Takes one drawn frame's seconds (a hitch counts as at most <see cref="FrameLoop.MaxFrameTime"/>; a negative or
    /// non-finite time as none) and returns how many game frames to run for it.
    /// </summary>
    public int Advance(double drawnSeconds)
    {
        if (Halted)
        {
            return 0;
        }

        double seconds = double.IsFinite(drawnSeconds) ? Math.Clamp(drawnSeconds, 0d, FrameLoop.MaxFrameTime) : 0d;
        _accumulator += seconds;
        int frames = 0;
        while (_accumulator + Tolerance >= GameFrameTime && frames < MaxGameFramesPerDrawnFrame)
        {
            _accumulator = Math.Max(0d, _accumulator - GameFrameTime);
            frames++;
        }

        if (_accumulator + Tolerance >= GameFrameTime)
        {
            double kept = _accumulator % GameFrameTime;
            kept = kept + Tolerance >= GameFrameTime ? 0d : kept;
            DroppedTime += _accumulator - kept;
            _accumulator = kept;
        }

        return frames;
    }
}
