using System.Numerics;

namespace TetherMaze.Autopilot;

/// <summary>
/// Whether the character can roll straight from one point to another: all along the way its body, with a little
/// room, stays clear of every cell that is not open floor, and of traps by a wider margin. Used to cut the grid
/// path's staircases across open floor and to look past the next cell down a straight corridor.
/// </summary>
public sealed class Clearance(LevelGrid grid)
{
    private const float SampleStep = 0.1f;

    /// <summary>
    /// How far the body's centre keeps from a wall. A little less than its radius (0.25): rolling along a wall is
    /// harmless, while a line that cuts a wall's corner by more would hook the body on it.
    /// </summary>
    public float WallDistance { get; set; } = 0.22f;

    /// <summary>
    /// How far the body's centre keeps from a trap's cell. A spike trap fires when the body (radius 0.25) touches
    /// its 0.6-wide volume, which the centre does 0.05 outside the cell; a hole swallows a body whose centre
    /// crosses its edge. The rest is room for drift.
    /// </summary>
    public float TrapDistance { get; set; } = 0.2f;

    /// <summary>Whether the body can roll from <paramref name="from"/> to <paramref name="to"/>; <paramref name="goal"/> is never in the way.</summary>
    public bool IsClear(Vector2 from, Vector2 to, (int Row, int Column) goal)
    {
        var along = to - from;
        int samples = Math.Max(1, (int)MathF.Ceiling(along.Length() / SampleStep));
        for (var i = 0; i <= samples; i++)
        {
            if (!IsFree(from + (along * (i / (float)samples)), goal))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether the body's centre stays far enough from every trap (walls aside) all the way.</summary>
    public bool IsClearOfTraps(Vector2 from, Vector2 to, (int Row, int Column) goal)
    {
        var along = to - from;
        int samples = Math.Max(1, (int)MathF.Ceiling(along.Length() / SampleStep));
        for (var i = 0; i <= samples; i++)
        {
            var point = from + (along * (i / (float)samples));
            if (grid.CellAt(point) is var cell && !grid.IsWalkable(cell) && !grid.IsTrap(cell) && cell != goal)
            {
                // A wall stops the roll before any trap beyond it.
                return true;
            }

            if (!IsFree(point, goal, wallsCount: false))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether the body's centre may stand at <paramref name="point"/>: far enough from walls and traps.</summary>
    public bool IsFree(Vector2 point, (int Row, int Column) goal, bool wallsCount = true)
    {
        var cell = grid.CellAt(point);
        for (var dr = -1; dr <= 1; dr++)
        {
            for (var dc = -1; dc <= 1; dc++)
            {
                var near = (cell.Row + dr, cell.Column + dc);
                if (near == goal)
                {
                    continue;
                }

                float keep = grid.IsTrap(near) ? TrapDistance : grid.IsWalkable(near) || !wallsCount ? -1f : WallDistance;
                if (keep >= 0f && DistanceToCell(point, near) < keep)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Distance from a point to the square of a cell; 0 inside it.</summary>
    private float DistanceToCell(Vector2 point, (int Row, int Column) cell)
    {
        float half = grid.Configuration.blockSize * 0.5f;
        var outside = Vector2.Max(Vector2.Abs(point - grid.Centre(cell)) - new Vector2(half), Vector2.Zero);
        return outside.Length();
    }
}
