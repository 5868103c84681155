/*
 * Checks the nine built-in mazes as data, without building a scene. One theory compares each maze
 * with a row of expected values, and the others apply rules that hold for them all: a full grid of
 * 20 rows by 10 columns, closed edges, one anchor, two finish tiles, and coins on open floor. `At`
 * and `CellsOf` read the grid for these tests, with cells given as row, then column, counted from
 * zero at the top left.
 */
using TetherMaze.Engine.Mathematics;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Models;
using TetherMaze.Scripts.Models.Enums;

namespace TetherMaze.Tests.Levels;

public sealed class GameLevelsTests
{
    /// <summary>
    /// Indices into `GameLevels.LEVELS`, so 0 stands for `LEVEL1` and 8 for `LEVEL9`.
    /// `LevelBuildTests` runs over the same list.
    /// </summary>
    public static readonly TheoryData<int> AllLevels = new(Enumerable.Range(0, 9));

    private static BlockType At(MazeConfiguration level, int row, int column) => level.rows![row].blockTypes[column];

    /// <summary>
    /// Goes row by row and from left to right within a row. The expected finish pairs below depend
    /// on that order, for example (17, 0) before (18, 0).
    /// </summary>
    private static IEnumerable<(int Row, int Column)> CellsOf(MazeConfiguration level, BlockType kind) =>
        from r in Enumerable.Range(0, level.rows!.Count)
        from c in Enumerable.Range(0, level.rows[r].blockTypes.Count)
        where At(level, r, c) == kind
        select (r, c);

    /// <summary>
    /// The bounds are those of a grid of 20 by 10, so the answer means something only for a maze of
    /// that size.
    /// </summary>
    private static bool OnOuterEdge((int Row, int Column) cell) =>
        cell.Row is 0 or 19 || cell.Column is 0 or 9;

    [Fact]
    public void TheListHoldsTheNineLevelsInOrder()
    {
        MazeConfiguration[] fields =
        [
            GameLevels.LEVEL1, GameLevels.LEVEL2, GameLevels.LEVEL3, GameLevels.LEVEL4, GameLevels.LEVEL5,
            GameLevels.LEVEL6, GameLevels.LEVEL7, GameLevels.LEVEL8, GameLevels.LEVEL9,
        ];
        Assert.Equal(9, GameLevels.LEVELS.Count);
        for (var i = 0; i < 9; i++)
        {
            // Compares instances, not contents: the list must hold the very objects that the
            // fields give.
            Assert.Same(fields[i], GameLevels.LEVELS[i]);
        }

        // Guards against one maze standing under two names, which the loop above would not notice.
        Assert.Equal(9, fields.Distinct().Count());
    }

    // The table at a glance: colours, chain, start, anchor, finish, coin count, and the first and last coin.
    [Theory]
    [InlineData(0, "blue", 20f, 18, 3, 19, 3, 0, 7, 0, 8, 10, 3, 6, 16, 1)]
    [InlineData(1, "red", 20f, 13, 1, 13, 0, 1, 9, 2, 9, 10, 8, 1, 15, 3)]
    [InlineData(2, "blue", 30f, 18, 7, 19, 7, 3, 9, 4, 9, 9, 1, 6, 17, 4)]
    [InlineData(3, "green", 20f, 18, 5, 19, 5, 0, 6, 0, 7, 9, 1, 4, 16, 4)]
    [InlineData(4, "red", 30f, 18, 6, 19, 6, 17, 0, 18, 0, 9, 1, 6, 18, 3)]
    [InlineData(5, "blue", 10f, 18, 6, 19, 6, 3, 0, 4, 0, 12, 4, 2, 15, 7)]
    [InlineData(6, "green", 20f, 8, 8, 8, 9, 2, 0, 3, 0, 12, 3, 8, 18, 6)]
    [InlineData(7, "red", 20f, 18, 5, 19, 5, 3, 4, 3, 5, 11, 5, 6, 18, 4)]
    [InlineData(8, "blue", 30f, 18, 2, 19, 2, 0, 7, 0, 8, 12, 2, 8, 15, 5)]
    public void EachLevelMatchesItsSummary(
        int index, string colours, float ropeLength, int startRow, int startColumn, int anchorRow, int anchorColumn,
        int finishRow1, int finishColumn1, int finishRow2, int finishColumn2, int coins,
        int firstCoinRow, int firstCoinColumn, int lastCoinRow, int lastCoinColumn)
    {
        // The index counts from zero, so the row for index 2 describes `LEVEL3`.
        var level = GameLevels.LEVELS[index];
        var expected = ColourSets[colours];
        Assert.Equal(expected, (level.blockColor, level.blockEmissionColor, level.floorColor, level.floorEmissionColor));
        Assert.Equal((10f, 20f, 1f), (level.width, level.height, level.blockSize));
        Assert.Equal(ropeLength, level.ropeLength);
        Assert.Equal((startRow, startColumn), level.startPosition);
        // Comparing whole sequences checks the number too: a second anchor, or a third finish tile
        // in the next line, would fail here.
        Assert.Equal([(anchorRow, anchorColumn)], CellsOf(level, BlockType.ANCHOR));
        Assert.Equal([(finishRow1, finishColumn1), (finishRow2, finishColumn2)], CellsOf(level, BlockType.FINISH));
        Assert.Equal(coins, level.moneys!.Count);
        // With the count, the first and last coin pin both ends of the list; the coins between
        // them are not compared here.
        Assert.Equal((firstCoinRow, firstCoinColumn), level.moneys[0]);
        Assert.Equal((lastCoinRow, lastCoinColumn), level.moneys[^1]);
    }

