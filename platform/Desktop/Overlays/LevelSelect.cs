using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TetherMaze.Desktop.Input;
using TetherMaze.Desktop.Levels;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.UI;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Records;


namespace TetherMaze.Desktop.Overlays;

/// <summary>
/// The level select over the title screen, a page a pack. The game's own page: the nine mazes as small pictures in a
/// three by three grid, each with its record (best time, most coins of those placed, wins of attempts), the locked
/// ones dimmed. A pack's page: its levels in a list, each with its name, its records and where its check stands
/// (<see cref="PackRow"/>). Made of the same widgets as the other overlays, in the overlays' scene; only the
/// pictures are drawn over them. Arrows (or WASD) move the choice, Up from the top reaches the title's row where
/// Left and Right turn the pages (as they do on a pack's page, or a click on the title's arrows), Enter, Space or a
/// click plays the choice as practice, Esc or Backspace closes. A maze is handed to the game's input
/// (<see cref="Chosen"/>), so the game starts it in its next frame and a replay keeps it; a pack's level is handed
/// to the window (<see cref="ChosenPackLevel"/>).
/// </summary>
internal sealed class LevelSelect : IDisposable
{
    public const int Columns = 3;

    /// <summary>The rows a pack's page shows at once; a longer pack scrolls with its choice.</summary>
    public const int ListRows = 10;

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
    private static readonly ColorF Proven = new(0.55f, 0.9f, 0.55f, 1f);
    private static readonly ColorF Refused = new(1f, 0.5f, 0.45f, 1f);
    private static readonly Vector2 RowSize = new(900f, 50f);
    private static readonly Vector2 ArrowSize = new(70f, 50f);
    private const string OwnPageName = "LEVEL SELECT";
    private const string Hint = "Arrows and Enter, or a click: play as practice (your level stays).";
    private const string PacksHint = "Arrows, Enter or a click: play as practice (your level stays).   Up at the top: packs.";

    private readonly Scene _game;
    private readonly SceneObject _button;
    private readonly UIRect _buttonRect;
    private readonly List<Tile> _tiles = [];
    private readonly List<Row> _rows = [];
    private readonly PackLibrary? _library;
    private readonly TextLabel _title;
    private readonly TextLabel _footer;
    private readonly UIPanel _titlePanel;
    private readonly SceneObject _previous;
    private readonly SceneObject _next;
    private List<Page> _pages = [Page.Own];
    private List<PackRow> _shownRows = [];
    private MazeThumbnails? _pictures;
    private string _editKeys = "E";
    private int _page;
    private int _row;
    private int _scroll;
    private bool _onTitle;
    private long _frame;

