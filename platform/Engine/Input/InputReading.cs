using System.Numerics;

namespace TetherMaze.Engine.Input;

/// <summary>
/// Everything a game frame reads from <see cref="InputState"/>, as one value: what a replay keeps per game frame
/// and puts back, so a frame played back sees exactly what it saw live. <see cref="PracticeMaze"/> is a maze (1 to 9)
/// chosen to practise in this frame, 0 for none; <see cref="RestartLevel"/> asks for the level in play from its start.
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
    int PracticeMaze = 0,
    bool RestartLevel = false)
{
    /// <summary>Nothing touched, on the default screen: the input of a fresh game.</summary>
    public static readonly InputReading Idle = new InputState().Read();
}
