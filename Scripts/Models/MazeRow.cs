using TetherMaze.Scripts.Models.Enums;

namespace TetherMaze.Scripts.Models;

/// <summary>One row of a level's grid, column 0 first.</summary>
public sealed class MazeRow
{
    public List<BlockType> blockTypes;

    public MazeRow()
    {
        blockTypes = new List<BlockType>();
    }
}
