using TetherMaze.Engine.Core;
using TetherMaze.Engine.Replays;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts.Dispatchers;

namespace TetherMaze.Scripts;

/// <summary>
/// Keeps each maze's record from the level events: a start is an attempt, a finish is a win timed in game frames
/// from the chain being ready, with the coins taken since the start. Tells the attempt journal (a replay being
/// recorded) where each attempt begins and ends.
/// </summary>
public sealed class RecordKeeper : Behaviour
{
    private LevelManager? _levelManager;
    private bool _inPlay;
    private int _maze;
    private long _readyFrame = -1;
    private int _coins;

    /// <summary>The last attempt that ended: its outcome, and whether it set the maze's best time or coins.</summary>
    public (int Maze, ReplayOutcome Outcome, bool NewRecord)? LastRun { get; private set; }

    protected override void OnCreated() => _levelManager = Scene!.FindObjectOfType<LevelManager>(includeInactive: true);

    protected override void OnFirstFrame()
    {
        var events = EventDispatcher.Of(this);
        events.Listen(Constants.EventKeys.LEVEL_START, Started, owner: this);
        events.Listen(Constants.EventKeys.LEVEL_READY, () => _readyFrame = Scene!.FrameCount, owner: this);
        events.Listen(Constants.EventKeys.ADD_COIN, (int value) => _coins += _inPlay ? value : 0, owner: this);
        events.Listen(Constants.EventKeys.LEVEL_SUCCESS, () => Ended(won: true), owner: this);
        events.Listen(Constants.EventKeys.LEVEL_FAILED, () => Ended(won: false), owner: this);
    }

    private void Started()
    {
        // A level from a file is none of the nine mazes: their records stay as they are.
        if (_levelManager!.OutsideLevel is not null)
        {
            _inPlay = false;
            return;
        }

        _inPlay = true;
        _maze = _levelManager!.GetMazeIndex();
        _readyFrame = -1;
        _coins = 0;
        var records = Scene!.Services.Records;
        var record = records.Get(_maze);
        records.Set(_maze, record with { Attempts = record.Attempts + 1 });
        int coins = Scene.FindObjectOfType<UIManager>(includeInactive: true)?.Coins ?? Scene.Services.Preferences.GetInt(Constants.PlayerKeys.PLAYER_COINS, 0);
        Scene.Services.Attempts?.AttemptStarted(_maze, _levelManager.GetLevelNumber(), coins, _levelManager.InPractice);
    }

    private void Ended(bool won)
    {
        if (!_inPlay)
        {
            return;
        }

        _inPlay = false;
        int frames = _readyFrame < 0 ? 0 : (int)(Scene!.FrameCount - _readyFrame);
        var outcome = new ReplayOutcome(won, frames, _coins);
        bool newRecord = false;
        if (won)
        {
            var records = Scene!.Services.Records;
            var record = records.Get(_maze);
            bool faster = record.BestTime is not { } best || outcome.Seconds < best;
            newRecord = faster || _coins > record.MostCoins;
            records.Set(_maze, record with
            {
                Wins = record.Wins + 1,
                BestTime = faster ? outcome.Seconds : record.BestTime,
                MostCoins = Math.Max(record.MostCoins, _coins),
            });
        }

        LastRun = (_maze, outcome, newRecord);
        Scene!.Services.Attempts?.AttemptEnded(outcome);
    }
}
