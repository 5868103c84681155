using System.Globalization;
using System.Text;
using TetherMaze.Scripts.Builders;
using TetherMaze.Scripts.Models.Enums;

namespace TetherMaze.Scripts.Levels.Editing;

/// <summary>
/// A level while it is being made: it may be anything the editor lets a person paint, also a level the strict
/// reader refuses (no start, no finish, two anchors...). Its text is the level file it would be saved as, so the
/// reader itself says whether and why it would be refused, and nothing decides that twice.
/// </summary>
public sealed class LevelDraft
{
    public const int ROWS = LevelText.ROWS;
    public const int COLUMNS = LevelText.COLUMNS;

    private readonly BlockType[,] _cells = new BlockType[ROWS, COLUMNS];
    private readonly List<(int Row, int Column)> _coins = [];

    public string Name { get; set; } = "";

    public ColourSet Colours { get; set; } = ColourSets.BLUE;

    public float Chain { get; set; } = 20f;

    public (int Row, int Column)? Start { get; set; }

    public IReadOnlyList<(int Row, int Column)> Coins => _coins;

    public BlockType this[int row, int column] => _cells[row, column];

    /// <summary>A new level: open floor inside a ring of walls, the anchor in the bottom wall, nothing else.</summary>
    public static LevelDraft Blank(string name)
    {
        var draft = new LevelDraft { Name = name };
        for (int r = 0; r < ROWS; r++)
        {
            for (int c = 0; c < COLUMNS; c++)
            {
                bool edge = r == 0 || c == 0 || r == ROWS - 1 || c == COLUMNS - 1;
                draft._cells[r, c] = edge ? BlockType.WALL : BlockType.EMPTY;
            }
        }

        draft._cells[ROWS - 1, COLUMNS / 2] = BlockType.ANCHOR;
        return draft;
    }

    /// <summary>The draft of a level read from a file, to be edited further.</summary>
    public static LevelDraft Of(NamedLevel level)
    {
        var configuration = level.Level;
        var draft = new LevelDraft
        {
            Name = level.Name,
            Colours = ColourSets.Of(configuration) ?? ColourSets.BLUE,
            Chain = configuration.ropeLength,
            Start = configuration.startPosition,
        };
        var rows = configuration.rows ?? [];
        for (int r = 0; r < ROWS; r++)
        {
            for (int c = 0; c < COLUMNS; c++)
            {
                draft._cells[r, c] = r < rows.Count && c < rows[r].blockTypes.Count ? rows[r].blockTypes[c] : BlockType.NONE;
            }
        }

        draft._coins.AddRange(configuration.moneys ?? []);
        return draft;
    }

    public static bool Contains((int Row, int Column) cell) => cell.Row is >= 0 and < ROWS && cell.Column is >= 0 and < COLUMNS;

    public LevelDraft Copy()
    {
        var copy = new LevelDraft { Name = Name, Colours = Colours, Chain = Chain, Start = Start };
        Array.Copy(_cells, copy._cells, _cells.Length);
        copy._coins.AddRange(_coins);
        return copy;
    }

    /// <summary>
    /// Paints one cell. A kind other than open floor takes the start or a coin off the cell; the start and the
    /// anchor are one a level, so painting either moves it (the old anchor's cell becomes wall); a coin goes only on
    /// open floor that is not the start. False when nothing changed.
    /// </summary>
    public bool Paint((int Row, int Column) cell, Brush brush)
    {
        if (!Contains(cell))
        {
            return false;
        }

        var before = Text();
        switch (brush)
        {
            case Brush.Start:
                _coins.Remove(cell);
                _cells[cell.Row, cell.Column] = BlockType.EMPTY;
                Start = cell;
                break;
            case Brush.Coin:
                if (_cells[cell.Row, cell.Column] == BlockType.EMPTY && Start != cell && !_coins.Contains(cell))
                {
                    _coins.Add(cell);
                }

                break;
            default:
                var kind = Brushes.KindOf(brush);
                if (kind == BlockType.ANCHOR)
                {
                    ReplaceAll(BlockType.ANCHOR, BlockType.WALL);
                }

                if (kind != BlockType.EMPTY)
                {
                    _coins.Remove(cell);
                    if (Start == cell)
                    {
                        Start = null;
                    }
                }

                _cells[cell.Row, cell.Column] = kind;
                break;
        }

        return Text() != before;
    }

    /// <summary>Clears a cell to open floor with nothing on it. False when it was that already.</summary>
    public bool Clear((int Row, int Column) cell)
    {
        if (!Contains(cell))
        {
            return false;
        }

        var before = Text();
        _coins.Remove(cell);
        if (Start == cell)
        {
            Start = null;
        }

        _cells[cell.Row, cell.Column] = BlockType.EMPTY;
        return Text() != before;
    }

