namespace TetherMaze.SceneData;

/// <summary>What the maze and the character are made of, as physics sees it.</summary>
public static class Surfaces
{
    /// <summary>
    /// Friction of the maze's floor, walls and posts and of the character. Low, so that the tilt is felt at once (the
    /// character slides from about 3 degrees) and so that a levelled maze does not hold a character that the
    /// stretched chain pulls back.
    /// </summary>
    public const float Friction = 0.05f;
}
