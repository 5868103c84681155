namespace TetherMaze.Autopilot;

/// <summary>
/// The way through a level's grid: the cheapest chain of orthogonal steps over open floor to the nearest goal
/// cell, where a step onto a cell beside a trap costs more than a step in the clear, so that the way keeps its
/// distance from traps wherever the maze leaves room (Dijkstra over the grid's cells).
/// </summary>
public sealed class PathPlanner
{
    /// <summary>Extra cost of a cell orthogonally beside a trap: a slide across it ends in the trap.</summary>
    public const float BesideTrapCost = 4f;

    /// <summary>Extra cost of a cell diagonally beside a trap: only a cut corner reaches the trap from there.</summary>
    public const float DiagonalToTrapCost = 1.5f;

    private static readonly (int Row, int Column)[] Steps = [(-1, 0), (1, 0), (0, -1), (0, 1)];

    private readonly LevelGrid _grid;
    private readonly float[,] _cellCost;

    public PathPlanner(LevelGrid grid)
    {
        _grid = grid;
        _cellCost = new float[grid.Rows, grid.Columns];
        for (var r = 0; r < grid.Rows; r++)
        {
            for (var c = 0; c < grid.Columns; c++)
            {
                _cellCost[r, c] = 1f + Hazard((r, c));
            }
        }
    }

    /// <summary>
    /// The cells from <paramref name="from"/> (first) to the cheapest goal (last), or an empty list when no goal
    /// can be reached. A goal may be any cell, also a trap; every other cell of the way is open floor.
    /// </summary>
    public List<(int Row, int Column)> Plan((int Row, int Column) from, IReadOnlyCollection<(int Row, int Column)> goals)
    {
        var path = new List<(int Row, int Column)>();
        if (!_grid.Contains(from) || goals.Count == 0)
        {
            return path;
        }

        var cost = new float[_grid.Rows, _grid.Columns];
        var previous = new (int Row, int Column)?[_grid.Rows, _grid.Columns];
        for (var r = 0; r < _grid.Rows; r++)
        {
            for (var c = 0; c < _grid.Columns; c++)
            {
                cost[r, c] = float.PositiveInfinity;
            }
        }

        var open = new PriorityQueue<(int Row, int Column), float>();
        cost[from.Row, from.Column] = 0f;
        open.Enqueue(from, 0f);
        (int Row, int Column)? reached = null;
        while (open.TryDequeue(out var cell, out var known))
        {
            if (known > cost[cell.Row, cell.Column])
            {
                continue;
            }

            if (goals.Contains(cell))
            {
                reached = cell;
                break;
            }

            foreach (var (dr, dc) in Steps)
            {
                var next = (cell.Row + dr, cell.Column + dc);
                if (!_grid.Contains(next) || !(_grid.IsWalkable(next) || goals.Contains(next)))
                {
                    continue;
                }

                float through = known + _cellCost[next.Item1, next.Item2];
                if (through < cost[next.Item1, next.Item2])
                {
                    cost[next.Item1, next.Item2] = through;
                    previous[next.Item1, next.Item2] = cell;
                    open.Enqueue(next, through);
                }
            }
        }

        for (var cell = reached; cell is { } at; cell = previous[at.Row, at.Column])
        {
            path.Add(at);
        }

        path.Reverse();
        return path;
    }

    private float Hazard((int Row, int Column) cell)
    {
        float hazard = 0f;
        for (var dr = -1; dr <= 1; dr++)
        {
            for (var dc = -1; dc <= 1; dc++)
            {
                if ((dr, dc) != (0, 0) && _grid.IsTrap((cell.Row + dr, cell.Column + dc)))
                {
                    hazard += dr == 0 || dc == 0 ? BesideTrapCost : DiagonalToTrapCost;
                }
            }
        }

        return hazard;
    }
}
