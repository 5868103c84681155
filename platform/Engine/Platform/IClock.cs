namespace TetherMaze.Engine.Platform;

/// <summary>The date, for what is stamped with one (analytics reports); the game's rules time themselves by the scene's game time.</summary>
public interface IClock
{
    DateTime Now { get; }
}
