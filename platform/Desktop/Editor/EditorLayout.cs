using System.Numerics;
using TetherMaze.Scripts.Levels.Editing;

namespace TetherMaze.Desktop.Editor;

/// <summary>The buttons below the palette, left to right.</summary>
internal enum EditorButton
{
    Save,
    Undo,
    Redo,
    Test,
    Check,
}

/// <summary>
/// Where the editor's parts lie in a window of a given size: the grid drawn from above on the left (row 0, the
/// maze's far edge, at the top), the palette and the buttons on the right. Everything scales with the window's
/// height so that the grid always fits whole.
/// </summary>
internal readonly record struct EditorLayout(float Width, float Height)
{
    private const float MarginShare = 0.05f;

    public float Margin => Height * MarginShare;

    public float CellSize => MathF.Max(4f, MathF.Min((Height - 2f * Margin) / LevelDraft.ROWS, (Width * 0.45f) / LevelDraft.COLUMNS));

    public Vector2 GridOrigin => new(Margin, (Height - CellSize * LevelDraft.ROWS) / 2f);

    public float PanelLeft => GridOrigin.X + CellSize * LevelDraft.COLUMNS + Margin;

    public float RowHeight => CellSize * 1.1f;

    public float TextSize => CellSize * 0.62f;

    /// <summary>The cell under <paramref name="point"/>, or null off the grid.</summary>
    public (int Row, int Column)? CellAt(Vector2 point)
    {
        var local = (point - GridOrigin) / CellSize;
        if (local.X < 0f || local.Y < 0f)
        {
            return null;
        }

        var cell = ((int)local.Y, (int)local.X);
        return LevelDraft.Contains(cell) ? cell : null;
    }

    /// <summary>The top left corner of a cell on screen.</summary>
    public Vector2 CellCorner((int Row, int Column) cell) => GridOrigin + new Vector2(cell.Column, cell.Row) * CellSize;

    /// <summary>The palette's entry for <paramref name="brush"/>: a row with its swatch, key and name.</summary>
    public (Vector2 Corner, Vector2 Size) PaletteEntry(Brush brush) =>
        (new Vector2(PanelLeft, GridOrigin.Y + (int)brush * RowHeight), new Vector2(CellSize * 6f, CellSize));

    public Brush? BrushAt(Vector2 point)
    {
        foreach (var brush in Brushes.ALL)
        {
            if (Inside(point, PaletteEntry(brush)))
            {
                return brush;
            }
        }

        return null;
    }

    /// <summary>The first line of text under the palette; the lines after it are <see cref="RowHeight"/> apart.</summary>
    public Vector2 InfoCorner => new(PanelLeft, GridOrigin.Y + (Brushes.ALL.Count + 0.5f) * RowHeight);

    public (Vector2 Corner, Vector2 Size) ButtonOf(EditorButton button)
    {
        // As wide as the panel leaves room for in a narrow window, never wider than their words need.
        int count = Enum.GetValues<EditorButton>().Length;
        float gap = CellSize * 0.4f;
        float room = (Width - PanelLeft - Margin - gap * (count - 1)) / count;
        var size = new Vector2(MathF.Max(1f, MathF.Min(CellSize * 3.2f, room)), CellSize * 1.2f);
        float top = GridOrigin.Y + CellSize * LevelDraft.ROWS - size.Y;
        return (new Vector2(PanelLeft + (int)button * (size.X + gap), top), size);
    }

    public EditorButton? ButtonAt(Vector2 point)
    {
        foreach (var button in Enum.GetValues<EditorButton>())
        {
            if (Inside(point, ButtonOf(button)))
            {
                return button;
            }
        }

        return null;
    }

    private static bool Inside(Vector2 point, (Vector2 Corner, Vector2 Size) box) =>
        point.X >= box.Corner.X && point.Y >= box.Corner.Y && point.X < box.Corner.X + box.Size.X && point.Y < box.Corner.Y + box.Size.Y;
}
