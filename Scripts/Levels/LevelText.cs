/*
 * Converts levels to and from their text form. Write puts out the header, the fields and the grid
 * in the order Read expects. Read hands the text to a single-use Reader, which takes the header,
 * collects the fields up to "grid:", reads the grid, and only then interprets the field values,
 * because the start and coins must be checked against the finished grid. Any check that fails
 * throws a FaultException, which Read turns into a returned LevelFault. Line indexes are counted
 * from 0 inside the Reader, while reported lines and columns count from 1.
 */
using System.Globalization;
using System.Text;
using TetherMaze.Scripts.Builders;
using TetherMaze.Scripts.Models;
using TetherMaze.Scripts.Models.Enums;

namespace TetherMaze.Scripts.Levels;

/// <summary>
/// The level file format, version 1: a header line, then "key: value" lines (name, colours, chain, start, coins),
/// then "grid:" and the grid's 20 lines of 10 characters in the built-in levels' legend, where a cell may also be
/// 'S' (the start) or 'C' (a coin), both on open floor. Reading is strict: the first fault refuses the whole
/// level, so a level is either read completely and playable by the rules the catalogue keeps, or not at all.
/// </summary>
public static class LevelText
{
    /// <summary>
    /// Written and compared exactly, including case. Its length also gives the column reported for
    /// a wrong version.
    /// </summary>
    public const string HEADER = "tethermaze-level";
    public const int VERSION = 1;

    /// <summary>Far more than a level needs; a larger file is not a level.</summary>
    public const int MAX_BYTES = 64 * 1024;

    /// <summary>
    /// The grid size must agree with the width, height and block size that GameLevels.Level sets,
    /// since the text does not carry them.
    /// </summary>
    public const int ROWS = 20;
    public const int COLUMNS = 10;
    /// <summary>
    /// Counted in UTF-16 units, as string.Length does, so a character outside the basic plane takes
    /// two.
    /// </summary>
    public const int MAX_NAME_LENGTH = 40;

    /// <summary>
    /// These two marks are not in GridLegend because they are not block kinds: ReadGrid records the
    /// position and stores open floor in the cell.
    /// </summary>
    private const char START = 'S';
    private const char COIN = 'C';

