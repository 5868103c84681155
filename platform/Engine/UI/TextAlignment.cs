/*
 * Names the sides a text label's line can be aligned to.
 */
namespace TetherMaze.Engine.UI;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
