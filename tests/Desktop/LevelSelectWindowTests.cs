using System.Globalization;

namespace TetherMaze.Tests.Desktop;

/// <summary>A game window on its own virtual screen and data folder, driven by real X input, and read from its trace.</summary>
public abstract class LevelSelectWindowRun : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-select-").FullName;

    protected string Data => Path.Combine(_folder, "data");

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>A corridor from the anchor straight up to the finish, the start a step below it: one tilt towards it wins it.</summary>
    protected const string OneStepLevel = """
        tethermaze-level 1
        name: First steps
        colours: blue
        chain: 6
        start: 2 4
        grid:
        ##########
        ####F#####
        ####.#####
        ####.#####
        ####A#####
        ##########
        ##########
        ##########
        ##########
        ##########
        ##########
        ##########
        ##########
        ##########
        ##########
        ##########
        ##########
        ##########
        ##########
        ##########

        """;

    protected void AssertNoProgress(int storedLevel)
    {
        Assert.Equal(storedLevel, EndToEnd.StoredProgress.Read(Data).CurrentLevel);
        var reports = Path.Combine(Data, "analytics.jsonl");
        Assert.False(File.Exists(reports) && File.ReadAllText(reports).Length > 0, "a practice sent an analytics report");
    }

    /// <param name="storedLevel">The progress stored before the window opens; null leaves the data folder as it is.</param>
    private protected List<WindowTrace> Run(int? storedLevel, int frames, params string[] actions)
    {
        Directory.CreateDirectory(Data);
        if (storedLevel is { } level)
        {
            File.WriteAllText(Path.Combine(Data, "preferences.json"), string.Create(CultureInfo.InvariantCulture, $"{{\"current-level\": {level}}}"));
        }

        var tracePath = Path.Combine(_folder, "trace.jsonl");
        var driver = XInput.Driver(_folder, actions);
        var run = DesktopProcess.RunGameUnderXvfb(driver, ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--trace", tracePath, "--data-dir", Data]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("drive-window:", run.Error);
        return WindowTrace.Read(tracePath);
    }
}

/// <summary>
/// The level select in the window, with real X input on a virtual screen: L or the title's button opens it, keys
/// or a click on a maze play that maze as practice, Esc closes it; a practice leaves the stored level and sends no
/// report; the practised maze shows its ghost. What happened inside is read from the game's --trace file.
/// </summary>
[LongRunning]
public sealed class LevelSelectWindowTests : LevelSelectWindowRun
{
    [Fact]
    public void LOpensTheSelectAndTheKeysPlayAnOpenMazeAsPractice()
    {
        // Stored level 4: mazes 1 to 5 are open and the select starts on maze 5, in the middle; Left, Up and Right walk
        // to maze 2.
        var trace = Run(storedLevel: 4, frames: 420,
            "sleep", "1", "key", "l", "sleep", "0.5", "key", "Left", "sleep", "0.2", "key", "Up", "sleep", "0.2", "key", "Right", "sleep", "0.2", "key", "Return", "sleep", "3");

        int opened = trace.FindIndex(t => t.Overlay == "levels");
        Assert.True(opened > 0, "L did not open the level select");
        Assert.All(trace.Skip(opened).TakeWhile(t => t.Overlay == "levels"), t => Assert.Equal("Title", t.Screen));
        int played = trace.FindIndex(t => t.Screen == "InGame");
        Assert.True(played > opened, "no maze was played");
        Assert.All(trace.Skip(played), t => Assert.Equal((2, "InGame", (string?)null), (t.Practice, t.Screen, t.Overlay)));
        Assert.True(trace[^1].LevelTime > 0.5, "the practised maze's chain never became ready");
        AssertNoProgress(storedLevel: 4);
    }

