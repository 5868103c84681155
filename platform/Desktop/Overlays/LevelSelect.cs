using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TetherMaze.Desktop.Input;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.UI;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Records;


namespace TetherMaze.Desktop.Overlays;

/// <summary>
/// The level select over the title screen: the nine mazes as small pictures in a three by three grid, each with its
/// record (best time, most coins of those placed, wins of attempts), the locked ones dimmed. Made of the same
/// widgets as the other overlays, in the overlays' scene; only the pictures are drawn over them. Arrows (or WASD)
/// move the choice, Enter, Space or a click on a maze plays it as practice, Esc or Backspace closes. The choice is
/// handed to the game's input (<see cref="Chosen"/>), so the game starts it in its next frame and a replay keeps it.
/// </summary>
internal sealed class LevelSelect : IDisposable
{
    public const int Columns = 3;

    private static readonly Vector2 CardSize = new(960f, 680f);
    private static readonly Vector2 TileSize = new(296f, 184f);
    private static readonly Vector2 ButtonSize = new(210f, 50f);

    /// <summary>The width, in reference units, the button and the title's word need side by side.</summary>
    public const float TitleRowWidth = 1100f;

    private static readonly ColorF Backdrop = new(0.02f, 0.03f, 0.08f, 0.75f);
    private static readonly ColorF Card = new(0.06f, 0.08f, 0.16f, 1f);
    private static readonly ColorF TileIdle = new(1f, 1f, 1f, 0.06f);
    private static readonly ColorF TileSelected = new(1f, 0.81f, 0.25f, 0.35f);
    private static readonly ColorF Gold = new(1f, 0.81f, 0.25f, 1f);
    private static readonly ColorF Ink = new(1f, 1f, 1f, 1f);
    private static readonly ColorF Dim = new(1f, 1f, 1f, 0.4f);

    private readonly Scene _game;
    private readonly SceneObject _button;
    private readonly UIRect _buttonRect;
    private readonly List<Tile> _tiles = [];
    private readonly TextLabel _footer;
    private MazeThumbnails? _pictures;

    public LevelSelect(Scene overlays, Scene game)
    {
        _game = game;
        _button = overlays.CreateObject("LevelSelectButton");
        _button.AddComponent(new Canvas { ReferenceWidth = 1280f, ReferenceHeight = 720f, NarrowestWidth = SceneData.ScreensFactory.NarrowestWidth });
        _buttonRect = _button.AddComponent(UIRect.At(new Vector2(0f, 0f), new Vector2(24f, 24f), ButtonSize));
        _button.AddComponent(new UIPanel { Color = new ColorF(0.06f, 0.08f, 0.16f, 0.8f), Roundness = 0.5f });
        _button.AddComponent(new TextLabel { Text = "LEVELS (L)", FontSize = 26f, Color = Gold });
        _button.SetActive(false);

        Root = overlays.CreateObject("LevelSelect");
        Root.AddComponent(new Canvas { ReferenceWidth = 1280f, ReferenceHeight = 720f, NarrowestWidth = CardSize.X + 40f });
        Root.AddComponent(UIRect.Stretch());
        Root.AddComponent(new UIPanel { Color = Backdrop });
        var card = Widget(Root, "Card", UIRect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize));
        card.AddComponent(new UIPanel { Color = Card, Roundness = 0.06f });
        Widget(card, "Title", UIRect.At(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(CardSize.X - 60f, 50f)))
            .AddComponent(new TextLabel { Text = "LEVEL SELECT", FontSize = 40f, Color = Gold });
        _footer = Widget(card, "Footer", UIRect.At(new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(CardSize.X - 40f, 30f)))
            .AddComponent(new TextLabel { Text = "", FontSize = 19f, Color = Dim });

