using TetherMaze.Engine.Core;
using TetherMaze.Engine.Replays;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Records;

namespace TetherMaze.Scripts;

/// <summary>
/// Keeps the record of every attempt (<see cref="Attempt"/>) and each maze's record from the level events: a start is
/// an attempt, a finish is a win timed in game frames from the chain being ready, with the coins taken since the
/// start. Tells the attempt journal (a replay being recorded) where each attempt at one of the nine mazes begins and
/// ends.
/// </summary>
public sealed class RecordKeeper : Behaviour
{
    private LevelManager? _levelManager;

    /// <summary>The attempt under way, or the last one, ended, until the next starts; null before the first.</summary>
    public Attempt? Attempt { get; private set; }

    protected override void OnCreated() => _levelManager = Scene!.FindObjectOfType<LevelManager>(includeInactive: true);

    protected override void OnFirstFrame()
    {
        var events = EventDispatcher.Of(this);
        events.Listen(Constants.EventKeys.LEVEL_START, Started, owner: this);
        events.Listen(Constants.EventKeys.LEVEL_READY, Ready, owner: this);
        events.Listen(Constants.EventKeys.ADD_COIN, (int value) => Attempt?.Coins += Attempt.Ended ? 0 : value, owner: this);
        events.Listen(Constants.EventKeys.LEVEL_SUCCESS, () => End(won: true), owner: this);
        events.Listen(Constants.EventKeys.LEVEL_FAILED, () => End(won: false), owner: this);
    }

    /// <summary>
    /// Ends the attempt under way as the level's end event does, and gives it: whichever hears of the end first (the
    /// keeper, or a screen shown by the same event) ends it, and the other finds it ended, so no listener depends on
    /// the order the hub delivers in. Null when no attempt is under way or ended.
    /// </summary>
    public Attempt? End(bool won)
    {
        if (Attempt is not { Ended: false } attempt)
        {
            return Attempt;
        }

        attempt.End(won, Scene!.FrameCount);
        if (attempt.FromFile)
        {
            return attempt;
        }

        if (won)
        {
            var outcome = attempt.Outcome!.Value;
            var records = Scene!.Services.Records();
            var record = records.Get(attempt.Maze);
            bool faster = record.BestTime is not { } best || outcome.Seconds < best;
            attempt.NewRecord = faster || outcome.Coins > record.MostCoins;
            records.Set(attempt.Maze, record with
            {
                Wins = record.Wins + 1,
                BestTime = faster ? outcome.Seconds : record.BestTime,
                MostCoins = Math.Max(record.MostCoins, outcome.Coins),
            });
        }

        Scene.Services.Attempts?.AttemptEnded(attempt.Outcome!.Value);
        return attempt;
    }

    private void Started()
    {
        var levels = _levelManager!;
        var level = levels.GetLevelConfiguration();

        // A level from a file is none of the nine mazes: their records stay as they are.
        bool fromFile = levels.OutsideLevel is not null;
        Attempt = new Attempt(
            fromFile ? -1 : levels.GetMazeIndex(), levels.GetLevelNumber(), levels.InPractice, fromFile, level.moneys?.Count ?? 0, Scene!.FrameCount);
        if (fromFile)
        {
            return;
        }

        int maze = Attempt.Maze;
        var records = Scene!.Services.Records();
        var record = records.Get(maze);
        records.Set(maze, record with { Attempts = record.Attempts + 1 });
        int coins = Scene.FindObjectOfType<UIManager>(includeInactive: true)?.Coins ?? Scene.Services.Preferences.GetInt(Constants.PlayerKeys.PLAYER_COINS, 0);
        Scene.Services.Attempts?.AttemptStarted(maze, levels.GetLevelNumber(), coins, levels.InPractice);
    }

    private void Ready()
    {
        if (Attempt is { Ended: false } attempt)
        {
            attempt.ReadyFrame = Scene!.FrameCount;
        }
    }
}
