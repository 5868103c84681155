using System.Numerics;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Models;
using TetherMaze.Scripts.Models.Enums;

namespace TetherMaze.Autopilot;

/// <summary>
/// A level's grid as the player reads it: what each cell holds, where its centre lies in the maze's frame, and
/// which cell a point of that frame falls in (the inverse of the cell-centre formulas).
/// </summary>
public sealed class LevelGrid
{
    private readonly BlockType[,] _cells;

    public LevelGrid(MazeConfiguration configuration)
    {
        Configuration = configuration;
        var rows = configuration.rows!;
        Rows = rows.Count;
        Columns = rows.Max(r => r.blockTypes.Count);
        _cells = new BlockType[Rows, Columns];
        for (var r = 0; r < Rows; r++)
        {
            var cells = rows[r].blockTypes;
            for (var c = 0; c < Columns; c++)
            {
                _cells[r, c] = c < cells.Count ? cells[c] : BlockType.NONE;
            }
        }
    }

    public MazeConfiguration Configuration { get; }

    public int Rows { get; }

    public int Columns { get; }

    public bool Contains((int Row, int Column) cell) =>
        cell.Row >= 0 && cell.Row < Rows && cell.Column >= 0 && cell.Column < Columns;

    /// <summary>What the cell holds; outside the grid is nothing at all.</summary>
    public BlockType this[(int Row, int Column) cell] => Contains(cell) ? _cells[cell.Row, cell.Column] : BlockType.NONE;

    /// <summary>Open floor the character may roll over: empty cells and the finish.</summary>
    public bool IsWalkable((int Row, int Column) cell) => this[cell] is BlockType.EMPTY or BlockType.FINISH;

    public bool IsTrap((int Row, int Column) cell) => this[cell] is BlockType.TRAP_PIKE or BlockType.TRAP_HOLE;

    /// <summary>The centre of a cell in the maze's frame, on the floor plane.</summary>
    public Vector2 Centre((int Row, int Column) cell) =>
        new(MazeHelper.GetXPosition(Configuration, cell.Column), MazeHelper.GetZPosition(Configuration, cell.Row));

    /// <summary>The cell under a point (x, z) of the maze's frame; it may lie outside the grid.</summary>
    public (int Row, int Column) CellAt(Vector2 point)
    {
        float size = Configuration.blockSize;
        int column = (int)MathF.Floor((point.X + (Configuration.width * 0.5f)) / size);
        int row = (int)MathF.Floor(((Configuration.height * 0.5f) - point.Y) / size);
        return (row, column);
    }

    public IEnumerable<(int Row, int Column)> Cells(BlockType kind)
    {
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Columns; c++)
            {
                if (_cells[r, c] == kind)
                {
                    yield return (r, c);
                }
            }
        }
    }
}
