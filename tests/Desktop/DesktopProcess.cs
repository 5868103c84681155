using System.Diagnostics;
using System.Runtime.Versioning;
using TetherMaze.Desktop.Rendering;

namespace TetherMaze.Tests.Desktop;

/// <summary>Starts the built Desktop executable (copied beside the tests) as a real process and collects its output.</summary>
internal static class DesktopProcess
{
    /// <summary>
    /// A guard against a game that never ends, not a measure: a window run of a few thousand frames on a machine
    /// busy enough to draw ten a second takes minutes, and its input waits for its frames.
    /// </summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(6);

    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public override string ToString() => $"exit {ExitCode}\nstdout:\n{Output}\nstderr:\n{Error}";
    }

    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    public static string GameAssembly => Path.Combine(AppContext.BaseDirectory, "TetherMaze.Desktop.dll");

    /// <summary>Runs the game with <paramref name="args"/>; <paramref name="environment"/> entries set to null are removed.</summary>
    public static Result RunGame(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        Run(Dotnet, [GameAssembly, .. args], environment);

    /// <summary>
    /// Runs the game, without a display, bound by file permissions as a player's own account is: as root, with the
    /// two capabilities that let root read and write past them dropped (setpriv), so that a file made unreadable for
    /// the test is unreadable to the game.
    /// </summary>
    public static Result RunGameBoundByPermissions(IEnumerable<string> args)
    {
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null };
        return Environment.IsPrivilegedProcess
            ? Run("setpriv", ["--bounding-set", "-dac_override,-dac_read_search", "--", Dotnet, GameAssembly, .. args], noDisplay)
            : RunGame(args, noDisplay);
    }

    /// <summary>
    /// Runs the game, without a display, with its standard streams set by the shell's <paramref name="redirections"/>
    /// (">&amp;-" closes standard output, "2>/dev/full" sends standard error to a device that is always full).
    /// </summary>
    public static Result RunGameWithStreams(string redirections, IEnumerable<string> args) =>
        Run("sh", ["-c", $"exec \"$@\" {redirections}", "sh", Dotnet, GameAssembly, .. args], new Dictionary<string, string?> { ["DISPLAY"] = null });

    /// <summary>
    /// Runs the game on a data folder <paramref name="data"/> laid out as <paramref name="seed"/> on a small file
    /// system filled to the last byte: a tmpfs of its own, mounted in a user and mount namespace (unshare), which
    /// needs no root. The folder as the run left it is copied to <paramref name="left"/>, since the file system goes
    /// with the namespace when the run ends. <paramref name="args"/> follow "--data-dir DATA".
    /// </summary>
    public static Result RunGameOnAFullDisk(string seed, string data, string left, IEnumerable<string> args)
    {
        const string Script = """
            mount -t tmpfs -o size=256k tethermaze-full "$1" || exit 90
            cp -a "$2/." "$1/" || exit 91
            head -c 1048576 /dev/zero > "$1/filler" 2>/dev/null
            [ "$(df --output=avail -k "$1" | tail -1 | tr -d ' ')" = 0 ] || exit 92
            data="$1"; seeded="$2"; left="$3"; shift 3
            "$@" --data-dir "$data"
            code=$?
            rm -f "$data/filler"
            cp -a "$data/." "$left/"
            exit $code
            """;
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(left);
        var run = Run("unshare", ["--user", "--map-root-user", "--mount", "sh", "-c", Script, "full-disk", data, seed, left, Dotnet, GameAssembly, .. args], new Dictionary<string, string?> { ["DISPLAY"] = null });
        return run.ExitCode is >= 90 and <= 92
            ? throw new InvalidOperationException($"No small full file system could be made on this machine (step {run.ExitCode - 89}): {run.Error}")
            : run;
    }

    /// <summary>Runs the game under a virtual X screen of the default window size, on a display of its own.</summary>
    public static Result RunGameUnderXvfb(IEnumerable<string> args) =>
        RunUnderXvfb([Dotnet, GameAssembly, .. args]);

    /// <summary>
    /// Runs the game under a virtual X screen, started by <paramref name="driver"/> (a command that runs the program
    /// after it and sends it X input, see <see cref="XInput"/>).
    /// </summary>
    public static Result RunGameUnderXvfb(IEnumerable<string> driver, IEnumerable<string> args) =>
        RunUnderXvfb([.. driver, Dotnet, GameAssembly, .. args]);

    /// <summary>
    /// The server is started here rather than by xvfb-run, which now and again fails to clean up after a run and
    /// then reports its own exit code instead of the game's.
    /// </summary>
    private static Result RunUnderXvfb(string[] command)
    {
        using var screen = new XvfbServer();
        return Run(command[0], command[1..], new Dictionary<string, string?> { ["DISPLAY"] = screen.Display });
    }

    /// <summary>Starts the game with <paramref name="args"/> in the background, without a display.</summary>
    public static RunningGame StartGame(IEnumerable<string> args) => new(Start(Dotnet, [GameAssembly, .. args], new Dictionary<string, string?> { ["DISPLAY"] = null }));

    /// <summary>
    /// Starts the game with <paramref name="args"/> in the background on <paramref name="display"/>, with
    /// <paramref name="environment"/> over the tests' own settings (null removes one).
    /// </summary>
    public static RunningGame StartGame(IEnumerable<string> args, string display, IReadOnlyDictionary<string, string?> environment) =>
        new(Start(Dotnet, [GameAssembly, .. args], new Dictionary<string, string?>(environment) { ["DISPLAY"] = display }));

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);

    private static Result Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment)
    {
        using var process = Start(program, args, environment);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(HangLimit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end within {HangLimit}.");
        }

        return new Result(process.ExitCode, output.Result, error.Result);
    }

    private const string ProfiledCompile = "DOTNET_TieredPGO";

    private static Process Start(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment)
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

        // The software renderer starts a drawing thread per core in every game; beside a dozen other window tests
        // four of them draw a frame as fast and spend a sixth less of the machine waking each other.
        if (Environment.GetEnvironmentVariable(RasterizerThreads.Variable) is null)
        {
            start.Environment[RasterizerThreads.Variable] = "4";
        }

        // A test's game lives for seconds: the runtime's profiling of its code for a second compile does not pay.
        if (Environment.GetEnvironmentVariable(ProfiledCompile) is null)
        {
            start.Environment[ProfiledCompile] = "0";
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

        var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {program}.");
        process.StandardInput.Close();
        return process;
    }

    /// <summary>
    /// A game running in the background; its output is collected line by line as it comes, on a thread of its own,
    /// so that a line is seen at once however busy the test host's pool is.
    /// </summary>
    public sealed class RunningGame : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _output = [];
        private readonly List<Awaited> _awaited = [];
        private readonly Task<string> _error;
        private readonly TaskCompletionSource _reading = new(TaskCreationOptions.RunContinuationsAsynchronously);

        internal RunningGame(Process process)
        {
            _process = process;
            _error = process.StandardError.ReadToEndAsync();
            new Thread(Read) { IsBackground = true, Name = "Game output" }.Start();
        }

        private void Read()
        {
            while (_process.StandardOutput.ReadLine() is { } line)
            {
                lock (_output)
                {
                    _output.Add(line);
                    _awaited.RemoveAll(a => a.Match(line) && a.Seen(this));
                }
            }

            lock (_output)
            {
                _awaited.ForEach(a => a.Done.TrySetException(new InvalidOperationException("The game ended without printing the line awaited.")));
                _awaited.Clear();
                _reading.TrySetResult();
            }
        }

        /// <summary>Completes when the game prints a line that <paramref name="match"/> accepts (at once if it has).</summary>
        public Task Printed(Func<string, bool> match) => Await(match, holdStill: false);

        /// <summary>
        /// Completes when the game prints a line that <paramref name="match"/> accepts, the game held still the moment
        /// the line is read (see <see cref="RunFor"/>) until the result is disposed; a line printed before the call
        /// does not count.
        /// </summary>
        [UnsupportedOSPlatform("windows")]
        public Task<IDisposable?> HeldStillWhenPrinted(Func<string, bool> match) => Await(match, holdStill: true);

        private Task<IDisposable?> Await(Func<string, bool> match, bool holdStill)
        {
            lock (_output)
            {
                if (!holdStill && _output.Any(match))
                {
                    return Task.FromResult<IDisposable?>(null);
                }

                var awaited = new Awaited(match, holdStill);
                if (_reading.Task.IsCompleted)
                {
                    awaited.Done.SetException(new InvalidOperationException("The game ended without printing the line awaited."));
                }
                else
                {
                    _awaited.Add(awaited);
                }

                return awaited.Done.Task;
            }
        }

        /// <summary>Lets a game held still run on for about <paramref name="slice"/>, then holds it still again.</summary>
        [UnsupportedOSPlatform("windows")]
        public void RunFor(TimeSpan slice)
        {
            ProcessSignals.Send(_process.Id, ProcessSignals.Continue);
            Thread.Sleep(slice);
            ProcessSignals.Send(_process.Id, ProcessSignals.Stop);
        }

        /// <summary>The game's process id.</summary>
        public int Id => _process.Id;

        public async Task<Result> Ended()
        {
            using var limit = new CancellationTokenSource(HangLimit);
            try
            {
                await _process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"The game did not end within {HangLimit}.");
            }

            await _reading.Task;
            string error = await _error;
            lock (_output)
            {
                return new Result(_process.ExitCode, string.Join('\n', _output), error);
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }

            _process.Dispose();
        }

        [UnsupportedOSPlatform("windows")]
        private sealed class Resume(int process) : IDisposable
        {
            public void Dispose() => ProcessSignals.Send(process, ProcessSignals.Continue);
        }

        /// <summary>
        /// A line awaited; with <paramref name="HoldStill"/> the game is stopped (it keeps its files and locks) as the
        /// line is read, and the result continues it.
        /// </summary>
        private sealed record Awaited(Func<string, bool> Match, bool HoldStill)
        {
            public TaskCompletionSource<IDisposable?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

            public bool Seen(RunningGame game)
            {
                if (!HoldStill || OperatingSystem.IsWindows())
                {
                    return Done.TrySetResult(null);
                }

                ProcessSignals.Send(game._process.Id, ProcessSignals.Stop);
                return Done.TrySetResult(new Resume(game._process.Id));
            }
        }
    }
}
