using System.Numerics;
using Raylib_cs;
using TetherMaze.Engine.Input;

namespace TetherMaze.Desktop;

/// <summary>
/// Fills the scene's input from the window before each drawn frame: the left mouse button or a touch is the pointer,
/// Space, Enter and a gamepad's A button are presses, and the arrow keys / WASD and the gamepad's left stick are
/// the axes that the joystick reads when no pointer is held.
/// </summary>
internal sealed class DesktopInput
{
    private const int Gamepad = 0;

    /// <summary>Sticks rest a little off centre; below this length the stick counts as untouched.</summary>
    private const float StickDeadZone = 0.15f;

    private bool _focused = true;

    /// <summary>C was pressed since the last frame: switch between the overview and the close view.</summary>
    public bool ViewToggled { get; private set; }

    public void Update(InputState input)
    {
        input.BeginDrawnFrame(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        ViewToggled = false;

        // Keys released while another window has the focus never reach us: drop every held state instead.
        bool focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            if (_focused)
            {
                input.Release();
            }

            _focused = false;
            return;
        }

        _focused = true;
        ReadPointer(input);
        ReadKeys(input);
        ReadGamepad(input);
    }

    private static void ReadPointer(InputState input)
    {
        if (Raylib.GetTouchPointCount() > 0)
        {
            input.SetPointer(Raylib.GetTouchPosition(0), down: true);
            return;
        }

        input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    private void ReadKeys(InputState input)
    {
        // The queue of keys pressed since the last frame also holds a tap too quick to be seen as held.
        bool pressed = false;
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            pressed |= (KeyboardKey)key is KeyboardKey.Space or KeyboardKey.Enter or KeyboardKey.KpEnter;
            ViewToggled |= (KeyboardKey)key == KeyboardKey.C;
        }

        if (pressed)
        {
            input.PressKey();
        }

        float x = Held(KeyboardKey.Right, KeyboardKey.D) - Held(KeyboardKey.Left, KeyboardKey.A);
        float y = Held(KeyboardKey.Up, KeyboardKey.W) - Held(KeyboardKey.Down, KeyboardKey.S);
        input.SetKeyAxis(new Vector2(x, y));
    }

    private static void ReadGamepad(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(Gamepad))
        {
            input.SetGamepadAxis(Vector2.Zero);
            return;
        }

        if (Raylib.IsGamepadButtonPressed(Gamepad, GamepadButton.RightFaceDown))
        {
            input.PressKey();
        }

        // raylib's stick y grows downward; ours grows upward.
        var stick = new Vector2(
            Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX),
            -Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY));
        input.SetGamepadAxis(ApplyDeadZone(stick));
    }

    /// <summary>Zero inside the dead zone, then rescaled so that the reading still grows smoothly from 0 to 1.</summary>
    private static Vector2 ApplyDeadZone(Vector2 stick)
    {
        float length = stick.Length();
        if (!(length > StickDeadZone))
        {
            return Vector2.Zero;
        }

        float scaled = Math.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        return stick / length * scaled;
    }

    private static float Held(KeyboardKey key, KeyboardKey other) => Raylib.IsKeyDown(key) || Raylib.IsKeyDown(other) ? 1f : 0f;
}
