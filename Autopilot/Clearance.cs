using System.Numerics;

namespace TetherMaze.Autopilot;

/// <summary>
/// Whether the character can roll straight from one point to another: all along the way its body stays clear of
/// every cell that is not open floor, and of traps by a wider margin. A way that starts closer than that (the
/// chain has pressed the character against a wall) is clear when it never comes closer still. Used to cut the
/// grid path's staircases across open floor, to look past the next cell down a straight corridor, and to check
/// where a braking character would come to rest.
/// </summary>
public sealed class Clearance(LevelGrid grid)
{
    private const float SampleStep = 0.1f;
    private const float Slack = 0.01f;

    /// <summary>
    /// How far the body's centre keeps from a wall. A little less than its radius (0.25): rolling along a wall is
    /// harmless, while a line that cuts a wall's corner by more would hook the body on it.
    /// </summary>
    public float WallDistance { get; set; } = 0.22f;

    /// <summary>
    /// How far the body's centre keeps from a trap's cell. A spike trap fires when the body (radius 0.25) touches
    /// its 0.6-wide volume, which the centre does 0.05 outside the cell; a hole swallows a body whose centre
    /// crosses its edge. The rest is room for drift: a chain pulling across the way sets the body a tenth off its
    /// line, which took a body cutting past a hole at 0.2 into it.
    /// </summary>
    public float TrapDistance { get; set; } = 0.25f;

    /// <summary>Whether the body can roll from <paramref name="from"/> to <paramref name="to"/>; <paramref name="goal"/> is never in the way.</summary>
    public bool IsClear(Vector2 from, Vector2 to, (int Row, int Column) goal) => IsClear(from, to, goal, wallsCount: true);

    /// <summary>Whether the body stays far enough from every trap all the way; a wall in between ends the check.</summary>
    public bool IsClearOfTraps(Vector2 from, Vector2 to, (int Row, int Column) goal) => IsClear(from, to, goal, wallsCount: false);

    /// <summary>Distance from the body's centre at <paramref name="point"/> to the nearest wall (or other closed cell) and trap.</summary>
    public (float Wall, float Trap) DistancesAt(Vector2 point, (int Row, int Column) goal)
    {
        var cell = grid.CellAt(point);
        float wall = float.PositiveInfinity;
        float trap = float.PositiveInfinity;
        for (var dr = -1; dr <= 1; dr++)
        {
            for (var dc = -1; dc <= 1; dc++)
            {
                var near = (cell.Row + dr, cell.Column + dc);
                if (near == goal || grid.IsWalkable(near))
                {
                    continue;
                }

                float distance = DistanceToCell(point, near);
                if (grid.IsTrap(near))
                {
                    trap = MathF.Min(trap, distance);
                }
                else
                {
                    wall = MathF.Min(wall, distance);
                }
            }
        }

        return (wall, trap);
    }

    private bool IsClear(Vector2 from, Vector2 to, (int Row, int Column) goal, bool wallsCount)
    {
        var start = DistancesAt(from, goal);
        float wallLimit = MathF.Min(WallDistance, start.Wall) - Slack;
        float trapLimit = MathF.Min(TrapDistance, start.Trap) - Slack;
        var along = to - from;
        int samples = Math.Max(1, (int)MathF.Ceiling(along.Length() / SampleStep));
        for (var i = 1; i <= samples; i++)
        {
            var point = from + (along * (i / (float)samples));
            var (wall, trap) = DistancesAt(point, goal);
            if (trap < trapLimit)
            {
                return false;
            }

            if (wallsCount && wall < wallLimit)
            {
                return false;
            }

            if (!wallsCount && wall < WallDistance)
            {
                // A wall stops the rolling character before anything beyond it.
                return true;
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
