using TetherMaze.Engine.Storage;
using TetherMaze.Scripts.Levels;

namespace TetherMaze.Scripts.Helpers;

/// <summary>
/// Which mazes the level select offers: a maze opens once the stored level has reached it (maze k of the cycle
/// when "current-level" is at least k - 1), and all nine once the cycle has been played through.
/// </summary>
public static class MazeUnlocks
{
    /// <param name="maze">The maze's place in the cycle, 0 to 8.</param>
    /// <param name="currentLevel">The stored "current-level": the levels passed.</param>
    public static bool IsUnlocked(int maze, int currentLevel) =>
        maze >= 0 && maze < GameLevels.LEVELS.Count && (currentLevel >= GameLevels.LEVELS.Count || maze <= currentLevel);

    public static bool IsUnlocked(int maze, IPreferenceStore preferences) =>
        IsUnlocked(maze, preferences.GetInt(Constants.PlayerKeys.CURRENT_LEVEL, 0));
}
