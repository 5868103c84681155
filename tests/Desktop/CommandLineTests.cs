/*
 * Runs GameCommandLine.Run in-process with a callback in place of the game, so parsing is tested
 * without opening a window. Accepted arguments must reach the callback as a LaunchOptions value,
 * and its return value must come back as the exit code. Refused ones must give the usage code and
 * a message on the error writer, with the callback left uncalled. Tests of output paths also touch
 * the disk, in a temporary folder that each case deletes.
 */
using TetherMaze.Desktop;

namespace TetherMaze.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Each row holds the arguments, then the level, frames, screenshot and data folder expected
    /// from them, with null for a flag that was not given. An empty command line is valid and
    /// leaves all four null. The last row gives --frames before --show-level, so the order typed
    /// must not matter. Levels 1 and 9 are the two ends of the accepted range.
    /// </summary>
    public static TheoryData<string[], int?, int?, string?, string?> GoodCommandLines => new()
    {
        { [], null, null, null, null },
        { ["--show-level", "1"], 1, null, null, null },
        { ["--show-level", "9", "--frames", "30"], 9, 30, null, null },
        { ["--screenshot", "out/shot.png", "--data-dir", "prefs"], null, null, "out/shot.png", "prefs" },
        { ["--frames", "1", "--show-level", "3", "--screenshot", "a.png", "--data-dir", "d"], 3, 1, "a.png", "d" },
    };

    [Fact]
    public void TheAutopilotFlagsReachTheGame()
    {
        // Stays null unless the callback runs, so the comparison below also fails if the game was
        // not started.
        LaunchOptions? launched = null;
        string[] args = ["--headless", "--autoplay", "--levels", "3", "--report", "r.json", "--frame-time", "0.02", "--data-dir", "d", "--wait-for-lock", "2.5"];

        int code = GameCommandLine.Run(args, options => { launched = options; return ExitCodes.Ok; }, new StringWriter(), new StringWriter());

        Assert.Equal(ExitCodes.Ok, code);
        // The whole value is compared, so a flag that landed in the wrong property fails as surely
        // as one that was lost. The text 2.5 has to arrive as a TimeSpan of two and a half
        // seconds, and 0.02 as a float.
        Assert.Equal(new LaunchOptions(null, null, null, "d") { Headless = true, Autoplay = true, Levels = 3, ReportPath = "r.json", FrameTime = 0.02f, LockWait = TimeSpan.FromSeconds(2.5) }, launched);
    }

    /// <summary>
    /// The pack is given without --headless or --show-level, as either of those beside it is
    /// refused.
    /// </summary>
    [Fact]
    public void APackFolderReachesTheWindowsGame()
    {
        LaunchOptions? launched = null;

        int code = GameCommandLine.Run(["--pack", "packs/mine", "--data-dir", "d"], options => { launched = options; return ExitCodes.Ok; }, new StringWriter(), new StringWriter());

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal(new LaunchOptions(null, null, null, "d") { PackFolder = "packs/mine" }, launched);
    }

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void GoodFlagsReachTheGameAsOptions(string[] args, int? level, int? frames, string? screenshot, string? dataDir)
    {
        // Only the four positional values are set, so the equality also demands that options not
        // mentioned on the command line keep their defaults.
        var expected = new LaunchOptions(level, frames, screenshot, dataDir);
        LaunchOptions? launched = null;
        var error = new StringWriter();

        int code = GameCommandLine.Run(args, options => { launched = options; return ExitCodes.Ok; }, new StringWriter(), error);

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal(expected, launched);
        // A good command line must be silent on the error writer as well as succeed.
        Assert.Equal("", error.ToString());
    }

    /// <summary>
    /// Messages are matched as substrings, so a row may give just the telling part, such as the
    /// bare option name when its value is missing. Numbers are quoted back as typed: 0.00009 must
    /// not turn into 9E-05. The value 1e-45 is above zero yet far below the 0.0001 limit, so a
    /// check for positive numbers alone would let it in. NaN has a row because every ordered
    /// comparison with it is false, which slips past a test written as below 0 or above 86400.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--show-level", "0" }, "--show-level must be from 1 to 9, not 0.")]
    [InlineData(new[] { "--show-level", "10" }, "--show-level must be from 1 to 9, not 10.")]
    [InlineData(new[] { "--show-level", "two" }, "--show-level expects a whole number, not 'two'.")]
    [InlineData(new[] { "--show-level", "2.5" }, "--show-level expects a whole number, not '2.5'.")]
    [InlineData(new[] { "--show-level" }, "--show-level")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be at least 1, not 0.")]
    [InlineData(new[] { "--frames", "-5" }, "--frames must be at least 1, not -5.")]
    [InlineData(new[] { "--screenshot" }, "--screenshot")]
    [InlineData(new[] { "--screenshot", " " }, "--screenshot needs a file name.")]
    [InlineData(new[] { "--bogus" }, "Unrecognized command or argument '--bogus'.")]
    [InlineData(new[] { "--show-level", "2", "stray" }, "Unrecognized command or argument 'stray'.")]
    [InlineData(new[] { "--headless" }, "--headless needs --autoplay")]
    [InlineData(new[] { "--headless", "--autoplay", "--screenshot", "a.png" }, "--screenshot needs the window")]
    [InlineData(new[] { "--autoplay", "--show-level", "2" }, "--show-level is the developer's view by hand")]
    [InlineData(new[] { "--frame-time", "0.02" }, "--frame-time is for --headless runs")]
    [InlineData(new[] { "--headless", "--autoplay", "--frame-time", "0" }, "--frame-time must be from 0.0001 to 0.25 seconds, not 0.")]
    [InlineData(new[] { "--headless", "--autoplay", "--frame-time", "1e-45" }, "--frame-time must be from 0.0001 to 0.25 seconds, not 1e-45.")]
    [InlineData(new[] { "--headless", "--autoplay", "--frame-time", "0.00009" }, "--frame-time must be from 0.0001 to 0.25 seconds, not 0.00009.")]
    [InlineData(new[] { "--headless", "--autoplay", "--frame-time", "0.2501" }, "--frame-time must be from 0.0001 to 0.25 seconds, not 0.2501.")]
    [InlineData(new[] { "--headless", "--autoplay", "--frame-time", "-0.02" }, "--frame-time must be from 0.0001 to 0.25 seconds, not -0.02.")]
    [InlineData(new[] { "--headless", "--autoplay", "--frame-time", "fast" }, "--frame-time expects a number of seconds, not 'fast'.")]
    [InlineData(new[] { "--levels", "0" }, "--levels must be at least 1, not 0.")]
    [InlineData(new[] { "--report", "" }, "--report needs a file name.")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a folder name.")]
    [InlineData(new[] { "--headless", "--autoplay", "--data-dir", " " }, "--data-dir needs a folder name.")]
    [InlineData(new[] { "--wait-for-lock", "5" }, "--wait-for-lock is for --headless runs")]
    [InlineData(new[] { "--headless", "--autoplay", "--wait-for-lock", "-1" }, "--wait-for-lock expects seconds from 0 to 86400, not '-1'.")]
    [InlineData(new[] { "--headless", "--autoplay", "--wait-for-lock", "NaN" }, "--wait-for-lock expects seconds from 0 to 86400, not 'NaN'.")]
    [InlineData(new[] { "--headless", "--autoplay", "--wait-for-lock", "1e9" }, "--wait-for-lock expects seconds from 0 to 86400, not '1e9'.")]
    [InlineData(new[] { "--headless", "--autoplay", "--trace", "t.jsonl" }, "--trace follows the window's frames")]
    [InlineData(new[] { "--trace", " " }, "--trace needs a file name.")]
    [InlineData(new[] { "--replay", " " }, "--replay needs a file name.")]
    [InlineData(new[] { "--headless", "--autoplay", "--replay", "a.replay" }, "--replay plays the replay's own input")]
    [InlineData(new[] { "--replay", "a.replay", "--show-level", "2" }, "--replay plays the replay's own input")]
    [InlineData(new[] { "--record-replays", "kept" }, "--record-replays is for --headless --autoplay runs.")]
    [InlineData(new[] { "--headless", "--autoplay", "--record-replays", "" }, "--record-replays needs a folder name.")]
    [InlineData(new[] { "--check-level", "a.level", "--check-pack", "pack" }, "--check-level and --check-pack run on their own")]
    [InlineData(new[] { "--check-pack", "pack", "--headless", "--autoplay" }, "--check-level and --check-pack run on their own")]
    [InlineData(new[] { "--check-level", " " }, "--check-level needs a file name.")]
    [InlineData(new[] { "--check-pack", "" }, "--check-pack needs a folder name.")]
    [InlineData(new[] { "--pack", " " }, "--pack needs a folder name.")]
    [InlineData(new[] { "--pack", "pack", "--headless", "--autoplay" }, "--pack lists a pack in the level select")]
    [InlineData(new[] { "--pack", "pack", "--show-level", "2" }, "--pack lists a pack in the level select")]
    [InlineData(new[] { "--edit", " " }, "--edit needs a file name.")]
    [InlineData(new[] { "--edit", "a.level", "--autoplay" }, "--edit opens the level editor: only --frames, --screenshot and --data-dir go with it.")]
    [InlineData(new[] { "--edit", "a.level", "--check-level", "a.level" }, "--check-level and --check-pack run on their own")]
    public void BadFlagsStopWithAMessageAndExitCode2(string[] args, string message)
    {
        // Tracked apart from the exit code, since a run could start the game and still return the
        // usage code.
        bool launched = false;
        var error = new StringWriter();

        int code = GameCommandLine.Run(args, _ => { launched = true; return ExitCodes.Ok; }, new StringWriter(), error);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.False(launched);
        Assert.Contains(message, error.ToString());
    }

    /// <summary>
    /// The files asked to be written are plain files or new ones: a pipe would wait for a reader for ever and a device
    /// takes or refuses whatever it is given, so both are refused before the game starts, and so is a folder.
    /// </summary>
    [Theory]
    [InlineData("--report", "named pipe", "is a named pipe")]
    [InlineData("--trace", "/dev/full", "is a device")]
    [InlineData("--screenshot", "named pipe", "is a named pipe")]
    [InlineData("--trace", "folder", "it is a folder.")]
    [InlineData("--report", "plain file", null)]
    [InlineData("--screenshot", "new file", null)]
    public void OnlyPlainFilesOrNewOnesAreWritten(string option, string entry, string? refusal)
    {
        var folder = Directory.CreateTempSubdirectory("tethermaze-outputs-").FullName;
        try
        {
            // An absolute entry such as /dev/full is used as it stands, and the other entries
            // become a path inside the temporary folder. Neither /dev/full nor "new file" has a
            // case in the switch, so nothing is created for them.
            var path = entry.StartsWith('/') ? entry : Path.Combine(folder, "out");
            switch (entry)
            {
                case "named pipe":
                    NamedPipe.Make(path);
                    break;
                case "folder":
                    Directory.CreateDirectory(path);
                    break;
                case "plain file":
                    File.WriteAllText(path, "");
                    break;
            }

            // --report is tried with a headless autoplay run, while --screenshot and --trace go
            // alone because headless runs refuse them. Otherwise a case could be turned down for
            // the combination of flags instead of for its path.
            string[] args = option == "--report" ? ["--headless", "--autoplay", option, path] : [option, path];
            bool launched = false;
            var error = new StringWriter();

            int code = GameCommandLine.Run(args, _ => { launched = true; return ExitCodes.Ok; }, new StringWriter(), error);

            Assert.Equal(refusal is null ? ExitCodes.Ok : ExitCodes.Usage, code);
            Assert.Equal(refusal is null, launched);
            // For an accepted path this looks for the empty string, which any text contains, so it
            // tests refused rows only.
            Assert.Contains(refusal ?? "", error.ToString());
            // Two wordings are allowed. The folder's refusal is the complete message, while a pipe
            // or device adds "it" before the refusal and a reason after it. For --trace the slice
            // drops the dashes, giving "Cannot write the trace '/dev/full': it is a device, and".
            Assert.True(refusal is null || error.ToString() == $"Cannot write the {option[2..]} '{path}': {refusal}{Environment.NewLine}" || error.ToString().StartsWith($"Cannot write the {option[2..]} '{path}': it {refusal}, and", StringComparison.Ordinal), error.ToString());
        }
        finally
        {
            // Done in the finally block so that a failed assertion does not leave the folder, or a
            // pipe in it, behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Both limits are inclusive. The third row checks rounding: 0.004166667 must parse to exactly
    /// the float nearest 1/240, as the comparison has no tolerance.
    /// </summary>
    [Theory]
    [InlineData("0.0001", 1e-4f)]
    [InlineData("0.25", 0.25f)]
    [InlineData("0.004166667", 1f / 240f)]
    public void FrameTimesAtTheEdgesOfTheRangeAreTaken(string token, float seconds)
    {
        LaunchOptions? launched = null;

        int code = GameCommandLine.Run(["--headless", "--autoplay", "--frame-time", token], options => { launched = options; return ExitCodes.Ok; }, new StringWriter(), new StringWriter());

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal(seconds, launched!.FrameTime);
    }

    [Fact]
    public void HelpListsTheOptionsWithoutStartingTheGame()
    {
        bool launched = false;
        var output = new StringWriter();

        // Help counts as success, not as a usage error, and its text is expected on the output
        // writer.
        int code = GameCommandLine.Run(["--help"], _ => { launched = true; return ExitCodes.Ok; }, output, new StringWriter());

        Assert.Equal(ExitCodes.Ok, code);
        Assert.False(launched);
        foreach (var option in new[] { "--show-level", "--frames", "--screenshot", "--data-dir" })
        {
            Assert.Contains(option, output.ToString());
        }
    }

    [Fact]
    public void TheGamesExitCodeIsTheProcessExitCode()
    {
        // The callback returns something other than Ok, so a Run that reported its own success
        // would be caught.
        int code = GameCommandLine.Run(["--frames", "5"], _ => ExitCodes.NoDisplay, new StringWriter(), new StringWriter());

        Assert.Equal(ExitCodes.NoDisplay, code);
    }
}
