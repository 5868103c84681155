using TetherMaze.Scripts.Models;

namespace TetherMaze.Scripts.Levels;

/// <summary>A level with the name a level file gives it.</summary>
public sealed record NamedLevel(string Name, MazeConfiguration Level);
