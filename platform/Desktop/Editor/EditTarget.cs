using TetherMaze.Desktop.Levels;
using TetherMaze.Scripts.Levels;

namespace TetherMaze.Desktop.Editor;

/// <summary>
/// A level to open in the editor: a level file as it is, or a built-in maze, whose copy is saved as a file of the
/// player's own pack in the data folder (the built-in levels themselves never change).
/// </summary>
internal sealed record EditTarget(string Path, NamedLevel? Copy)
{
    /// <summary>The pack folder, under the data folder's packs, that copies of the built-in mazes are saved into.</summary>
    public const string OwnPack = "my-levels";

    public static EditTarget File(string path) => new(path, null);

    /// <param name="maze">1 to 9. A copy saved before is opened as it was saved.</param>
    public static EditTarget BuiltIn(string dataFolder, int maze) => new(
        System.IO.Path.Combine(dataFolder, PackShelf.FolderName, OwnPack, $"maze-{maze}{LevelFile.Extension}"),
        new NamedLevel($"Maze {maze} copy", GameLevels.LEVELS[maze - 1]));
}
