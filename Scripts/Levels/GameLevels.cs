/*
 * Builds the nine built-in mazes once, when the class's static fields are initialised, and
 * supplies the factory that turns level parts into a MazeConfiguration. Each level field passes
 * its text grid to the private Level overload, which has Rows and Cell translate it and then calls
 * the public overload. LevelText calls that public overload too, so built-in and file levels get
 * the same fixed dimensions. Initialisers run in textual order: the colour fields must stay above
 * the levels, and LEVELS below them, or they would be read before they are set. Positions are
 * (row, column) pairs counted from 0.
 */
using System.Collections.ObjectModel;
using TetherMaze.Scripts.Models;
using TetherMaze.Scripts.Models.Enums;

namespace TetherMaze.Scripts.Levels;

/// <summary>
/// The nine levels, played in the order of <see cref="LEVELS"/> and then again from the first. Each grid is
/// written one character per cell, row 0 (the +z edge) first and column 0 (the -x edge) on the left:
/// '#' wall, '.' open floor, 'A' anchor, 'F' finish, 'P' spike trap, 'H' hole trap, '_' no cell at all.
/// Coin and start cells keep their block kind in the grid. Every level is 20 rows of 10 cells with a cell size
/// of 1, so cell centres lie at x = column - 4.5 and z = 9.5 - row.
/// </summary>
public static class GameLevels
{
    /// <summary>
    /// The three colour fields are read by the level initialisers below; moved beneath them, they
    /// would still be unset when the levels are built.
    /// </summary>
    private static readonly ColourSet BLUE = ColourSets.BLUE;
    private static readonly ColourSet RED = ColourSets.RED;
    private static readonly ColourSet GREEN = ColourSets.GREEN;

    /// <summary>
    /// The start (18, 3) lies one row above the anchor at (19, 3), so its centre is x = 3 - 4.5 =
    /// -1.5, z = 9.5 - 18 = -8.5. The finish cells are in the opposite edge, at (0, 7) and (0, 8).
    /// </summary>
    public static readonly MazeConfiguration LEVEL1 = Level(
        BLUE,
        ropeLength: 20f,
        startPosition: (18, 3),
        moneys: [(3, 6), (8, 4), (14, 4), (7, 7), (10, 5), (11, 5), (15, 7), (2, 6), (15, 1), (16, 1)],
        grid:
        [
            "#######FF#",
            "#P...#...#",
            "###.##.###",
            "#P#.##...#",
            "#.#....#.#",
            "#.##.#.#.#",
            "#....#.###",
            "##H#.#...#",
            "##.#.###P#",
            "#..#...#P#",
            "#.###.##.#",
            "#...#....#",
            "###P#.##H#",
            "#...#.#..#",
            "#.#...#.##",
            "#.###.#.##",
            "#.##.....#",
            "#.#..###P#",
            "#.....##P#",
            "###A######",
        ]);

    /// <summary>
    /// The anchor is in the left edge at (13, 0) with the start beside it at (13, 1), and the
    /// finish is in the right edge at rows 1 and 2. The lower right corner is filled with '_' so
    /// that those rows still have ten characters.
    /// </summary>
    public static readonly MazeConfiguration LEVEL2 = Level(
        RED,
        ropeLength: 20f,
        startPosition: (13, 1),
        moneys: [(8, 1), (7, 1), (7, 4), (3, 8), (2, 8), (10, 5), (12, 5), (13, 3), (18, 4), (15, 3)],
        grid:
        [
            "##########",
            "#P#.H..#.F",
            "#P####.#.F",
            "#...#..#.#",
            "###.P....#",
            "##..####.#",
            "##.##.#..#",
            "#.....#.##",
            "#.###.#.##",
            "#.H.#....#",
            "#.#.#.#.H#",
            "#.#.#.####",
            "#...#..PP#",
            "A...#.####",
            "###.#.#___",
            "#...#.#___",
            "#.#.#.#___",
            "#.###.#___",
            "#.....#___",
            "#######___",
        ]);

    /// <summary>
    /// The start (18, 7) is directly above the anchor at (19, 7), and the finish is in the right
    /// edge at (3, 9) and (4, 9). Moving the anchor means moving the start by hand, as nothing
    /// derives one from the other.
    /// </summary>
    public static readonly MazeConfiguration LEVEL3 = Level(
        BLUE,
        ropeLength: 30f,
        startPosition: (18, 7),
        moneys: [(1, 6), (1, 7), (5, 3), (8, 1), (8, 7), (10, 1), (12, 5), (15, 4), (17, 4)],
        grid:
        [
            "##########",
            "#PP.#....#",
            "###...##.#",
            "#####.#H.F",
            "#.....#P.F",
            "#.#.####.#",
            "#.#...H#H#",
            "#.P#.#####",
            "#.P#.#...#",
            "#.##.#.#.#",
            "#.#..#.#.#",
            "#.#.##.#.#",
            "#.#....P.#",
            "#.##.###.#",
            "#..#.#...#",
            "##.#.#.###",
            "#..#.P..H#",
            "#.##.##..#",
            "#........#",
            "#######A##",
        ]);

