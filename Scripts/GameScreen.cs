namespace TetherMaze.Scripts;

/// <summary>The screen a player sees.</summary>
public enum GameScreen
{
    None,
    Title,
    InGame,
    Lose,
    Win,
}
