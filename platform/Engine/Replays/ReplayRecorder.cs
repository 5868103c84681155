using System.Globalization;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Input;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;

namespace TetherMaze.Engine.Replays;

/// <summary>
/// Records every attempt as a replay in one folder ("replays" in the data folder). A replay holds the input of its
/// attempt's game frames, from the one in which the level started: a level starts as it would first thing in a new
/// game, so those frames and what the header tells of the game then (level, coins, practice) play it back alone. It
/// is written as it is played. Attempts are filed in groups the game names after the header's maze ("{group}-" and
/// the time); the last <see cref="KeptPerGroup"/> attempts of each group are kept, and its fastest win as
/// "{group}-best.replay". A folder that cannot be written costs the replays, never the game: one warning for each
/// stretch of failures.
/// </summary>
public sealed class ReplayRecorder : IGameFrameInput, IAttemptJournal, IDisposable
{
    public const string FolderName = "replays";
    public const int KeptPerGroup = 5;

    private readonly string _version;
    private readonly FailureStretch _writing;
    private readonly ILog _log;
    private readonly Func<int, string> _groupOf;
    private ReplayEncoder _frames = new();
    private InputReading _reading = InputReading.Idle;
    private ReplayWriter? _writer;
    private string _group = "";

    // Counted for the whole process: two recorders starting attempts in the same millisecond must not share a name.
    private static int s_sequence;

    /// <param name="groupOf">The group of an attempt at a maze: the start of its files' names.</param>
    public ReplayRecorder(string folder, string version, ILog log, Func<int, string> groupOf)
    {
        Folder = folder;
        _version = version;
        _groupOf = groupOf;
        _writing = new FailureStretch(log);
        _log = log;
        SmallFile.DeleteStaleTempsIn(folder);
    }

    public string Folder { get; }

    /// <summary>Where the fastest win of <paramref name="group"/> is kept.</summary>
    public static string BestPath(string folder, string group) => Path.Combine(folder, group + "-best.replay");

    public void BeforeGameFrame(Scene scene)
    {
        // Kept between attempts too: the frame in which one begins is its first.
        _reading = scene.Input.Read();
        if (_writer is not { } writer)
        {
            return;
        }

        int changedFrom = _frames.Append(_reading);

        // Every game frame: written without a closure, and the recovery line made only when there is one to say.
        try
        {
            writer.Sync(changedFrom);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Failed(failure);
            return;
        }

        if (_writing.IsFailing)
        {
            _writing.Succeeded(RecoveredLine);
        }
    }

    public void AttemptStarted(int maze, int level, int coins, bool practice)
    {
        Close();
        _group = _groupOf(maze);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var name = string.Create(CultureInfo.InvariantCulture, $"{_group}-{stamp}-{Environment.ProcessId}-{Interlocked.Increment(ref s_sequence)}.replay");

        // The attempt began inside the game frame now running: its input is the attempt's first.
        _frames = new ReplayEncoder();
        _frames.Append(_reading);
        var header = new ReplayHeader(_version, coins, maze, level, practice);
        Try(() =>
        {
            Directory.CreateDirectory(Folder);
            _writer = new ReplayWriter(Path.Combine(Folder, name), header, _frames);
        });
    }

    public void AttemptEnded(ReplayOutcome outcome)
    {
        if (_writer is not { } writer)
        {
            return;
        }

        Try(() =>
        {
            writer.Finish(outcome);
            writer.Dispose();
            if (outcome.Won && IsBetterThanBest(outcome))
            {
                // Read back as any replay is: the game's own file, but a file all the same.
                var written = SmallFile.Read(writer.Path, ReplayFile.MaxLength, followLinks: false).Bytes
                    ?? throw new IOException($"the replay '{writer.Path}' just written cannot be read back");
                SmallFile.ReplaceOwn(BestPath(Folder, _group), written, _log, "Best replay");
            }

            Prune();
        });
        Close();
    }

    public void Dispose() => Close();

    private bool IsBetterThanBest(ReplayOutcome outcome)
    {
        var best = BestPath(Folder, _group);
        try
        {
            var kept = ReplayFile.Read(best, followLinks: false);
            return kept.Header.Incompatibility(_version) is not null || kept.Outcome is not { Won: true } won || outcome.Frames < won.Frames;
        }
        catch (Exception failure) when (failure is FileNotFoundException || ReplayFile.IsOfAnotherLayout(failure))
        {
            // A best kept by an older game is no record to beat, as one of another version is not.
            return true;
        }
        catch (Exception failure) when (failure is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // A link is moved aside with its own warning when the win is kept.
            if (new FileInfo(best).LinkTarget is null)
            {
                _log.Warning($"Best replay '{best}' could not be read ({failure.Message}); this win replaces it.");
            }

            return true;
        }
    }

    /// <summary>Deletes all but the newest attempts of the group; the names sort by the time they were begun.</summary>
    private void Prune()
    {
        var attempts = Directory.EnumerateFiles(Folder, _group + "-2*.replay").Order(StringComparer.Ordinal).ToList();
        for (var i = 0; i < attempts.Count - KeptPerGroup; i++)
        {
            File.Delete(attempts[i]);
        }
    }

    private void Close()
    {
        _writer?.Dispose();
        _writer = null;
    }

    private void Try(Action write)
    {
        try
        {
            write();
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Failed(failure);
            return;
        }

        _writing.Succeeded(RecoveredLine);
    }

    private string RecoveredLine => $"Replays are written to '{Folder}' again.";

    private void Failed(Exception failure)
    {
        Close();
        _writing.Failed($"Replays could not be written to '{Folder}' ({failure.Message}); play goes on without them.");
    }
}