    [Fact]
    public void TheTitlesButtonOpensTheSelectEscClosesItAndAClickOnAMazePlaysIt()
    {
        // The button at the title's top left; maze 1's picture at the top left of the grid (1280 x 720).
        var trace = Run(storedLevel: 1, frames: 480,
            "sleep", "1", "mousemove", "--window", "WINDOW", "129", "49", "click", "1", "sleep", "0.5",
            "key", "Escape", "sleep", "0.5",
            "mousemove", "--window", "WINDOW", "129", "49", "click", "1", "sleep", "0.5",
            "mousemove", "--window", "WINDOW", "330", "170", "click", "1", "sleep", "3");

        int opened = trace.FindIndex(t => t.Overlay == "levels");
        Assert.True(opened > 0, "the button did not open the level select");
        int closed = trace.FindIndex(opened, t => t.Overlay is null);
        Assert.True(closed > opened, "Esc did not close the level select");
        Assert.All(trace.Take(closed + 10), t => Assert.Equal("Title", t.Screen));
        Assert.False(trace[closed].Paused, "Esc in the select paused the game instead of closing the select");
        int reopened = trace.FindIndex(closed, t => t.Overlay == "levels");
        Assert.True(reopened > closed, "the button did not open the select again");
        Assert.Equal(1, trace[^1].Practice);
        Assert.Equal("InGame", trace[^1].Screen);
        AssertNoProgress(storedLevel: 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APractisedMazeShowsTheGhostOfItsFastestWinUnlessTheSettingIsOff(bool ghost)
    {
        // A headless win of maze 1 keeps its ghost; the window then practises maze 1.
        var seed = DesktopProcess.RunGame(["--headless", "--autoplay", "--levels", "1", "--data-dir", Data]);
        Assert.True(seed.ExitCode == 0, seed.ToString());
        Assert.True(File.Exists(Path.Combine(Data, "replays", "maze-1-best.ghost")), "the headless win kept no ghost");
        File.WriteAllText(Path.Combine(Data, "settings.json"), ghost ? "{}" : "{\"ghost\": false}");

        var trace = Run(storedLevel: null, frames: 360, "sleep", "1", "key", "l", "sleep", "0.5", "key", "Left", "Return", "sleep", "3");

        var practice = trace.Where(t => t.Practice == 1 && t.LevelTime > 0.2).ToList();
        Assert.True(practice.Count > 30, "maze 1 was not practised long enough to see its ghost");
        Assert.All(practice, t => Assert.Equal(ghost, t.Ghost));
        Assert.All(trace.Where(t => t.Screen != "InGame"), t => Assert.False(t.Ghost));
        if (ghost)
        {
            // The two set off from the same cell: the ghost keeps behind the still character until the best run has
            // taken it away, then shows in full.
            var shown = trace.Where(t => t.Ghost).ToList();
            Assert.Equal(0f, shown[0].GhostVisibility);
            Assert.Contains(shown, t => t.GhostVisibility == 1f);
        }
        else
        {
            Assert.All(trace, t => Assert.Equal(0f, t.GhostVisibility));
        }
    }
}

/// <summary>A pack in the data folder's levels, listed and played from the select; a collection of its own, so that it runs beside the others.</summary>
[LongRunning]
public sealed class PackInTheSelectWindowTests : LevelSelectWindowRun
{
    /// <summary>
    /// A pack put into the data folder's levels is on a page of its own: its level, found there by its name once the
    /// autopilot has proven it, is played and won by hand, keeps its record under its pack and level, and leaves the
    /// stored level, the nine's records and the reports as they were; no maze's ghost runs through it.
    /// </summary>
    [Fact]
    public void APackInTheDataFoldersLevelsIsListedItsLevelFoundByNamePlayedAndTheGamesProgressStays()
    {
        // The stored maze (3) has a ghost, which must not run through the pack's level.
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "preferences.json"), "{\"current-level\": 2}");
        var seed = DesktopProcess.RunGame(["--headless", "--autoplay", "--levels", "1", "--data-dir", Data]);
        Assert.True(seed.ExitCode == 0, seed.ToString());
        Assert.True(File.Exists(Path.Combine(Data, "replays", "maze-3-best.ghost")), "the headless win kept no ghost");
        File.Delete(Path.Combine(Data, "analytics.jsonl"));

        var pack = Path.Combine(Data, "levels", "first");
        Directory.CreateDirectory(pack);
        File.WriteAllText(Path.Combine(pack, "pack.name"), "First pack\n");
        File.WriteAllText(Path.Combine(pack, "01-first-steps.level"), OneStepLevel);
        File.WriteAllText(Path.Combine(pack, "02-broken.level"), "tethermaze-level 1\nname: Broken\nbogus: 1\n");
        var records = Path.Combine(Data, "records.json");
        File.WriteAllText(records, "{\"1\": {\"attempts\": 3, \"wins\": 1, \"bestTime\": 12.5, \"mostCoins\": 2}}");

        // Maze 3 is chosen at the opening, on the top row: Up reaches the title's row, Right the pack, Down its first level.
        var trace = Run(storedLevel: 2, frames: 960,
            "sleep", "2", "key", "l", "sleep", "1", "key", "Up", "sleep", "0.4", "key", "Right", "sleep", "0.4", "key", "Down", "sleep", "3",
            "key", "Return", "sleep", "3", "keydown", "Up", "sleep", "3", "keyup", "Up", "sleep", "1.5");

        int played = trace.FindIndex(t => t.Screen == "InGame");
        Assert.True(played > 0, "the pack's level was not played");
        Assert.Equal("FIRST PACK / First steps: PROVEN", trace[played - 1].SelectChoice);
        Assert.Contains(trace, t => t.SelectChoice == "FIRST PACK (pages)");
        Assert.All(trace.Skip(played), t => Assert.Equal((0, "First steps", false), (t.Practice, t.PracticeLevel, t.Ghost)));
        Assert.True(trace.Skip(played).Any(t => t.Screen == "Win"), "the pack's level was not won");
        AssertNoProgress(storedLevel: 2);
        Assert.Equal("{\"1\": {\"attempts\": 3, \"wins\": 1, \"bestTime\": 12.5, \"mostCoins\": 2}}", File.ReadAllText(records));
        var kept = File.ReadAllText(Path.Combine(Data, "pack-records.json"));
        Assert.Contains("\"first/01-first-steps\"", kept);
        Assert.Contains("\"wins\": 1", kept);
    }
}