    /// <summary>
    /// The '_' cells on the left of the last three rows keep the columns aligned: the anchor is the
    /// sixth character of row 19, hence column 5, under the start (18, 5).
    /// </summary>
    public static readonly MazeConfiguration LEVEL4 = Level(
        GREEN,
        ropeLength: 20f,
        startPosition: (18, 5),
        moneys: [(1, 4), (2, 4), (6, 3), (10, 1), (10, 6), (12, 1), (13, 4), (13, 8), (16, 4)],
        grid:
        [
            "######FF__",
            "#......#__",
            "#H##.###__",
            "###...P#__",
            "#...####__",
            "#.#....###",
            "#H#.H#.#P#",
            "###.##...#",
            "#....###.#",
            "#.####...#",
            "#.#PP#.###",
            "#.#..H...#",
            "#.#.##.#.#",
            "#......#.#",
            "##H#.###.#",
            "#..#.....#",
            "####..####",
            "___#..#___",
            "___#..#___",
            "___##A#___",
        ]);

    /// <summary>
    /// The finish cell (18, 0) shares row 18 with the start (18, 6), but the wall at (18, 5) stands
    /// between them, so the way round climbs to row 15 before coming down again.
    /// </summary>
    public static readonly MazeConfiguration LEVEL5 = Level(
        RED,
        ropeLength: 30f,
        startPosition: (18, 6),
        moneys: [(1, 6), (5, 8), (6, 4), (7, 8), (11, 5), (13, 8), (15, 2), (16, 5), (18, 3)],
        grid:
        [
            "___#######",
            "___#.....#",
            "___#.###.#",
            "___#.#P#.#",
            "___#.#...#",
            "___#...#.#",
            "___#.###.#",
            "___#...#.#",
            "__##.#H#.#",
            "__#P.###.#",
            "__##..#..#",
            "__###.#.##",
            "__#...#..#",
            "###.####.#",
            "#H..#PP#.#",
            "##.#H....#",
            "#..P..#..#",
            "F..#.###.#",
            "F....#...#",
            "######A###",
        ]);

    /// <summary>
    /// An open hall with no walls inside the border, only traps. It has the shortest rope of the
    /// nine, 10, and the finish is in the left edge at (3, 0) and (4, 0).
    /// </summary>
    public static readonly MazeConfiguration LEVEL6 = Level(
        BLUE,
        ropeLength: 10f,
        startPosition: (18, 6),
        moneys: [(4, 2), (4, 3), (4, 6), (4, 7), (10, 4), (10, 5), (11, 4), (11, 5), (14, 2), (14, 7), (15, 2), (15, 7)],
        grid:
        [
            "##########",
            "#H......H#",
            "#...H....#",
            "F....H...#",
            "F........#",
            "#........#",
            "#..P..P..#",
            "#P.P..P.P#",
            "#........#",
            "#H......H#",
            "#........#",
            "#........#",
            "#........#",
            "#........#",
            "#...PP...#",
            "#........#",
            "#........#",
            "#........#",
            "#H......H#",
            "######A###",
        ]);

    /// <summary>
    /// The start is in the middle of the maze's height: the anchor is in the right edge at (8, 9),
    /// centred on x = 4.5, z = 1.5, with the start at (8, 8) to its left.
    /// </summary>
    public static readonly MazeConfiguration LEVEL7 = Level(
        GREEN,
        ropeLength: 20f,
        startPosition: (8, 8),
        moneys: [(3, 8), (4, 2), (6, 2), (9, 1), (9, 4), (11, 8), (13, 8), (14, 3), (14, 5), (18, 4), (18, 5), (18, 6)],
        grid:
        [
            "##########",
            "#PP#P#H#H#",
            "F.##...#.#",
            "F..###...#",
            "##.....#.#",
            "##.H####.#",
            "#..##.P..#",
            "#.....####",
            "#.##.##..A",
            "#.P#.##..#",
            "#.....##.#",
            "###.#.##.#",
            "#P#.#..#.#",
            "#P#.##.#.#",
            "#........#",
            "##.###.#.#",
            "##.#...#.#",
            "##.#.###.#",
            "#H.......#",
            "##########",
        ]);