    /// <summary>
    /// The order within each tuple is block, block emission, floor, floor emission, the same as in
    /// the tuple that `EachLevelMatchesItsSummary` builds. Two colours exchanged here would fail
    /// every level of that set.
    /// </summary>
    private static readonly Dictionary<string, (Color32, Color32, Color32, Color32)> ColourSets = new()
    {
        ["blue"] = (new(0, 151, 255, 255), new(85, 109, 185, 255), new(57, 154, 221, 255), new(138, 154, 171, 255)),
        ["red"] = (new(231, 44, 44, 255), new(222, 79, 79, 255), new(251, 119, 119, 255), new(255, 100, 100, 255)),
        ["green"] = (new(77, 224, 105, 255), new(55, 147, 60, 255), new(88, 214, 109, 255), new(136, 231, 150, 255)),
    };

    [Fact]
    public void TheFirstLevelStartsAboveItsAnchor()
    {
        var level = GameLevels.LEVEL1;
        // The grid is centred on the origin with cells of size 1, so x is the column minus 4.5 and
        // z is 9.5 minus the row. Column 3 gives -1.5, row 18 gives -8.5, and the anchor's row 19
        // gives -9.5. Going up the grid therefore raises z.
        Assert.Equal((-1.5f, -8.5f), (MazeHelper.GetXPosition(level, level.startPosition.Column), MazeHelper.GetZPosition(level, level.startPosition.Row)));
        Assert.Equal((-1.5f, -9.5f), (MazeHelper.GetXPosition(level, 3), MazeHelper.GetZPosition(level, 19)));
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void EveryLevelIsAFullGridWalledInWithOneAnchorAndTheStartBesideIt(int index)
    {
        var level = GameLevels.LEVELS[index];
        // The size is checked first, because the fixed loop bounds and `OnOuterEdge` below rely on
        // it.
        Assert.Equal(20, level.rows!.Count);
        Assert.All(level.rows, row => Assert.Equal(10, row.blockTypes.Count));
        // An enum can hold a number that has no name, and such a cell would fail here.
        Assert.All(level.rows.SelectMany(r => r.blockTypes), cell => Assert.True(Enum.IsDefined(cell)));

        var anchor = Assert.Single(CellsOf(level, BlockType.ANCHOR));
        Assert.True(OnOuterEdge(anchor));
        // Finds the cell one step inward from the anchor. The arms are tried in order, so a bottom
        // corner counts as the bottom edge and leads upward. For the anchor at (8, 9) of index 6
        // the third arm gives (8, 8). An anchor on the top edge between the corners matches no arm
        // and fails the test.
        var inward = anchor switch
        {
            (19, var c) => (18, c),
            (var r, 0) => (r, 1),
            (var r, 9) => (r, 8),
            _ => throw new Xunit.Sdk.XunitException($"anchor {anchor} is on the top edge"),
        };
        Assert.Equal(inward, level.startPosition);
        Assert.Equal(BlockType.EMPTY, At(level, level.startPosition.Row, level.startPosition.Column));

        for (var r = 0; r < 20; r++)
        {
            for (var c = 0; c < 10; c++)
            {
                if (OnOuterEdge((r, c)))
                {
                    // Neither open floor nor a trap may lie on the rim, so the ball's area is
                    // closed at the border.
                    Assert.Contains(At(level, r, c), new[] { BlockType.WALL, BlockType.ANCHOR, BlockType.FINISH, BlockType.NONE });
                }

                if (At(level, r, c) == BlockType.NONE)
                {
                    // Gaps lie outside the walled area: they touch only walls, finish tiles or other gaps.
                    foreach (var (nr, nc) in new[] { (r - 1, c), (r + 1, c), (r, c - 1), (r, c + 1) })
                    {
                        // A gap on the border has neighbours outside the grid, which are passed
                        // over, since reading them would throw.
                        if (nr is >= 0 and < 20 && nc is >= 0 and < 10)
                        {
                            Assert.Contains(At(level, nr, nc), new[] { BlockType.WALL, BlockType.FINISH, BlockType.NONE });
                        }
                    }
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void EveryLevelHasTwoAdjacentFinishTilesOnTheEdgeOfItsOutline(int index)
    {
        var level = GameLevels.LEVELS[index];
        var finish = CellsOf(level, BlockType.FINISH).ToArray();
        Assert.Equal(2, finish.Length);
        // The row and column distances add up to 1 only for cells that share a side: (0, 7) and
        // (0, 8) give 0 + 1, while two cells touching at a corner give 2.
        Assert.Equal(1, Math.Abs(finish[0].Row - finish[1].Row) + Math.Abs(finish[0].Column - finish[1].Column));

        if (level == GameLevels.LEVEL8)
        {
            // Inside the grid, with gaps beyond them.
            Assert.All(finish, f => Assert.False(OnOuterEdge(f)));
            // The finish tiles of this level are (3, 4) and (3, 5), so the cells looked at are (2,
            // 4) and (2, 5).
            Assert.All(finish, f => Assert.Equal(BlockType.NONE, At(level, f.Row - 1, f.Column)));
        }
        else
        {
            Assert.All(finish, f => Assert.True(OnOuterEdge(f)));
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void EveryCoinLiesAloneOnOpenFloorAwayFromTheStart(int index)
    {
        var level = GameLevels.LEVELS[index];
        var coins = level.moneys!;
        Assert.Equal(coins.Count, coins.Distinct().Count());
        // The start is an open floor cell too, so the check on cell kinds below would not rule it
        // out.
        Assert.DoesNotContain(level.startPosition, coins);
        Assert.All(coins, coin => Assert.Equal(BlockType.EMPTY, At(level, coin.Row, coin.Column)));
    }
}
