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
        var events = EventDispatcher.Instance;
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
