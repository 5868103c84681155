using System.Globalization;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts.Models;
using TetherMaze.Scripts.Models.Enums;

namespace TetherMaze.Autopilot;

/// <summary>
/// Whether the autopilot wins a level: <see cref="Won"/>, the game seconds and coins of the winning attempt (or of
/// the last one lost), the largest stretch of the chain seen, and why it was not won (<see cref="WhyNot"/>).
/// </summary>
public sealed record LevelCheckResult(bool Won, double Seconds, int Coins, float MaxStretch, int Attempts, string? WhyNot)
{
    /// <summary>One line for a person: "won in 20.9 s, 5 coins, chain stretched to 1.54 (1 attempt)".</summary>
    public string Describe() => Won
        ? string.Create(CultureInfo.InvariantCulture, $"won in {Seconds:F1} s, {Coins} {(Coins == 1 ? "coin" : "coins")}, chain stretched to {MaxStretch:F2} ({Attempts} {(Attempts == 1 ? "attempt" : "attempts")})")
        : Attempts == 0
            ? $"not won: {WhyNot}"
            : string.Create(CultureInfo.InvariantCulture, $"not won: {WhyNot} ({Attempts} {(Attempts == 1 ? "attempt" : "attempts")}, the last {Seconds:F1} s, {Coins} {(Coins == 1 ? "coin" : "coins")}, chain stretched to {MaxStretch:F2})");
}

/// <summary>
/// Plays one level headless, from a fresh game in memory, as practice: nothing is stored anywhere. A level whose
/// grid has no way from the start to a finish is not played at all.
/// </summary>
public static class LevelCheck
{
    public const string NoWay = "no way found from the start to a finish";
    public const string WayLost = "a way was found, but the autopilot lost on it";
    public const string OutOfTime = "a way was found, but the autopilot ran out of time on it";

    /// <summary>Whether the grid has a way from the start to a finish at all.</summary>
    public static bool HasWay(MazeConfiguration level)
    {
        var grid = new LevelGrid(level);
        var finishes = new List<(int Row, int Column)>();
        for (var r = 0; r < grid.Rows; r++)
        {
            for (var c = 0; c < grid.Columns; c++)
            {
                if (grid[(r, c)] == BlockType.FINISH)
                {
                    finishes.Add((r, c));
                }
            }
        }

        return new PathPlanner(grid).Plan(level.startPosition, finishes).Count > 0;
    }

    public static LevelCheckResult Play(MazeConfiguration level, int attempts = 5, double attemptSeconds = 180d)
    {
        if (!HasWay(level))
        {
            return new LevelCheckResult(false, 0d, 0, 0f, 0, NoWay);
        }

        using var runner = new HeadlessRunner(new InMemoryPreferenceStore(), log: new RecordingLog())
        {
            AttemptTimeLimit = attemptSeconds,
            MaxAttemptsPerLevel = attempts,
        };
        runner.Main.LevelManager.BeginPractice(level);

        // A practice retried stays on the level, and a won one hands back to the title: one level won ends the run.
        runner.Run(1);
        if (runner.Results.Count == 0)
        {
            return new LevelCheckResult(false, runner.Scene.Time, 0, 0f, 0, OutOfTime);
        }

        var last = runner.Results[^1];
        bool won = last.Result == LevelOutcome.Won;
        float stretch = runner.Results.Max(result => result.MaxStretch);
        string? why = won ? null : last.OutOfTime ? OutOfTime : WayLost;
        return new LevelCheckResult(won, last.Seconds, last.Coins, stretch, runner.Results.Count, why);
    }
}
