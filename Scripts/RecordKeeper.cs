using TetherMaze.Engine.Core;
using TetherMaze.Engine.Replays;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Records;

namespace TetherMaze.Scripts;

/// <summary>
/// Keeps the record of every attempt (<see cref="Attempt"/>) and each maze's record from the level events: a start is
/// an attempt, a finish is a win timed in game frames from the chain being ready, with the coins taken since the
/// start; a pack's level keeps its record apart, under its pack and level. Tells the attempt journal (a replay
/// being recorded) where each attempt at one of the nine mazes begins and ends.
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
        if (attempt.FromFile && attempt.PackLevel is null)
        {
            return attempt;
        }

        if (won)
        {
            var outcome = attempt.Outcome!.Value;
            var record = RecordOf(attempt);
            bool faster = record.BestTime is not { } best || outcome.Seconds < best;
            attempt.NewRecord = faster || outcome.Coins > record.MostCoins;
            Keep(attempt, record with
            {
                Wins = record.Wins + 1,
                BestTime = faster ? outcome.Seconds : record.BestTime,
                MostCoins = Math.Max(record.MostCoins, outcome.Coins),
            });
        }

        if (!attempt.FromFile)
        {
            Scene.Services.Attempts?.AttemptEnded(attempt.Outcome!.Value);
        }

        return attempt;
    }

    /// <summary>The record the attempt's level keeps: a maze's, or a pack level's; none for a file that keeps none.</summary>
    public LevelRecord RecordOf(Attempt attempt) =>
        attempt.PackLevel is { } level ? Scene!.Services.PackRecords().Get(level)
        : attempt.FromFile ? LevelRecord.None
        : Scene!.Services.Records().Get(attempt.Maze);

    private void Keep(Attempt attempt, LevelRecord record)
    {
        if (attempt.PackLevel is { } level)
        {
            Scene!.Services.PackRecords().Set(level, record);
        }
        else if (!attempt.FromFile)
        {
            Scene!.Services.Records().Set(attempt.Maze, record);
        }
    }

    private void Started()
    {
        var levels = _levelManager!;
        var level = levels.GetLevelConfiguration();

        // A level from a file is none of the nine mazes: their records stay as they are; a pack's keeps its own.
        bool fromFile = levels.OutsideLevel is not null;
        Attempt = new Attempt(
            fromFile ? -1 : levels.GetMazeIndex(), levels.GetLevelNumber(), levels.InPractice, fromFile, level.moneys?.Count ?? 0, Scene!.FrameCount,
            fromFile ? levels.OutsideRecord : null);
        var record = RecordOf(Attempt);
        Keep(Attempt, record with { Attempts = record.Attempts + 1 });
        if (fromFile)
        {
            return;
        }

        int maze = Attempt.Maze;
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
