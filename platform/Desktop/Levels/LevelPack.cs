using TetherMaze.Engine.Storage;
using TetherMaze.Scripts.Levels;

namespace TetherMaze.Desktop.Levels;

/// <summary>One file of a pack: the level read from it, or the one line that says why it was refused.</summary>
public sealed record PackEntry(string Path, NamedLevel? Level, string? Problem);

/// <summary>
/// A folder of level files, one pack: its levels are the ".level" files in it, in the order of their names, and
/// its name is the first line of an optional "pack.name" file, else the folder's name. A damaged file refuses only
/// itself; a folder that cannot be listed is a pack with that problem and no levels.
/// </summary>
public sealed record LevelPack(string Folder, string Name, IReadOnlyList<PackEntry> Entries, string? Problem)
{
    public const string NameFile = "pack.name";

    private const int MaxNameLength = 40;

    public static LevelPack Read(string folder)
    {
        string fallback = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)));
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*" + LevelFile.Extension);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return new LevelPack(folder, fallback, [], $"{folder}: the pack cannot be read: {failure.Message}");
        }

        Array.Sort(files, StringComparer.Ordinal);
        var entries = new List<PackEntry>(files.Length);
        foreach (var file in files)
        {
            var (level, problem) = LevelFile.Read(file);
            entries.Add(new PackEntry(file, level, problem));
        }

        return new LevelPack(folder, NameOf(folder) ?? fallback, entries, null);
    }

    private static string? NameOf(string folder)
    {
        try
        {
            var content = SmallFile.Read(Path.Combine(folder, NameFile), LevelText.MAX_BYTES);
            var first = content.Bytes is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes).Split('\n')[0].Trim() : "";
            return first.Length is > 0 and <= MaxNameLength && !first.Any(char.IsControl) ? first : null;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
