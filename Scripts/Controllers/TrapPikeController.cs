using TetherMaze.Engine.Animation;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Physics;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Scripts.Controllers;

/// <summary>A spike trap: the character runs onto it, falls, and the level is failed, once.</summary>
public sealed class TrapPikeController : Behaviour
{
    private const string PLAYER_TAG = "Player";
    private const string FALL_TRIGGER = "fall";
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
        other.AttachedRigidBody?.GetComponent<Animator>()?.SetTrigger(FALL_TRIGGER);
        VibrationHelper.TryVibrate(VIBRATION_MS, -1, false);
        EventDispatcher.Instance.Notify(Constants.EventKeys.LEVEL_FAILED);
    }
}
