namespace TetherMaze.Desktop.Input;

/// <summary>What a press means in a menu: move the choice, step a value (left / right), or go back.</summary>
internal enum MenuMove
{
    Up,
    Down,
    Left,
    Right,
    Back,
}
