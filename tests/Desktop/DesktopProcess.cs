using System.Diagnostics;

namespace TetherMaze.Tests.Desktop;

/// <summary>Starts the built Desktop executable (copied beside the tests) as a real process and collects its output.</summary>
internal static class DesktopProcess
{
    private static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(2);

    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public override string ToString() => $"exit {ExitCode}\nstdout:\n{Output}\nstderr:\n{Error}";
    }

    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    public static string GameAssembly => Path.Combine(AppContext.BaseDirectory, "TetherMaze.Desktop.dll");

    /// <summary>Runs the game with <paramref name="args"/>; <paramref name="environment"/> entries set to null are removed.</summary>
    public static Result RunGame(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        Run(Dotnet, [GameAssembly, .. args], environment);

    /// <summary>Runs the game under a virtual X screen of the default window size, on a display of its own.</summary>
    public static Result RunGameUnderXvfb(string xvfbRun, IEnumerable<string> args) =>
        RunUnderXvfb(xvfbRun, [Dotnet, GameAssembly, .. args]);

    /// <summary>
    /// Runs the game under a virtual X screen, started by <paramref name="driver"/> (a command that runs the program
    /// after it and sends it X input, see <see cref="XInput"/>).
    /// </summary>
    public static Result RunGameUnderXvfb(string xvfbRun, IEnumerable<string> driver, IEnumerable<string> args) =>
        RunUnderXvfb(xvfbRun, [.. driver, Dotnet, GameAssembly, .. args]);

    private static Result RunUnderXvfb(string xvfbRun, string[] command)
    {
        using var display = XvfbDisplay.Claim();
        return Run(xvfbRun, ["-n", display.Argument, "-s", "-screen 0 1280x720x24", .. command], null);
    }

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);

    private static Result Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {program}.");
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(HangLimit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end within {HangLimit}.");
        }

        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
