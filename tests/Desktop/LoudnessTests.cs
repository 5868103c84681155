using TetherMaze.Desktop.Audio;

namespace TetherMaze.Tests.Desktop;

/// <summary>The loudness meter the mix is set by reads the reference tones as the standard has them read.</summary>
public sealed class LoudnessTests
{
    private const int Rate = SoundSynth.SampleRate;

    private static float[] Tone(double seconds, double amplitude, double frequency = 1000) =>
        [.. Enumerable.Range(0, (int)(seconds * Rate)).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * frequency * i / Rate)))];

    [Theory]
    [InlineData(20.0, 0.1, -23.0)]
    [InlineData(20.0, 0.01, -43.0)]
    [InlineData(0.1, 0.1, -29.0)] // shorter than a block: a quarter of a block's energy
    [InlineData(0.4, 0.1, -23.0)]
    public void AOneKilohertzToneReadsItsLevel(double seconds, double amplitude, double lufs)
    {
        Assert.InRange(Loudness.Integrated(Tone(seconds, amplitude)), lufs - 0.1, lufs + 0.1);
        Assert.InRange(Loudness.MomentaryMax(Tone(seconds, amplitude)), lufs - 0.1, lufs + 0.1);
    }

    [Fact]
    public void QuietStretchesAreGatedOutAndSilenceHasNoLoudness()
    {
        // 13 LU under the loud part: under the relative gate, so it does not pull the reading down.
        var quiet = Tone(10, 0.1 * Math.Pow(10, -13 / 20.0));
        Assert.InRange(Loudness.Integrated([.. quiet, .. Tone(20, 0.1), .. quiet]), -23.1, -22.9);
        Assert.Equal(double.NegativeInfinity, Loudness.Integrated(new float[Rate]));
    }

    [Fact]
    public void TheWeightingCutsTheLowestBassAndLiftsTheTreble()
    {
        double reference = Loudness.Integrated(Tone(5, 0.1));
        Assert.True(Loudness.Integrated(Tone(5, 0.1, 25)) < reference - 5, "25 Hz counts as much as 1 kHz");
        Assert.InRange(Loudness.Integrated(Tone(5, 0.1, 8000)) - reference, 2.5, 4.5);
    }
}
