using System.Globalization;
using TetherMaze.Desktop.Levels;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Desktop.Overlays;

/// <summary>Where a row of a pack's page stands, which picks its colour.</summary>
internal enum PackRowKind
{
    Playable,
    Waiting,
    Refused,
}

/// <summary>
/// What one row of a pack's page in the level select reads: the level's name and where its check stands on the
/// first line, its records or why it cannot be played on the second. Only a level the autopilot has won is played.
/// </summary>
internal sealed record PackRow(string Name, string State, string Detail, PackRowKind Kind)
{
    /// <summary>As much of a line as a row has room for.</summary>
    public const int MaxDetailLength = 92;

    public bool Playable => Kind == PackRowKind.Playable;

    /// <param name="frame">The drawn frame, for the moving mark of a level being checked.</param>
    public static PackRow Of(PackEntry entry, ProofState state, string? whyNot, Scripts.Records.LevelRecord record, long frame)
    {
        var file = Path.GetFileName(entry.Path);
        if (entry.Level is not { } level)
        {
            return new PackRow(file, "REFUSED", Shorten(Unrooted(entry.Problem ?? "not a level", entry.Path, file)), PackRowKind.Refused);
        }

        int placed = level.Level.moneys?.Count ?? 0;
        return state switch
        {
            ProofState.Won => new PackRow(level.Name, "PROVEN", Records(record, placed), PackRowKind.Playable),
            ProofState.NotWon => new PackRow(level.Name, "NOT WINNABLE", Shorten($"The autopilot could not win it: {whyNot ?? "no reason given"}"), PackRowKind.Refused),
            ProofState.Proving => new PackRow(level.Name, "CHECKING" + new string('.', (int)(frame / 15 % 3) + 1).PadRight(3), "The autopilot is playing it; it can be played once won.", PackRowKind.Waiting),
            _ => new PackRow(level.Name, "UNPROVEN", "Waiting for the autopilot to check it can be won.", PackRowKind.Waiting),
        };
    }

    /// <summary>
    /// The one row of a pack that has no levels to show: it cannot be read, or holds no level file. The problem's
    /// line begins with the <paramref name="folder"/> the row already stands for, which is left out.
    /// </summary>
    public static PackRow Empty(string name, string? problem, string? folder = null) => problem is null
        ? new PackRow(name, "EMPTY", $"No {LevelFile.Extension} files in this pack's folder.", PackRowKind.Refused)
        : new PackRow(name, "CANNOT BE READ", Shorten(folder is not null && problem.StartsWith(folder + ": ", StringComparison.Ordinal) ? problem[(folder.Length + 2)..] : problem), PackRowKind.Refused);

    public override string ToString() => $"{Name} | {State} | {Detail}";

    private static string Records(Scripts.Records.LevelRecord record, int placed) => record.BestTime is { } best
        ? string.Create(CultureInfo.InvariantCulture, $"BEST {TimeText.Format(best)}   COINS {record.MostCoins}/{placed}   WINS {record.Wins}   ATTEMPTS {record.Attempts}")
        : string.Create(CultureInfo.InvariantCulture, $"NOT WON YET   COINS 0/{placed}   WINS {record.Wins}   ATTEMPTS {record.Attempts}");

    /// <summary>The file's line names it by its file name: the whole path does not fit a row.</summary>
    private static string Unrooted(string problem, string path, string file) =>
        problem.StartsWith(path, StringComparison.Ordinal) ? file + problem[path.Length..] : problem;

    private static string Shorten(string line)
    {
        line = line.ReplaceLineEndings(" ");
        return line.Length <= MaxDetailLength ? line : line[..(MaxDetailLength - 3)] + "...";
    }
}
