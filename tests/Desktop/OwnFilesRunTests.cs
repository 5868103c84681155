/*
 * Seeds a folder with links, named pipes and odd replays, runs the game headless on it as a
 * separate process, then judges the run by its exit code, its output and the files left behind.
 * Each test first puts its entries under the temporary folder held by the class, since the game
 * meets them only at start or when it saves. Make turns the text labels of the theories into real
 * file system entries, and Lines cuts the error output into the messages that are counted. The
 * exit code is asserted first, with the whole run as message, so that a crash is reported as such.
 */
using System.Diagnostics;
using TetherMaze.Desktop;
using TetherMaze.Engine.Replays;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// What a player's folder may hold where the game keeps its own files (a best replay, a ghost, the records, the
/// analytics, a recorded replay):
/// links to the player's files or to devices, named pipes. The game writes through none of them, reads none of them
/// unbounded, and its win is kept. Every run is the real executable, headless.
/// </summary>
[LongRunning]
public sealed class OwnFilesRunTests : IDisposable
{
    /// <summary>
    /// Compared again after a run: a write through a link to the file would change it.
    /// </summary>
    private const string Precious = "precious\n";

    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees the entries of another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-own-").FullName;

    private string Data => Path.Combine(_folder, "data");

    private string Replays => Path.Combine(Data, ReplayRecorder.FolderName);

    /// <summary>
    /// Lies beside the data folder, not in it, so that a run given that folder reaches it through
    /// the planted link.
    /// </summary>
    private string PlayersFile => Path.Combine(_folder, "V");

    /// <summary>
    /// The recursive delete removes links themselves and does not follow them, so the devices they
    /// point to are left alone.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Names in the data folder, and what is put there.</summary>
    public static TheoryData<string, string> OddEntries => new()
    {
        { "replays/maze-1-best.replay", "link to a file of the player's" },
        { "replays/maze-1-best.ghost", "link to a file of the player's" },
        { "records.json", "link to a file of the player's" },
        { "analytics.jsonl", "link to a file of the player's" },
        { "replays/maze-1-best.replay", "link to /dev/zero" },
        { "replays/maze-1-best.ghost", "link to /dev/urandom" },
        { "replays/maze-1-best.replay", "named pipe" },
        { "replays/maze-1-best.ghost", "named pipe" },
    };

    [Theory]
    [MemberData(nameof(OddEntries))]
    public void WhatIsFoundAtTheGamesOwnNamesIsNeitherWrittenThroughNorReadWholeAndTheWinIsKept(string name, string entry)
    {
        // Creates the data folder too, being its parent, which the entries outside the replays
        // folder need.
        Directory.CreateDirectory(Replays);
        File.WriteAllText(PlayersFile, Precious);
        var path = Path.Combine(Data, name);
        // Must come before the run and at a free path, as creating a link over an existing entry
        // throws.
        Make(entry, path, PlayersFile);

        var run = DesktopProcess.RunGame(["--headless", "--autoplay", "--levels", "1", "--data-dir", Data], new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("LEVEL 1 (maze 1): won", run.Output);
        Assert.Equal(Precious, File.ReadAllText(PlayersFile));
        var warnings = Lines(run.Error);
        // A pipe may be replaced with or without a warning; only a link must give exactly one,
        // checked below.
        Assert.True(warnings.Length <= 1, run.ToString());
        if (entry.StartsWith("link", StringComparison.Ordinal))
        {
            // The player's link is kept aside as it was, and the best run is a file of the game's own.
            Assert.Contains("is a link", Assert.Single(warnings));
            // The name kept aside is the old one with a suffix, as in records.json.unreadable-*. A
            // link target on it shows that the link itself was moved, not a copy of what it
            // pointed to.
            var kept = Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".unreadable-*"));
            Assert.NotNull(new FileInfo(kept).LinkTarget);
        }

