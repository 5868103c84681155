namespace TetherMaze.Scripts.Models.Enums;

/// <summary>The character's animation states. The animator is driven by parameters instead; kept for the scene's data.</summary>
public enum PlayerAnim
{
    IDLE = 0,
    RUNNING = 1,
}
