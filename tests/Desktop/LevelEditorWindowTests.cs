using System.Globalization;
using System.Numerics;
using TetherMaze.Autopilot;
using TetherMaze.Desktop.Editor;
using TetherMaze.Desktop.Levels;
using TetherMaze.Scripts.Models.Enums;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// The level editor in its window with real X input on a virtual screen: a small maze painted with the keys and
/// the mouse into a new file, refused while it cannot be read and saved once it can, then read back and won.
/// </summary>
[LongRunning]
public sealed class LevelEditorWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-editor-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AMazePaintedWithTheMouseAndKeysIsRefusedUntilItCanBeReadThenSavedAndWon()
    {
        var level = Path.Combine(_folder, "by-hand.level");
        string[] actions =
        [
            "sleep", "1.5",
            .. Control("s"),
            "key", "8", .. Click(17, 5),
            "key", "1", .. Drag(10, 1, 10, 7),
            "key", "4", .. Click(0, 4),
            "key", "9", .. Click(5, 2), .. Click(12, 3), .. Click(14, 2),
            .. RightClick(14, 2),
            "key", "5", .. Click(3, 3), .. Control("z"),
            "key", "bracketright", "sleep", "0.2", "key", "bracketright", "sleep", "0.2",
            "key", "n", "sleep", "0.3", "key", "--repeat", "10", "--delay", "60", "BackSpace", "sleep", "0.2", "key", "--delay", "60", "H", "a", "n", "d", "space", "m", "a", "d", "e", "sleep", "0.2", "key", "Return", "sleep", "0.3",
            .. Control("s"),
            "sleep", "0.5", "key", "Escape", "sleep", "1",
        ];
        var shot = Path.Combine(_folder, "editor.png");
        var driver = XInput.Driver(_folder, actions);
        var run = DesktopProcess.RunGameUnderXvfb(driver, ["--edit", level, "--frames", "3600", "--screenshot", shot]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("drive-window:", run.Error);
        var said = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(["Not saved: no finish F in the grid", $"Saved \"Hand made\" to {level}"], said);
        Assert.True(File.Exists(shot), "the editor left no screenshot");

        var (read, problem) = LevelFile.Read(level);
        Assert.Null(problem);
        var maze = read!.Level;
        Assert.Equal(("Hand made", 22f, (17, 5)), (read.Name, maze.ropeLength, maze.startPosition));
        Assert.Equal([(5, 2), (12, 3)], maze.moneys);
        var row10 = maze.rows![10].blockTypes;
        Assert.All(Enumerable.Range(1, 7), c => Assert.Equal(BlockType.WALL, row10[c]));
        Assert.Equal(BlockType.EMPTY, row10[8]);
        Assert.Equal((BlockType.FINISH, BlockType.EMPTY), (maze.rows[0].blockTypes[4], maze.rows[3].blockTypes[3]));

        // What was painted is a maze the autopilot wins.
        var check = LevelCheck.Play(maze);
        Assert.True(check.Won, check.Describe());
    }

    [Fact]
    public void TestPlaysAndComesBackCheckSaysAWalledOffFinishIsNotWonAndEscLeavesAnUnchangedLevelAtOnce()
    {
        var level = Path.Combine(_folder, "walled-off.level");
        File.Copy(Path.Combine(RepositoryRoot(), "examples", "packs", "walled-off", "walled-off.level"), level);
        var before = File.ReadAllText(level);

        // Long pauses between the steps: on a busy machine a slow frame takes in every key sent during it.
        var driver = XInput.Driver(_folder, "sleep", "1.5", "key", "t", "sleep", "2", "key", "space", "sleep", "1.5", "key", "Escape", "sleep", "2",
            "key", "k", "sleep", "1.5", "key", "Escape", "sleep", "1");
        var run = DesktopProcess.RunGameUnderXvfb(driver, ["--edit", level, "--frames", "1800"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(["Test stopped", $"Check: not won: {LevelCheck.NoWay}"], run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Equal(before, File.ReadAllText(level));
    }

    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "TetherMaze.sln")))
        {
            folder = folder.Parent;
        }

        return folder?.FullName ?? throw new InvalidOperationException("The tests run outside the repository.");
    }

    private static string[] At(int row, int column)
    {
        var layout = new EditorLayout(1280, 720);
        var centre = layout.CellCorner((row, column)) + new Vector2(layout.CellSize / 2f);
        return ["mousemove", "--window", "WINDOW", ((int)centre.X).ToString(CultureInfo.InvariantCulture), ((int)centre.Y).ToString(CultureInfo.InvariantCulture), "sleep", "0.15"];
    }

    private static string[] Click(int row, int column) => [.. At(row, column), "click", "1", "sleep", "0.15"];

    /// <summary>The right button held a moment, as a hand presses it: only the left one's quicker taps are caught between frames.</summary>
    private static string[] RightClick(int row, int column) => [.. At(row, column), "mousedown", "3", "sleep", "0.1", "mouseup", "3", "sleep", "0.15"];

    private static string[] Drag(int row, int column, int toRow, int toColumn) =>
        [.. At(row, column), "mousedown", "1", "sleep", "0.15", .. At(toRow, toColumn), "mouseup", "1", "sleep", "0.15"];

    /// <summary>Ctrl held over more than one drawn frame, so the game sees it down when the key comes.</summary>
    private static string[] Control(string key) => ["keydown", "ctrl", "sleep", "0.1", "key", key, "sleep", "0.1", "keyup", "ctrl", "sleep", "0.2"];
}
