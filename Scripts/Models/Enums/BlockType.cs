namespace TetherMaze.Scripts.Models.Enums;

/// <summary>What a grid cell holds. NONE and TRAP_HOLE cells have no floor tile; every other kind has one.</summary>
public enum BlockType
{
    NONE = 0,
    EMPTY = 1,
    WALL = 2,
    ANCHOR = 3,
    FINISH = 4,
    TRAP_PIKE = 5,
    TRAP_HOLE = 6,
}
