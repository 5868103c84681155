using System.Text;

namespace TetherMaze.Desktop.Levels;

/// <summary>
/// The packs the level select offers and where their levels' proofs stand. The shelf is found again each time the
/// select opens, so that a pack added or removed, or a level changed, shows without a restart; the background
/// check starts again only when what the shelf holds has changed, and a level proven before is not played again.
/// </summary>
public sealed class PackLibrary : IDisposable
{
    private readonly string _dataFolder;
    private readonly string? _givenPack;
    private readonly LevelProofs _proofs;
    private string _contents = "";

    private PackLibrary(string dataFolder, string? givenPack)
    {
        _dataFolder = dataFolder;
        _givenPack = givenPack;
        _proofs = LevelProofs.Open(dataFolder);
        Shelf = new PackShelf([], null);
        Prover = new PackProver(_proofs, []);
    }

    public PackShelf Shelf { get; private set; }

    public PackProver Prover { get; private set; }

    /// <summary>The packs in <paramref name="dataFolder"/>'s levels folder and <paramref name="givenPack"/>, their check under way.</summary>
    public static PackLibrary Open(string dataFolder, string? givenPack)
    {
        var library = new PackLibrary(dataFolder, givenPack);
        library.Refresh();
        return library;
    }

    /// <summary>Where the record of <paramref name="entry"/> is kept: the pack's folder name and the level's file name.</summary>
    public static string RecordKey(LevelPack pack, PackEntry entry) =>
        $"{Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(pack.Folder)))}/{Path.GetFileNameWithoutExtension(entry.Path)}";

    /// <summary>Finds the shelf again; a shelf that holds anything new is checked again in the background.</summary>
    public void Refresh()
    {
        var shelf = PackShelf.Find(_dataFolder, _givenPack);
        var contents = ContentsOf(shelf);
        Shelf = shelf;
        if (contents == _contents)
        {
            return;
        }

        _contents = contents;
        Prover.Dispose();
        Prover = new PackProver(_proofs, shelf.Packs.SelectMany(pack => pack.Entries));
        Prover.Start();
    }

    public void Dispose() => Prover.Dispose();

    /// <summary>Every file of the shelf with what it holds: equal when nothing on it would be checked differently.</summary>
    private static string ContentsOf(PackShelf shelf)
    {
        var text = new StringBuilder();
        foreach (var entry in shelf.Packs.SelectMany(pack => pack.Entries))
        {
            text.Append(entry.Path).Append('\n').Append(entry.Level is { } level ? LevelProofs.Fingerprint(level) : entry.Problem).Append('\n');
        }

        return text.ToString();
    }
}
