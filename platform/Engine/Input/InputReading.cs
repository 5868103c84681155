using System.Numerics;

namespace TetherMaze.Engine.Input;

/// <summary>
/// Everything a game frame reads from <see cref="InputState"/>, as one value: what a replay keeps per game frame
/// and puts back, so a frame played back sees exactly what it saw live. <see cref="Command"/> is the command asked for
/// in this frame (1 to <see cref="InputState.MaxCommand"/>), 0 for none.
/// </summary>
public readonly record struct InputReading(
    bool PressBegan,
    bool PointerDown,
    bool KeysLastUsed,
    Vector2 PointerPosition,
    Vector2 PressOrigin,
    Vector2 KeyAxis,
    Vector2 GamepadAxis,
    Vector2 ScreenSize,
    int Command = 0)
{
    /// <summary>Nothing touched, on the default screen: the input of a fresh game.</summary>
    public static readonly InputReading Idle = new InputState().Read();
}
