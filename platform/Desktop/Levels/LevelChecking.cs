using TetherMaze.Autopilot;

namespace TetherMaze.Desktop.Levels;

/// <summary>
/// "--check-level FILE" and "--check-pack DIR": the autopilot plays each level headless and one line a level says
/// won or not, with the game time, coins taken and the largest stretch. Exit 0 only when every level is won, so a
/// level maker's CI can hold a pack to it.
/// </summary>
internal static class LevelChecking
{
    public static int CheckLevel(string path, TextWriter output, TextWriter error)
    {
        var (level, problem) = LevelFile.Read(path);
        if (level is null)
        {
            error.WriteLine(problem);
            return ExitCodes.Failure;
        }

        return Check(new PackEntry(path, level, null), output) ? ExitCodes.Ok : ExitCodes.Failure;
    }

    public static int CheckPack(string folder, TextWriter output, TextWriter error)
    {
        var pack = LevelPack.Read(folder);
        if (pack.Problem is not null)
        {
            error.WriteLine(pack.Problem);
            return ExitCodes.Failure;
        }

        if (pack.Entries.Count == 0)
        {
            error.WriteLine($"{folder}: the pack holds no {LevelFile.Extension} files");
            return ExitCodes.Failure;
        }

        output.WriteLine($"Pack \"{pack.Name}\": {pack.Entries.Count} {(pack.Entries.Count == 1 ? "level" : "levels")}");
        bool all = true;
        foreach (var entry in pack.Entries)
        {
            if (entry.Problem is not null)
            {
                error.WriteLine(entry.Problem);
                all = false;
                continue;
            }

            all &= Check(entry, output);
        }

        return all ? ExitCodes.Ok : ExitCodes.Failure;
    }

    private static bool Check(PackEntry entry, TextWriter output)
    {
        var result = LevelCheck.Play(entry.Level!.Level);
        output.WriteLine($"{entry.Path}: \"{entry.Level.Name}\": {result.Describe()}");
        return result.Won;
    }
}
