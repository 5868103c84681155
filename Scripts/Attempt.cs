using TetherMaze.Engine.Replays;

namespace TetherMaze.Scripts;

/// <summary>
/// One attempt at a level, from the frame it started in to the frame it ended in: the one record the HUD's clock,
/// the win screen, the mazes' records, the ghost and the headless report all read, so that they cannot disagree.
/// Its time counts game frames from the one in which the chain became ready (the tilt answers from then on) to the
/// one in which the level ended; its coins are those taken in between.
/// </summary>
public sealed class Attempt
{
    internal Attempt(int maze, int level, bool practice, bool fromFile, int coinsPlaced, long startFrame, string? packLevel = null)
    {
        Maze = maze;
        Level = level;
        Practice = practice;
        FromFile = fromFile;
        CoinsPlaced = coinsPlaced;
        StartFrame = startFrame;
        PackLevel = packLevel;
    }

    /// <summary>The maze played, 0 to 8; a level from a file has none of its own (<see cref="FromFile"/>).</summary>
    public int Maze { get; }

    /// <summary>The level number the player sees.</summary>
    public int Level { get; }

    public bool Practice { get; }

    /// <summary>A level read from a file: none of the nine mazes, whose records it leaves as they are.</summary>
    public bool FromFile { get; }

    /// <summary>Where the record of a level from a pack is kept ("pack/level"); null for the nine and for a file that keeps none.</summary>
    public string? PackLevel { get; }

    public int CoinsPlaced { get; }

    /// <summary>The scene's frame count when the level started.</summary>
    public long StartFrame { get; }

    /// <summary>The scene's frame count when the chain became ready; null before.</summary>
    public long? ReadyFrame { get; internal set; }

    /// <summary>The scene's frame count when the level ended; null while it is played.</summary>
    public long? EndFrame { get; private set; }

    public int Coins { get; internal set; }

    /// <summary>How it ended; null while it is played.</summary>
    public ReplayOutcome? Outcome { get; private set; }

    /// <summary>A win that set the maze's best time or most coins.</summary>
    public bool NewRecord { get; internal set; }

    public bool Ended => Outcome is not null;

    /// <summary>Whether its clock runs: the chain is ready and the level goes on.</summary>
    public bool Running => ReadyFrame is not null && !Ended;

    /// <summary>Game frames from the chain being ready to the end, or to <paramref name="frameCount"/> while it is played.</summary>
    public int FramesAt(long frameCount) => ReadyFrame is { } ready ? (int)((EndFrame ?? frameCount) - ready) : 0;

    /// <summary>The attempt's time in game seconds, as <see cref="FramesAt"/> counts it.</summary>
    public double SecondsAt(long frameCount) => new ReplayOutcome(false, FramesAt(frameCount), Coins).Seconds;

    internal void End(bool won, long frameCount)
    {
        EndFrame = frameCount;
        Outcome = new ReplayOutcome(won, FramesAt(frameCount), Coins);
    }
}
