using TetherMaze.Autopilot;
using TetherMaze.Desktop;
using TetherMaze.Desktop.Replays;
using TetherMaze.Engine.Input;
using TetherMaze.Engine.Replays;
using Xunit.Abstractions;

namespace TetherMaze.Tests.Replays;

/// <summary>
/// A replay is a file from anywhere: what it can make the game do is bounded by the file, not by what its bytes
/// claim. One byte stands for up to 127 frames, so the frames are counted before any is played, and decoded as they
/// are played.
/// </summary>
[LongRunning]
public sealed class UntrustedReplayTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), "tethermaze-untrusted-" + Guid.NewGuid().ToString("N") + ".replay");

    public void Dispose() => File.Delete(_path);

    /// <summary>The header of a replay and its first frame, as the game writes them.</summary>
    private byte[] OneFrame()
    {
        var encoder = new ReplayEncoder();
        using (var writer = new ReplayWriter(_path, new ReplayHeader("test-1", Coins: 0, Maze: 0, Level: 1, Practice: false), encoder))
        {
            writer.Sync(encoder.Append(InputReading.Idle with { PointerDown = true }));
        }

        var bytes = File.ReadAllBytes(_path);
        File.Delete(_path);
        return bytes;
    }

    [Theory]
    [InlineData(10_000, 1_270_001)]
    [InlineData(ReplayFile.MaxFrames / 127, 1 + (ReplayFile.MaxFrames / 127 * 127))]
    [InlineData(1 << 20, null)]
    public void RepeatsCountAgainstSixHoursOfFramesAndCostNoMemoryOfTheirOwn(int repeatBytes, int? frames)
    {
        var bytes = OneFrame().Concat(Enumerable.Repeat((byte)0xFF, repeatBytes)).ToArray();

        long before = GC.GetAllocatedBytesForCurrentThread();
        if (frames is null)
        {
            var refused = Assert.Throws<InvalidDataException>(() => ReplayFile.Parse(bytes));
            Assert.Contains($"more than {ReplayFile.MaxFrames} frames", refused.Message);
            return;
        }

        var replay = ReplayFile.Parse(bytes);
        int played = 0;
        foreach (var frame in replay.Frames)
        {
            Assert.True(frame.PointerDown);
            played++;
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(frames, replay.Frames.Count);
        Assert.Equal(frames, played);

        // Each frame held in memory would take 48 bytes: 61 MB for these.
        Assert.True(allocated < (2L * bytes.Length) + 100_000, $"{allocated} bytes allocated to read {bytes.Length}");
    }

    /// <summary>
    /// A kept replay changed at random in a few bytes, 300 times over with a fixed seed, played as --replay plays it:
    /// refused in one line or played to its end, never an exception out of the game, never more than twice the kept replay's
    /// frames (what bounds the time a run takes), and never more than 200 MB made in all by one run.
    /// </summary>
    [Fact]
    public void ChangedReplaysAreRefusedOrPlayedNeverCrashingNorRunningLongNorFillingTheMemory()
    {
        var kept = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Replays", "maze-1.replay"));
        int keptFrames = ReplayFile.Parse(kept).Frames.Count;
        var random = new Random(20261225);
        var mutations = Enumerable.Range(0, 300).Select(_ => Mutate(kept, random)).ToList();

        // The runs are independent games, each measured on the thread that plays it: a few play side by side.
        var runs = new MutatedRun[mutations.Count];
        Parallel.For(0, mutations.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => runs[i] = Play(mutations[i].Bytes, i, keptFrames));

        int refused = 0;
        int failedInPlay = 0;
        long mostAllocated = 0;
        int mostFrames = 0;
        foreach (var run in runs)
        {
            if (run.Refused)
            {
                refused++;
                continue;
            }

            Assert.InRange(run.Frames, 0, 2 * keptFrames);
            mostFrames = Math.Max(mostFrames, run.Frames);
            Assert.InRange(run.Played, 0, run.Frames);
            if (run.FirstError is { } error)
            {
                failedInPlay++;
                output.WriteLine(error);
            }

            mostAllocated = Math.Max(mostAllocated, run.Allocated);
        }

        output.WriteLine($"{refused} refused, {mutations.Count - refused} played ({failedInPlay} with errors inside the game); at most {mostFrames} frames (the kept one has {keptFrames}) and {mostAllocated / 1e6:0.0} MB made by one run");
        Assert.InRange(mostAllocated, 0, 200_000_000);
        Assert.Equal(0, failedInPlay);
    }

    private sealed record MutatedRun(bool Refused, int Frames, int Played, string? FirstError, long Allocated);

    /// <summary>Plays one changed replay as --replay does, from a file of its own.</summary>
    private MutatedRun Play(byte[] bytes, int index, int keptFrames)
    {
        var path = _path + "." + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.WriteAllBytes(path, bytes);
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (ReplayCheck.Load(path) is not { } replay)
            {
                return new MutatedRun(Refused: true, 0, 0, null, 0);
            }

            // One read as longer than the bound is not played: the check after the runs fails on it.
            if (replay.Frames.Count > 2 * keptFrames)
            {
                return new MutatedRun(Refused: false, replay.Frames.Count, 0, null, 0);
            }

            using var playback = new ReplayRunner(replay).Run();
            var error = playback.Scene.Errors.Count > 0 ? $"{playback.Scene.Errors[0]}" : null;
            return new MutatedRun(Refused: false, replay.Frames.Count, playback.FramesPlayed, error, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>One to four changes: a byte flipped, set at random or to the longest repeat, put in, taken out, or the file cut.</summary>
    private static (byte[] Bytes, int Changes) Mutate(byte[] kept, Random random)
    {
        var bytes = kept.ToList();
        int changes = random.Next(1, 5);
        for (var i = 0; i < changes && bytes.Count > 0; i++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    bytes[at] = 0xFF;
                    break;
                case 3:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
                case 4:
                    bytes.RemoveAt(at);
                    break;
                default:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }

        return (bytes.ToArray(), changes);
    }
}