        for (var maze = 0; maze < GameLevels.LEVELS.Count; maze++)
        {
            var offset = new Vector2(
                (maze % Columns - 1) * (TileSize.X + 14f),
                (maze / Columns - 1) * (TileSize.Y + 10f) + 10f);
            var tile = Widget(card, $"Maze{maze + 1}", UIRect.At(new Vector2(0.5f, 0.5f), offset, TileSize));
            var panel = tile.AddComponent(new UIPanel { Color = TileIdle, Roundness = 0.12f });
            var name = Label(tile, "Name", new Vector2(0f, 2f), 22f);
            var picture = Widget(tile, "Picture", UIRect.At(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(TileSize.X - 20f, 104f)));
            var best = Label(tile, "Best", new Vector2(0f, 136f), 17f);
            var runs = Label(tile, "Runs", new Vector2(0f, 158f), 17f);
            _tiles.Add(new Tile(tile.GetComponent<UIRect>()!, panel, name, best, runs, picture.GetComponent<UIRect>()!));
        }

        Root.SetActive(false);
    }

    public SceneObject Root { get; }

    public bool IsOpen => Root.ActiveSelf;

    /// <summary>The maze (0 to 8) the keys have on now.</summary>
    public int Selected { get; private set; }

    /// <summary>The maze (1 to 9) chosen in this drawn frame, for the game's input; null when none was.</summary>
    public int? Chosen { get; set; }

    /// <summary>The maze (1 to 9) chosen in this drawn frame to be opened in the editor; null when none was.</summary>
    public int? EditChosen { get; set; }

    /// <summary>Whether the title's button is on show (the title is, and no menu covers it).</summary>
    public bool ButtonShown => _button.ActiveSelf;

    /// <summary>The title's button on show or not; it is only there while the title is.</summary>
    public void ShowButton(bool shown, Vector2 screen)
    {
        _button.SetActive(shown && !IsOpen);

        // Beside the title where the window is wide enough for both, else under the level's line below it.
        float scale = _button.GetComponent<Canvas>()!.ScaleFor(screen.X, screen.Y);
        bool beside = screen.X / scale >= TitleRowWidth;
        _buttonRect.AnchorMin = _buttonRect.AnchorMax = _buttonRect.Pivot = beside ? Vector2.Zero : new Vector2(0.5f, 0f);
        _buttonRect.Offset = beside ? new Vector2(24f, 24f) : new Vector2(0f, 246f);
    }

    /// <summary>Whether a press at <paramref name="pointer"/> lands on the title's button.</summary>
    public bool ButtonHit(Vector2 pointer, Vector2 screen) => ButtonShown && Contains(_buttonRect.Resolve(screen), pointer);

    /// <param name="editKeys">The keys that open the chosen maze in the editor, as the footer names them.</param>
    public void Open(string editKeys = "E")
    {
        _footer.Text = $"Arrows and Enter, or a click: play as practice (your level stays).   {(editKeys.Length > 0 ? $"{editKeys}: edit   " : "")}Esc: back";
        var preferences = _game.Services.Preferences;
        Selected = 0;
        for (var maze = GameLevels.LEVELS.Count - 1; maze >= 0; maze--)
        {
            if (MazeUnlocks.IsUnlocked(maze, preferences))
            {
                // The furthest open maze: the one the player most likely wants to practise.
                Selected = maze;
                break;
            }
        }

        Root.SetActive(true);
        _button.SetActive(false);
        Refresh();
    }

    public void Close() => Root.SetActive(false);

    /// <summary>One drawn frame of the select's own input; a choice goes to the game's input.</summary>
    public void Update(IReadOnlyList<MenuMove> moves, bool pointerPressed, bool choosePressed, Vector2 pointer, Vector2 screen, bool editPressed = false)
    {
        if (editPressed && MazeUnlocks.IsUnlocked(Selected, _game.Services.Preferences))
        {
            EditChosen = Selected + 1;
            Close();
            return;
        }

        foreach (var move in moves)
        {
            switch (move)
            {
                case MenuMove.Left:
                    Move(-1);
                    break;
                case MenuMove.Right:
                    Move(1);
                    break;
                case MenuMove.Up:
                    Move(-Columns);
                    break;
                case MenuMove.Down:
                    Move(Columns);
                    break;
                case MenuMove.Back:
                    Close();
                    return;
            }
        }

        if (pointerPressed)
        {
            for (var maze = 0; maze < _tiles.Count; maze++)
            {
                if (Contains(_tiles[maze].Rect.Resolve(screen), pointer))
                {
                    Selected = maze;
                    Choose();
                    return;
                }
            }
        }
        else if (choosePressed)
        {
            Choose();
            return;
        }

        Refresh();
    }

    /// <summary>The pictures, over the widgets the UI renderer has drawn.</summary>
    public void DrawPictures(int width, int height)
    {
        if (!IsOpen)
        {
            return;
        }

        _pictures ??= new MazeThumbnails();
        var screen = new Vector2(width, height);
        var preferences = _game.Services.Preferences;
        for (var maze = 0; maze < _tiles.Count; maze++)
        {
            var texture = _pictures[maze];
            var area = _tiles[maze].Picture.Resolve(screen);
            float scale = MathF.Min(area.Width / texture.Width, area.Height / texture.Height);
            var size = new Vector2(texture.Width, texture.Height) * scale;
            var at = new Vector2(area.X + (area.Width - size.X) / 2f, area.Y + (area.Height - size.Y) / 2f);
            var tint = MazeUnlocks.IsUnlocked(maze, preferences) ? Color.White : new Color(255, 255, 255, 50);
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(at.X, at.Y, size.X, size.Y), Vector2.Zero, 0f, tint);
        }
    }

    public void Dispose() => _pictures?.Dispose();

    /// <summary>What the tiles read now; the tests read them as the player would.</summary>
    public IEnumerable<string> TileTexts => _tiles.Select(t => $"{t.Name.Text} | {t.Best.Text} | {t.Runs.Text}");

    private void Choose()
    {
        if (!MazeUnlocks.IsUnlocked(Selected, _game.Services.Preferences))
        {
            Refresh();
            return;
        }

        Chosen = Selected + 1;
        Close();
    }

    private void Move(int by)
    {
        int next = Selected + by;
        if (by is -1 or 1 && next / Columns != Selected / Columns)
        {
            return;
        }

        if (next >= 0 && next < _tiles.Count)
        {
            Selected = next;
        }
    }

    private void Refresh()
    {
        var preferences = _game.Services.Preferences;
        for (var maze = 0; maze < _tiles.Count; maze++)
        {
            var tile = _tiles[maze];
            bool open = MazeUnlocks.IsUnlocked(maze, preferences);
            var record = _game.Services.Records().Get(maze);
            int placed = GameLevels.LEVELS[maze].moneys?.Count ?? 0;
            tile.Panel.Color = maze == Selected ? TileSelected : TileIdle;
            tile.Name.Text = string.Create(CultureInfo.InvariantCulture, $"MAZE {maze + 1}{(open ? "" : "   LOCKED")}");
            tile.Best.Text = record.BestTime is { } best
                ? string.Create(CultureInfo.InvariantCulture, $"BEST {TimeText.Format(best)}   COINS {record.MostCoins}/{placed}")
                : string.Create(CultureInfo.InvariantCulture, $"NOT WON YET   COINS 0/{placed}");
            tile.Runs.Text = string.Create(CultureInfo.InvariantCulture, $"WINS {record.Wins}   ATTEMPTS {record.Attempts}");
            foreach (var label in new[] { tile.Name, tile.Best, tile.Runs })
            {
                label.Color = open ? Ink : Dim;
            }
        }
    }

    private static bool Contains(ScreenRect area, Vector2 point) =>
        point.X >= area.X && point.X <= area.X + area.Width && point.Y >= area.Y && point.Y <= area.Y + area.Height;

    private static TextLabel Label(SceneObject tile, string name, Vector2 offset, float size) =>
        Widget(tile, name, UIRect.At(new Vector2(0.5f, 0f), offset, new Vector2(TileSize.X - 16f, size + 8f)))
            .AddComponent(new TextLabel { Text = "", FontSize = size, Color = Ink });

    private static SceneObject Widget(SceneObject parent, string name, UIRect rect) => MenuPage.Widget(parent, name, rect);

    private sealed record Tile(UIRect Rect, UIPanel Panel, TextLabel Name, TextLabel Best, TextLabel Runs, UIRect Picture);
}
