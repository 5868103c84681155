using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace TetherMaze.Desktop;

/// <summary>Parses the command line and hands the options to the game; mistakes end the run with <see cref="ExitCodes.Usage"/>.</summary>
internal static class GameCommandLine
{
    public const int LevelCount = 9;

    public static int Run(string[] args, Func<LaunchOptions, int> launch, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;

        var showLevel = new Option<int?>("--show-level")
        {
            Description = $"A developer's view: level N (1 to {LevelCount}) without the screens, tilted by the keys or a gamepad.",
            HelpName = "N",
            CustomParser = result => WholeNumber(result, "--show-level", 1, LevelCount),
        };
        var frames = new Option<int?>("--frames")
        {
            Description = "Stop after N frames, each advancing the game by exactly 1/60 s.",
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

        var root = new RootCommand("TetherMaze: tilt the maze and bring the chained runner to the finish.")
        {
            showLevel,
            frames,
            screenshot,
            dataDir,
        };
        root.SetAction(parsed => launch(new LaunchOptions(
            parsed.GetValue(showLevel),
            parsed.GetValue(frames),
            parsed.GetValue(screenshot),
            parsed.GetValue(dataDir))));

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var problem in result.Errors)
            {
                error.WriteLine(problem.Message);
            }

            error.WriteLine("Run with --help to see the options.");
            return ExitCodes.Usage;
        }

        if (result.GetValue(screenshot) is { } path && string.IsNullOrWhiteSpace(path))
        {
            error.WriteLine("--screenshot needs a file name.");
            return ExitCodes.Usage;
        }

        return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private static int? WholeNumber(ArgumentResult result, string option, int min, int max)
    {
        var token = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        if (!int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            result.AddError($"{option} expects a whole number, not '{token}'.");
            return null;
        }

        if (value < min || value > max)
        {
            result.AddError(max == int.MaxValue
                ? $"{option} must be at least {min}, not {value}."
                : $"{option} must be from {min} to {max}, not {value}.");
            return null;
        }

        return value;
    }
}