    /// <summary>
    /// The chain's length moved by <paramref name="step"/>, kept within what the chain's particles allow and to
    /// hundredths, so that steps of a tenth add up to the length a person reads rather than to 20.200001.
    /// </summary>
    public void ChangeChain(float step) => Chain = Math.Clamp(MathF.Round(Chain + step, 2), MazeBuilder.SHORTEST_ROPE, MazeBuilder.LONGEST_ROPE);

    /// <summary>The next of the named colour sets, after the last the first again.</summary>
    public void NextColours()
    {
        int at = -1;
        for (int i = 0; i < ColourSets.ALL.Count; i++)
        {
            if (ColourSets.ALL[i] == Colours)
            {
                at = i;
            }
        }

        Colours = ColourSets.ALL[(at + 1) % ColourSets.ALL.Count];
    }

    /// <summary>
    /// The cells a runner walks on the shortest way from the anchor to the start and on from there to the nearest
    /// finish, over open floor: about as much chain as the walk pays out. Null when either leg has no way.
    /// </summary>
    public int? WayLength()
    {
        if (Start is not { } start)
        {
            return null;
        }

        var anchors = CellsOf(BlockType.ANCHOR);
        var finishes = CellsOf(BlockType.FINISH);
        return Steps(anchors, [start]) is { } out_ && Steps([start], finishes) is { } on ? out_ + on : null;
    }

    /// <summary>The level file this draft would be saved as, whether or not the reader takes it.</summary>
    public string Text()
    {
        var text = new StringBuilder();
        text.Append(LevelText.HEADER).Append(' ').Append(LevelText.VERSION).Append('\n');
        text.Append("name: ").Append(Name).Append('\n');
        text.Append("colours: ").Append(Colours.Name).Append('\n');
        text.Append("chain: ").Append(Chain.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        if (Start is { } start)
        {
            text.Append("start: ").Append(Cell(start)).Append('\n');
        }

        if (_coins.Count > 0)
        {
            text.Append("coins: ").AppendJoin(", ", _coins.Select(Cell)).Append('\n');
        }

        text.Append("grid:\n");
        for (int r = 0; r < ROWS; r++)
        {
            for (int c = 0; c < COLUMNS; c++)
            {
                text.Append(GridLegend.CharacterOf(_cells[r, c]));
            }

            text.Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The level the strict reader makes of this draft, or its reason for refusing it.</summary>
    public (NamedLevel? Level, string? Problem) Read()
    {
        var (level, fault) = LevelText.Read(Text());
        return (level, fault?.Reason);
    }

    private static string Cell((int Row, int Column) cell) => string.Create(CultureInfo.InvariantCulture, $"{cell.Row} {cell.Column}");

    private void ReplaceAll(BlockType from, BlockType to)
    {
        foreach (var (r, c) in CellsOf(from))
        {
            _cells[r, c] = to;
        }
    }

    private List<(int Row, int Column)> CellsOf(BlockType kind)
    {
        var cells = new List<(int Row, int Column)>();
        for (int r = 0; r < ROWS; r++)
        {
            for (int c = 0; c < COLUMNS; c++)
            {
                if (_cells[r, c] == kind)
                {
                    cells.Add((r, c));
                }
            }
        }

        return cells;
    }

    /// <summary>Breadth first: the fewest orthogonal steps from any of <paramref name="from"/> to any of <paramref name="to"/>, crossing only open floor between them.</summary>
    private int? Steps(List<(int Row, int Column)> from, List<(int Row, int Column)> to)
    {
        var distance = new int[ROWS, COLUMNS];
        var queue = new Queue<(int Row, int Column)>();
        foreach (var cell in from)
        {
            distance[cell.Row, cell.Column] = 1;
            queue.Enqueue(cell);
        }

        while (queue.TryDequeue(out var cell))
        {
            if (to.Contains(cell))
            {
                return distance[cell.Row, cell.Column] - 1;
            }

            foreach (var (dr, dc) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
            {
                var next = (Row: cell.Row + dr, Column: cell.Column + dc);
                if (Contains(next) && distance[next.Row, next.Column] == 0
                    && (to.Contains(next) || _cells[next.Row, next.Column] == BlockType.EMPTY))
                {
                    distance[next.Row, next.Column] = distance[cell.Row, cell.Column] + 1;
                    queue.Enqueue(next);
                }
            }
        }

        return null;
    }
}
