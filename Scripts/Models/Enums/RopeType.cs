namespace TetherMaze.Scripts.Models.Enums;

/// <summary>The form in which the rope is drawn; the game always builds a chain.</summary>
public enum RopeType
{
    ROPE = 0,
    CHAIN = 1,
}
