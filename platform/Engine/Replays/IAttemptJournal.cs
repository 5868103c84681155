namespace TetherMaze.Engine.Replays;

/// <summary>Told by the game when an attempt at a maze begins and how it ends: where a replay is cut.</summary>
public interface IAttemptJournal
{
    /// <summary>
    /// An attempt at <paramref name="maze"/> (0 to 8), shown as level <paramref name="level"/>, began in the game
    /// frame now running, with <paramref name="coins"/> held; <paramref name="practice"/> when the maze was chosen to practise.
    /// </summary>
    void AttemptStarted(int maze, int level, int coins, bool practice);

    /// <summary>The attempt ended in the game frame now running.</summary>
    void AttemptEnded(ReplayOutcome outcome);
}
