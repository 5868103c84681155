using TetherMaze.Engine.Animation;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Physics;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Scripts.Controllers;

/// <summary>A spike trap: the character runs onto it, falls, and the level is failed, once.</summary>
public sealed class TrapPikeController : TriggerTile
{
    private const string FALL_TRIGGER = "fall";
    private const long VIBRATION_MS = 500;

    protected override void OnPlayerEntered(Collider other)
    {
        other.AttachedRigidBody?.GetComponent<Animator>()?.SetTrigger(FALL_TRIGGER);
        VibrationHelper.Of(Scene!.Services).TryVibrate(VIBRATION_MS, -1, false);
        EventDispatcher.Of(this).Notify(Constants.EventKeys.LEVEL_FAILED);
    }
}
