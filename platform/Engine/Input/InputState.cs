using System.Numerics;

namespace TetherMaze.Engine.Input;

/// <summary>
/// What the player did, filled in by the platform (or the autopilot, or a test) before each frame runs.
/// Positions are in window pixels, y down.
/// </summary>
public sealed class InputState
{
    /// <summary>A press began since the last game frame: a left click, a touch, Space or Enter.</summary>
    public bool PressBegan { get; private set; }

    /// <summary>The pointer (mouse button or finger) is held down.</summary>
    public bool PointerDown { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Where the current pointer press began; the floating joystick appears there.</summary>
    public Vector2 PressOrigin { get; private set; }

    /// <summary>Arrow keys / WASD, each axis in [-1, 1], y up.</summary>
    public Vector2 KeyAxis { get; private set; }

    /// <summary>A gamepad's left stick, each axis in [-1, 1], y up.</summary>
    public Vector2 GamepadAxis { get; private set; }

    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    /// <summary>The highest command: commands are 1 to this, numbered by the game.</summary>
    public const int MaxCommand = byte.MaxValue;

    /// <summary>
    /// A command asked for since the last game frame (a menu's choice, whose meaning the game gives its number), 0 for
    /// none; like a press, seen for one frame.
    /// </summary>
    public int Command { get; private set; }

    /// <summary>The arrow keys / WASD were the last control used (rather than the pointer or a gamepad).</summary>
    public bool KeysLastUsed { get; private set; }

    /// <summary>Anything at all was touched since the input was last begun (a person taking over from the demo).</summary>
    public bool AnyActivity { get; private set; }

    /// <summary>Starts a game frame's input: the one-frame press flags clear; held states stay.</summary>
    public void BeginFrame(Vector2 screenSize)
    {
        PressBegan = false;
        Command = 0;
        BeginDrawnFrame(screenSize);
    }

    /// <summary>
    /// Starts reading the devices for a drawn frame, which may run no game frame at all (a fast display): the
    /// activity flag clears, but a press that no game frame has seen yet stays, so a click is never lost.
    /// </summary>
    public void BeginDrawnFrame(Vector2 screenSize)
    {
        AnyActivity = false;
        if (screenSize.X > 0 && screenSize.Y > 0)
        {
            ScreenSize = screenSize;
        }
    }

    /// <summary>The pointer is at <paramref name="position"/>, held or not; a new hold begins a press there.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        if (down && !PointerDown)
        {
            KeysLastUsed = false;
            PressOrigin = position;
            PressBegan = true;
            AnyActivity = true;
        }

        if (down && position != PointerPosition)
        {
            AnyActivity = true;
        }

        PointerDown = down;
        PointerPosition = position;
    }

    /// <summary>
    /// A pointer press that began and ended before any frame saw it held (a touchpad tap): a press at
    /// <paramref name="position"/> and nothing more. It steers nothing, so the control last used stays as it was.
    /// </summary>
    public void Tap(Vector2 position)
    {
        PressBegan = true;
        AnyActivity = true;
        if (!PointerDown)
        {
            PressOrigin = position;
            PointerPosition = position;
        }
    }

    /// <summary>A control that steers nothing was touched (any other key): a person is there all the same.</summary>
    public void MarkActivity() => AnyActivity = true;

    /// <summary>Space or Enter went down this frame.</summary>
    public void PressKey()
    {
        PressBegan = true;
        AnyActivity = true;
    }

    /// <summary>
    /// Asks for <paramref name="command"/> (1 to <see cref="MaxCommand"/>). The game takes it in its next frame, like
    /// any input, so that a replay of the game holds it; a later one before that frame takes its place.
    /// </summary>
    public void Issue(int command)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(command, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(command, MaxCommand);
        Command = command;
        AnyActivity = true;
    }

    public void SetKeyAxis(Vector2 axis)
    {
        KeyAxis = ClampAxis(axis);
        if (KeyAxis != Vector2.Zero)
        {
            KeysLastUsed = true;
            AnyActivity = true;
        }
    }

    public void SetGamepadAxis(Vector2 axis)
    {
        GamepadAxis = ClampAxis(axis);
        if (GamepadAxis.LengthSquared() > 0.04f)
        {
            KeysLastUsed = false;
            AnyActivity = true;
        }
    }

    /// <summary>What a game frame would read now.</summary>
    public InputReading Read() =>
        new(PressBegan, PointerDown, KeysLastUsed, PointerPosition, PressOrigin, KeyAxis, GamepadAxis, ScreenSize, Command);

    /// <summary>Puts back a reading taken by <see cref="Read"/>, exactly: a replay's frame in place of the devices.</summary>
    public void Apply(in InputReading reading)
    {
        PressBegan = reading.PressBegan;
        PointerDown = reading.PointerDown;
        KeysLastUsed = reading.KeysLastUsed;
        PointerPosition = reading.PointerPosition;
        PressOrigin = reading.PressOrigin;
        KeyAxis = reading.KeyAxis;
        GamepadAxis = reading.GamepadAxis;
        ScreenSize = reading.ScreenSize;
        Command = reading.Command;
        AnyActivity = false;
    }

    /// <summary>Forgets every held state (the window lost focus).</summary>
    public void Release()
    {
        PointerDown = false;
        KeyAxis = Vector2.Zero;
        GamepadAxis = Vector2.Zero;
    }

    private static Vector2 ClampAxis(Vector2 axis) =>
        new(float.IsFinite(axis.X) ? Math.Clamp(axis.X, -1f, 1f) : 0f, float.IsFinite(axis.Y) ? Math.Clamp(axis.Y, -1f, 1f) : 0f);
}
