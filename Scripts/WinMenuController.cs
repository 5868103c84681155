using System.Globalization;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Records;

namespace TetherMaze.Scripts;

/// <summary>
/// The win screen: the level just completed, the run's time and coins beside the maze's best, "NEW RECORD" when
/// the run set one; a press goes on to the next (or, after a practice, back to the title), and the prompt says
/// which.
/// </summary>
public sealed class WinMenuController : MenuScreen
{
    public const string NEXT_PROMPT = "Tap for the next level";
    public const string TITLE_PROMPT = "Tap to go back to the title";

    private Engine.UI.TextLabel? _record;
    private Engine.UI.TextLabel? _prompt;
    private Engine.Core.SceneObject? _newRecord;
    private RecordKeeper? _keeper;
    private LevelManager? _levelManager;

    public override void Show(bool animate)
    {
        base.Show(animate);
        if (_prompt is not null)
        {
            _prompt.Text = _levelManager?.InPractice ?? false ? TITLE_PROMPT : NEXT_PROMPT;
        }

        // Shown by the win itself: the attempt is ended here if the keeper has not heard of the win yet.
        if (_keeper?.End(won: true) is not { Outcome: { } outcome } run || (run.FromFile && run.PackLevel is null))
        {
            return;
        }

        var best = _keeper.RecordOf(run);
        int placed = run.CoinsPlaced;
        if (_record is not null)
        {
            _record.Text = string.Create(
                CultureInfo.InvariantCulture,
                $"THIS RUN {TimeText.Format(outcome.Seconds)}, {outcome.Coins}/{placed} coins   BEST {TimeText.Format(best.BestTime ?? outcome.Seconds)}, {best.MostCoins}/{placed}");
        }

        _newRecord?.SetActive(run.NewRecord);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _record = LabelAt("Record");
        _prompt = LabelAt("TapToContinue");
        _newRecord = Transform.FindPath("NewRecord")?.SceneObject;
        _keeper = Scene!.FindObjectOfType<RecordKeeper>(includeInactive: true);
        _levelManager = Scene.FindObjectOfType<LevelManager>(includeInactive: true);
    }

    protected override void OnFrame()
    {
        if (Scene!.Input.PressBegan)
        {
            // A won practice ends at the title; the game's own run goes straight on to the next level.
            bool practice = _levelManager?.InPractice ?? false;
            EventDispatcher.Of(this).Notify(Constants.EventKeys.LEVEL_NEXT);
            if (!practice)
            {
                EventDispatcher.Of(this).Notify(Constants.EventKeys.LEVEL_START);
            }
        }
    }
}
