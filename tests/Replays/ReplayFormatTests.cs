/*
 * Checks the replay file layout: what is written reads back exactly, a file cut short still gives
 * its leading frames, foreign bytes are refused with a reason, and a replay says when it cannot be
 * played on this build. The tests write through Write, which passes frames to an encoder and then
 * a writer, and read back with ReplayFile.Parse. Frames supplies the input, chosen to reach the
 * edges of the encoding, and AssertSameBits compares it with what was read.
 */
using System.Numerics;
using TetherMaze.Engine.Input;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Replays;

namespace TetherMaze.Tests.Replays;

public sealed class ReplayFormatTests : IDisposable
{
    // Another build's fingerprint, so that reading it back shows it was written, not taken from this build.
    private static readonly ReplayHeader Header = new("test-7", Coins: 40, Maze: 2, Level: 12, Practice: true) { Fingerprint = "0badf00d" };

    private readonly string _path = Path.Combine(Path.GetTempPath(), "tethermaze-replay-" + Guid.NewGuid().ToString("N") + ".replay");

    public void Dispose() => File.Delete(_path);

    /// <summary>
    /// Long still stretches, a press, pointer drags, commands (one twice in a row, the highest), and readings that
    /// differ from the last only in their bits.
    /// </summary>
    private static List<InputReading> Frames()
    {
        var idle = InputReading.Idle;
        var frames = new List<InputReading>();
        // Longer than the 127 repeats one byte can hold, so the stretch has to be split over
        // several.
        frames.AddRange(Enumerable.Repeat(idle, 300));
        frames.Add(idle with { PressBegan = true, PointerDown = true, PressOrigin = new(640.5f, 360.25f), PointerPosition = new(640.5f, 360.25f) });
        for (var i = 0; i < 50; i++)
        {
            // At i = 0 the pointer has not moved, so this frame differs from the press only in
            // PressBegan.
            frames.Add(idle with { PointerDown = true, PressOrigin = new(640.5f, 360.25f), PointerPosition = new(640.5f + (i * 0.1f), 360.25f - i) });
        }

        frames.Add(idle with { Command = 3 });
        // The same command twice must stay two frames with a command each, as it was given twice.
        frames.Add(idle with { Command = 3 });
        frames.Add(idle with { Command = 9, PointerDown = true });
        frames.Add(idle with { Command = InputState.MaxCommand });
        frames.Add(idle with { Command = InputState.MaxCommand - 1 });
        // Negative zero equals zero in a float comparison; only the sign bit tells this frame from
        // the next, and an encoder comparing by value would fold them together.
        frames.Add(idle with { KeyAxis = new(-0f, 1f), KeysLastUsed = true });
        frames.Add(idle with { KeyAxis = new(0f, 1f), KeysLastUsed = true });
        // The smallest positive float, which any rounding on the way would lose.
        frames.Add(idle with { GamepadAxis = new(float.Epsilon, -1f) });
        frames.AddRange(Enumerable.Repeat(idle with { GamepadAxis = new(0.3f, -0.7f), ScreenSize = new(1920, 1080) }, 1000));
        return frames;
    }

    /// <summary>
    /// A null outcome leaves the file as a game that stopped mid-attempt would: frames but no
    /// ending.
    /// </summary>
    private byte[] Write(IEnumerable<InputReading> frames, ReplayOutcome? outcome)
    {
        // A writer only ever makes a new file.
        File.Delete(_path);
        var encoder = new ReplayEncoder();
        // The writer must be closed before the file is read back, so the read comes after this
        // block.
        using (var writer = new ReplayWriter(_path, Header, encoder))
        {
            foreach (var frame in frames)
            {
                // Each frame goes through the encoder first, and what Append returns is handed to
                // the writer; the writer was given the same encoder when it was made.
                writer.Sync(encoder.Append(frame));
            }

            if (outcome is { } ended)
            {
                writer.Finish(ended);
            }
        }

        return File.ReadAllBytes(_path);
    }

    /// <summary>
    /// Compares raw bits because the readings' own equality takes -0 and 0 as the same and would
    /// miss a lost sign.
    /// </summary>
    private static void AssertSameBits(IReadOnlyList<InputReading> expected, IEnumerable<InputReading> frames)
    {
        var actual = frames.ToList();
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.True(Bits(expected[i]).SequenceEqual(Bits(actual[i])), $"frame {i}: {expected[i]} read back as {actual[i]}");
        }