    /// <param name="library">The packs besides the game's own; null for none.</param>
    public LevelSelect(Scene overlays, Scene game, PackLibrary? library = null)
    {
        _game = game;
        _library = library;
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
        var title = Widget(card, "Title", UIRect.At(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(CardSize.X - 220f, 50f)));
        _titlePanel = title.AddComponent(new UIPanel { Color = new ColorF(0f, 0f, 0f, 0f), Roundness = 0.5f });
        _title = title.AddComponent(new TextLabel { Text = OwnPageName, FontSize = 40f, Color = Gold });
        _previous = Arrow(card, "Previous", "<", new Vector2(30f, 8f), Vector2.Zero);
        _next = Arrow(card, "Next", ">", new Vector2(-30f, 8f), new Vector2(1f, 0f));
        _footer = Widget(card, "Footer", UIRect.At(new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(CardSize.X - 40f, 30f)))
            .AddComponent(new TextLabel { Text = FooterText(Hint), FontSize = 19f, Color = Dim });

        for (var row = 0; row < ListRows; row++)
        {
            var widget = Widget(card, $"Row{row + 1}", UIRect.At(new Vector2(0.5f, 0f), new Vector2(0f, 70f + row * (RowSize.Y + 6f)), RowSize));
            var panel = widget.AddComponent(new UIPanel { Color = TileIdle, Roundness = 0.3f });
            var name = RowLabel(widget, "Name", new Vector2(16f, 2f), 22f, TextAlignment.Left);
            var state = RowLabel(widget, "State", new Vector2(-16f, 4f), 18f, TextAlignment.Right);
            var detail = RowLabel(widget, "Detail", new Vector2(16f, 27f), 16f, TextAlignment.Left);
            widget.SetActive(false);
            _rows.Add(new Row(widget, widget.GetComponent<UIRect>()!, panel, name, state, detail));
        }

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

    /// <summary>The maze (0 to 8) the keys have on now, on the game's own page.</summary>
    public int Selected { get; private set; }

    /// <summary>The maze (1 to 9) chosen in this drawn frame, for the game's input; null when none was.</summary>
    public int? Chosen { get; set; }

    /// <summary>The maze (1 to 9) chosen in this drawn frame to be opened in the editor; null when none was.</summary>
    public int? EditChosen { get; set; }

    /// <summary>The pack's level file chosen in this drawn frame to be opened in the editor; null when none was.</summary>
    public string? EditChosenFile { get; set; }

    /// <summary>The pack's level chosen in this drawn frame, for the window to start; null when none was.</summary>
    public (LevelPack Pack, PackEntry Entry)? ChosenPackLevel { get; set; }

    /// <summary>The file of the pack's level the keys have on now (damaged or not), for the editor; null on the game's own page.</summary>
    public string? SelectedLevelFile => _onTitle ? null : SelectedEntry()?.Entry.Path;

    /// <summary>What the keys have on now, as the player reads it: the title's row, a maze, or a pack's row.</summary>
    public string SelectedText => _onTitle ? $"{_pages[_page].Name} (pages)"
        : _pages[_page].Pack is null ? string.Create(CultureInfo.InvariantCulture, $"MAZE {Selected + 1}")
        : _shownRows.Count > 0 ? $"{_pages[_page].Name} / {_shownRows[_row].Name}: {_shownRows[_row].State.TrimEnd('.', ' ')}" : _pages[_page].Name;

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
        // Found again at every opening: a pack added or changed since shows, and is checked in the background.
        _library?.Refresh();
        var current = _pages[_page];
        _pages = PagesOf(_library?.Shelf);
        _page = Math.Max(0, _pages.FindIndex(page => page.Name == current.Name && page.Pack?.Folder == current.Pack?.Folder));
        _row = _scroll = 0;
        _onTitle = false;
        PreferShown();
        _editKeys = editKeys;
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

    private string FooterText(string hint) => $"{hint}   {(_editKeys.Length > 0 ? $"{_editKeys}: edit   " : "")}Esc: back";

    /// <summary>One drawn frame of the select's own input; a choice goes to the game's input.</summary>
    public void Update(IReadOnlyList<MenuMove> moves, bool pointerPressed, bool choosePressed, Vector2 pointer, Vector2 screen, bool editPressed = false)
    {
        _frame++;
        if (editPressed && !_onTitle)
        {
            if (IsOwnPage && MazeUnlocks.IsUnlocked(Selected, _game.Services.Preferences))
            {
                EditChosen = Selected + 1;
            }
            else if (!IsOwnPage && SelectedLevelFile is { } file)
            {
                EditChosenFile = file;
            }

            if (EditChosen is not null || EditChosenFile is not null)
            {
                Close();
                return;
            }
        }

        foreach (var move in moves)
        {
            if (move == MenuMove.Back)
            {
                Close();
                return;
            }

            if (_onTitle)
            {
                MoveOnTitle(move);
            }
            else if (IsOwnPage)
            {
                MoveInGrid(move);
            }
            else
            {
                MoveInList(move);
            }
        }

        if (pointerPressed && PointerPage(pointer, screen) is { } turn)
        {
            TurnPage(turn);
        }
        else if (pointerPressed && !IsOwnPage)
        {
            for (var row = 0; row < _rows.Count; row++)
            {
                if (_rows[row].Widget.ActiveSelf && Contains(_rows[row].Rect.Resolve(screen), pointer))
                {
                    _onTitle = false;
                    _row = _scroll + row;
                    Choose();
                    return;
                }
            }
        }
        else if (pointerPressed)
        {
            for (var maze = 0; maze < _tiles.Count; maze++)
            {
                if (Contains(_tiles[maze].Rect.Resolve(screen), pointer))
                {
                    _onTitle = false;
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
        if (!IsOpen || !IsOwnPage)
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

    private bool IsOwnPage => _pages[_page].Pack is null && _pages[_page].Problem is null;

    private void Choose()
    {
        if (_onTitle)
        {
            Refresh();
            return;
        }

        if (!IsOwnPage)
        {
            // The rows as they stand now: a page turned or a level proven in this very frame counts.
            _shownRows = RowsOf(_pages[_page]);
            _row = Math.Clamp(_row, 0, Math.Max(0, _shownRows.Count - 1));
            if (SelectedEntry() is { } chosen && _shownRows[_row].Playable)
            {
                ChosenPackLevel = chosen;
                Close();
                return;
            }

            Refresh();
            return;
        }

        if (!MazeUnlocks.IsUnlocked(Selected, _game.Services.Preferences))
        {
            Refresh();
            return;
        }

        Chosen = Selected + 1;
        Close();
    }

    private (LevelPack Pack, PackEntry Entry)? SelectedEntry() =>
        _pages[_page].Pack is { } pack && _row < pack.Entries.Count ? (pack, pack.Entries[_row]) : null;

    private void MoveOnTitle(MenuMove move)
    {
        switch (move)
        {
            case MenuMove.Left:
                TurnPage(-1);
                break;
            case MenuMove.Right:
                TurnPage(1);
                break;
            case MenuMove.Down:
                _onTitle = false;
                break;
        }
    }

    private void MoveInGrid(MenuMove move)
    {
        switch (move)
        {
            case MenuMove.Left:
                Move(-1);
                break;
            case MenuMove.Right:
                Move(1);
                break;
            case MenuMove.Up when Selected < Columns:
                _onTitle = _pages.Count > 1;
                break;
            case MenuMove.Up:
                Move(-Columns);
                break;
            case MenuMove.Down:
                Move(Columns);
                break;
        }
    }

    private void MoveInList(MenuMove move)
    {
        switch (move)
        {
            case MenuMove.Left:
                TurnPage(-1);
                break;
            case MenuMove.Right:
                TurnPage(1);
                break;
            case MenuMove.Up when _row == 0:
                _onTitle = true;
                break;
            case MenuMove.Up:
                _row--;
                break;
            case MenuMove.Down:
                _row = Math.Min(_row + 1, Math.Max(0, _shownRows.Count - 1));
                break;
        }
    }

    private void TurnPage(int by)
    {
        int page = Math.Clamp(_page + by, 0, _pages.Count - 1);
        if (page != _page)
        {
            _page = page;
            _row = _scroll = 0;
            _shownRows = RowsOf(_pages[_page]);
            PreferShown();
        }
    }

    /// <summary>The pack on show is checked first: its levels are the ones the player waits for.</summary>
    private void PreferShown()
    {
        if (_pages[_page].Pack is { } pack)
        {
            _library!.Prover.Prefer(pack.Entries);
        }
    }

    /// <summary>-1 or 1 when a press lands on the title's arrow that turns the page that way.</summary>
    private int? PointerPage(Vector2 pointer, Vector2 screen) =>
        _previous.ActiveSelf && Contains(_previous.GetComponent<UIRect>()!.Resolve(screen), pointer) ? -1
        : _next.ActiveSelf && Contains(_next.GetComponent<UIRect>()!.Resolve(screen), pointer) ? 1
        : null;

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
        var page = _pages[_page];
        bool own = IsOwnPage;
        _title.Text = page.Pack is { } shown && ProgressOf(shown) is { } progress ? $"{page.Name}   {progress}" : page.Name;

        // A pack's name may be long: smaller letters keep it within the row between the arrows.
        _title.FontSize = _title.Text.Length switch { <= 24 => 40f, <= 34 => 30f, _ => 22f };
        _titlePanel.Color = _onTitle ? TileSelected : new ColorF(0f, 0f, 0f, 0f);
        _previous.SetActive(_page > 0);
        _next.SetActive(_page < _pages.Count - 1);
        _footer.Text = FooterText(_pages.Count > 1 ? PacksHint : Hint);
        foreach (var tile in _tiles)
        {
            tile.Rect.SceneObject.SetActive(own);
        }

        RefreshRows(page);
        if (!own)
        {
            return;
        }

        var preferences = _game.Services.Preferences;
        for (var maze = 0; maze < _tiles.Count; maze++)
        {
            var tile = _tiles[maze];
            bool open = MazeUnlocks.IsUnlocked(maze, preferences);
            var record = _game.Services.Records().Get(maze);
            int placed = GameLevels.LEVELS[maze].moneys?.Count ?? 0;
            tile.Panel.Color = maze == Selected && !_onTitle ? TileSelected : TileIdle;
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

    /// <summary>The pack's page: its rows as they stand now, the choice's row kept in view.</summary>
    private void RefreshRows(Page page)
    {
        _shownRows = RowsOf(page);
        _row = Math.Clamp(_row, 0, Math.Max(0, _shownRows.Count - 1));
        _scroll = Math.Clamp(_scroll, Math.Max(0, _row - ListRows + 1), _row);
        for (var index = 0; index < _rows.Count; index++)
        {
            var row = _rows[index];
            int shown = _scroll + index;
            bool on = page.Pack is not null || page.Problem is not null;
            row.Widget.SetActive(on && shown < _shownRows.Count);
            if (!row.Widget.ActiveSelf)
            {
                continue;
            }

            var text = _shownRows[shown];
            row.Panel.Color = shown == _row && !_onTitle ? TileSelected : TileIdle;
            row.Name.Text = text.Name;
            row.State.Text = text.State;
            row.Detail.Text = text.Detail;
            row.Name.Color = text.Playable ? Ink : Dim;
            row.Detail.Color = text.Playable ? Ink : Dim;
            row.State.Color = text.Kind switch
            {
                PackRowKind.Playable => Proven,
                PackRowKind.Refused => Refused,
                _ => Gold,
            };
        }
    }

    private List<PackRow> RowsOf(Page page)
    {
        if (page.Pack is not { } pack)
        {
            return page.Problem is { } problem ? [PackRow.Empty(page.Name, problem)] : [];
        }

        if (pack.Problem is not null || pack.Entries.Count == 0)
        {
            return [PackRow.Empty(pack.Name, pack.Problem, pack.Folder)];
        }

        var prover = _library!.Prover;
        var records = _game.Services.PackRecords();
        return pack.Entries.Select(entry =>
        {
            var (state, whyNot) = prover.StateOf(entry);
            return PackRow.Of(entry, state, whyNot, records.Get(PackLibrary.RecordKey(pack, entry)), _frame);
        }).ToList();
    }

    /// <summary>How far the pack's check has come, while it is under way: "CHECKING 3/10".</summary>
    private string? ProgressOf(LevelPack pack)
    {
        var prover = _library!.Prover;
        var levels = pack.Entries.Where(entry => entry.Level is not null).ToList();
        int done = levels.Count(entry => prover.StateOf(entry).State is ProofState.Won or ProofState.NotWon);
        return done < levels.Count ? string.Create(CultureInfo.InvariantCulture, $"CHECKING {done}/{levels.Count}") : null;
    }

    private static List<Page> PagesOf(PackShelf? shelf)
    {
        var pages = new List<Page> { Page.Own };
        if (shelf is null)
        {
            return pages;
        }

        pages.AddRange(shelf.Packs.Select(pack => new Page(pack.Name.ToUpperInvariant(), pack, null)));
        if (shelf.Problem is { } problem)
        {
            pages.Add(new Page(PackShelf.FolderName.ToUpperInvariant(), null, problem));
        }

        return pages;
    }

    private static SceneObject Arrow(SceneObject card, string name, string text, Vector2 offset, Vector2 anchor)
    {
        var arrow = Widget(card, name, UIRect.At(anchor, offset, ArrowSize));
        arrow.AddComponent(new UIPanel { Color = TileIdle, Roundness = 0.5f });
        arrow.AddComponent(new TextLabel { Text = text, FontSize = 36f, Color = Gold });
        arrow.SetActive(false);
        return arrow;
    }

    private static TextLabel RowLabel(SceneObject row, string name, Vector2 offset, float size, TextAlignment alignment)
    {
        var anchor = alignment == TextAlignment.Right ? new Vector2(1f, 0f) : Vector2.Zero;
        return Widget(row, name, UIRect.At(anchor, offset, new Vector2(RowSize.X - 32f, size + 4f)))
            .AddComponent(new TextLabel { Text = "", FontSize = size, Color = Ink, Alignment = alignment });
    }

    private static bool Contains(ScreenRect area, Vector2 point) =>
        point.X >= area.X && point.X <= area.X + area.Width && point.Y >= area.Y && point.Y <= area.Y + area.Height;

    private static TextLabel Label(SceneObject tile, string name, Vector2 offset, float size) =>
        Widget(tile, name, UIRect.At(new Vector2(0.5f, 0f), offset, new Vector2(TileSize.X - 16f, size + 8f)))
            .AddComponent(new TextLabel { Text = "", FontSize = size, Color = Ink });

    private static SceneObject Widget(SceneObject parent, string name, UIRect rect) => MenuPage.Widget(parent, name, rect);

    /// <summary>A page of the select: the game's own (no pack, no problem), a pack's, or a levels folder that cannot be listed.</summary>
    private sealed record Page(string Name, LevelPack? Pack, string? Problem)
    {
        public static readonly Page Own = new(OwnPageName, null, null);
    }

    private sealed record Row(SceneObject Widget, UIRect Rect, UIPanel Panel, TextLabel Name, TextLabel State, TextLabel Detail);

    private sealed record Tile(UIRect Rect, UIPanel Panel, TextLabel Name, TextLabel Best, TextLabel Runs, UIRect Picture);
}
