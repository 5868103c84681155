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
}

/// <summary>The words for each action: what the controls page calls it, and the name it is stored under.</summary>
internal static class GameActions
{
    public static readonly GameAction[] All = Enum.GetValues<GameAction>();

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
        _ => action.ToString(),
    };

    /// <summary>
    /// Back acts only in a menu and Pause only outside one, so the two may share a key (Esc by default); any other
    /// pair sharing one would do two things at a press.
    /// </summary>
    public static bool MayShare(GameAction a, GameAction b) =>
        (a, b) is (GameAction.Back, GameAction.Pause) or (GameAction.Pause, GameAction.Back);
}