    /// <summary>The text of <paramref name="level"/> under <paramref name="name"/>; its colours must be one of the named sets.</summary>
    public static string Write(string name, MazeConfiguration level)
    {
        // Looked up before any text is built, so a level with other colours throws and yields no
        // partial output.
        var colours = ColourSets.Of(level)
            ?? throw new ArgumentException("A level file names its colour set; this level's colours are none of them.", nameof(level));
        var text = new StringBuilder();
        text.Append(HEADER).Append(' ').Append(VERSION).Append('\n');
        text.Append("name: ").Append(name).Append('\n');
        text.Append("colours: ").Append(colours.Name).Append('\n');
        // The invariant culture keeps the decimal separator a point, which is the only one Read
        // accepts: 12.5 is written "12.5" under any system language.
        text.Append("chain: ").Append(level.ropeLength.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        text.Append("start: ").Append(Cell(level.startPosition)).Append('\n');
        if (level.moneys is { Count: > 0 } moneys)
        {
            // "coins:" with nothing after it is refused, as any field without a value is: no coins, no line.
            text.Append("coins: ").AppendJoin(", ", moneys.Select(Cell)).Append('\n');
        }
        text.Append("grid:\n");
        foreach (var row in level.rows ?? [])
        {
            foreach (var kind in row.blockTypes)
            {
                // CharacterOf yields no 'S' or 'C', so the start and coins appear only in their
                // fields. A start marked in the grid as well would be refused on reading.
                text.Append(GridLegend.CharacterOf(kind));
            }

            text.Append('\n');
        }

        return text.ToString();
    }

    /// <summary>Reads a level, or says where and why its text is refused.</summary>
    public static (NamedLevel? Level, LevelFault? Fault) Read(string text)
    {
        // Exactly one half of the result is set. Only FaultException is caught; any other
        // exception passes to the caller.
        try
        {
            return (new Reader(text).Read(), null);
        }
        catch (FaultException fault)
        {
            return (null, fault.Fault);
        }
    }

    /// <summary>
    /// Writes the form ParseCell reads, row first: (18, 3) becomes "18 3".
    /// </summary>
    private static string Cell((int Row, int Column) cell) => string.Create(CultureInfo.InvariantCulture, $"{cell.Row} {cell.Column}");

    /// <summary>
    /// Carries the position and reason out of nested calls, so the parsing methods can return plain
    /// values.
    /// </summary>
    private sealed class FaultException(LevelFault fault) : Exception(fault.Reason)
    {
        public LevelFault Fault { get; } = fault;
    }

    /// <summary>
    /// Serves one call of Read: the fields stay in the dictionary, so a second pass would report
    /// the first of them as a duplicate.
    /// </summary>
    private sealed class Reader(string text)
    {
        private static readonly string[] Keys = ["name", "colours", "chain", "start", "coins"];

        private readonly string[] _lines = text.Split('\n');
        /// <summary>
        /// Maps each key to its line, the column where its value begins, and the trimmed value, so
        /// a later check can still point into the text.
        /// </summary>
        private readonly Dictionary<string, (int Line, int Column, string Value)> _fields = [];

        public NamedLevel Read()
        {
            // Measured in UTF-8 bytes, not characters; exactly 65536 bytes is still accepted.
            if (Encoding.UTF8.GetByteCount(text) > MAX_BYTES)
            {
                throw Fault(1, 1, $"larger than {MAX_BYTES / 1024} KiB");
            }

            // From ReadFields on, at is the index of the "grid:" line. Since the grid is read
            // before the values are interpreted, a grid fault is reported ahead of an unknown
            // colour higher up.
            int at = ReadHeader();
            at = ReadFields(at);
            var (rows, gridStart, gridCoins) = ReadGrid(at);

            var name = Required("name", at);
            if (name.Value.Length > MAX_NAME_LENGTH || name.Value.Any(char.IsControl))
            {
                throw Fault(name.Line, name.Column, $"a name is 1 to {MAX_NAME_LENGTH} printable characters");
            }

            var coloursField = Required("colours", at);
            var colours = ColourSets.Named(coloursField.Value)
                ?? throw Fault(coloursField.Line, coloursField.Column, $"unknown colour set \"{coloursField.Value}\" (one of {string.Join(", ", ColourSets.ALL.Select(set => set.Name))})");

            var chainField = Required("chain", at);
            // The style allows digits and a decimal point only, so "-5", "1e1" and "12,5" fail.
            // The finite check turns away "NaN", which TryParse accepts by name, and numbers too
            // large for a float.
            if (!float.TryParse(chainField.Value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float chain)
                || !float.IsFinite(chain))
            {
                throw Fault(chainField.Line, chainField.Column, $"the chain's length \"{chainField.Value}\" is not a number");
            }

            // Both limits are themselves allowed.
            if (chain < MazeBuilder.SHORTEST_ROPE || chain > MazeBuilder.LONGEST_ROPE)
            {
                throw Fault(chainField.Line, chainField.Column, string.Create(CultureInfo.InvariantCulture,
                    $"a chain of {chain} is outside what its particles allow ({MazeBuilder.SHORTEST_ROPE} to {MazeBuilder.LONGEST_ROPE})"));
            }

            (int Row, int Column) start;
            // The start must come from exactly one place. When both give it, the fault points at
            // the S in the grid.
            if (_fields.TryGetValue("start", out var startField))
            {
                if (gridStart is { } marked)
                {
                    throw Fault(marked.Line, marked.Column, "a second start: the start is given both by \"start:\" and in the grid");
                }

                start = ParseCell(startField.Line, startField.Column, startField.Value);
                // Needed only for the field: a cell marked S is inside the grid and open floor by
                // construction.
                CheckOpen(rows, start, startField.Line, startField.Column, "the start");
            }
            else if (gridStart is { } marked)
            {
                start = marked.Cell;
            }
            else
            {
                throw Fault(at + 1, 1, "no start: give \"start: ROW COLUMN\" or mark the cell S in the grid");
            }

            var moneys = new List<(int Row, int Column)>();
            if (_fields.TryGetValue("coins", out var coinsField))
            {
                // Follows each item's place in the line. In "coins: 3 6, 8 4" the value begins at
                // column 8; after "3 6" and its comma column is 8 + 3 + 1 = 12, and the one
                // leading space puts the second coin at 13.
                int column = coinsField.Column;
                foreach (var item in coinsField.Value.Split(','))
                {
                    int lead = item.Length - item.TrimStart().Length;
                    var cell = ParseCell(coinsField.Line, column + lead, item.Trim());
                    CheckCoin(rows, moneys, start, cell, coinsField.Line, column + lead);
                    moneys.Add(cell);
                    column += item.Length + 1;
                }
            }

            // Coins may come from the field and the grid together, field first. The check still
            // matters here, as a C can fall on a cell already listed or on a start given by the
            // field.
            foreach (var (cell, line, column) in gridCoins)
            {
                CheckCoin(rows, moneys, start, cell, line, column);
                moneys.Add(cell);
            }

            return new NamedLevel(name.Value, GameLevels.Level(colours, chain, start, moneys, rows));
        }

        private static FaultException Fault(int line, int column, string reason) => new(new LevelFault(line, column, reason));

        private static BlockType KindAt(List<MazeRow> rows, (int Row, int Column) cell) => rows[cell.Row].blockTypes[cell.Column];

        private static void CheckOpen(List<MazeRow> rows, (int Row, int Column) cell, int line, int column, string what)
        {
            // The range test must come first, because KindAt indexes the lists directly and would
            // throw an exception that Read does not catch.
            if (cell.Row is < 0 or >= ROWS || cell.Column is < 0 or >= COLUMNS)
            {
                throw Fault(line, column, $"{what} {cell.Row} {cell.Column} lies outside the grid of {ROWS} rows by {COLUMNS} columns");
            }

            var kind = KindAt(rows, cell);
            if (kind != BlockType.EMPTY)
            {
                throw Fault(line, column, $"{what} {cell.Row} {cell.Column} is on {Describe(kind)}, not on open floor");
            }
        }

        private static void CheckCoin(List<MazeRow> rows, List<(int Row, int Column)> moneys, (int Row, int Column) start, (int Row, int Column) cell, int line, int column)
        {
            CheckOpen(rows, cell, line, column, "the coin");
            if (cell == start)
            {
                throw Fault(line, column, $"the coin {cell.Row} {cell.Column} is on the start");
            }

            if (moneys.Contains(cell))
            {
                throw Fault(line, column, $"a second coin on {cell.Row} {cell.Column}");
            }
        }

        private static string Describe(BlockType kind) => kind switch
        {
            BlockType.WALL => "a wall",
            BlockType.ANCHOR => "the anchor",
            BlockType.FINISH => "a finish",
            BlockType.TRAP_PIKE => "a spike trap",
            BlockType.TRAP_HOLE => "a hole trap",
            BlockType.NONE => "no cell",
            _ => "open floor",
        };

        private static (int Row, int Column) ParseCell(int line, int column, string value)
        {
            // Several spaces between the numbers are accepted. NumberStyles.None takes bare
            // digits, so "-1 3" is refused as no cell, as is a number too large for an int.
            var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int row)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int col))
            {
                throw Fault(line, column, $"\"{value}\" is not a cell: write ROW COLUMN, as \"18 3\"");
            }

