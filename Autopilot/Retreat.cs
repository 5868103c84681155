namespace TetherMaze.Autopilot;

/// <summary>
/// When the character makes no headway for a while (the chain has caught on something behind it), a player
/// takes it back a few cells the way it came, which frees the chain, and then tries again; each new try goes back
/// further. Keeps the trail of cells the character came along and how near the goal it has been.
/// </summary>
public sealed class Retreat
{
    private readonly List<(int Row, int Column)> _trail = [];
    private int _nearest;
    private double _nearestSince;
    private double _until;
    private int _tries;

    /// <summary>Seconds without coming nearer the goal after which the character goes back.</summary>
    public double StuckSeconds { get; set; } = 6;

    /// <summary>The longest a way back may take.</summary>
    public double BackSeconds { get; set; } = 4;

    /// <summary>Cells gone back at the first try; one more at each further try, up to <see cref="FarthestBack"/>.</summary>
    public int FirstBack { get; set; } = 2;

    public int FarthestBack { get; set; } = 6;

    /// <summary>The cell being gone back to, if any.</summary>
    public (int Row, int Column)? Target { get; private set; }

    public void Reset(double time)
    {
        _trail.Clear();
        _nearest = int.MaxValue;
        _nearestSince = time;
        Target = null;
        _tries = 0;
    }

    /// <summary>Takes the frame's time, the character's cell and how many cells of the way to the goal are left.</summary>
    public void Update(double time, (int Row, int Column) cell, int cellsLeft)
    {
        Follow(cell);
        if (Target is { } target)
        {
            if (cell == target || time >= _until)
            {
                Target = null;
                _nearest = int.MaxValue;
                _nearestSince = time;
            }

            return;
        }

        if (cellsLeft < _nearest)
        {
            _nearest = cellsLeft;
            _nearestSince = time;
            return;
        }

        if (time - _nearestSince > StuckSeconds && _trail.Count > 1)
        {
            int back = Math.Min(FirstBack + _tries, FarthestBack);
            Target = _trail[Math.Max(0, _trail.Count - 1 - back)];
            _until = time + BackSeconds;
            _tries++;
        }
    }

    /// <summary>The trail stays a simple way: stepping back onto the cell before the last one takes the last one off.</summary>
    private void Follow((int Row, int Column) cell)
    {
        if (_trail.Count > 0 && _trail[^1] == cell)
        {
            return;
        }

        if (_trail.Count > 1 && _trail[^2] == cell)
        {
            _trail.RemoveAt(_trail.Count - 1);
        }
        else
        {
            _trail.Add(cell);
        }
    }
}