        Assert.Null(new FileInfo(path).LinkTarget);
        // A pipe has no link target either, but reports length zero, so this tells a written file
        // from a pipe left in place.
        Assert.True(new FileInfo(path).Length > 0);
        if (name.EndsWith(".replay", StringComparison.Ordinal))
        {
            // A missing outcome gives null, which fails the assertion just as a lost run does.
            Assert.True(ReplayFile.Read(path, followLinks: false).Outcome?.Won);
        }
    }

    [Fact]
    public void ARecordedReplaysNameThatIsALinkIsMovedAsideAndTheLinkedFileKeptAndKilledRunsScratchIsCleared()
    {
        var output = Path.Combine(_folder, "recorded");
        Directory.CreateDirectory(output);
        File.WriteAllText(PlayersFile, Precious);
        var link = Path.Combine(output, "maze-1.replay");
        File.CreateSymbolicLink(link, PlayersFile);

        // What a killed run left in the temporary folder goes; what a running one uses stays.
        var ofAKilledRun = Directory.CreateTempSubdirectory("tethermaze-recording-999999999-").FullName;
        // The number in the name is a process id: the test's own is alive throughout the run,
        // while 999999999 is above any id Linux hands out.
        var ofARunningOne = Directory.CreateTempSubdirectory($"tethermaze-recording-{Environment.ProcessId}-").FullName;
        File.WriteAllText(Path.Combine(ofAKilledRun, "maze-1-best.replay"), "half");

        var run = DesktopProcess.RunGame(["--headless", "--autoplay", "--record-replays", output]);
        // Noted and removed before the assertions, because this folder lies outside the one
        // Dispose deletes and a failing assertion would leave it behind.
        bool runningOneKept = Directory.Exists(ofARunningOne);
        Directory.Delete(ofARunningOne);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(Precious, File.ReadAllText(PlayersFile));
        Assert.Contains("is a link, which the game never writes through", Assert.Single(Lines(run.Error)));
        Assert.Null(new FileInfo(link).LinkTarget);
        Assert.True(ReplayFile.Read(link).Outcome?.Won);
        Assert.False(Directory.Exists(ofAKilledRun));
        Assert.True(runningOneKept);
    }

    /// <summary>--replay of something that never ends, or never begins: one line, exit 1, at once.</summary>
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    [InlineData("named pipe")]
    [InlineData("a folder")]
    public void AReplayThatIsNoPlainFileIsRefusedInOneLine(string what)
    {
        // Devices are passed as they are and the folder is created here; the pipe only gets its
        // path.
        var path = what switch
        {
            "named pipe" => Path.Combine(_folder, "pipe.replay"),
            "a folder" => Directory.CreateDirectory(Path.Combine(_folder, "folder.replay")).FullName,
            _ => what,
        };
        if (what == "named pipe")
        {
            // Nothing ever writes to this pipe, so a plain open for reading would wait for ever.
            Make(what, path, "");
        }

        var run = DesktopProcess.RunGame(["--headless", "--replay", path]);

        Assert.True(run.ExitCode == ExitCodes.Failure, run.ToString());
        Assert.Equal("", run.Output);
        // The path is escaped because its dots would match any character; the end of the pattern
        // allows one full stop, not two.
        Assert.Matches($"^Replay '{System.Text.RegularExpressions.Regex.Escape(path)}' cannot be played: it is .*[^.]\\.$", Assert.Single(Lines(run.Error)));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AReplayTheGameMayNotReadIsRefusedInOneLine()
    {
        var path = Path.Combine(_folder, "private.replay");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Replays", "maze-1.replay"), path);
        // Takes reading from the owner too. The superuser reads past these bits, so the run has to
        // be one that they bind. Dispose can still delete the file, which depends on the folder's
        // permissions.
        File.SetUnixFileMode(path, UnixFileMode.None);

        var run = DesktopProcess.RunGameBoundByPermissions(["--headless", "--replay", path]);

        Assert.True(run.ExitCode == ExitCodes.Failure, run.ToString());
        Assert.Equal($"Replay '{path}' cannot be played: '{path}' may not be read by the game.", Assert.Single(Lines(run.Error)));
    }

    /// <summary>Text from a replay reaches the terminal as text: escape sequences in its version are printed escaped.</summary>
    [Fact]
    public void AReplaysVersionIsPrintedEscaped()
    {
        var path = Path.Combine(_folder, "escapes.replay");
        var encoder = new ReplayEncoder();
        // Leaving the block closes the file before the game opens it. Printed raw, this version
        // would set a terminal's title and clear its screen.
        using (var writer = new ReplayWriter(path, new ReplayHeader("9\u001b]0;owned\u0007\u001b[2J", Coins: 0, Maze: 0, Level: 1, Practice: false), encoder))
        {
            writer.Sync(encoder.Append(TetherMaze.Engine.Input.InputReading.Idle));
        }

        var run = DesktopProcess.RunGame(["--headless", "--replay", path]);

        Assert.True(run.ExitCode == ExitCodes.Failure, run.ToString());
        var line = Assert.Single(Lines(run.Error));
        Assert.Contains("recorded by TetherMaze 9\\x1b]0;owned\\x07\\x1b[2J and cannot play back", line);
        Assert.DoesNotContain('\u001b', line);
    }

    /// <summary>
    /// The labels must match those in the theories' data word for word; an unknown one throws, so a
    /// mistyped case fails instead of testing nothing.
    /// </summary>
    internal static void Make(string entry, string path, string playersFile)
    {
        switch (entry)
        {
            case "link to a file of the player's":
                File.CreateSymbolicLink(path, playersFile);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to /dev/urandom":
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case "named pipe":
                NamedPipe.Make(path);
                break;
            default:
                throw new ArgumentException($"no way to make a {entry}", nameof(entry));
        }
    }

    /// <summary>
    /// Empty pieces are dropped, so a closing line break adds no line: "a\n" gives one, and no
    /// output gives none.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