            return (row, col);
        }

        /// <summary>
        /// A missing key is reported at the "grid:" line, where the fields end; an empty value is
        /// reported at the field itself.
        /// </summary>
        private (int Line, int Column, string Value) Required(string key, int gridLine)
        {
            if (!_fields.TryGetValue(key, out var field))
            {
                throw Fault(gridLine + 1, 1, $"no \"{key}:\" before the grid");
            }

            if (field.Value.Length == 0)
            {
                throw Fault(field.Line, field.Column, $"\"{key}:\" has no value");
            }

            return field;
        }

        /// <summary>
        /// Drops one trailing carriage return, so files with Windows line ends read the same and
        /// their columns do not shift.
        /// </summary>
        private string Line(int index) => _lines[index].EndsWith('\r') ? _lines[index][..^1] : _lines[index];

        private int ReadHeader()
        {
            var header = Line(0);
            // Exactly one space may separate the two parts; a trailing space makes a third part
            // and is refused.
            var parts = header.Split(' ');
            if (parts.Length != 2 || parts[0] != HEADER)
            {
                throw Fault(1, 1, $"not a level file: the first line is \"{HEADER} {VERSION}\"");
            }

            // Compared as text, so "01" is refused too. The version begins after the 16 header
            // characters and a space, at column 18.
            if (parts[1] != VERSION.ToString(CultureInfo.InvariantCulture))
            {
                throw Fault(1, HEADER.Length + 2, $"version \"{parts[1]}\" is not one this game reads ({VERSION})");
            }

            return 1;
        }

        private int ReadFields(int at)
        {
            for (; at < _lines.Length; at++)
            {
                var line = Line(at);
                // Blank lines are skipped among the fields, but inside the grid they count as
                // rows.
                if (line.Trim().Length == 0)
                {
                    continue;
                }

                // Must match the whole line: "grid: " with a trailing space goes on to the key
                // check and is refused.
                if (line == "grid:")
                {
                    return at;
                }

                int colon = line.IndexOf(':', StringComparison.Ordinal);
                // The key is not trimmed when there is a colon, so "name :" and an indented
                // "name:" are unknown fields.
                var key = colon < 0 ? line.Trim() : line[..colon];
                if (colon < 0 || !Keys.Contains(key))
                {
                    throw Fault(at + 1, 1, $"\"{key}\" is not a field of a level (name, colours, chain, start, coins, then grid:)");
                }

                if (_fields.ContainsKey(key))
                {
                    throw Fault(at + 1, 1, $"\"{key}:\" a second time");
                }

                var rest = line[(colon + 1)..];
                int lead = rest.Length - rest.TrimStart().Length;
                // The colon's index plus 2 is the column just after it, counted from 1. For
                // "chain: 20" that is 5 + 2, and one leading space makes 8, where the 2 stands.
                _fields[key] = (at + 1, colon + 2 + lead, rest.Trim());
            }

            throw Fault(_lines.Length, 1, "no \"grid:\" line: the grid is missing");
        }

        private (List<MazeRow> Rows, ((int Row, int Column) Cell, int Line, int Column)? Start, List<((int Row, int Column) Cell, int Line, int Column)> Coins) ReadGrid(int gridLine)
        {
            var rows = new List<MazeRow>(ROWS);
            ((int, int) Cell, int Line, int Column)? start = null;
            var coins = new List<((int, int) Cell, int Line, int Column)>();
            (int Line, int Column)? anchor = null;
            bool finish = false;
            for (int r = 0; r < ROWS; r++)
            {
                int index = gridLine + 1 + r;
                // The empty element after a final newline counts as a missing row, not a row of no
                // cells: 19 rows and a newline report "19 rows where there are 20". Math.Min keeps
                // the reported line within the text.
                if (index >= _lines.Length || (Line(index).Length == 0 && index == _lines.Length - 1))
                {
                    throw Fault(Math.Min(index, _lines.Length - 1) + 1, 1, $"wrong grid size: {r} rows where there are {ROWS}");
                }

                var line = Line(index);
                var row = new MazeRow();
                for (int c = 0; c < line.Length; c++)
                {
                    char character = line[c];
                    // Tested before the character is examined, so an overlong row is reported at
                    // column 11 whatever stands there.
                    if (c >= COLUMNS)
                    {
                        throw Fault(index + 1, c + 1, $"wrong grid size: row {r} is longer than {COLUMNS} cells");
                    }

                    BlockType kind;
                    if (character == START || character == COIN)
                    {
                        kind = BlockType.EMPTY;
                        if (character == COIN)
                        {
                            coins.Add(((r, c), index + 1, c + 1));
                        }
                        else if (start is not null)
                        {
                            throw Fault(index + 1, c + 1, "a second start S in the grid");
                        }
                        else
                        {
                            start = ((r, c), index + 1, c + 1);
                        }
                    }
                    else
                    {
                        kind = GridLegend.KindOf(character)
                            ?? throw Fault(index + 1, c + 1, $"unknown character '{Printable(character)}' in the grid (# . A F P H _ S C)");
                    }

                    if (kind == BlockType.ANCHOR)
                    {
                        // Only one anchor is allowed, whereas finish cells may be several and need
                        // only be present.
                        if (anchor is { } first)
                        {
                            throw Fault(index + 1, c + 1, $"a second anchor (the first is at line {first.Line}, column {first.Column})");
                        }

                        anchor = (index + 1, c + 1);
                    }

                    finish |= kind == BlockType.FINISH;
                    row.blockTypes.Add(kind);
                }

                // Tested after the characters, so an unknown character in a short row is reported
                // before its length.
                if (line.Length < COLUMNS)
                {
                    throw Fault(index + 1, line.Length + 1, $"wrong grid size: row {r} has {line.Length} cells where there are {COLUMNS}");
                }

                rows.Add(row);
            }

            // After the last row only blank lines may follow, which lets a file end in extra
            // newlines.
            for (int index = gridLine + 1 + ROWS; index < _lines.Length; index++)
            {
                if (Line(index).Trim().Length != 0)
                {
                    throw Fault(index + 1, 1, $"wrong grid size: more than {ROWS} rows");
                }
            }

            if (anchor is null)
            {
                throw Fault(gridLine + 1, 1, "no anchor A in the grid");
            }

            if (!finish)
            {
                throw Fault(gridLine + 1, 1, "no finish F in the grid");
            }

            return (rows, start, coins);
        }

        /// <summary>
        /// Shows characters that would be invisible in a message by their code: a tab becomes
        /// U+0009.
        /// </summary>
        private static string Printable(char character) =>
            char.IsControl(character) || char.IsWhiteSpace(character) ? $"U+{(int)character:X4}" : character.ToString();
    }
}
