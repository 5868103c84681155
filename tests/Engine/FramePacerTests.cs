using TetherMaze.Engine.Core;

namespace TetherMaze.Tests.Engine;

public sealed class FramePacerTests
{
    /// <summary>A steady display rate, the game frames each drawn frame runs, in a repeating pattern.</summary>
    [Theory]
    [InlineData(60, new[] { 1 })]
    [InlineData(240, new[] { 0, 0, 0, 1 })]
    [InlineData(120, new[] { 0, 1 })]
    [InlineData(30, new[] { 2 })]
    [InlineData(20, new[] { 3 })]
    [InlineData(12, new[] { 5 })]
    public void ASteadyRatePaysOutASteadyPattern(int hertz, int[] pattern)
    {
        var pacer = new FramePacer();

        var counts = Enumerable.Range(0, pattern.Length * 50).Select(_ => pacer.Advance(1f / hertz)).ToArray();

        Assert.Equal(Enumerable.Repeat(pattern, 50).SelectMany(p => p), counts);
        Assert.Equal(0d, pacer.DroppedTime);
    }

    [Fact]
    public void AnUnevenRateKeepsGameTimeWithDrawnTimeAndTheLeftoverIsTheInterpolation()
    {
        var pacer = new FramePacer();
        long frames = 0;
        for (var i = 0; i < 144 * 10; i++)
        {
            frames += pacer.Advance(1f / 144f);
            Assert.InRange(pacer.Interpolation, 0f, 1f);
        }

        Assert.Equal(600, frames);

        // A quarter of a game frame further: none runs, the drawing stands a quarter of the way on.
        Assert.Equal(0, pacer.Advance(pacer.GameFrameTime / 4f));
        Assert.Equal(0.25f, pacer.Interpolation, 3);
    }

    [Theory]
    [InlineData(0.25, 5)]
    [InlineData(5.0, 5)]
    [InlineData(0.1, 5)]
    [InlineData(-1.0, 0)]
    [InlineData(double.NaN, 0)]
    [InlineData(double.PositiveInfinity, 0)]
    public void AHitchRunsAtMostFiveFramesAndDropsTheRest(double seconds, int expected)
    {
        var pacer = new FramePacer();

        Assert.Equal(expected, pacer.Advance(seconds));

        // The time is gone for good: the next ordinary frame runs one game frame, not a backlog.
        Assert.InRange(pacer.Interpolation, 0f, 1f);
        Assert.Equal(1, pacer.Advance(1f / 60f));
        if (expected == 5)
        {
            Assert.True(pacer.DroppedTime > 0d);
        }
    }

    [Fact]
    public void HaltedItRunsNoFrameAndNothingCatchesUpAfterwards()
    {
        var pacer = new FramePacer();
        pacer.Advance(1f / 120f);
        float stood = pacer.Interpolation;

        pacer.Halted = true;
        var halted = Enumerable.Range(0, 100).Select(_ => pacer.Advance(1f / 60f)).ToArray();
        Assert.All(halted, count => Assert.Equal(0, count));
        Assert.Equal(stood, pacer.Interpolation);

        pacer.Halted = false;
        Assert.Equal(1, pacer.Advance(1f / 120f));
        Assert.Equal(0, pacer.Advance(1f / 120f));
    }
}
