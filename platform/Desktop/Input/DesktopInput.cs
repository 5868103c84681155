using System.Numerics;
using Raylib_cs;
using TetherMaze.Engine.Input;

namespace TetherMaze.Desktop.Input;

/// <summary>
/// Fills the scene's input from the window before each drawn frame: the left mouse button or a touch is the pointer,
/// Space, Enter and a gamepad's A button are presses, and the arrow keys / WASD and the gamepad's left stick are
/// the axes that the joystick reads when no pointer is held. A press counts once however short it is: keys come
/// from the window's queue of presses, a mouse tap too quick for any frame to see it held from the server's own
/// report (<see cref="RawPointerPresses"/>).
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    private const int Gamepad = 0;

    /// <summary>Sticks rest a little off centre; below this length the stick counts as untouched.</summary>
    private const float StickDeadZone = 0.15f;

    private readonly RawPointerPresses? _serverPresses = RawPointerPresses.TryOpen();
    private readonly TapMatcher _taps = new();
    private static readonly (GamepadButton Button, KeyboardKey Key)[] PadMenuKeys =
    [
        (GamepadButton.LeftFaceUp, KeyboardKey.Up),
        (GamepadButton.LeftFaceDown, KeyboardKey.Down),
        (GamepadButton.LeftFaceLeft, KeyboardKey.Left),
        (GamepadButton.LeftFaceRight, KeyboardKey.Right),
        (GamepadButton.RightFaceRight, KeyboardKey.Backspace),
    ];

    private readonly List<KeyboardKey> _keysPressed = [];
    private bool _focused = true;
    private bool _wasDown;

    /// <summary>Every key that went down since the last frame, in order, however briefly (Esc, P, M, F11 ...), and the pad's menu buttons as the keys they stand for.</summary>
    public IReadOnlyList<KeyboardKey> KeysPressed => _keysPressed;

    /// <summary>C was pressed since the last frame: switch between the overview and the close view.</summary>
    public bool ViewToggled { get; private set; }

    /// <summary>The gamepad's Start button went down this frame.</summary>
    public bool StartPressed { get; private set; }

    /// <summary>The gamepad's A button went down this frame.</summary>
    public bool GamepadAPressed { get; private set; }

    /// <summary>A click or a touch began this frame, held or tapped.</summary>
    public bool PointerPressed { get; private set; }

    public void Update(InputState input)
    {
        input.BeginDrawnFrame(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        _keysPressed.Clear();
        ViewToggled = false;
        StartPressed = false;
        GamepadAPressed = false;
        PointerPressed = false;
        int reported = _serverPresses?.Read() ?? 0;

        // Keys released while another window has the focus never reach us: drop every held state instead.
        bool focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            if (_focused)
            {
                input.Release();
            }

            _focused = false;
            _wasDown = false;
            _taps.Update(holdBegan: false, held: false, reported: 0);
            return;
        }

        _focused = true;
        ReadPointer(input, reported);
        ReadKeys(input);
        ReadGamepad(input);
    }

    public void Dispose() => _serverPresses?.Dispose();

    private void ReadPointer(InputState input, int reported)
    {
        bool down;
        Vector2 position;
        if (Raylib.GetTouchPointCount() > 0)
        {
            (down, position) = (true, Raylib.GetTouchPosition(0));
        }
        else
        {
            (down, position) = (Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMousePosition());
        }

        // A press reported while the pointer is elsewhere belongs to another window.
        if (!Raylib.IsCursorOnScreen())
        {
            reported = 0;
        }

        bool began = down && !_wasDown;
        _wasDown = down;
        input.SetPointer(position, down);
        PointerPressed = began;
        if (_taps.Update(began, down, reported))
        {
            input.Tap(position);
            PointerPressed = true;
        }
    }

    private void ReadKeys(InputState input)
    {
        // The queue of keys pressed since the last frame also holds a tap too quick to be seen as held.
        bool pressed = false;
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            _keysPressed.Add((KeyboardKey)key);
            pressed |= (KeyboardKey)key is KeyboardKey.Space or KeyboardKey.Enter or KeyboardKey.KpEnter;
            ViewToggled |= (KeyboardKey)key == KeyboardKey.C;

            // Any key tells that a person is there (taking over from the demo), except the window's own keys.
            if ((KeyboardKey)key is not (KeyboardKey.Escape or KeyboardKey.P or KeyboardKey.M or KeyboardKey.F11 or KeyboardKey.C or KeyboardKey.Tab))
            {
                input.MarkActivity();
            }
        }

        if (pressed)
        {
            input.PressKey();
        }

        float x = Held(KeyboardKey.Right, KeyboardKey.D) - Held(KeyboardKey.Left, KeyboardKey.A);
        float y = Held(KeyboardKey.Up, KeyboardKey.W) - Held(KeyboardKey.Down, KeyboardKey.S);
        input.SetKeyAxis(new Vector2(x, y));
    }

    private void ReadGamepad(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(Gamepad))
        {
            input.SetGamepadAxis(Vector2.Zero);
            return;
        }

        if (Raylib.IsGamepadButtonPressed(Gamepad, GamepadButton.RightFaceDown))
        {
            input.PressKey();
            GamepadAPressed = true;
        }

        StartPressed = Raylib.IsGamepadButtonPressed(Gamepad, GamepadButton.MiddleRight);

        // In a menu the pad's cross moves the choice and B goes back, as the arrow keys and Backspace do.
        foreach (var (button, key) in PadMenuKeys)
        {
            if (Raylib.IsGamepadButtonPressed(Gamepad, button))
            {
                _keysPressed.Add(key);
            }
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
