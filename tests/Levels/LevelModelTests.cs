/*
 * Pins down where grid cells lie in the world and which values the models, enumerations and tuning
 * constants start from. The position tests use a maze 10 wide and 20 high centred on the origin,
 * with x growing along the columns and z falling along the rows.
 */
using System.Numerics;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Models;
using TetherMaze.Scripts.Models.Enums;

namespace TetherMaze.Tests.Levels;

public sealed class LevelModelTests
{
    private static MazeConfiguration Grid(float width, float height, float blockSize) =>
        new() { width = width, height = height, blockSize = blockSize };

    [Theory]
    [InlineData(1f, 0, -4.5f)]
    [InlineData(1f, 9, 4.5f)]
    [InlineData(1f, -1, -5.5f)] // outside the grid: where the cell would lie, no error
    [InlineData(1f, 10, 5.5f)]
    [InlineData(0f, 7, -5f)] // no cell size: every column at -width / 2
    [InlineData(2f, 0, -4f)]
    public void ColumnsRunFromTheMinusXEdge(float blockSize, int column, float x)
    {
        // A cell's centre is at -width / 2 + (column + 0.5) * blockSize. Column 0 with cells of 1
        // gives -5 + 0.5 = -4.5, and with cells of 2 it gives -5 + 1 = -4.
        Assert.Equal(x, MazeHelper.GetXPosition(Grid(10f, 20f, blockSize), column));
    }

    [Theory]
    [InlineData(1f, 0, 9.5f)]
    [InlineData(1f, 19, -9.5f)]
    [InlineData(1f, 20, -10.5f)]
    [InlineData(1f, -1, 10.5f)]
    [InlineData(0f, 7, 10f)] // no cell size: every row at height / 2
    [InlineData(2f, 0, 9f)]
    public void RowsRunFromThePlusZEdge(float blockSize, int row, float z)
    {
        // Here the sign is turned: height / 2 - (row + 0.5) * blockSize, so row 19 gives 10 - 19.5
        // = -9.5.
        Assert.Equal(z, MazeHelper.GetZPosition(Grid(10f, 20f, blockSize), row));
    }

    [Fact]
    public void ACellGivesXFromItsColumnAndZFromItsRow()
    {
        // The row is passed before the column although x comes from the column. Row 18 gives z =
        // 10 - 18.5 and column 3 gives x = -5 + 3.5; the height goes through unchanged.
        Assert.Equal(new Vector3(-1.5f, 0.5f, -8.5f), MazeHelper.GetPosition(Grid(10f, 20f, 1f), 18, 3, 0.5f));
    }

    [Fact]
    public void NewModelsStartEmpty()
    {
        Assert.NotNull(new MazeRow().blockTypes);
        Assert.Empty(new MazeRow().blockTypes);

        var config = new MazeConfiguration();
        // Unlike a row's cell list, these two start as null, so code that is given a fresh
        // configuration must fill them or check them first.
        Assert.Null(config.rows);
        Assert.Null(config.moneys);
        Assert.Equal((0, 0), config.startPosition);
        Assert.Equal(default, config.blockColor);
    }

    [Fact]
    public void EnumerationsAndTuningValuesKeepTheirNumbers()
    {
        // GetValues and GetNames both go by number, so these two lines together tie each name to
        // its value. A kind put in the middle would shift the ones after it and fail here.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], Enum.GetValues<BlockType>().Select(v => (int)v));
        Assert.Equal(["NONE", "EMPTY", "WALL", "ANCHOR", "FINISH", "TRAP_PIKE", "TRAP_HOLE"], Enum.GetNames<BlockType>());
        Assert.Equal((0, 1), ((int)RopeType.ROPE, (int)RopeType.CHAIN));
        Assert.Equal((0, 1), ((int)PlayerAnim.IDLE, (int)PlayerAnim.RUNNING));

        Assert.Equal(5.0f, Configuration.PLAYER_SPEED);
        Assert.Equal(0.0f, Configuration.JOYSTICK_DEAD_ZONE);
        Assert.Equal(2.5f, Configuration.JOYSTICK_SIZE);
        Assert.Equal(2.0f, Configuration.ENVIRONMENT_ROTATION_SPEED);
        Assert.Equal(25.0f, Configuration.ENVIRONMENT_MAX_ROTATION);
        Assert.Equal(RopeType.CHAIN, Configuration.ROPE_TYPE);
    }
}
