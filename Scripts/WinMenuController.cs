using System.Globalization;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Levels;

namespace TetherMaze.Scripts;

/// <summary>
/// The win screen: the level just completed, the run's time and coins beside the maze's best, "NEW RECORD" when
/// the run set one; a press goes on to the next.
/// </summary>
public sealed class WinMenuController : MenuScreen
{
    private Engine.UI.TextLabel? _record;
    private Engine.Core.SceneObject? _newRecord;
    private RecordKeeper? _keeper;

    public override void Show(bool animate)
    {
        base.Show(animate);

        // The record keeper hears of the win before the screens do: it was created, and began listening, first.
        if (_keeper?.LastRun is not { } run)
        {
            return;
        }

        var best = Scene!.Services.Records.Get(run.Maze);
        int placed = GameLevels.LEVELS[run.Maze].moneys?.Count ?? 0;
        if (_record is not null)
        {
            _record.Text = string.Create(
                CultureInfo.InvariantCulture,
                $"THIS RUN {run.Outcome.Seconds:0.00} s, {run.Outcome.Coins}/{placed} coins   BEST {best.BestTime ?? run.Outcome.Seconds:0.00} s, {best.MostCoins}/{placed}");
        }

        _newRecord?.SetActive(run.NewRecord);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _record = LabelAt("Record");
        _newRecord = Transform.FindPath("NewRecord")?.SceneObject;
        _keeper = Scene!.FindObjectOfType<RecordKeeper>(includeInactive: true);
    }

    protected override void OnFrame()
    {
        if (Scene!.Input.PressBegan)
        {
            EventDispatcher.Instance.Notify(Constants.EventKeys.LEVEL_NEXT);
            EventDispatcher.Instance.Notify(Constants.EventKeys.LEVEL_START);
        }
    }
}
