/*
 * Runs on the first player entry that TriggerTile lets through: vibrates, then synchronously
 * notifies the LEVEL_FAILED listeners.
 */
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Physics;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Scripts.Controllers;

/// <summary>A hole: the character falling in fails the level, once.</summary>
public sealed class TrapHoleController : TriggerTile
{
    private const long VIBRATION_MS = 500;

    protected override void OnPlayerEntered(Collider other)
    {
        // A vibration failure is caught inside TryVibrate, so the event still goes out.
        VibrationHelper.Of(Scene!.Services).TryVibrate(VIBRATION_MS, -1, false);
        EventDispatcher.Of(this).Notify(Constants.EventKeys.LEVEL_FAILED);
    }
}
