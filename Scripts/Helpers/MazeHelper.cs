using System.Numerics;
using TetherMaze.Scripts.Models;

namespace TetherMaze.Scripts.Helpers;

/// <summary>
/// Grid cells to coordinates in the maze's own frame (y up): the one place where rows and columns become z and x.
/// Column 0 lies at the -x edge, row 0 at the +z edge. Nothing is checked: an index outside the grid gives the
/// place where that cell would lie.
/// </summary>
public static class MazeHelper
{
    /// <summary>x of the centre of column <paramref name="cellIndex"/>.</summary>
    public static float GetXPosition(MazeConfiguration mazeConfiguration, int cellIndex)
    {
        // Each step is rounded to single precision on its own, in this order, so every caller gets the same bits.
        float blockSize = mazeConfiguration.blockSize;
        float offset = blockSize * (float)cellIndex;
        float centre = offset + blockSize * 0.5f;
        return centre - mazeConfiguration.width * 0.5f;
    }

    /// <summary>z of the centre of row <paramref name="lineIndex"/>.</summary>
    public static float GetZPosition(MazeConfiguration mazeConfiguration, int lineIndex)
    {
        float blockSize = mazeConfiguration.blockSize;
        float top = mazeConfiguration.height * 0.5f;
        float edge = top - blockSize * (float)lineIndex;
        return edge - blockSize * 0.5f;
    }

    /// <summary>The centre of cell (<paramref name="row"/>, <paramref name="column"/>) at height <paramref name="yPosition"/>.</summary>
    public static Vector3 GetPosition(MazeConfiguration mazeConfiguration, int row, int column, float yPosition) =>
        new(GetXPosition(mazeConfiguration, column), yPosition, GetZPosition(mazeConfiguration, row));
}
