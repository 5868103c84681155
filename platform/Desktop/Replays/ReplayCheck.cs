using System.Globalization;
using TetherMaze.Autopilot;
using TetherMaze.Engine.Replays;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Levels;

namespace TetherMaze.Desktop.Replays;

/// <summary>
/// --headless --replay FILE: plays a replay back without a window and checks that its attempt ends as recorded
/// (won or lost, time, coins). One line says how it went; a replay that plays back otherwise, one from another
/// version of the game, or a file that is no replay exits with <see cref="ExitCodes.Failure"/>.
/// </summary>
internal static class ReplayCheck
{
    public static int Run(string path)
    {
        if (Load(path) is not { } replay)
        {
            return ExitCodes.Failure;
        }

        using var playback = new ReplayRunner(replay).Run();
        var header = replay.Header;
        var what = string.Create(CultureInfo.InvariantCulture, $"Replay '{path}' of maze {header.Maze + 1} (level {header.Level})");
        if (replay.Outcome is not { } recorded)
        {
            var state = playback.Outcome is { } ended ? $"the attempt {ended}" : "the attempt still in play";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what} was cut off after {replay.Frames.Count} frames and played back to its last frame: {state}."));
            return ExitCodes.Ok;
        }

        if (playback.Outcome == recorded)
        {
            Console.WriteLine($"{what} played back as recorded: {recorded}.");
            return ExitCodes.Ok;
        }

        var played = playback.Outcome is { } outcome ? outcome.ToString() : "not ended when its frames ran out";
        Console.Error.WriteLine($"{what} played back differently: recorded {recorded}, played {played}.");
        return ExitCodes.Failure;
    }

    /// <summary>The replay, when it can be played on this version; otherwise null, and the one line that says why.</summary>
    internal static ReplayFile? Load(string path)
    {
        ReplayFile replay;
        try
        {
            replay = ReplayFile.Read(path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Replay '{path}' cannot be played: {failure.Message.TrimEnd('.')}.");
            return null;
        }

        if (replay.Header.Incompatibility(GameVersion.Current) is { } incompatibility)
        {
            Console.Error.WriteLine($"Replay '{path}' was recorded by {ConsoleText.Escaped(incompatibility)}; it is not played.");
            return null;
        }

        if (HeaderProblem(replay.Header) is { } problem)
        {
            Console.Error.WriteLine($"Replay '{path}' cannot be played: its header holds {problem}, which no game writes.");
            return null;
        }

        return replay;
    }

    /// <summary>What in the header no game of this version could have written; null when all is sound.</summary>
    private static string? HeaderProblem(ReplayHeader header) =>
        header.Level < 1 || !StoredCounts.RANGES[Constants.PlayerKeys.CURRENT_LEVEL].Contains(header.StoredLevel) ? Numbered("level {0}", header.Level)
        : !StoredCounts.RANGES[Constants.PlayerKeys.PLAYER_COINS].Contains(header.Coins) ? Numbered("a coin total of {0}", header.Coins)
        : header.Maze < 0 || header.Maze >= GameLevels.LEVELS.Count ? Numbered("maze {0}", header.Maze + 1)
        : header.Practice && !MazeUnlocks.IsUnlocked(header.Maze, header.StoredLevel) ? Numbered("a practice of maze {0}, not yet open at that level", header.Maze + 1)
        : !header.Practice && header.Maze != header.StoredLevel % GameLevels.LEVELS.Count ? Numbered("maze {0}, which is not the maze of that level", header.Maze + 1)
        : null;

    private static string Numbered(string format, long value) => string.Format(CultureInfo.InvariantCulture, format, value);
}
