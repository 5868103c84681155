using System.Collections.Concurrent;
using TetherMaze.Autopilot;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Levels;

namespace TetherMaze.Desktop.Levels;

/// <summary>Where a pack's level stands before it is offered: only a won one is played.</summary>
public enum ProofState
{
    Unproven,
    Proving,
    Won,
    NotWon,
}

/// <summary>
/// Proves a shelf's levels in the background, one after another, each a headless game of its own with the
/// command line's check: a level already proven (by the fingerprint <see cref="LevelProofs"/> keeps) is not
/// played again, every new proof is kept at once. A refused file is no level and is never played. The levels the
/// player is looking at (<see cref="Prefer"/>) are played before the others.
/// </summary>
public sealed class PackProver : IDisposable
{
    private readonly LevelProofs _proofs;
    private readonly ConcurrentDictionary<string, (ProofState State, string? WhyNot)> _states = new(StringComparer.Ordinal);
    private readonly List<PackEntry> _queue = [];
    private readonly Lock _queueLock = new();
    private readonly CancellationTokenSource _stop = new();
    private HashSet<string> _preferred = new(StringComparer.Ordinal);
    private int _remaining;

    public PackProver(LevelProofs proofs, IEnumerable<PackEntry> entries)
    {
        _proofs = proofs;
        foreach (var entry in entries)
        {
            if (entry.Level is not { } level)
            {
                continue;
            }

            if (proofs.Of(level) is { } proof)
            {
                _states[entry.Path] = (proof.Won ? ProofState.Won : ProofState.NotWon, proof.WhyNot);
            }
            else
            {
                _states[entry.Path] = (ProofState.Unproven, null);
                _queue.Add(entry);
            }
        }

        _remaining = _queue.Count;
    }

    /// <summary>The levels still to be played (the one being played among them).</summary>
    public int Remaining => Volatile.Read(ref _remaining);

    /// <summary>Done when every level has been played, or the prover was stopped.</summary>
    public Task Finished { get; private set; } = Task.CompletedTask;

    public (ProofState State, string? WhyNot) StateOf(PackEntry entry) =>
        _states.TryGetValue(entry.Path, out var state) ? state : (ProofState.Unproven, entry.Problem);

    /// <summary>The next level played is one of <paramref name="entries"/> still waiting, if any is.</summary>
    public void Prefer(IEnumerable<PackEntry> entries)
    {
        var preferred = new HashSet<string>(entries.Select(entry => entry.Path), StringComparer.Ordinal);
        lock (_queueLock)
        {
            _preferred = preferred;
        }
    }

    public void Start()
    {
        lock (_queueLock)
        {
            if (_queue.Count > 0 && Finished.IsCompleted)
            {
                Finished = Task.Run(Prove);
            }
        }
    }

    /// <summary>Stops before the next level; the one being played is played out and kept.</summary>
    public void Dispose() => _stop.Cancel();

    private void Prove()
    {
        while (!_stop.IsCancellationRequested && Next() is { } entry)
        {
            _states[entry.Path] = (ProofState.Proving, null);
            var level = entry.Level!;
            LevelCheckResult result;

            // A game of its own: its events never reach the one being played in the window.
            result = LevelCheck.Play(level.Level);

            _proofs.Keep(level, new LevelProof(result.Won, result.WhyNot));
            _states[entry.Path] = (result.Won ? ProofState.Won : ProofState.NotWon, result.WhyNot);
            Interlocked.Decrement(ref _remaining);
        }
    }

    /// <summary>Takes the next level to play off the queue: the first preferred one, else the first.</summary>
    private PackEntry? Next()
    {
        lock (_queueLock)
        {
            if (_queue.Count == 0)
            {
                return null;
            }

            int at = Math.Max(0, _queue.FindIndex(entry => _preferred.Contains(entry.Path)));
            var next = _queue[at];
            _queue.RemoveAt(at);
            return next;
        }
    }
}
