namespace TetherMaze.Scripts;

/// <summary>
/// The version of the game's play, written into every replay: a replay plays back only on the version that
/// recorded it. Raise it with any change that alters play (rules, physics, chain, levels, input), and re-record the
/// kept replays.
/// </summary>
public static class GameVersion
{
    public const string Current = "1.5";
}
