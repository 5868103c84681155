namespace TetherMaze.Engine.UI;

/// <summary>The simple pictures the user interface draws without image files.</summary>
public enum ImageShape
{
    Circle,
    Ring,
    Coin,
    Warning,
    Hand,
}
