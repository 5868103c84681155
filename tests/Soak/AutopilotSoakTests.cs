using System.Globalization;
using TetherMaze.Autopilot;
using TetherMaze.Scripts;
using TetherMaze.Tests.EndToEnd;
using Xunit.Abstractions;

namespace TetherMaze.Tests.Autopilot;

/// <summary>
/// A hundred levels played in one process, the longest test of the suite. It reads the whole process's heap, so it
/// runs in a test process of its own (this project), beside the rest of the suite rather than before or after it.
/// </summary>
public sealed class AutopilotSoakTests(ITestOutputHelper output)
{
    private const int Levels = 100;

    /// <summary>Levels won before the heap is taken as warmed up.</summary>
    private const int WarmUp = 10;

    /// <summary>
    /// Wins sampled at each end of the run: the heap is read after each, and the least reading stands for the
    /// window. Ten consecutive levels take in all nine mazes, so both windows are read over the same mazes; and
    /// tests running beside this one can only add to a reading, never take from it.
    /// </summary>
    private const int Window = 10;

    [Fact]
    [Trait("Category", "Soak")]
    public void AHundredLevelsInOneProcessKeepTheProgressAndTheMemorySteady()
    {
        using var run = new AutopilotRun();
        var early = new List<long>();
        var late = new List<long>();
        int won = 0;
        run.Runner.AttemptEnded += result =>
        {
            won += result.Result == LevelOutcome.Won ? 1 : 0;
            if (result.Result != LevelOutcome.Won)
            {
                return;
            }

            if (won > WarmUp && won <= WarmUp + Window)
            {
                early.Add(GC.GetTotalMemory(forceFullCollection: true));
            }
            else if (won > Levels - Window)
            {
                late.Add(GC.GetTotalMemory(forceFullCollection: true));
            }
        };

        var report = run.Runner.Run(Levels);

        // The footprint of a level: the heap with the level in play, less the heap once the game's own reset has
        // torn it down (two frames: destroyed at the end of the first, let go of by the frame loop in the next).
        var withLevel = GC.GetTotalMemory(forceFullCollection: true);
        run.Runner.Scene.FindObjectOfType<LevelManager>(includeInactive: true)!.RetryLevel();
        run.Runner.Scene.RunFrame(1f / 60f);
        run.Runner.Scene.RunFrame(1f / 60f);
        var withoutLevel = GC.GetTotalMemory(forceFullCollection: true);

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{report.Levels.Count} attempts, {won} won, {report.FramesSimulated} frames, {report.CoinTotal} coins; least heap {early.Min() / 1e6:F2} MB over wins {WarmUp + 1} to {WarmUp + Window}, {late.Min() / 1e6:F2} MB over the last {Window}; a level holds {(withLevel - withoutLevel) / 1e6:F2} MB"));
        Assert.Empty(run.Problems);
        Assert.Equal(Levels, won);
        Assert.Equal((Levels, report.CoinTotal), StoredProgress.Read(run.DataFolder));

        // A level whose objects stayed behind after its reset would add its footprint to the heap once per level.
        // Between the two windows some eighty levels come and go: less than one footprint of growth means less
        // than an eightieth of a level kept per level. The heap may well shrink; that is no leak.
        var footprint = withLevel - withoutLevel;
        Assert.True(footprint > 0, $"tearing the level down freed nothing ({withLevel} bytes before, {withoutLevel} after)");
        var growth = late.Min() - early.Min();
        Assert.True(growth < footprint, $"the heap grew by {growth} bytes between the windows, more than the {footprint} a level holds");
    }
}
