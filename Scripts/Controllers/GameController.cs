using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Scripts.Dispatchers;

namespace TetherMaze.Scripts.Controllers;

/// <summary>
/// Tilts the environment toward the stick, at most 25 degrees about x and about z, and never lets it turn about
/// the vertical. Tilting is on only between the level's chain being ready and the level's end (or its restart).
/// </summary>
public sealed class GameController : Behaviour
{
    private const float WRAP_ABOVE = 180f;
    private const float FULL_TURN = 360f;
    private const float TILT_FACTOR = 0.2f;

    private bool _isListeningMove;

    /// <summary>Whether "move-player" events tilt the environment now.</summary>
    public bool IsListeningMove => _isListeningMove;

    /// <summary>The level's chain is ready: moves tilt the maze from now on.</summary>
    public void OnReady() => _isListeningMove = true;

    protected override void OnFirstFrame() => InitializeEvents();

    protected override void OnFrame()
    {
        var euler = Rotation.ToEuler(Transform.Rotation);
        Transform.Rotation = Rotation.FromEuler(euler.X, 0f, euler.Z);
    }

    private void InitializeEvents()
    {
        var events = EventDispatcher.Of(this);
        events.Listen(Constants.PlayerKeys.MOVE_PLAYER, (Vector3 direction) =>
        {
            if (_isListeningMove)
            {
                RotateEnvironment(direction);
            }
        }, owner: this);
        events.Listen(Constants.EventKeys.LEVEL_START, static () => { }, owner: null);
        events.Listen(Constants.EventKeys.LEVEL_FAILED, () => _isListeningMove = false, owner: this);
        events.Listen(Constants.EventKeys.LEVEL_SUCCESS, () => _isListeningMove = false, owner: this);

        // A level restarted in play is torn down with the tilt still on: off until its new chain is ready, as after
        // a loss, or the maze would tilt under the character before the next step has placed it on its start cell.
        events.Listen(Constants.EventKeys.LEVEL_RETRY, () => _isListeningMove = false, owner: this);
    }

    private void RotateEnvironment(Vector3 direction)
    {
        var current = Rotation.ToEuler(Transform.Rotation);
        float targetX = IsVerticalRotationAllowed(direction) ? direction.X * Configuration.ENVIRONMENT_MAX_ROTATION : current.X;
        float targetZ = IsHorizontalRotationAllowed(direction) ? direction.Z * Configuration.ENVIRONMENT_MAX_ROTATION : current.Z;
        var target = Rotation.FromEuler(targetX, 0f, targetZ);
        Transform.Rotation = Rotation.Slerp(Transform.Rotation, target, TILT_FACTOR);
    }

    private bool IsHorizontalRotationAllowed(Vector3 direction) =>
        IsAllowed(Rotation.ToEuler(Transform.Rotation).Z, direction.Z);

    private bool IsVerticalRotationAllowed(Vector3 direction) =>
        IsAllowed(Rotation.ToEuler(Transform.Rotation).X, direction.X);

    /// <summary>Whether a tilt may move on about an axis read as <paramref name="angle"/> (in [0, 360)) toward the sign of <paramref name="component"/>.</summary>
    internal static bool IsAllowed(float angle, float component)
    {
        if (angle > WRAP_ABOVE)
        {
            angle -= FULL_TURN;
        }

        if (component > 0f)
        {
            return angle < Configuration.ENVIRONMENT_MAX_ROTATION;
        }

        if (component < 0f)
        {
            return angle > -Configuration.ENVIRONMENT_MAX_ROTATION;
        }

        return false;
    }
}
