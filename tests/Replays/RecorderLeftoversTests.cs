/*
 * Checks that creating a recorder clears the temporary files that ended games left in the replay
 * folder. The owner is told by the process id in the file's name, so the test makes names for
 * processes that do not exist, for its own process and for files that merely look similar, then
 * sees which remain.
 */
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Replays;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts;

namespace TetherMaze.Tests.Replays;

/// <summary>What a game killed while it replaced a best replay or a ghost leaves beside them is cleared by the next.</summary>
public sealed class RecorderLeftoversTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-leftovers-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void TemporaryFilesOfEndedGamesAreDeletedAndThoseOfRunningOnesKept()
    {
        var best = ReplayNames.BestPath(_folder, 0);
        var ghost = Path.Combine(_folder, "maze-3-best.ghost");
        // Process ids this high are not in use, so their owners count as ended. One name belongs
        // to a replay and one to a ghost, as both kinds must be cleared.
        string[] ofEndedGames = [SmallFile.TempName(best, 999_999_999, 7), SmallFile.TempName(ghost, 999_999_998, 12)];
        // Kept for three different reasons: its process is this running one, its name is not that
        // of a replay or ghost, or it is the best replay itself.
        string[] keptAsTheyAre = [SmallFile.TempName(best, Environment.ProcessId, 8), Path.Combine(_folder, "notes.999999999.tmp"), best];
        foreach (var file in ofEndedGames.Concat(keptAsTheyAre))
        {
            File.WriteAllText(file, "half");
        }

        // Construction alone does the clearing; no attempt is started.
        using var recorder = new ReplayRecorder(_folder, "test-1", new RecordingLog(), ReplayNames.Group);

        Assert.All(ofEndedGames, file => Assert.False(File.Exists(file), file));
        Assert.All(keptAsTheyAre, file => Assert.True(File.Exists(file), file));
    }
}
