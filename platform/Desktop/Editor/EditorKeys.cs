using Raylib_cs;

namespace TetherMaze.Desktop.Editor;

/// <summary>The editor's keys. Ctrl goes with Z, Y and S; the number keys pick the palette's brushes in its order.</summary>
internal static class EditorKeys
{
    public static readonly KeyboardKey[] Brushes =
    [
        KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four, KeyboardKey.Five,
        KeyboardKey.Six, KeyboardKey.Seven, KeyboardKey.Eight, KeyboardKey.Nine,
    ];

    public const KeyboardKey Undo = KeyboardKey.Z;
    public const KeyboardKey Redo = KeyboardKey.Y;
    public const KeyboardKey Save = KeyboardKey.S;
    public const KeyboardKey Check = KeyboardKey.K;
    public const KeyboardKey Test = KeyboardKey.T;
    public const KeyboardKey ShorterChain = KeyboardKey.LeftBracket;
    public const KeyboardKey LongerChain = KeyboardKey.RightBracket;
    public const KeyboardKey Colours = KeyboardKey.C;
    public const KeyboardKey Name = KeyboardKey.N;
    public const KeyboardKey Leave = KeyboardKey.Escape;
    public const KeyboardKey NameDone = KeyboardKey.Enter;
    public const KeyboardKey NameBack = KeyboardKey.Backspace;

    /// <summary>The chain's step per press of a bracket; with Shift, a tenth of it.</summary>
    public const float ChainStep = 1f;
}
