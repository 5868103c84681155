namespace TetherMaze.Desktop.Levels;

/// <summary>
/// The packs a player has: every folder in "levels" under the data folder is one pack (adding or removing a pack
/// is adding or removing its folder), in the order of their names, and a folder given with --pack before them. A
/// folder that cannot be read is still on the shelf, as a pack with its problem and no levels.
/// </summary>
public sealed record PackShelf(IReadOnlyList<LevelPack> Packs, string? Problem)
{
    public const string FolderName = "levels";

    public static PackShelf Find(string dataFolder, string? givenPack = null)
    {
        var packs = new List<LevelPack>();
        if (givenPack is not null)
        {
            packs.Add(LevelPack.Read(givenPack));
        }

        var shelf = Path.Combine(dataFolder, FolderName);
        if (!Directory.Exists(shelf))
        {
            return new PackShelf(packs, null);
        }

        string[] folders;
        try
        {
            folders = Directory.GetDirectories(shelf);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return new PackShelf(packs, $"{shelf}: the packs cannot be listed: {failure.Message}");
        }

        Array.Sort(folders, StringComparer.Ordinal);
        var given = givenPack is null ? null : Path.GetFullPath(givenPack);
        foreach (var folder in folders)
        {
            if (!string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), given is null ? null : Path.TrimEndingDirectorySeparator(given), StringComparison.Ordinal))
            {
                packs.Add(LevelPack.Read(folder));
            }
        }

        return new PackShelf(packs, null);
    }
}
