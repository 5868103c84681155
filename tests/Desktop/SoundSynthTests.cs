using TetherMaze.Desktop.Audio;

namespace TetherMaze.Tests.Desktop;

/// <summary>Every synthesised sound is there to be heard and none clips; the loops join without a click.</summary>
public sealed class SoundSynthTests
{
    [Theory]
    [InlineData(nameof(SoundCue.Coin))]
    [InlineData(nameof(SoundCue.SpikeHit))]
    [InlineData(nameof(SoundCue.HoleFall))]
    [InlineData(nameof(SoundCue.Fanfare))]
    [InlineData(nameof(SoundCue.ChainStrain))]
    [InlineData(nameof(SoundCue.UiTap))]
    [InlineData(nameof(SoundCue.Rolling))]
    [InlineData(nameof(SoundCue.Music))]
    public void EachSoundIsAudibleAndUnclipped(string name)
    {
        var cue = Enum.Parse<SoundCue>(name);
        var samples = SoundSynth.Render(cue);

        Assert.InRange(samples.Length, SoundSynth.SampleRate / 20, SoundSynth.SampleRate * 30);
        Assert.All(samples, s => Assert.True(float.IsFinite(s)));
        float peak = samples.Max(MathF.Abs);
        double rms = Math.Sqrt(samples.Average(s => (double)s * s));
        Assert.True(peak < 0.95f, $"{cue} peaks at {peak}: it would clip or nearly");
        Assert.True(rms > 0.02, $"{cue} is all but silent (rms {rms})");

        // Not a stuck value: plenty of distinct samples, and the wave crosses zero.
        Assert.True(samples.Distinct().Count() > samples.Length / 10, $"{cue} holds too few distinct values");
        Assert.Contains(samples, s => s > 0.05f);
        Assert.Contains(samples, s => s < -0.05f);
    }

    [Theory]
    [InlineData(nameof(SoundCue.Rolling))]
    [InlineData(nameof(SoundCue.Music))]
    public void LoopsJoinWithoutAJump(string name)
    {
        var cue = Enum.Parse<SoundCue>(name);
        var samples = SoundSynth.Render(cue);
        float typicalStep = Enumerable.Range(1, samples.Length - 1).Select(i => MathF.Abs(samples[i] - samples[i - 1])).Max();
        Assert.True(MathF.Abs(samples[0] - samples[^1]) <= typicalStep, $"{cue} jumps by {MathF.Abs(samples[0] - samples[^1])} where it loops");
    }

    [Fact]
    public void TheSameSoundsEveryStart() => Assert.Equal(SoundSynth.Render(SoundCue.SpikeHit), SoundSynth.Render(SoundCue.SpikeHit));
}
