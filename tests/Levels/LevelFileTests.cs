/*
 * Checks level files and packs from writing to reading, including what the reader says about
 * damaged ones. Most tests take the text LevelText.Write makes of the first built-in level, change
 * it in one place and read it again, either through LevelFile from disk or through LevelText
 * directly. A read gives a level or a problem, and the tests check that the other one is null.
 * Line and column numbers in the expected faults depend on the layout Write produces, so a change
 * to that layout moves them.
 */
using System.Text;
using TetherMaze.Desktop.Levels;
using TetherMaze.Engine.Core;
using TetherMaze.Scripts.Builders;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Models;
using TetherMaze.Scripts.Models.Enums;
using TetherMaze.Tests.Flow;
using TetherMaze.Tests.Maze;

namespace TetherMaze.Tests.Levels;

public sealed class LevelFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has a folder of its
    /// own and fixed file names such as "faulty.level" cannot collide. Dispose removes it with all
    /// its contents.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-levels-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [MemberData(nameof(GameLevelsTests.AllLevels), MemberType = typeof(GameLevelsTests))]
    public void EveryBuiltInLevelWrittenToAFileAndReadBackBuildsTheSameMaze(int index)
    {
        var builtIn = GameLevels.LEVELS[index];
        var path = Path.Combine(_folder, $"maze-{index + 1}{LevelFile.Extension}");
        LevelFile.Write(path, $"Maze {index + 1}", builtIn);

        var (read, problem) = LevelFile.Read(path);

        Assert.Null(problem);
        Assert.Equal($"Maze {index + 1}", read!.Name);
        var level = read.Level;
        // Guards the comparisons below: if the reader handed back the built-in object itself, they
        // would all hold without anything having been read.
        Assert.NotSame(builtIn, level);
        Assert.Equal(
            (builtIn.width, builtIn.height, builtIn.blockSize, builtIn.ropeLength, builtIn.startPosition),
            (level.width, level.height, level.blockSize, level.ropeLength, level.startPosition));
        Assert.Equal(
            (builtIn.blockColor, builtIn.blockEmissionColor, builtIn.floorColor, builtIn.floorEmissionColor),
            (level.blockColor, level.blockEmissionColor, level.floorColor, level.floorEmissionColor));
        Assert.Equal(builtIn.moneys, level.moneys);
        // The rows are compared by their cells, one sequence inside another, because the row
        // objects on the two sides are different instances.
        Assert.Equal(builtIn.rows!.Select(row => row.blockTypes), level.rows!.Select(row => row.blockTypes));
        // Comparing fields shows the data survived; building both levels also shows that the
        // builder makes the same objects of them.
        Assert.Equal(Built(builtIn), Built(level));
    }

    /// <summary>Each fault is refused with the line and column where it stands, and nothing of the level is kept.</summary>
    [Theory]
    [InlineData("header", 1, "hello", 1, 1, "not a level file")]
    [InlineData("header", 1, "tethermaze-level 2", 1, 18, "version \"2\" is not one this game reads")]
    [InlineData("add", 4, "speed: 3", 4, 1, "\"speed\" is not a field of a level")]
    [InlineData("add", 4, "name: Again", 4, 1, "\"name:\" a second time")]
    [InlineData("line", 2, "name:", 2, 6, "\"name:\" has no value")]
    [InlineData("line", 2, "name: a name far too long for any level select to show", 2, 7, "a name is 1 to 40 printable characters")]
    [InlineData("line", 3, "colours: purple", 3, 10, "unknown colour set \"purple\"")]
    [InlineData("line", 4, "chain: 0.5", 4, 8, "a chain of 0.5 is outside what its particles allow (1 to 50)")]
    [InlineData("line", 4, "chain: 50.5", 4, 8, "a chain of 50.5 is outside what its particles allow (1 to 50)")]
    [InlineData("line", 4, "chain: -3", 4, 8, "the chain's length \"-3\" is not a number")]
    [InlineData("line", 4, "chain: lots", 4, 8, "the chain's length \"lots\" is not a number")]
    [InlineData("drop", 5, "", 6, 1, "no start")]
    [InlineData("line", 5, "start: 0 0", 5, 8, "the start 0 0 is on a wall")]
    [InlineData("line", 5, "start: 1 1", 5, 8, "the start 1 1 is on a spike trap")]
    [InlineData("line", 5, "start: 7 2", 5, 8, "the start 7 2 is on a hole trap")]
    [InlineData("line", 5, "start: 19 3", 5, 8, "the start 19 3 is on the anchor")]
    [InlineData("line", 5, "start: 20 3", 5, 8, "the start 20 3 lies outside the grid")]
    [InlineData("line", 5, "start: 18", 5, 8, "\"18\" is not a cell")]
    [InlineData("line", 6, "coins: 3 6, 0 0", 6, 13, "the coin 0 0 is on a wall")]
    [InlineData("line", 6, "coins: 3 6, 3 6", 6, 13, "a second coin on 3 6")]
    [InlineData("line", 6, "coins: 18 3", 6, 8, "the coin 18 3 is on the start")]
    [InlineData("line", 6, "coins: 0 7", 6, 8, "the coin 0 7 is on a finish")]
    [InlineData("line", 27, "###A####A#", 27, 9, "a second anchor (the first is at line 27, column 4)")]
    [InlineData("line", 27, "##########", 7, 1, "no anchor A in the grid")]
    [InlineData("line", 8, "##########", 7, 1, "no finish F in the grid")]
    [InlineData("line", 12, "#.#..x.#.#", 12, 6, "unknown character 'x' in the grid")]
    [InlineData("line", 12, "#.#....#.\t", 12, 10, "unknown character 'U+0009' in the grid")]
    [InlineData("line", 12, "#.#....#.", 12, 10, "wrong grid size: row 4 has 9 cells where there are 10")]
    [InlineData("line", 12, "#.#....#.##", 12, 11, "wrong grid size: row 4 is longer than 10 cells")]
    [InlineData("drop", 27, "", 27, 1, "wrong grid size: 19 rows where there are 20")]
    [InlineData("add", 28, "##########", 28, 1, "wrong grid size: more than 20 rows")]
    [InlineData("drop", 7, "", 7, 1, "\"#######FF#\" is not a field of a level")]
    public void AFaultyLevelIsRefusedWithItsLineAndColumn(string change, int line, string text, int faultLine, int faultColumn, string reason)
    {
        var lines = LevelText.Write("Level one", GameLevels.LEVEL1).Split('\n').ToList();
        switch (change)
        {
            // "header" and "line" do the same thing, replacing one line, so the lines after it
            // keep their numbers.
            case "header":
            case "line":
                lines[line - 1] = text;
                break;
            case "add":
                lines.Insert(line - 1, text);
                break;
            case "drop":
                lines.RemoveAt(line - 1);
                break;
        }

        var path = Path.Combine(_folder, "faulty.level");
        File.WriteAllText(path, string.Join('\n', lines));

        var (level, problem) = LevelFile.Read(path);

        Assert.Null(level);
        // The problem must open with path, line and column joined by colons. Only the beginning is
        // compared, so the reader may add more after the reason, but the next check keeps the
        // whole message on one line.
        Assert.StartsWith($"{path}:{faultLine}:{faultColumn}: {reason}", problem);
        Assert.DoesNotContain('\n', problem!);
    }

    /// <summary>What is no level text at all is refused before it is parsed, at its first line.</summary>
    [Theory]
    [InlineData("too large", "it holds 65537 bytes, more than the 65536 allowed")]
    [InlineData("not UTF-8", "not text: the file is not UTF-8")]
    [InlineData("NUL", "not text: the file holds NUL characters")]
    [InlineData("empty", "it is empty")]
    [InlineData("folder", "it is a folder")]
    [InlineData("missing", "no such file")]
    public void WhatIsNoLevelTextIsRefusedInOneLine(string kind, string reason)
    {
        var path = Path.Combine(_folder, "odd.level");
        var level = Encoding.UTF8.GetBytes(LevelText.Write("Level one", GameLevels.LEVEL1));
        switch (kind)
        {
            case "too large":
                // Line feeds fill the file to 65537 bytes, one more than MAX_BYTES. The level in
                // front of them is a good one, so only the size can be the cause of the refusal.
                File.WriteAllBytes(path, [.. level, .. Enumerable.Repeat((byte)'\n', LevelText.MAX_BYTES + 1 - level.Length)]);
                break;
            case "not UTF-8":
                // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one, so strict
                // decoding fails. The pair is put in after the first 20 bytes, with good text on
                // both sides of it.
                File.WriteAllBytes(path, [.. level[..20], 0xC3, 0x28, .. level[20..]]);
                break;
            case "NUL":
                // A zero byte is valid UTF-8, so this file passes the decoding check and has to be
                // caught by a check of its own.
                File.WriteAllBytes(path, [.. level, 0]);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
        }

        // For "missing" the switch has no case and nothing was created at the path. That kind and
        // "folder" must come back as problems too, not as exceptions from the file system.
        var (read, problem) = LevelFile.Read(path);

        Assert.Null(read);
        Assert.StartsWith($"{path}:1:1: ", problem);
        Assert.Contains(reason, problem);
    }

    /// <summary>
    /// The counterpart of the "too large" case: padded to exactly 65536 bytes, the file is
    /// accepted. Together the two pin the limit to the byte, and this one also shows that blank
    /// lines after the grid do no harm.
    /// </summary>
    [Fact]
    public void TheLargestLevelFileAllowedIsRead()
    {
        var path = Path.Combine(_folder, "padded.level");
        var level = Encoding.UTF8.GetBytes(LevelText.Write("Level one", GameLevels.LEVEL1));
        File.WriteAllBytes(path, [.. level, .. Enumerable.Repeat((byte)'\n', LevelText.MAX_BYTES - level.Length)]);

        Assert.Null(LevelFile.Read(path).Problem);
    }

    /// <summary>A hand-written level may mark its start and coins in the grid, with Windows line ends; listed coins come first.</summary>
    [Fact]
    public void StartAndCoinsMayBeMarkedInTheGrid()
    {
        // Turns each row of the first level back into the characters of the grid, so that single
        // rows can be replaced by hand below.
        var grid = GameLevels.LEVEL1.rows!.Select(row => new string([.. row.blockTypes.Select(GridLegend.CharacterOf)])).ToArray();
        // S puts the start at (18, 1), and the two C marks put coins at (16, 1) and (4, 6). The
        // text below therefore has no "start:" line; with one, the level would have two starts and
        // be refused.
        grid[18] = "#S....##P#";
        grid[16] = "#C##.....#";
        grid[4] = "#.#...C#.#";
        // The blank line between the fields is deliberate: the reader has to pass over it. The
        // coin on 3 6 is listed by field, to be joined with those marked in the grid.
        var text = "tethermaze-level 1\r\nname: Marked\r\ncolours: green\r\nchain: 12.5\r\n\r\ncoins: 3 6\r\ngrid:\r\n" + string.Join("\r\n", grid) + "\r\n";

        var (read, fault) = LevelText.Read(text);

        Assert.Null(fault);
        var level = read!.Level;
        Assert.Equal((18, 1), level.startPosition);
        // After the listed coin the marked ones follow from the top row down, (4, 6) before (16,
        // 1).
        Assert.Equal([(3, 6), (4, 6), (16, 1)], level.moneys);
        Assert.Equal(12.5f, level.ropeLength);
        Assert.Equal(ColourSets.GREEN, ColourSets.Of(level));
        // A mark is not a kind of cell: beneath each S or C the finished level has plain floor.
        Assert.All(new[] { (18, 1), (16, 1), (4, 6) }, cell => Assert.Equal(BlockType.EMPTY, level.rows![cell.Item1].blockTypes[cell.Item2]));
    }

    [Theory]
    [InlineData("#S....##S#", 26, 9, "a second start S in the grid")]
    [InlineData("#P....##S#", 26, 9, "a second start: the start is given both by \"start:\" and in the grid")]
    public void OneStartOnly(string row18, int line, int column, string reason)
    {
        var lines = LevelText.Write("Level one", GameLevels.LEVEL1).Split('\n');
        lines[25] = row18;
        if (row18.StartsWith("#S", StringComparison.Ordinal))
        {
            lines[4] = "";
        }

        var (level, fault) = LevelText.Read(string.Join('\n', lines));

        Assert.Null(level);
        // Line, column and reason are compared whole here, not just the beginning of the message.
        Assert.Equal(new LevelFault(line, column, reason), fault);
    }

    /// <summary>
    /// Text damaged anywhere, in any way, is either refused with a fault inside the text or read as a level that
    /// keeps every rule the builders rely on; reading never throws.
    /// </summary>
    [Fact]
    public void DamagedTextIsRefusedOrReadWholeAndNeverThrows()
    {
        var text = LevelText.Write("Level one", GameLevels.LEVEL1);
        // The fixed seed makes each run try the same damage, so a failing trial can be repeated.
        var random = new Random(25);
        // Mixes grid characters with the separators, digits and line ends of the fields, plus a
        // letter outside ASCII, so an edit can hit the structure of the text as well as its
        // values.
        const string Pieces = "#.AFPHS_C \t\r\n:,0123456789-x\u00e9";
        // Counts the trials that gave a level. The range checked at the end demands at least one
        // level and at least one refusal; otherwise one half of the loop would have tested
        // nothing.
        int read = 0;
        for (int trial = 0; trial < 3000; trial++)
        {
            var damaged = new StringBuilder(text);
            // One to three edits, as the upper bound of Next is exclusive.
            for (int edit = random.Next(1, 4); edit > 0; edit--)
            {
                // The length is taken anew for each edit, because insertions and removals change
                // it.
                int at = random.Next(damaged.Length);
                char piece = Pieces[random.Next(Pieces.Length)];
                switch (random.Next(3))
                {
                    case 0: damaged[at] = piece; break;
                    case 1: damaged.Insert(at, piece); break;
                    default: damaged.Remove(at, 1); break;
                }
            }

            var (level, fault) = LevelText.Read(damaged.ToString());
            if (fault is not null)
            {
                Assert.Null(level);
                // The line must exist in the damaged text. The column has only a lower bound,
                // since a fault may stand just past the end of its line, as the missing tenth cell
                // of a nine-cell row does.
                Assert.InRange(fault.Line, 1, damaged.ToString().Split('\n').Length);
                Assert.True(fault.Column >= 1);
                continue;
            }

            read++;
            var grid = level!.Level.rows!;
            Assert.Equal(LevelText.ROWS, grid.Count);
            Assert.All(grid, row => Assert.Equal(LevelText.COLUMNS, row.blockTypes.Count));
            Assert.Single(grid.SelectMany(row => row.blockTypes), kind => kind == BlockType.ANCHOR);
            var start = level.Level.startPosition;
            // Indexing the grid with the start also proves that it lies inside: a row or column
            // out of range would throw and fail the test. The same goes for the coins below.
            Assert.Equal(BlockType.EMPTY, grid[start.Row].blockTypes[start.Column]);
            Assert.All(level.Level.moneys!, coin => Assert.Equal(BlockType.EMPTY, grid[coin.Row].blockTypes[coin.Column]));
            Assert.InRange(level.Level.ropeLength, MazeBuilder.SHORTEST_ROPE, MazeBuilder.LONGEST_ROPE);
        }

        // Some edits (a wall made floor, a blank line) leave a good level: the check above has had levels to hold.
        Assert.InRange(read, 1, 2999);
    }

    /// <summary>The README's example is the game's first level, whole.</summary>
    [Fact]
    public void TheReadmeExampleIsTheFirstLevel()
    {
        // Climbs from the folder of the test binaries until it finds the one with the solution
        // file, so the test does not depend on the build's output path or on the working
        // directory.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "TetherMaze.sln")))
        {
            folder = folder.Parent;
        }

        var readme = File.ReadAllText(Path.Combine(folder!.FullName, "README.md"));
        // The slice begins after the line that opens the code block and ends before the closing
        // fence, so it keeps the line feed after the last grid row, which Write also puts there.
        // The search expects bare line feeds in the README.
        int start = readme.IndexOf("```text\ntethermaze-level 1", StringComparison.Ordinal) + "```text\n".Length;
        var example = readme[start..readme.IndexOf("```", start, StringComparison.Ordinal)];

        Assert.Equal(LevelText.Write("Level one", GameLevels.LEVEL1), example);
    }

    /// <summary>A damaged level refuses only itself: the rest of its pack reads as ever, in the order of the file names.</summary>
    [Fact]
    public void ADamagedFileInAPackLeavesTheOthersReadable()
    {
        LevelFile.Write(Path.Combine(_folder, "b.level"), "Second", GameLevels.LEVEL2);
        // Stops after the name, so the fault stands at 3:1, the empty third line where the text
        // ends. The files are written out of order on purpose, to show that the pack sorts them.
        File.WriteAllText(Path.Combine(_folder, "a.level"), "tethermaze-level 1\nname: Broken\n");
        LevelFile.Write(Path.Combine(_folder, "c.level"), "Third", GameLevels.LEVEL3);
        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "not a level");
        File.WriteAllText(Path.Combine(_folder, LevelPack.NameFile), "My pack\n");

        var pack = LevelPack.Read(_folder);

        // A bad level is reported on its own entry; the pack's Problem stays null. notes.txt lacks
        // the level extension and gets no entry at all.
        Assert.Null(pack.Problem);
        Assert.Equal("My pack", pack.Name);
        Assert.Equal(["a.level", "b.level", "c.level"], pack.Entries.Select(entry => Path.GetFileName(entry.Path)));
        Assert.Null(pack.Entries[0].Level);
        Assert.Contains("a.level:3:1: no \"grid:\" line", pack.Entries[0].Problem);
        Assert.Equal(["Second", "Third"], pack.Entries.Skip(1).Select(entry => entry.Level!.Name));
    }

    [Fact]
    public void APackWithoutANameFileIsNamedAfterItsFolderAndAMissingFolderIsAProblem()
    {
        // The folder is empty here, which is no fault: a pack without levels still has a name.
        Assert.Equal(Path.GetFileName(_folder), LevelPack.Read(_folder).Name);

        var missing = LevelPack.Read(Path.Combine(_folder, "gone"));

        Assert.Empty(missing.Entries);
        Assert.Contains("the pack cannot be read", missing.Problem);
    }

    /// <summary>
    /// Builds the level in a scene of its own and returns a text of what stands in the container,
    /// so two mazes can be compared as strings. The text is taken before the scene is disposed at
    /// the end of the method.
    /// </summary>
    private static string Built(MazeConfiguration level)
    {
        using var scene = MazeTemplates.NewScene();
        var container = MazeTemplates.NewContainer(scene);
        new MazeBuilder(level).Build(container, TaskHost.In(scene), () => { });
        return LevelBuildTests.Snapshot(container);
    }
}
