/*
 * Checks that EditorLayout's two directions agree: CellCorner, PaletteEntry and ButtonOf say where
 * a part is drawn, and CellAt, BrushAt and ButtonAt turn a point back into the part under it. A
 * layout is built straight from the window size, and the probe points are derived from that
 * layout. The grid's far corner is then the edge the palette and buttons are measured against.
 */
using System.Numerics;
using TetherMaze.Desktop.Editor;
using TetherMaze.Scripts.Levels.Editing;

namespace TetherMaze.Tests.Desktop;

public sealed class EditorLayoutTests
{
    /// <summary>
    /// At any window size the grid fits whole, each cell's centre is that cell, the palette sits beside it, and the
    /// text and buttons beside it or (in a tall window) below it, inside the window and clear of each other.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(500, 780)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(2560, 700)]
    public void EveryPartFitsAndEveryCellIsFoundWhereItIsDrawn(int width, int height)
    {
        var layout = new EditorLayout(width, height);
        float cell = layout.CellSize;
        for (int r = 0; r < LevelDraft.ROWS; r++)
        {
            for (int c = 0; c < LevelDraft.COLUMNS; c++)
            {
                var corner = layout.CellCorner((r, c));
                Assert.Equal((r, c), layout.CellAt(corner + new Vector2(cell / 2f)));
                // Just inside the corner must already belong to this cell; rounding that gives the
                // edge to a neighbour fails here.
                Assert.Equal((r, c), layout.CellAt(corner + new Vector2(0.01f)));
            }
        }

        var origin = layout.GridOrigin;
        var far = layout.CellCorner((LevelDraft.ROWS - 1, LevelDraft.COLUMNS - 1)) + new Vector2(cell);
        Assert.True(origin.X >= 0f && origin.Y >= 0f && far.X <= width && far.Y <= height, "the grid does not fit the window");
        Assert.Null(layout.CellAt(origin - new Vector2(1f)));
        // Steps past one edge while the other coordinate stays half a cell inside, so only the
        // bound under test can give null.
        Assert.Null(layout.CellAt(far + new Vector2(1f, -cell / 2f)));
        Assert.Null(layout.CellAt(far + new Vector2(-cell / 2f, 1f)));

        foreach (var brush in Brushes.ALL)
        {
            var (at, size) = layout.PaletteEntry(brush);
            Assert.True(at.X > far.X && at.Y + size.Y <= height, $"the palette's {brush} lies off its place");
            Assert.Equal(brush, layout.BrushAt(at + size / 2f));
        }

        foreach (var button in Enum.GetValues<EditorButton>())
        {
            var (at, size) = layout.ButtonOf(button);
            Assert.True((at.X > far.X || at.Y > far.Y) && at.X + size.X <= width && at.Y + size.Y <= height, $"the {button} button lies outside the window");
            // The text is taken as 6.5 rows high: a button starts below that or right of the
            // text's width.
            Assert.True(at.Y >= layout.InfoCorner.Y + (6.5f * layout.RowHeight) || at.X >= layout.InfoCorner.X + layout.InfoWidth, $"the {button} button covers the text");
            Assert.Equal(button, layout.ButtonAt(at + size / 2f));
            Assert.Null(layout.BrushAt(at + size / 2f));
        }
    }
}
