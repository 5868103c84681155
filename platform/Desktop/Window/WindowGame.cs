using TetherMaze.Desktop.Replays;
using TetherMaze.Desktop.Storage;
using TetherMaze.Engine.Analytics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Replays;
using TetherMaze.Engine.Storage;
using TetherMaze.SceneData;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Records;

namespace TetherMaze.Desktop.Window;

/// <summary>
/// One game played in the window, from its title screen: its stores, its scene, its replay and its own event hub.
/// The player's own game keeps everything in the data folder; the demo plays on a copy of the player's progress and
/// records held in memory, so that nothing it earns is stored. The window replaces one game with another when the
/// demo is taken over, or when the player goes back to the title.
/// </summary>
internal sealed class WindowGame : IDisposable
{
    private bool _left;

    private WindowGame(SceneServices services, ReplayRecorder? recorder, string? ghostFolder, bool demo)
    {
        GhostFolder = ghostFolder;
        IsDemo = demo;
        Session = recorder is null ? new GameSession(services) : new GameSession(services, recorder);
    }

    public GameSession Session { get; }

    public Scene Scene => Session.Scene;

    public MainScene Main => Session.Main;

    /// <summary>The demo's game, whose progress is thrown away with it.</summary>
    public bool IsDemo { get; }

    /// <summary>Where the best runs' ghosts are found (and kept, in the player's own game); null for none.</summary>
    public string? GhostFolder { get; }

    /// <summary>The player's own game: every attempt recorded as a replay unless <paramref name="recordReplays"/> is false (the developer's view).</summary>
    /// <exception cref="IOException">The data folder cannot be used (and the other failures of its stores).</exception>
    public static WindowGame Own(string folder, ILog log, bool recordReplays)
    {
        // The analytics lines keep the real time.
        var services = GameFolder.OwnServices(folder, log, new SystemClock());
        var recorder = recordReplays ? GameReplays.Attach(services, folder, log) : null;
        return new WindowGame(services, recorder, recorder?.Folder, demo: false);
    }

    /// <summary>
    /// The demo's game: the player's level, coins and records copied into memory, no replay, no report written.
    /// The files are only read; their ghosts show as they would in the player's own game.
    /// </summary>
    public static WindowGame Demo(string folder, ILog log)
    {
        var own = new JsonFilePreferenceStore(folder, log, StoredCounts.RANGES);
        var preferences = new InMemoryPreferenceStore();
        foreach (var key in (string[])[Constants.PlayerKeys.CURRENT_LEVEL, Constants.PlayerKeys.PLAYER_COINS])
        {
            if (own.HasKey(key))
            {
                preferences.SetInt(key, own.GetInt(key));
            }
            }

            var ownRecords = new JsonFileRecordStore(folder, log);
            var records = new InMemoryRecordStore();
            for (var maze = 0; maze < GameLevels.LEVELS.Count; maze++)
            {
                records.Set(maze, ownRecords.Get(maze));
            }

            var services = new SceneServices { Preferences = preferences, Clock = new GameTimeClock(DateTime.Now), Log = log, Saves = new StoreWriter() }.Add<IRecordStore>(records);
            return new WindowGame(services, recorder: null, Path.Combine(folder, ReplayRecorder.FolderName), demo: true);
    }

    /// <summary>
    /// The game is being left (quit, the window closed, back to the title): what the game would still store on its
    /// way on is stored now (a win whose screen shows). Once only.
    /// </summary>
    public void Leave()
    {
        if (!_left)
        {
            _left = true;
            Scene.FindObjectOfType<GameManager>(includeInactive: true)?.LeaveGame();
        }
    }

    /// <summary>Ends the game; its stores are on disk when this returns.</summary>
    public void Dispose()
    {
        Session.Dispose();
    }
}