        // Flattens a reading to integers: the bits of each float, a 0 or 1 for each flag, and the
        // command.
        static IEnumerable<int> Bits(InputReading r) =>
            new[] { r.PointerPosition, r.PressOrigin, r.KeyAxis, r.GamepadAxis, r.ScreenSize }
                .SelectMany(v => new[] { BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y) })
                .Concat([r.PressBegan ? 1 : 0, r.PointerDown ? 1 : 0, r.KeysLastUsed ? 1 : 0, r.Command]);
    }

    [Fact]
    public void EveryFrameReadsBackBitForBitAndStillStretchesCostAByteEachSoOften()
    {
        var frames = Frames();
        var outcome = new ReplayOutcome(true, 1234, 5);

        var bytes = Write(frames, outcome);
        var replay = ReplayFile.Parse(bytes);

        Assert.Equal(Header, replay.Header);
        Assert.Equal(outcome, replay.Outcome);
        AssertSameBits(frames, replay.Frames);

        // 1300 frames of which about 55 differ from the one before: the repeats fold into a byte per 127 frames.
        Assert.InRange(bytes.Length, 200, 1200);
    }

    [Fact]
    public void AFileCutAnywhereReadsAsTheFramesWrittenBeforeTheCutAndNoOutcome()
    {
        // The varied part ends after 359 frames, so 420 leaves the file ending inside a stretch of
        // 61 equal frames.
        var frames = Frames().Take(420).ToList();
        // Writing no frames gives the length of the header; a shorter cut is refused instead, as
        // the header cases below show.
        int headerLength = Write([], null).Length;
        var whole = Write(frames, null);

        for (var cut = headerLength; cut <= whole.Length; cut++)
        {
            var replay = ReplayFile.Parse(whole.AsSpan(0, cut));
            Assert.Null(replay.Outcome);
            // How many frames survive a cut is left open, but those that do must be the first
            // ones, unaltered.
            AssertSameBits(frames.Take(replay.Frames.Count).ToList(), replay.Frames);
        }

        // Uncut, all 420 come back even without an outcome, so closing the writer also stores the
        // repeats still being counted.
        Assert.Equal(frames.Count, ReplayFile.Parse(whole).Frames.Count);
    }

    /// <summary>
    /// Refusals come in the order the bytes are read: the magic, the layout number, then the
    /// header's fields. In the cut headers a text is shorter than its stated length (4 announced, 1
    /// there), or the numbers end a byte early; the last case is complete, but its practice mark is
    /// 2, neither 0 nor 1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a TetherMaze replay")]
    [InlineData(new byte[] { (byte)'T', (byte)'M', (byte)'R', (byte)'E', (byte)'P', (byte)'L', (byte)'A', (byte)'Y', 9, 0 }, "replay format 9")]
    [InlineData(new byte[] { (byte)'T', (byte)'M', (byte)'R', (byte)'E', (byte)'P', (byte)'L', (byte)'A', (byte)'Y', 1, 0 }, "replay format 1")]
    [InlineData(new byte[] { (byte)'T', (byte)'M', (byte)'R', (byte)'E', (byte)'P', (byte)'L', (byte)'A', (byte)'Y', 2, 1, (byte)'1', 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0 }, "replay format 2")] // no fingerprint
    [InlineData(new byte[] { (byte)'T', (byte)'M', (byte)'R', (byte)'E', (byte)'P', (byte)'L', (byte)'A', (byte)'Y', 3, 4, (byte)'1' }, "header is cut off")]
    [InlineData(new byte[] { (byte)'T', (byte)'M', (byte)'R', (byte)'E', (byte)'P', (byte)'L', (byte)'A', (byte)'Y', 3, 1, (byte)'1', 8, (byte)'a' }, "header is cut off")]
    [InlineData(new byte[] { (byte)'T', (byte)'M', (byte)'R', (byte)'E', (byte)'P', (byte)'L', (byte)'A', (byte)'Y', 3, 1, (byte)'1', 1, (byte)'a', 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0 }, "header is cut off")]
    [InlineData(new byte[] { (byte)'T', (byte)'M', (byte)'R', (byte)'E', (byte)'P', (byte)'L', (byte)'A', (byte)'Y', 3, 1, (byte)'1', 1, (byte)'a', 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 2 }, "practice mark")]
    public void BytesThatAreNoReplayOfThisLayoutAreRefused(byte[] bytes, string reason)
    {
        var failure = Assert.Throws<InvalidDataException>(() => ReplayFile.Parse(bytes));
        Assert.Contains(reason, failure.Message);
    }

    [Theory]
    [InlineData("1.5", null, null)]
    [InlineData("1.4", null, "TetherMaze 1.4 and cannot play back the same on 1.5")]
    [InlineData("1.5", "0badf00d", "a build whose maths rounds otherwise (fingerprint 0badf00d, this build's ")]
    [InlineData("1.4", "0badf00d", "TetherMaze 1.4")] // the version is told first
    public void AReplayPlaysBackOnlyOnItsVersionWithTheSameMaths(string version, string? fingerprint, string? refusal)
    {
        // A null fingerprint in the cases stands for this build's own, which cannot be written as
        // a constant in an attribute.
        var header = new ReplayHeader(version, Coins: 0, Maze: 0, Level: 1, Practice: false) { Fingerprint = fingerprint ?? MathFingerprint.Current };

        var incompatibility = header.Incompatibility("1.5");

        if (refusal is null)
        {
            Assert.Null(incompatibility);
        }
        else
        {
            // Only the beginning is compared, since the maths message goes on with this build's
            // fingerprint, which differs between builds.
            Assert.StartsWith(refusal, incompatibility);
        }
    }
}
