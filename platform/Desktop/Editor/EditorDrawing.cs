/*
 * Paints one frame of the level editor straight from the session's draft, holding nothing between
 * frames but the font it is given. Draw runs back to front: the backdrop, the grid, the hovered
 * cell, the palette, the lines of text and last the buttons, so a later step covers an earlier
 * one. It neither begins nor ends the raylib drawing, so the caller must have begun it. Places and
 * hit tests come from the EditorLayout passed in, which keeps the highlights in step with what is
 * drawn. The grid and the palette share DrawKind, DrawStart and DrawCoin, so a brush looks like
 * the cell it makes.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TetherMaze.Desktop.Input;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Scripts.Levels.Editing;
using TetherMaze.Scripts.Models.Enums;

namespace TetherMaze.Desktop.Editor;

/// <summary>
/// The editor's picture: the grid from above in the level's own colours (as the level select's pictures show a
/// maze), the start and the coins on it, the palette with each brush's key, and under it the name, the chain
/// against the way, the colours, what the editor last said, the keys in use and the buttons.
/// </summary>
internal sealed class EditorDrawing(UiFont font)
{
    private static readonly Color Backdrop = new(24, 26, 34, 255);
    private static readonly Color NoCell = new(40, 42, 52, 255);
    /// <summary>
    /// Mostly transparent black, so an edge darkens whatever fill lies under it instead of needing
    /// a colour for each level palette.
    /// </summary>
    private static readonly Color Lines = new(0, 0, 0, 70);
    private static readonly Color Start = new(250, 250, 250, 255);
    private static readonly Color Text = new(235, 238, 245, 255);
    private static readonly Color Dim = new(160, 166, 180, 255);
    private static readonly Color Problem = new(255, 120, 110, 255);
    private static readonly Color Good = new(140, 235, 150, 255);
    private static readonly Color Chosen = new(255, 206, 64, 255);
    private static readonly Color Button = new(60, 66, 84, 255);
    private static readonly Color ButtonHover = new(84, 92, 118, 255);

    /// <summary>
    /// A null nameBeingTyped means that no name is being typed; an empty one still counts as typing
    /// and shows only the cursor.
    /// </summary>
    public void Draw(EditorSession session, BindingTable keys, EditorLayout layout, Vector2 mouse, string? nameBeingTyped, bool leaveAsked)
    {
        Raylib.ClearBackground(Backdrop);
        var draft = session.Draft;
        DrawGrid(draft, layout);
        // Comes after the whole grid, or the edges of neighbouring cells would be drawn over the
        // outline. Off the grid CellAt gives null and nothing is outlined.
        if (layout.CellAt(mouse) is { } hover)
        {
            var corner = layout.CellCorner(hover);
            Raylib.DrawRectangleLinesEx(new Rectangle(corner.X, corner.Y, layout.CellSize, layout.CellSize), 2f, Chosen);
        }

        foreach (var brush in Brushes.ALL)
        {
            var (corner, size) = layout.PaletteEntry(brush);
            bool chosen = brush == session.Brush;
            if (chosen)
            {
                // A faint tint drawn before the swatch and label so that it stays behind them; it
                // reaches 4 pixels past the entry at each side and 2 above and below.
                Raylib.DrawRectangleRec(new Rectangle(corner.X - 4f, corner.Y - 2f, size.X + 8f, size.Y + 4f), new Color(255, 206, 64, 50));
            }

            DrawSwatch(draft, brush, corner, layout.CellSize);
            var label = $"{EditorKeys.Named(keys, EditorKeys.ActionOf(brush))}  {Brushes.NameOf(brush)}";
            // The swatch is one cell wide, so starting at 1.4 cells leaves a gap of 0.4 of a cell.
            font.Draw(label, corner + new Vector2(layout.CellSize * 1.4f, layout.CellSize * 0.15f), layout.TextSize, chosen ? Chosen : Text, shadow: false);
        }

        // Rows hang from this corner by multiples of step: name 0, chain 1, colours 2, problem 3,
        // status 4, and the help from 5 on. A new row has to move those after it.
        var line = layout.InfoCorner;
        float step = layout.RowHeight;
        float size2 = layout.TextSize;
        var name = nameBeingTyped is null ? $"Name: {draft.Name}   ({EditorKeys.Named(keys, GameAction.EditorRename)} to rename)" : $"Name: {nameBeingTyped}_   (Enter when done)";
        font.Draw(name, line, size2, nameBeingTyped is null ? Text : Chosen, shadow: false);
        // WayLength gives null when there is no way to measure, which is shown as a word and not
        // as 0.
        var way = draft.WayLength() is { } cells ? cells.ToString(CultureInfo.InvariantCulture) : "none";
        font.Draw(string.Create(CultureInfo.InvariantCulture, $"Chain: {draft.Chain:0.##}  against a way of {way}   ({EditorKeys.Named(keys, GameAction.EditorShorterChain)} and {EditorKeys.Named(keys, GameAction.EditorLongerChain)})"), line + new Vector2(0f, step), size2, Text, shadow: false);
        font.Draw($"Colours: {draft.Colours.Name}   ({EditorKeys.Named(keys, GameAction.EditorColours)})", line + new Vector2(0f, 2f * step), size2, Text, shadow: false);
        // Read again at each draw, so the line follows every edit without being told of it.
        var problem = draft.Read().Problem;
        font.Draw(problem is null ? "Ready to save" : $"Cannot be saved yet: {problem}", line + new Vector2(0f, 3f * step), size2 * 0.85f, problem is null ? Good : Problem, shadow: false);
        // The question about leaving takes the place of the status while it stands, and is
        // coloured as a problem whatever the status was.
        var status = leaveAsked ? $"Unsaved changes: {EditorKeys.Named(keys, GameAction.EditorLeave)} again leaves without saving" : session.Status;
        font.Draw(Fit(status, layout.InfoWidth, size2 * 0.85f), line + new Vector2(0f, 4f * step), size2 * 0.85f, session.StatusIsProblem || leaveAsked ? Problem : Dim, shadow: false);

        // Broken in two where the whole line would run past the window's edge.
        var help = EditorKeys.HelpLine(keys);
        // Measured at 0.7 of the text size because that is how it is drawn below; the two factors
        // must change together. When Split finds no place to break, the line stays whole.
        if (font.Measure(help, size2 * 0.7f).X > layout.InfoWidth && TwoLines.Split(help) is { } split)
        {
            help = split;
        }

        var helpLines = help.Split('\n');
        for (int i = 0; i < helpLines.Length; i++)
        {
            // Help rows are 0.7 of a step apart to match their smaller text: the first at 5 steps,
            // a second at 5.7.
            font.Draw(helpLines[i], line + new Vector2(0f, (5f + (0.7f * i)) * step), size2 * 0.7f, Dim, shadow: false);
        }

        // Goes through the enum itself, so a new member is drawn here too, with its own name in
        // capitals as the label; the layout must have a place for it.
        foreach (var button in Enum.GetValues<EditorButton>())
        {
            var (corner, size) = layout.ButtonOf(button);
            // Affects the text colour only: a dimmed button still lights up under the mouse.
            bool enabled = button switch
            {
                EditorButton.Undo => session.History.CanUndo,
                EditorButton.Redo => session.History.CanRedo,
                _ => true,
            };
            var box = new Rectangle(corner.X, corner.Y, size.X, size.Y);
            Raylib.DrawRectangleRounded(box, 0.25f, 6, layout.ButtonAt(mouse) == button ? ButtonHover : Button);
            var label = button.ToString().ToUpperInvariant() + (button == EditorButton.Save && session.Unsaved ? " *" : "");
            var measured = font.Measure(label, size2);
            // Half the space left over goes on each side: a label 60 wide in a box of 100 starts
            // 20 in.
            font.Draw(label, corner + (size - measured) / 2f, size2, enabled ? Text : Dim, shadow: false);
        }
    }

    private static void DrawGrid(LevelDraft draft, EditorLayout layout)
    {
        float cell = layout.CellSize;
        for (int r = 0; r < LevelDraft.ROWS; r++)
        {
            for (int c = 0; c < LevelDraft.COLUMNS; c++)
            {
                var corner = layout.CellCorner((r, c));
                DrawKind(draft, draft[r, c], corner, cell);
                Raylib.DrawRectangleLinesEx(new Rectangle(corner.X, corner.Y, cell, cell), 1f, Lines);
            }
        }

        foreach (var coin in draft.Coins)
        {
            DrawCoin(layout.CellCorner(coin), cell);
        }

        // Drawn last and wider than a coin (0.34 of a cell against 0.24), so it would hide a coin
        // in the same cell. A draft may have no start yet.
        if (draft.Start is { } start)
        {
            DrawStart(layout.CellCorner(start), cell);
        }
    }

    private static void DrawSwatch(LevelDraft draft, Brush brush, Vector2 corner, float cell)
    {
        // Start and coin are marks laid on a cell, so the kind beneath is painted first, as in the
        // grid.
        DrawKind(draft, Brushes.KindOf(brush), corner, cell);
        if (brush == Brush.Start)
        {
            DrawStart(corner, cell);
        }
        else if (brush == Brush.Coin)
        {
            DrawCoin(corner, cell);
        }
    }

    private static void DrawKind(LevelDraft draft, BlockType kind, Vector2 corner, float cell)
    {
        var colours = draft.Colours;
        // The wall's alpha is forced to 255 so that the backdrop cannot show through. Kinds not
        // named here, NONE among them, get the fill for no cell.
        var fill = kind switch
        {
            BlockType.WALL => new Color(colours.Block.R, colours.Block.G, colours.Block.B, (byte)255),
            BlockType.EMPTY => MazeThumbnails.Brighter(colours.Floor, colours.FloorEmission),
            BlockType.ANCHOR => MazeThumbnails.Anchor,
            BlockType.FINISH => MazeThumbnails.Finish,
            BlockType.TRAP_PIKE => MazeThumbnails.Trap,
            BlockType.TRAP_HOLE => MazeThumbnails.Hole,
            _ => NoCell,
        };
        Raylib.DrawRectangleV(corner, new Vector2(cell, cell), fill);
        var centre = corner + new Vector2(cell / 2f);
        switch (kind)
        {
            case BlockType.ANCHOR:
                Raylib.DrawRing(centre, cell * 0.18f, cell * 0.32f, 0f, 360f, 24, new Color(70, 70, 90, 255));
                break;
            case BlockType.TRAP_PIKE:
                // The corners run top, bottom left, bottom right: raylib wants them
                // counter-clockwise and culls a triangle given the other way round.
                Raylib.DrawTriangle(centre + new Vector2(0f, -cell * 0.3f), centre + new Vector2(-cell * 0.28f, cell * 0.25f), centre + new Vector2(cell * 0.28f, cell * 0.25f), new Color(250, 235, 235, 255));
                break;
            case BlockType.TRAP_HOLE:
                Raylib.DrawCircleV(centre, cell * 0.3f, new Color(0, 0, 0, 255));
                break;
            case BlockType.FINISH:
                // Lightens the top left and bottom right quarters, which makes a two by two
                // chequer over the finish colour.
                float half = cell / 2f;
                Raylib.DrawRectangleV(corner, new Vector2(half), new Color(255, 255, 255, 110));
                Raylib.DrawRectangleV(corner + new Vector2(half), new Vector2(half), new Color(255, 255, 255, 110));
                break;
            case BlockType.NONE:
                Raylib.DrawLineEx(corner + new Vector2(cell * 0.25f), corner + new Vector2(cell * 0.75f), 2f, Dim);
                break;
        }
    }

    private static void DrawStart(Vector2 corner, float cell)
    {
        var centre = corner + new Vector2(cell / 2f);
        Raylib.DrawCircleV(centre, cell * 0.34f, Start);
        // The smaller dark disc over the light one leaves a ring: in a cell of 40 the radii are
        // 13.6 and 7.2.
        Raylib.DrawCircleV(centre, cell * 0.18f, new Color(40, 40, 60, 255));
    }

    private static void DrawCoin(Vector2 corner, float cell)
    {
        var centre = corner + new Vector2(cell / 2f);
        Raylib.DrawCircleV(centre, cell * 0.24f, MazeThumbnails.Coin);
        Raylib.DrawCircleLinesV(centre, cell * 0.24f, new Color(150, 110, 20, 255));
    }

    /// <summary>A long line (a file's path in a message) cut at its start so its end, the part that tells, shows.</summary>
    private string Fit(string text, float width, float size)
    {
        if (font.Measure(text, size).X <= width)
        {
            return text;
        }

        // Drops one more character from the front each time, so the first fit keeps the longest
        // tail: "abcdef" cut by 2 becomes "...cdef". At least one character is kept.
        for (int cut = 1; cut < text.Length; cut++)
        {
            var shorter = "..." + text[cut..];
            if (font.Measure(shorter, size).X <= width)
            {
                return shorter;
            }
        }

        // Reached when not even the dots and the last character fit; the text is then drawn whole
        // and runs past the width.
        return text;
    }
}
