using System.Globalization;
using TetherMaze.Engine.Rope;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Engine.Core;

namespace TetherMaze.Desktop.Overlays;

/// <summary>
/// This level's clock and coins, for the HUD and the win screen: the time counts game frames from the moment the
/// chain is ready (the tilt answers from then on) and stops when the level ends; the coins are those taken in this
/// attempt out of those the level places. Only game frames move it, so a paused game stops its clock.
/// </summary>
internal sealed class LevelRecord : IDisposable
{
    private readonly Scene _scene;
    private readonly IDisposable[] _subscriptions;
    private bool _started;
    private bool _ended;

    public LevelRecord(Scene scene)
    {
        _scene = scene;
        var events = EventDispatcher.Of(scene);
        _subscriptions =
        [
            events.Subscribe(Constants.EventKeys.LEVEL_START, OnLevelStart),
            events.Subscribe(Constants.EventKeys.ADD_COIN, (int value) => CoinsTaken += _started && !_ended ? value : 0),
            events.Subscribe(Constants.EventKeys.LEVEL_SUCCESS, () => _ended = true),
            events.Subscribe(Constants.EventKeys.LEVEL_FAILED, () => _ended = true),
        ];
    }

    /// <summary>Stops listening to the game's events.</summary>
    public void Dispose()
    {
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }
    }

    /// <summary>Game seconds since the chain was ready, stopped at the level's end.</summary>
    public double Seconds { get; private set; }

    /// <summary>Whether the clock runs now.</summary>
    public bool Running { get; private set; }

    public int CoinsTaken { get; private set; }

    public int CoinsPlaced { get; private set; }

    public string CoinsText => string.Create(CultureInfo.InvariantCulture, $"{CoinsTaken} / {CoinsPlaced}");

    /// <summary>After each game frame.</summary>
    public void AfterGameFrame()
    {
        if (!_started || _ended)
        {
            Running = false;
            return;
        }

        if (!Running && ChainReady())
        {
            Running = true;
            return;
        }

        if (Running)
        {
            Seconds += _scene.DeltaTime;
        }
    }

    private void OnLevelStart()
    {
        _started = true;
        _ended = false;
        Running = false;
        Seconds = 0d;
        CoinsTaken = 0;
        CoinsPlaced = _scene.FindObjectOfType<LevelManager>(includeInactive: true)?.GetLevelConfiguration().moneys?.Count ?? 0;
    }

    private bool ChainReady() =>
        _scene.FindObjectOfType<GameController>(includeInactive: true) is { IsListeningMove: true }
        && _scene.FindObjectOfType<RopeActor>() is { IsDestroyed: false };
}
