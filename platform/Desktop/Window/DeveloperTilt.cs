using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Dispatchers;

namespace TetherMaze.Desktop.Window;

/// <summary>
/// The developer's view has no in-game screen to read the joystick, so this raises "move-player" from the keys
/// and the gamepad's stick every frame, as that screen would; the maze tilts once the level's chain is ready.
/// </summary>
internal sealed class DeveloperTilt : Behaviour
{
    protected override void OnFrame()
    {
        var input = Scene!.Input;
        var axis = Vector2.Clamp(input.KeyAxis + input.GamepadAxis, -Vector2.One, Vector2.One);
        EventDispatcher.Of(this).Notify(Constants.PlayerKeys.MOVE_PLAYER, new Vector3(axis.Y, 0f, -axis.X));
    }
}
