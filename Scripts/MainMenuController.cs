using System.Globalization;
using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.UI;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Scripts;

/// <summary>
/// The title screen: the level about to be played, the coin total, and the character on show. A press anywhere
/// puts the character back unrotated and starts the level; a maze chosen in the level select starts that maze as
/// practice, when it is unlocked.
/// </summary>
public sealed class MainMenuController : MenuScreen
{
    private static readonly Vector3 SHOWCASE_POSITION = new(0f, 14f, -8f);
    private static readonly Vector3 SHOWCASE_ROTATION = new(-25.5f, 180f, 0f);

    private TextLabel? _coinsText;
    private PlayerController? _playerController;
    private LevelManager? _levelManager;
    private Vector3 _initialPlayerPosition;

    public void UpdateCoins(int value)
    {
        if (_coinsText is not null)
        {
            _coinsText.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _coinsText = LabelAt("Money/Text");
        _playerController = Scene!.FindObjectOfType<PlayerController>(includeInactive: true);
        _levelManager = Scene.FindObjectOfType<LevelManager>(includeInactive: true);
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        var player = _playerController!.Transform;
        _initialPlayerPosition = player.Position;
        player.Position = SHOWCASE_POSITION;
        player.Rotation = Rotation.FromEuler(SHOWCASE_ROTATION);
    }

    protected override void OnFrame()
    {
        int chosen = GameCommands.PractisedMaze(Scene!.Input.Command) - 1;
        bool practice = chosen >= 0 && MazeUnlocks.IsUnlocked(chosen, Scene.Services.Preferences);
        bool outside = Scene.Input.Command == GameCommands.PlayOutsideLevel && _levelManager!.OutsideLevel is not null;
        if (!practice && !outside && !Scene.Input.PressBegan)
        {
            return;
        }

        if (practice)
        {
            _levelManager!.BeginPractice(chosen);
        }

        var player = _playerController!.Transform;
        player.Position = _initialPlayerPosition;
        player.Rotation = Quaternion.Identity;
        EventDispatcher.Of(this).Notify(Constants.EventKeys.LEVEL_START);
    }
}
