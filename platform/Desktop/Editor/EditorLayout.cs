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
/// maze's far edge, at the top), the palette on its right, and the text and buttons under the palette. Everything
/// scales with the window so that the grid always fits whole. A window taller than it is wide has no room for the
/// text beside the grid: there the grid and palette take the top, the text and buttons the full width below.
/// </summary>
internal readonly record struct EditorLayout(float Width, float Height)
{
    private const float MarginShare = 0.05f;

    /// <summary>The share of a tall window's height the grid may take.</summary>
    private const float TallGridShare = 0.58f;

    public bool Tall => Height > Width;

    public float Margin => MathF.Min(Width, Height) * MarginShare;

    public float CellSize => MathF.Max(4f, MathF.Min(((Tall ? Height * TallGridShare : Height) - 2f * Margin) / LevelDraft.ROWS, (Width * 0.45f) / LevelDraft.COLUMNS));

    public Vector2 GridOrigin => new(Margin, Tall ? Margin : (Height - CellSize * LevelDraft.ROWS) / 2f);

    private float GridBottom => GridOrigin.Y + CellSize * LevelDraft.ROWS;

    public float PanelLeft => GridOrigin.X + CellSize * LevelDraft.COLUMNS + Margin;

    public float RowHeight => CellSize * 1.1f;

    public float TextSize => CellSize * (Tall ? 0.7f : 0.62f);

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
    public Vector2 InfoCorner => Tall
        ? new(Margin, GridBottom + Margin * 0.6f)
        : new(PanelLeft, GridOrigin.Y + (Brushes.ALL.Count + 0.5f) * RowHeight);

    /// <summary>How wide the text under the palette (or the grid, in a tall window) may run.</summary>
    public float InfoWidth => Width - InfoCorner.X - Margin;

    public (Vector2 Corner, Vector2 Size) ButtonOf(EditorButton button)
    {
        // As wide as the panel leaves room for in a narrow window, never wider than their words need.
        int count = Enum.GetValues<EditorButton>().Length;
        float gap = CellSize * 0.4f;
        float left = Tall ? Margin : PanelLeft;
        float room = (Width - left - Margin - gap * (count - 1)) / count;
        var size = new Vector2(MathF.Max(1f, MathF.Min(CellSize * 3.2f, room)), CellSize * (Tall ? 1.6f : 1.2f));
        float top = Tall ? Height - Margin - size.Y : GridBottom - size.Y;
        return (new Vector2(left + (int)button * (size.X + gap), top), size);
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
