using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Scripts.Models;

/// <summary>
/// One level: world size, colours, cell size, chain length, start cell, coin cells and the grid. Cells are
/// (row, column) pairs; the row gives z and the column x (see MazeHelper). Made once by the level catalogue and
/// shared by reference; nobody changes it afterwards, so a retried level is built from the same data.
/// </summary>
public sealed class MazeConfiguration
{
    /// <summary>Extent of the grid along x, in world units.</summary>
    public float width;

    /// <summary>Extent of the grid along z, in world units.</summary>
    public float height;

    public Color32 blockColor;

    /// <summary>Emission ("_EmissionColor") of the wall blocks.</summary>
    public Color32 blockEmissionColor;

    public Color32 floorColor;

    /// <summary>Emission ("_EmissionColor") of the floor tiles.</summary>
    public Color32 floorEmissionColor;

    /// <summary>Edge length of one grid cell, in world units.</summary>
    public float blockSize;

    /// <summary>The chain's length at rest.</summary>
    public float ropeLength;

    /// <summary>The player's start cell as (row, column).</summary>
    public (int Row, int Column) startPosition;

    /// <summary>Coin cells as (row, column), one coin each, built in list order; null means the level has no coins.</summary>
    public List<(int Row, int Column)>? moneys;

    /// <summary>The grid, row 0 (the +z edge) first; a level without rows cannot be built.</summary>
    public List<MazeRow>? rows;
}
