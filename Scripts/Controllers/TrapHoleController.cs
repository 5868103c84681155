using TetherMaze.Engine.Core;
using TetherMaze.Engine.Physics;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Scripts.Controllers;

/// <summary>A hole: the character falling in fails the level, once.</summary>
public sealed class TrapHoleController : Behaviour
{
    private const string PLAYER_TAG = "Player";
    private const long VIBRATION_MS = 500;

    private bool _hasTriggered;

    public bool HasTriggered => _hasTriggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_hasTriggered || !other.CompareTag(PLAYER_TAG))
        {
            return;
        }

        _hasTriggered = true;
        VibrationHelper.TryVibrate(VIBRATION_MS, -1, false);
        EventDispatcher.Instance.Notify(Constants.EventKeys.LEVEL_FAILED);
    }
}
