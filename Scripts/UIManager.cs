/*
 * Drives which menu screen is active and carries the coin total between the stored preferences and
 * the screens' labels. OnCreated finds the screens among this object's children; OnFirstFrame puts
 * them in their starting state, loads the total and only then subscribes to the events. From there
 * each level event hides one named screen and shows another, without checking which is active, so
 * senders must raise events in an order that matches the screens.
 */
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Rendering;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Scripts;

/// <summary>
/// Switches the four screens on the level events and keeps the coin total: loaded once, added to on every coin,
/// stored at once, shown on the title and in-game screens.
/// </summary>
public sealed class UIManager : Behaviour
{
    private MainMenuController? _mainMenuController;
    private InGameMenuController? _inGameMenuController;
    private LoseMenuController? _loseMenuController;
    private WinMenuController? _winMenuController;
    private Camera? _mainCamera;
    private int _coins;

    /// <summary>The scene's main camera, looked up when the manager is created.</summary>
    public Camera? MainCamera => _mainCamera;

    /// <summary>The coin total in memory, the authority once the first frame has run.</summary>
    public int Coins => _coins;

    public void InitializeEvents()
    {
        var events = EventDispatcher.Of(this);
        // A start hides only the title. The lose screen therefore sends LEVEL_RETRY before
        // LEVEL_START, and a win outside practice sends LEVEL_NEXT first; without that the end
        // screen would stay active over the game.
        events.Listen(Constants.EventKeys.LEVEL_START, () => Switch(_mainMenuController!.Hide, true, _inGameMenuController!.Show, true), owner: this);
        events.Listen(Constants.EventKeys.LEVEL_FAILED, () => Switch(_inGameMenuController!.Hide, true, _loseMenuController!.Show, true), owner: this);
        events.Listen(Constants.EventKeys.LEVEL_SUCCESS, () => Switch(_inGameMenuController!.Hide, true, _winMenuController!.Show, false), owner: this);
        events.Listen(Constants.EventKeys.LEVEL_RETRY, () => Switch(_loseMenuController!.Hide, true, _mainMenuController!.Show, true), owner: this);
        events.Listen(Constants.EventKeys.LEVEL_NEXT, () => Switch(_winMenuController!.Hide, false, _mainMenuController!.Show, true), owner: this);
        events.Listen(Constants.EventKeys.ADD_COIN, (int value) => AddCoins(value), owner: this);
    }

    protected override void OnCreated()
    {
        // Inactive children are included because a hidden screen's object is inactive and would
        // otherwise not be found.
        _mainMenuController = SceneObject.GetComponentInChildren<MainMenuController>(includeInactive: true);
        _inGameMenuController = SceneObject.GetComponentInChildren<InGameMenuController>(includeInactive: true);
        _loseMenuController = SceneObject.GetComponentInChildren<LoseMenuController>(includeInactive: true);
        _winMenuController = SceneObject.GetComponentInChildren<WinMenuController>(includeInactive: true);
        _mainCamera = Camera.FindMain(Scene!);
    }

    protected override void OnFirstFrame()
    {
        _mainMenuController!.Show(false);
        _inGameMenuController!.Hide(false);
        _loseMenuController!.Hide(false);
        _winMenuController!.Hide(false);
        _coins = Scene!.Services.Preferences.GetInt(Constants.PlayerKeys.PLAYER_COINS, 0);
        _inGameMenuController.UpdateCoins(_coins);
        _mainMenuController.UpdateCoins(_coins);
        // Subscribing comes after the load: a coin added while _coins was still 0 would overwrite
        // the stored total.
        InitializeEvents();
    }

    private static void Switch(Action<bool> hide, bool hideAnimate, Action<bool> show, bool showAnimate)
    {
        hide(hideAnimate);
        show(showAnimate);
    }

    private void AddCoins(int value)
    {
        _coins = StoredCounts.Add(_coins, value, StoredCounts.MAX_COINS);
        Scene!.Services.Preferences.SetInt(Constants.PlayerKeys.PLAYER_COINS, _coins);
        // Both labels are set, even on a hidden screen, because the title's Show refreshes only
        // its level label.
        _inGameMenuController!.UpdateCoins(_coins);
        _mainMenuController!.UpdateCoins(_coins);
    }
}
