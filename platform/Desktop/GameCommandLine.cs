/*
 * Turns the argument list into one LaunchOptions and calls the launch delegate with it, or
 * explains on the error writer why it will not. Run declares the options, parses, and then passes
 * three gates in order: errors from parsing, options that contradict each other, and output files
 * that cannot be written. The custom parsers report a bad value through AddError, which feeds the
 * first gate. The Conflict helpers each return one message or null and feed the second, so they
 * work on values that have already parsed. Past the gates, Invoke runs the action, and the exit
 * code launch returns becomes the result.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace TetherMaze.Desktop;

/// <summary>Parses the command line and hands the options to the game; mistakes end the run with <see cref="ExitCodes.Usage"/>.</summary>
internal static class GameCommandLine
{
    /// <summary>
    /// Bounds --show-level and appears in its help text. --levels is not limited by it, and the 9
    /// in that option's description is written out separately.
    /// </summary>
    public const int LevelCount = 9;

    /// <summary>The shortest drawn frame a headless run may ask for: shorter ones only spin without playing.</summary>
    public const float MinFrameTime = 1e-4f;

    /// <summary>The longest drawn frame: beyond it the game would drop time, as it does after a hitch.</summary>
    public const float MaxFrameTime = 0.25f;

    /// <summary>A day: longer than any run another game could be waited for.</summary>
    public const double MaxLockWaitSeconds = 86400d;

    /// <summary>
    /// The two writers default to the console and can be replaced to capture the text. Messages
    /// from the three gates go to error; output is only handed to the invocation at the end.
    /// </summary>
    public static int Run(string[] args, Func<LaunchOptions, int> launch, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;

        // Value options are nullable so that one left out reads as null. The conflict checks and
        // LaunchOptions depend on telling that apart from a given value.
        var showLevel = new Option<int?>("--show-level")
        {
            Description = $"A developer's view: level N (1 to {LevelCount}) without the screens, tilted by the keys or a gamepad.",
            HelpName = "N",
            CustomParser = result => WholeNumber(result, "--show-level", 1, LevelCount),
        };
        // An upper bound of int.MaxValue stands for no upper bound; WholeNumber then words its
        // range message without one.
        var frames = new Option<int?>("--frames")
        {
            Description = "Stop after N drawn frames, each advancing the game by exactly 1/60 s.",
            HelpName = "N",
            CustomParser = result => WholeNumber(result, "--frames", 1, int.MaxValue),
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Write the last frame drawn as a PNG to FILE.",
            HelpName = "FILE",
        };
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Keep preferences and analytics reports in DIR instead of the user's data folder.",
            HelpName = "DIR",
        };

        var headless = new Option<bool>("--headless")
        {
            Description = "No window: drawn frames of a fixed length (1/60 s unless --frame-time says otherwise), as fast as the machine goes. Needs --autoplay.",
        };
        var autoplay = new Option<bool>("--autoplay")
        {
            Description = "The autopilot plays. In the window this is a demo that you take over by touching any control.",
        };
        var levels = new Option<int?>("--levels")
        {
            Description = "Stop after N levels have been won (headless, 9 unless given).",
            HelpName = "N",
            CustomParser = result => WholeNumber(result, "--levels", 1, int.MaxValue),
        };
        var report = new Option<string?>("--report")
        {
            Description = "Write a JSON report of the levels played to FILE.",
            HelpName = "FILE",
        };
        var frameTime = new Option<float?>("--frame-time")
        {
            Description = $"Seconds each headless drawn frame lasts, the display rate played at ({MinFrameTime} to {MaxFrameTime}); the game itself still moves in frames of 1/60 s.",
            HelpName = "SECONDS",
            CustomParser = FrameSeconds,
        };

        var trace = new Option<string?>("--trace")
        {
            Description = "Write one JSON line per frame drawn in the window to FILE: pause, screen, level time, tilt, fingerprints of the bodies and the chain.",
            HelpName = "FILE",
        };

        var bench = new Option<bool>("--bench")
        {
            Description = "Measure what each frame costs and print the figures as one JSON line at the end.",
        };

        var waitForLock = new Option<double?>("--wait-for-lock")
        {
            Description = "When another game holds the data folder, wait up to SECONDS for it (headless; without it the run exits at once).",
            HelpName = "SECONDS",
            CustomParser = LockSeconds,
        };

        var replay = new Option<string?>("--replay")
        {
            Description = "Play back the replay FILE. Headless, check that it ends as recorded (exit 1 when not); in the window, Space pauses and F (or holding it) plays 4x.",
            HelpName = "FILE",
        };
        var recordReplays = new Option<string?>("--record-replays")
        {
            Description = "With --headless --autoplay: the autopilot plays each maze once from a fresh game and writes its winning run to DIR/maze-N.replay.",
            HelpName = "DIR",
        };

        var checkLevel = new Option<string?>("--check-level")
        {
            Description = "The autopilot plays the level FILE headless and says won or not, its time, coins and largest stretch; exit 0 only when won.",
            HelpName = "FILE",
        };
        var checkPack = new Option<string?>("--check-pack")
        {
            Description = "As --check-level, for every level file in the pack folder DIR; exit 0 only when all are won.",
            HelpName = "DIR",
        };

        var pack = new Option<string?>("--pack")
        {
            Description = "Also list the pack folder DIR in the level select, before the packs found in the data folder's levels folder.",
            HelpName = "DIR",
        };

        var edit = new Option<string?>("--edit")
        {
            Description = "Open the level FILE in the level editor (a new level when there is no such file; Save writes it).",
            HelpName = "FILE",
        };

        // An option is recognised only once it is listed here. A new one also needs its line in
        // the action below and, where it clashes with others, a rule in a Conflict helper.
        var root = new RootCommand("TetherMaze: tilt the maze and bring the chained runner to the finish.")
        {
            showLevel,
            frames,
            screenshot,
            dataDir,
            headless,
            autoplay,
            levels,
            report,
            frameTime,
            trace,
            bench,
            waitForLock,
            replay,
            recordReplays,
            checkLevel,
            checkPack,
            pack,
            edit,
        };
        // This only stores the action; the values are read and launch is called when Invoke runs
        // at the end. The lock wait is the one value converted on the way: left out it becomes
        // zero, the same as an explicit 0, while 2.5 becomes two and a half seconds.
        root.SetAction(parsed => launch(new LaunchOptions(
            parsed.GetValue(showLevel),
            parsed.GetValue(frames),
            parsed.GetValue(screenshot),
            parsed.GetValue(dataDir))
        {
            Headless = parsed.GetValue(headless),
            Autoplay = parsed.GetValue(autoplay),
            Levels = parsed.GetValue(levels),
            ReportPath = parsed.GetValue(report),
            FrameTime = parsed.GetValue(frameTime),
            TracePath = parsed.GetValue(trace),
            ReplayPath = parsed.GetValue(replay),
            RecordReplaysFolder = parsed.GetValue(recordReplays),
            CheckLevelPath = parsed.GetValue(checkLevel),
            CheckPackFolder = parsed.GetValue(checkPack),
            EditPath = parsed.GetValue(edit),
            PackFolder = parsed.GetValue(pack),
            Bench = parsed.GetValue(bench),
            LockWait = parsed.GetValue(waitForLock) is { } seconds ? TimeSpan.FromSeconds(seconds) : TimeSpan.Zero,
        }));

        // Parsing runs the custom parsers, so range and format mistakes are already in Errors when
        // it returns.
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            // All parse errors are printed, unlike conflicts, of which only the first is.
            // Returning here keeps the checks below from reading a value that failed to parse.
            foreach (var problem in result.Errors)
            {
                error.WriteLine(problem.Message);
            }

            error.WriteLine("Run with --help to see the options.");
            return ExitCodes.Usage;
        }

        // The first message that is not null wins, so the order decides what is reported, and
        // later helpers may rely on what earlier ones have ruled out. For example, --check-level
        // FILE --headless is answered by Conflict with "--headless needs --autoplay", before
        // CheckConflict is asked.
        if ((Conflict(result, screenshot, dataDir, report, showLevel, headless, autoplay, frameTime, replay) ?? LockConflict(result, waitForLock, headless) ?? ReplayConflict(result, replay, recordReplays, headless, autoplay, showLevel) ?? TraceConflict(result, trace, headless) ?? CheckConflict(result, checkLevel, checkPack) ?? EditConflict(result, edit, frames, screenshot, dataDir) ?? PackConflict(result, pack, headless, showLevel)) is { } conflict)
        {
            error.WriteLine(conflict);
            error.WriteLine("Run with --help to see the options.");
            return ExitCodes.Usage;
        }

        // A file that cannot be written is no mistake in the command line's form: the one line says it all.
        foreach (var option in new[] { screenshot, report, trace })
        {
            // An option left out gives null and is skipped, and blank names were refused above.
            // Testing before launch reports a bad path at once instead of after the run that was
            // to fill the file.
            if (result.GetValue(option) is { } path && OutputFile.Problem(option.Name, path) is { } problem)
            {
                error.WriteLine(problem);
                return ExitCodes.Usage;
            }
        }

        // The value returned by launch comes back through Invoke as the exit code.
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>Options that make no sense together, or empty file names; null when all is well.</summary>
    private static string? Conflict(
        ParseResult result,
        Option<string?> screenshot,
        Option<string?> dataDir,
        Option<string?> report,
        Option<int?> showLevel,
        Option<bool> headless,
        Option<bool> autoplay,
        Option<float?> frameTime,
        Option<string?> replayOption)
    {
        // A missing option is null and passes; only a name that was given but is blank is refused.
        // The next two checks work the same way.
        if (result.GetValue(screenshot) is { } shot && string.IsNullOrWhiteSpace(shot))
        {
            return "--screenshot needs a file name.";
        }

        if (result.GetValue(dataDir) is { } folder && string.IsNullOrWhiteSpace(folder))
        {
            return "--data-dir needs a folder name.";
        }

        if (result.GetValue(report) is { } file && string.IsNullOrWhiteSpace(file))
        {
            return "--report needs a file name.";
        }

        bool isHeadless = result.GetValue(headless);
        // A headless run needs a source of input, and a replay is one too: --headless --replay
        // FILE passes without --autoplay. ReplayConflict builds on this rule for --record-replays.
        if (isHeadless && !result.GetValue(autoplay) && result.GetValue(replayOption) is null)
        {
            return "--headless needs --autoplay: without a window nobody else can play.";
        }

        if (isHeadless && result.GetValue(screenshot) is not null)
        {
            return "--screenshot needs the window: it cannot go with --headless.";
        }

        if (result.GetValue(showLevel) is not null && (isHeadless || result.GetValue(autoplay)))
        {
            return "--show-level is the developer's view by hand: it cannot go with --headless or --autoplay.";
        }

        if (!isHeadless && result.GetValue(frameTime) is not null)
        {
            return "--frame-time is for --headless runs; the window keeps its own pace.";
        }

        return null;
    }

    /// <summary>
    /// Parses the --frame-time value. The null returned after AddError is never used as a setting,
    /// because the recorded error ends the run before launch.
    /// </summary>
    private static float? FrameSeconds(ArgumentResult result)
    {
        // With no token the text is empty, which fails the parse and gives the ordinary message
        // rather than an index error.
        var token = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        // The invariant culture reads 0.02 alike on every machine. The finite test is needed
        // because "NaN" parses and would slip through the range check below, where both
        // comparisons are false for it.
        if (!float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            result.AddError($"--frame-time expects a number of seconds, not '{token}'.");
            return null;
        }

        // Both ends are allowed: 0.25 passes, 0.3 is refused.
        if (value < MinFrameTime || value > MaxFrameTime)
        {
            result.AddError($"--frame-time must be from {MinFrameTime.ToString(CultureInfo.InvariantCulture)} to {MaxFrameTime.ToString(CultureInfo.InvariantCulture)} seconds, not {token}.");
            return null;
        }

        return value;
    }

    /// <summary>
    /// Tests whether the option was given, not its size, so even --wait-for-lock 0 is refused in a
    /// window.
    /// </summary>
    private static string? LockConflict(ParseResult result, Option<double?> waitForLock, Option<bool> headless) =>
        result.GetValue(waitForLock) is not null && !result.GetValue(headless)
            ? "--wait-for-lock is for --headless runs; a window says at once that the folder is in use."
            : null;

    /// <summary>
    /// Either fault enters the first branch; the inner choice then names the blank file first, even
    /// when --headless is given as well.
    /// </summary>
    private static string? TraceConflict(ParseResult result, Option<string?> trace, Option<bool> headless) =>
        result.GetValue(trace) is { } file && (string.IsNullOrWhiteSpace(file) || result.GetValue(headless))
            ? string.IsNullOrWhiteSpace(file) ? "--trace needs a file name." : "--trace follows the window's frames: it cannot go with --headless."
            : null;

    /// <summary>
    /// --replay is examined first and settles the matter alone, so the --record-replays rules below
    /// run only when no replay was given. --headless is left free to go with --replay, since a
    /// replay can be played with or without a window.
    /// </summary>
    private static string? ReplayConflict(ParseResult result, Option<string?> replay, Option<string?> recordReplays, Option<bool> headless, Option<bool> autoplay, Option<int?> showLevel)
    {
        if (result.GetValue(replay) is { } file)
        {
            return string.IsNullOrWhiteSpace(file) ? "--replay needs a file name."
                : result.GetValue(autoplay) || result.GetValue(showLevel) is not null || result.GetValue(recordReplays) is not null
                    ? "--replay plays the replay's own input: it cannot go with --autoplay, --show-level or --record-replays."
                    : null;
        }

        if (result.GetValue(recordReplays) is { } folder)
        {
            // --autoplay needs no test here: Conflict has already required --autoplay or --replay
            // with --headless, and this point is reached only without a replay. Asking this helper
            // before Conflict would let --headless --record-replays DIR through.
            return string.IsNullOrWhiteSpace(folder) ? "--record-replays needs a folder name."
                : !result.GetValue(headless) ? "--record-replays is for --headless --autoplay runs."
                : null;
        }

        return null;
    }

    /// <summary>A check plays on its own, headless, from a game in memory: nothing else of a run goes with it.</summary>
    private static string? CheckConflict(ParseResult result, Option<string?> checkLevel, Option<string?> checkPack)
    {
        // Asks for the option's result rather than its value, so that presence counts even when
        // the name is blank; the blank name gets its own message at the end.
        var given = new[] { checkLevel, checkPack }.Where(option => result.GetResult(option) is not null).ToArray();
        if (given.Length == 0)
        {
            return null;
        }

        // Counts the options actually typed; implicit results, which the parser adds itself, are
        // left out. --check-level FILE alone counts 1 and passes, with --data-dir DIR it counts 2
        // and is refused. Options added later are refused here without any change.
        if (given.Length > 1 || result.CommandResult.Children.OfType<OptionResult>().Count(option => !option.Implicit) > 1)
        {
            return "--check-level and --check-pack run on their own: they go with no other option.";
        }

        // Just one of the two is left by now, and the comparison picks the noun: "--check-level
        // needs a file name." or "--check-pack needs a folder name."
        return string.IsNullOrWhiteSpace(result.GetValue(given[0])) ? $"{given[0].Name} needs a {(given[0] == checkLevel ? "file" : "folder")} name." : null;
    }

    /// <summary>A pack is played from the level select, which only the window's game has.</summary>
    private static string? PackConflict(ParseResult result, Option<string?> pack, Option<bool> headless, Option<int?> showLevel)
    {
        if (result.GetResult(pack) is null)
        {
            return null;
        }

        if (string.IsNullOrWhiteSpace(result.GetValue(pack)))
        {
            return "--pack needs a folder name.";
        }

        // --autoplay is not refused here, so a demo in the window may list a pack.
        return result.GetValue(headless) || result.GetValue(showLevel) is not null
            ? "--pack lists a pack in the level select: it cannot go with --headless or --show-level."
            : null;
    }

    /// <summary>The editor is a window of its own: only a frame count, a last screenshot and the data folder (whose settings hold its keys) go with it.</summary>
    private static string? EditConflict(ParseResult result, Option<string?> edit, Option<int?> frames, Option<string?> screenshot, Option<string?> dataDir)
    {
        if (result.GetResult(edit) is null)
        {
            return null;
        }

        if (string.IsNullOrWhiteSpace(result.GetValue(edit)))
        {
            return "--edit needs a file name.";
        }

        // A list of what is allowed, not of what is forbidden: a new option is refused beside
        // --edit until it is added here. --edit itself must be in the list, or it would conflict
        // with itself.
        var allowed = new Option[] { edit, frames, screenshot, dataDir };
        return result.CommandResult.Children.OfType<OptionResult>().Any(option => !option.Implicit && !allowed.Contains(option.Option))
            ? "--edit opens the level editor: only --frames, --screenshot and --data-dir go with it."
            : null;
    }

    /// <summary>
    /// Parses the --wait-for-lock value, with 0 and the maximum both allowed. As in FrameSeconds,
    /// null goes with a recorded error that stops the run.
    /// </summary>
    private static double? LockSeconds(ArgumentResult result)
    {
        var token = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        // The range is written as a negated "inside" test so that NaN, for which every comparison
        // is false, is refused too; infinity fails the upper bound. The bound also keeps the later
        // conversion to a TimeSpan from overflowing.
        if (!double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !(value >= 0d && value <= MaxLockWaitSeconds))
        {
            result.AddError($"--wait-for-lock expects seconds from 0 to {MaxLockWaitSeconds.ToString(CultureInfo.InvariantCulture)}, not '{token}'.");
            return null;
        }

        return value;
    }

    /// <summary>
    /// Shared by the whole-number options; min and max are both allowed, and the option's name is
    /// passed in only for the messages.
    /// </summary>
    private static int? WholeNumber(ArgumentResult result, string option, int min, int max)
    {
        var token = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        // Only digits with an optional leading sign are accepted: "+5" gives 5, while "5.0",
        // "1,000" and a number too large for an int get this message. "-3" parses and is left for
        // the range check.
        if (!int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            result.AddError($"{option} expects a whole number, not '{token}'.");
            return null;
        }

        if (value < min || value > max)
        {
            // --frames 0 gives "--frames must be at least 1, not 0.", and --show-level 12 gives
            // "--show-level must be from 1 to 9, not 12."
            result.AddError(max == int.MaxValue
                ? $"{option} must be at least {min}, not {value}."
                : $"{option} must be from {min} to {max}, not {value}.");
            return null;
        }

        return value;
    }
}
