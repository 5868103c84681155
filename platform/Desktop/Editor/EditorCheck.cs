using System.Globalization;
using TetherMaze.Autopilot;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts.Models;

namespace TetherMaze.Desktop.Editor;

/// <summary>
/// Check in the editor: the autopilot plays the level as a practice in a game of its own in memory, a drawn frame
/// at a time so the editor can show it, with the attempts and time the command line's check allows. Nothing is
/// stored. <see cref="Verdict"/> is set once it has won, lost too often or run out of time.
/// </summary>
internal sealed class EditorCheck : IDisposable
{
    private const int Attempts = 5;
    private const double AttemptSeconds = 180d;

    private readonly HeadlessRunner? _runner;

    public EditorCheck(MazeConfiguration level)
    {
        if (!LevelCheck.HasWay(level))
        {
            Verdict = $"Check: not won: {LevelCheck.NoWay}";
            return;
        }

        // Each check is a game of its own: its events reach no earlier check's leftovers.
        _runner = new HeadlessRunner(new InMemoryPreferenceStore(), log: new RecordingLog());
        _runner.Main.LevelManager.BeginPractice(level);
    }

    /// <summary>The game the autopilot plays, to be drawn; null when the level was not played at all.</summary>
    public Scene? Scene => _runner?.Scene;

    /// <summary>What the check found, or null while it plays.</summary>
    public string? Verdict { get; private set; }

    public int Attempt => (_runner?.Results.Count ?? 0) + 1;

    public event Action? GameFrameRan
    {
        add { if (_runner is not null) { _runner.GameFrameRan += value; } }
        remove { if (_runner is not null) { _runner.GameFrameRan -= value; } }
    }

    /// <summary>One drawn frame of play, while no verdict is in.</summary>
    public void Frame()
    {
        if (_runner is null || Verdict is not null)
        {
            return;
        }

        _runner.Frame();
        var results = _runner.Results;
        if (results.Count > 0 && results[^1].Result == LevelOutcome.Won)
        {
            var won = results[^1];
            Verdict = string.Create(CultureInfo.InvariantCulture, $"Check: won in {won.Seconds:F1} s, {won.Coins} {(won.Coins == 1 ? "coin" : "coins")}, chain stretched to {results.Max(r => r.MaxStretch):F2} ({results.Count} {(results.Count == 1 ? "attempt" : "attempts")})");
        }
        else if (results.Count >= Attempts)
        {
            Verdict = $"Check: not won: {LevelCheck.WayLost} ({results.Count} attempts)";
        }
        else if (_runner.Scene.Time > Attempts * AttemptSeconds)
        {
            Verdict = $"Check: not won: {LevelCheck.OutOfTime}";
        }
    }

    public void Dispose()
    {
        _runner?.Dispose();
    }
}
