using System.Numerics;
using Raylib_cs;
using TetherMaze.Engine.Input;

namespace TetherMaze.Desktop.Input;

/// <summary>
/// Fills the scene's input from the window before each drawn frame: the left mouse button or a touch is the pointer,
/// the keys and pad buttons mean what the binding table says (confirm is a press, the tilt keys and the pad's tilt
/// buttons are the key axis), and the gamepad's left stick is the axis that the joystick reads when nothing else steers. A press counts once however short it is: keys come
/// from the window's queue of presses, a mouse tap too quick for any frame to see it held from the server's own
/// report (<see cref="RawPointerPresses"/>).
/// </summary>
internal sealed class DesktopInput(BindingTable bindings) : IDisposable
{
    private const int Gamepad = 0;

    /// <summary>Sticks rest a little off centre; below this length the stick counts as untouched.</summary>
    private const float StickDeadZone = 0.15f;

    /// <summary>The actions that work the window, not the game: pressing them does not end the demo.</summary>
    private static readonly GameAction[] WindowActions = [GameAction.Pause, GameAction.Mute, GameAction.Fullscreen, GameAction.CameraView, GameAction.Map];

    /// <summary>The actions a menu's key means before it means Pause.</summary>
    private static readonly GameAction[] PauseGivesWayTo = GameActions.All.Where(a => a != GameAction.Pause && (a.LiveIn() & GameAction.Pause.GivesWayIn()) != 0).ToArray();

    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).ToArray();

    private readonly RawPointerPresses? _serverPresses = RawPointerPresses.TryOpen();
    private readonly TapMatcher _taps = new();
    private readonly List<KeyboardKey> _keysPressed = [];
    private readonly List<GamepadButton> _padPressed = [];
    private readonly List<MenuMove> _menuMoves = [];
    private readonly KeyTiltRamp _ramp = new();
    private bool _focused = true;
    private bool _wasDown;

    public BindingTable Bindings => bindings;

    /// <summary>Every key that went down since the last frame, in order, however briefly (Enter for the keypad's).</summary>
    public IReadOnlyList<KeyboardKey> KeysPressed => _keysPressed;

    /// <summary>Every pad button that went down this frame.</summary>
    public IReadOnlyList<GamepadButton> PadPressed => _padPressed;

    /// <summary>The moves a menu takes from this frame's presses: the tilt actions and the arrows move, Back goes back.</summary>
    public IReadOnlyList<MenuMove> MenuMoves => _menuMoves;

    /// <summary>A click or a touch began this frame, held or tapped.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>A pad is connected now (one plugged in while the game runs counts from its first frame).</summary>
    public bool GamepadConnected { get; private set; }

    /// <summary>How long held keys take to reach full tilt, in seconds; 0 tilts fully at once.</summary>
    public float RampSeconds { get => _ramp.Seconds; set => _ramp.Seconds = value; }

    /// <summary>A key or pad button meaning <paramref name="action"/> went down this frame.</summary>
    public bool Pressed(GameAction action)
    {
        foreach (var key in _keysPressed)
        {
            if (bindings.Means(key, action))
            {
                return true;
            }
        }

        foreach (var button in _padPressed)
        {
            if (bindings.Means(button, action))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Pause was pressed: in a menu, where Pause gives way, only by a key no other action live there means (Esc goes
    /// back a page; P closes the menu).
    /// </summary>
    public bool PausePressed(bool inMenu)
    {
        foreach (var key in _keysPressed)
        {
            if (bindings.Means(key, GameAction.Pause) && !(inMenu && PauseGivesWayTo.Any(a => bindings.Means(key, a))))
            {
                return true;
            }
        }

        foreach (var button in _padPressed)
        {
            if (bindings.Means(button, GameAction.Pause) && !(inMenu && PauseGivesWayTo.Any(a => bindings.Means(button, a))))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>What was pressed this frame was taken as a binding: nothing else may act on it.</summary>
    public void ClearPresses()
    {
        _keysPressed.Clear();
        _padPressed.Clear();
        _menuMoves.Clear();
    }

    /// <param name="frameSeconds">The drawn frame's length as the game counts it (fixed with --frames), which the keys' ramp follows.</param>
    public void Update(InputState input, float frameSeconds)
    {
        input.BeginDrawnFrame(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        _keysPressed.Clear();
        _padPressed.Clear();
        _menuMoves.Clear();
        PointerPressed = false;
        GamepadConnected = Raylib.IsGamepadAvailable(Gamepad);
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
            _ramp.Reset();
            _taps.Update(holdBegan: false, held: false, reported: 0);
            return;
        }

        _focused = true;
        ReadPointer(input, reported);
        ReadPresses(input);
        ReadTilt(input, frameSeconds);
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

    private void ReadPresses(InputState input)
    {
        // The queue of keys pressed since the last frame also holds a tap too quick to be seen as held.
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var pressed = (KeyboardKey)key == KeyboardKey.KpEnter ? KeyboardKey.Enter : (KeyboardKey)key;
            _keysPressed.Add(pressed);
            if (bindings.MenuMoveOf(pressed) is { } move)
            {
                _menuMoves.Add(move);
            }

            // Any key tells that a person is there (taking over from the demo), except the window's own keys.
            if (!WindowActions.Any(action => bindings.Means(pressed, action)))
            {
                input.MarkActivity();
            }
        }

        if (GamepadConnected)
        {
            foreach (var button in PadButtons)
            {
                if (Raylib.IsGamepadButtonPressed(Gamepad, button))
                {
                    _padPressed.Add(button);
                    if (bindings.MenuMoveOf(button) is { } move)
                    {
                        _menuMoves.Add(move);
                    }
                }
            }
        }

        if (Pressed(GameAction.Confirm))
        {
            input.PressKey();
        }
    }

    private void ReadTilt(InputState input, float frameSeconds)
    {
        var held = new Vector2(Held(GameAction.TiltRight) - Held(GameAction.TiltLeft), Held(GameAction.TiltUp) - Held(GameAction.TiltDown));
        input.SetKeyAxis(_ramp.Reading(held, Held(GameAction.FineTilt) > 0f, frameSeconds));

        if (!GamepadConnected)
        {
            input.SetGamepadAxis(Vector2.Zero);
            return;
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

    /// <summary>1 while a key or the pad button of <paramref name="action"/> is held.</summary>
    private float Held(GameAction action)
    {
        for (var slot = 0; slot < BindingTable.KeySlots; slot++)
        {
            var key = bindings.Key(action, slot);
            if (key != KeyboardKey.Null && Raylib.IsKeyDown(key))
            {
                return 1f;
            }
        }

        var pad = bindings.Pad(action);
        return GamepadConnected && pad != GamepadButton.Unknown && Raylib.IsGamepadButtonDown(Gamepad, pad) ? 1f : 0f;
    }
}
