namespace TetherMaze.Desktop.Input;

/// <summary>What a key or a pad button can mean; the binding table says which ones do.</summary>
internal enum GameAction
{
    TiltUp,
    TiltDown,
    TiltLeft,
    TiltRight,
    FineTilt,
    Confirm,
    Back,
    Pause,
    Mute,
    Fullscreen,
    CameraView,
    Map,
    LevelSelect,
    EditLevel,
    EditorUndo,
    EditorRedo,
    EditorSave,
    EditorTest,
    EditorCheck,
    EditorShorterChain,
    EditorLongerChain,
    EditorColours,
    EditorRename,
    EditorLeave,
    EditorWall,
    EditorFloor,
    EditorAnchor,
    EditorFinish,
    EditorSpikeTrap,
    EditorHoleTrap,
    EditorNoCell,
    EditorStart,
    EditorCoin,
}

/// <summary>Where an action is live: a key only means it there.</summary>
[Flags]
internal enum ActionContext
{
    None = 0,

    /// <summary>A menu or the level select is open over the game.</summary>
    Menus = 1,

    /// <summary>The game with no menu over it: its title, a level, its end screens.</summary>
    Play = 2,

    /// <summary>The level editor (its test play is <see cref="Play"/>).</summary>
    Editor = 4,
}

/// <summary>The words for each action (what the controls page calls it, the name it is stored under) and where it is live.</summary>
internal static class GameActions
{
    public static readonly GameAction[] All = Enum.GetValues<GameAction>();

    /// <summary>The editor's own actions, live there alone.</summary>
    public static readonly GameAction[] Editor = All.Where(a => a.LiveIn() == ActionContext.Editor).ToArray();

    public static string Title(this GameAction action) => action switch
    {
        GameAction.TiltUp => "Tilt up",
        GameAction.TiltDown => "Tilt down",
        GameAction.TiltLeft => "Tilt left",
        GameAction.TiltRight => "Tilt right",
        GameAction.FineTilt => "Half tilt (hold)",
        GameAction.Confirm => "Start, confirm",
        GameAction.Back => "Back (menus)",
        GameAction.Pause => "Pause",
        GameAction.Mute => "Mute",
        GameAction.Fullscreen => "Fullscreen",
        GameAction.CameraView => "Camera view",
        GameAction.Map => "Map",
        GameAction.LevelSelect => "Level select",
        GameAction.EditLevel => "Edit (level select)",
        GameAction.EditorUndo => "Undo (with Ctrl)",
        GameAction.EditorRedo => "Redo (with Ctrl)",
        GameAction.EditorSave => "Save (with Ctrl)",
        GameAction.EditorTest => "Test play",
        GameAction.EditorCheck => "Check",
        GameAction.EditorShorterChain => "Shorter chain",
        GameAction.EditorLongerChain => "Longer chain",
        GameAction.EditorColours => "Next colours",
        GameAction.EditorRename => "Rename",
        GameAction.EditorLeave => "Leave, stop a check",
        GameAction.EditorWall => "Brush: wall",
        GameAction.EditorFloor => "Brush: floor",
        GameAction.EditorAnchor => "Brush: anchor",
        GameAction.EditorFinish => "Brush: finish",
        GameAction.EditorSpikeTrap => "Brush: spike trap",
        GameAction.EditorHoleTrap => "Brush: hole trap",
        GameAction.EditorNoCell => "Brush: no cell",
        GameAction.EditorStart => "Brush: start",
        GameAction.EditorCoin => "Brush: coin",
        _ => action.ToString(),
    };

    public static string StoredName(this GameAction action) => action switch
    {
        GameAction.TiltUp => "tilt-up",
        GameAction.TiltDown => "tilt-down",
        GameAction.TiltLeft => "tilt-left",
        GameAction.TiltRight => "tilt-right",
        GameAction.FineTilt => "half-tilt",
        GameAction.Confirm => "confirm",
        GameAction.Back => "back",
        GameAction.Pause => "pause",
        GameAction.Mute => "mute",
        GameAction.Fullscreen => "fullscreen",
        GameAction.CameraView => "camera-view",
        GameAction.Map => "map",
        GameAction.LevelSelect => "level-select",
        GameAction.EditLevel => "edit-level",
        GameAction.EditorUndo => "editor-undo",
        GameAction.EditorRedo => "editor-redo",
        GameAction.EditorSave => "editor-save",
        GameAction.EditorTest => "editor-test",
        GameAction.EditorCheck => "editor-check",
        GameAction.EditorShorterChain => "editor-shorter-chain",
        GameAction.EditorLongerChain => "editor-longer-chain",
        GameAction.EditorColours => "editor-colours",
        GameAction.EditorRename => "editor-rename",
        GameAction.EditorLeave => "editor-leave",
        GameAction.EditorWall => "editor-wall",
        GameAction.EditorFloor => "editor-floor",
        GameAction.EditorAnchor => "editor-anchor",
        GameAction.EditorFinish => "editor-finish",
        GameAction.EditorSpikeTrap => "editor-spike-trap",
        GameAction.EditorHoleTrap => "editor-hole-trap",
        GameAction.EditorNoCell => "editor-no-cell",
        GameAction.EditorStart => "editor-start",
        GameAction.EditorCoin => "editor-coin",
        _ => action.ToString(),
    };

    /// <summary>
    /// Where a key bound to <paramref name="action"/> does it. The tilt keys also move in menus and the window's own
    /// keys work everywhere in the game; Back works only in a menu, the level select's key only outside one, the
    /// editor's keys only in the editor.
    /// </summary>
    public static ActionContext LiveIn(this GameAction action) => action switch
    {
        GameAction.Back or GameAction.EditLevel => ActionContext.Menus,
        GameAction.FineTilt or GameAction.LevelSelect => ActionContext.Play,
        >= GameAction.EditorUndo => ActionContext.Editor,
        _ => ActionContext.Menus | ActionContext.Play,
    };

    /// <summary>
    /// Where <paramref name="action"/> gives way: there a key it shares with another action live in the same place
    /// does that other action alone. Pause does in menus, so Esc can both pause and, in a menu, go back.
    /// </summary>
    public static ActionContext GivesWayIn(this GameAction action) => action == GameAction.Pause ? ActionContext.Menus : ActionContext.None;

    /// <summary>
    /// Two actions may share a key when there is no place where both are live and neither gives way: then a press
    /// of it never does two things at once.
    /// </summary>
    public static bool MayShare(GameAction a, GameAction b) =>
        (a.LiveIn() & b.LiveIn() & ~(a.GivesWayIn() | b.GivesWayIn())) == ActionContext.None;
}