    /// <summary>
    /// The first three rows hold no cells but must be written, because a row's index comes from its
    /// place in the list. Without them the finish would move from row 3 to row 0 and the start and
    /// coin positions would point at other cells.
    /// </summary>
    public static readonly MazeConfiguration LEVEL8 = Level(
        RED,
        ropeLength: 20f,
        startPosition: (18, 5),
        moneys: [(5, 6), (8, 5), (9, 7), (11, 1), (11, 8), (13, 1), (13, 7), (15, 1), (15, 4), (18, 2), (18, 4)],
        grid:
        [
            "__________",
            "__________",
            "__________",
            "___#FF####",
            "___#...PP#",
            "___###.###",
            "___#H....#",
            "####..#H.#",
            "#P....#..#",
            "#..##.#.##",
            "#.#H#.#..#",
            "#.#...##.#",
            "#...#P#..#",
            "#.#P###.##",
            "#.###....#",
            "#.#...####",
            "#...###___",
            "#.###.#___",
            "#.....#___",
            "#####A#___",
        ]);

    /// <summary>
    /// The start (18, 2) is above the anchor at (19, 2), and the finish is at (0, 7) and (0, 8).
    /// Coins are listed apart from the grid, so a change to the walls has to be checked against the
    /// twelve positions.
    /// </summary>
    public static readonly MazeConfiguration LEVEL9 = Level(
        BLUE,
        ropeLength: 30f,
        startPosition: (18, 2),
        moneys: [(2, 8), (3, 4), (3, 6), (4, 1), (6, 4), (9, 3), (9, 5), (11, 1), (12, 4), (13, 1), (15, 1), (15, 5)],
        grid:
        [
            "#######FF#",
            "#..PP#P..#",
            "#.######.#",
            "#.#......#",
            "#.#.####P#",
            "#.#..PP#P#",
            "#.##.#####",
            "#......#H#",
            "######.#.#",
            "#........#",
            "#.#H####.#",
            "#.#......#",
            "#.##.#####",
            "#.....#H##",
            "#.###.#..#",
            "#.#...##.#",
            "#.##P.#..#",
            "#..##.#.##",
            "#.......P#",
            "##A#######",
        ]);

    /// <summary>The levels in play order; the same objects as LEVEL1 to LEVEL9.</summary>
    public static readonly IReadOnlyList<MazeConfiguration> LEVELS = new ReadOnlyCollection<MazeConfiguration>(
        [LEVEL1, LEVEL2, LEVEL3, LEVEL4, LEVEL5, LEVEL6, LEVEL7, LEVEL8, LEVEL9]);

    /// <summary>A level of the built-in levels' shape (20 rows of 10 cells of 1) in one of their colour sets.</summary>
    public static MazeConfiguration Level(
        ColourSet colours, float ropeLength, (int, int) startPosition, List<(int, int)> moneys, List<MazeRow> rows) =>
        new()
        {
            width = 10f,
            height = 20f,
            blockColor = colours.Block,
            blockEmissionColor = colours.BlockEmission,
            floorColor = colours.Floor,
            floorEmissionColor = colours.FloorEmission,
            blockSize = 1f,
            ropeLength = ropeLength,
            startPosition = startPosition,
            moneys = moneys,
            rows = rows,
        };

    /// <summary>
    /// The levels select this overload by naming the grid argument. It only translates the text;
    /// dimensions and colours are filled in by the public overload.
    /// </summary>
    private static MazeConfiguration Level(
        ColourSet colours, float ropeLength, (int, int) startPosition, List<(int, int)> moneys, string[] grid) =>
        Level(colours, ropeLength, startPosition, moneys, Rows(grid));

    /// <summary>
    /// Keeps the order of the text, so that rows[r].blockTypes[c] is character c of line r. Line
    /// lengths and the number of lines are taken as given, which leaves the 20 by 10 shape to
    /// whoever edits a grid.
    /// </summary>
    private static List<MazeRow> Rows(string[] grid)
    {
        var rows = new List<MazeRow>(grid.Length);
        foreach (var line in grid)
        {
            var row = new MazeRow();
            foreach (var cell in line)
            {
                row.blockTypes.Add(Cell(cell));
            }

            rows.Add(row);
        }

        return rows;
    }

    /// <summary>
    /// A character outside the legend throws while the static fields are being initialised, so a
    /// typing error in one grid makes access to all nine levels fail with a
    /// TypeInitializationException. 'S' and 'C' are refused here as well, since they belong only to
    /// level files.
    /// </summary>
    private static BlockType Cell(char cell) =>
        GridLegend.KindOf(cell) ?? throw new ArgumentOutOfRangeException(nameof(cell), cell, "Unknown grid character.");
}
