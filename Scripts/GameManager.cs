using System.Globalization;
using TetherMaze.Engine.Core;
using TetherMaze.Scripts.Dispatchers;

namespace TetherMaze.Scripts;

/// <summary>
/// Connects the level events to the level manager and sends the analytics reports; a practice sends none, so no
/// report ever claims progress the stored level does not hold.
/// </summary>
public sealed class GameManager : Behaviour
{
    private LevelManager? _levelManager;

    protected override void OnCreated() => _levelManager = Scene!.FindObjectOfType<LevelManager>(includeInactive: true);

    protected override void OnFirstFrame() => InitializeEvents();

    public void InitializeEvents()
    {
        var events = EventDispatcher.Of(this);
        events.Listen(Constants.EventKeys.LEVEL_START, () =>
        {
            if (!_levelManager!.InPractice)
            {
                Scene!.Services.Analytics.GameStarted(LevelNumberText());
            }

            _levelManager.StartLevel();
        }, owner: this);
        events.Listen(Constants.EventKeys.LEVEL_RETRY, () => _levelManager!.RetryLevel(), owner: this);
        events.Listen(Constants.EventKeys.LEVEL_NEXT, () => _levelManager!.NextLevel(), owner: this);
        events.Listen(Constants.EventKeys.LEVEL_SUCCESS, () => Finished(true), owner: this);
        events.Listen(Constants.EventKeys.LEVEL_FAILED, () => Finished(false), owner: this);
    }

    /// <summary>
    /// The game is being left (quit, its window closed, back to the title): a win whose screen still shows is taken
    /// as its tap takes it, "level-next" without the start, so that the level passed is stored and no win is lost.
    /// Nothing else waits to be stored: the coins and the records went to their writer as they came.
    /// </summary>
    public void LeaveGame()
    {
        if (Scene!.FindObjectOfType<WinMenuController>() is not null)
        {
            EventDispatcher.Of(this).Notify(Constants.EventKeys.LEVEL_NEXT);
        }
    }

    private void Finished(bool won)
    {
        if (!_levelManager!.InPractice)
        {
            Scene!.Services.Analytics.GameFinished(won, won ? 1.0f : 0.0f, LevelNumberText());
        }
    }

    /// <summary>The level number the player sees: levels passed plus one, never wrapped.</summary>
    private string LevelNumberText() =>
        (Scene!.Services.Preferences.GetInt(Constants.PlayerKeys.CURRENT_LEVEL, 0) + 1).ToString(CultureInfo.InvariantCulture);
}