/// <summary>A level made in the editor the select opens, found back in the select; a collection of its own.</summary>
[LongRunning]
public sealed class EditedLevelInTheSelectWindowTests : LevelSelectWindowRun
{
    /// <summary>
    /// The whole way of a level made in the game: E on the select opens maze 1's copy (the select starts on maze 2) in the editor, a coin is
    /// painted with the mouse, the level renamed and saved, test-played and left; the select's pack page then lists
    /// it by its name once the autopilot has proven it.
    /// </summary>
    [Fact]
    public void ALevelPaintedSavedAndTestPlayedInTheEditorIsFoundInTheSelectByItsName()
    {
        var layout = new TetherMaze.Desktop.Editor.EditorLayout(1280, 720);
        var cell = layout.CellCorner((1, 2)) + new System.Numerics.Vector2(layout.CellSize / 2f);
        var trace = Run(storedLevel: 1, frames: 1500,
            "sleep", "2", "key", "l", "sleep", "0.8", "key", "Left", "sleep", "0.3", "key", "e", "sleep", "1.5",
            "key", "9", "sleep", "0.2", "mousemove", "--window", "WINDOW", ((int)cell.X).ToString(CultureInfo.InvariantCulture), ((int)cell.Y).ToString(CultureInfo.InvariantCulture), "sleep", "0.15", "click", "1", "sleep", "0.3",
            "key", "n", "sleep", "0.3", "key", "--repeat", "14", "--delay", "40", "BackSpace", "sleep", "0.2",
            "key", "--delay", "60", "M", "y", "space", "f", "i", "r", "s", "t", "sleep", "0.2", "key", "Return", "sleep", "0.3",
            "keydown", "ctrl", "sleep", "0.1", "key", "s", "sleep", "0.1", "keyup", "ctrl", "sleep", "0.5",
            "key", "t", "sleep", "2", "key", "space", "sleep", "1.5", "key", "Escape", "sleep", "1.5",
            "key", "Escape", "sleep", "1", "key", "Up", "sleep", "0.4", "key", "Right", "sleep", "0.4", "key", "Down", "sleep", "5");

        var own = Path.Combine(Data, "levels", "my-levels", "maze-1.level");
        var said = trace.Where(t => t.Overlay == "editor").Select(t => t.Menu!.Last()).Distinct().ToList();
        Assert.True(said.Contains($"Saved \"My first\" to {own}"), string.Join(" | ", said));
        // The editor says so only once a test play it started has been stopped, here after the save.
        Assert.True(said.IndexOf("Test stopped") > said.IndexOf($"Saved \"My first\" to {own}"), "the saved level was not test-played");

        var (read, problem) = TetherMaze.Desktop.Levels.LevelFile.Read(own);
        Assert.Null(problem);
        Assert.Equal("My first", read!.Name);
        Assert.Contains((1, 2), read.Level.moneys!);

        var listed = trace.FindLastIndex(t => t.Overlay == "levels");
        Assert.True(listed > 0, "leaving the editor did not come back to the level select");
        Assert.Equal("MY-LEVELS / My first: PROVEN", trace[listed].SelectChoice);
        AssertNoProgress(storedLevel: 1);
    }
}
