using TetherMaze.Engine.Input;
using TetherMaze.Scripts.Levels;

namespace TetherMaze.Scripts;

/// <summary>
/// What the game's commands (<see cref="InputState.Command"/>) mean: 1 to 9 practise that maze, the one below the
/// highest starts the outside level handed to the level manager, and the highest restarts the level in play (the
/// pause menu's Restart level). Replays carry them, so their numbers never change.
/// </summary>
public static class GameCommands
{
    /// <summary>The level in play again from its start.</summary>
    public const int RestartLevel = InputState.MaxCommand;

    /// <summary>The title starts the level from outside the nine that the level manager was handed, as practice.</summary>
    public const int PlayOutsideLevel = InputState.MaxCommand - 1;

    /// <summary>The command that practises maze <paramref name="maze"/> (1 to 9).</summary>
    public static int Practise(int maze)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maze, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maze, GameLevels.LEVELS.Count);
        return maze;
    }

    /// <summary>The maze (1 to 9) <paramref name="command"/> practises; 0 when it practises none.</summary>
    public static int PractisedMaze(int command) => command >= 1 && command <= GameLevels.LEVELS.Count ? command : 0;
}
