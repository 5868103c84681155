using TetherMaze.Desktop.Audio;
using TetherMaze.Desktop.Settings;
using static TetherMaze.Tests.Desktop.SoundMeasures;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// Every synthesised sound rendered and measured as the ear and the speaker meet it: its loudness against its role's,
/// its peak, its first and last samples, its spectrum, and for the loops their seam and how long before they repeat.
/// </summary>
[Collection(RenderedSoundCollection.Name)]
public sealed class SoundSynthTests
{
    public static TheoryData<string, int> Cues()
    {
        var cues = new TheoryData<string, int>();
        foreach (var cue in Enum.GetValues<SoundCue>())
        {
            cues.Add(cue.ToString(), 0);
        }

        cues.Add(nameof(SoundCue.Coin), SoundSynth.CoinSteps - 1);
        return cues;
    }

    public static TheoryData<string> EndingCues() => [.. Enum.GetValues<SoundCue>().Where(c => !CueLevels.IsLoop(c)).Select(c => c.ToString())];

    [Theory]
    [MemberData(nameof(Cues))]
    public void EachCueIsAtItsRolesLoudnessAndUnclipped(string name, int step)
    {
        var cue = Enum.Parse<SoundCue>(name);
        var samples = RenderedSounds.Cue(cue, step);

        Assert.All(samples, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(Peak(samples), 0.05, CueLevels.Ceiling);
        double loudness = CueLevels.Measure(cue, samples);
        double target = CueLevels.Target(CueLevels.RoleOf(cue));
        Assert.True(Math.Abs(loudness - target) <= 2, $"{cue} at {loudness:F1} LUFS, its role's target {target}");
        Assert.True(Math.Abs(samples.Average(s => (double)s)) < 1e-3, $"{cue} is off centre");
    }

    [Fact]
    public void TheLevelsEndStandsOverTheMusicAndTheMusicUnderEveryEvent()
    {
        var settings = new GameSettings();
        double music = CueLevels.Measure(SoundCue.Music, RenderedSounds.Music);
        double musicAtDefaults = music + Db(settings.MusicGain);
        foreach (var cue in Enum.GetValues<SoundCue>().Where(c => !CueLevels.IsLoop(c)))
        {
            double loudness = CueLevels.Measure(cue, RenderedSounds.Cue(cue));
            Assert.True(loudness - music >= 8, $"{cue} only {loudness - music:F1} LU over the music");
            if (CueLevels.RoleOf(cue) == CueLevels.Role.Outcome)
            {
                // Before the music is ducked under it, at the volumes a new player has.
                double over = loudness + Db(settings.EffectsGain) - musicAtDefaults;
                Assert.True(over >= 10, $"{cue} only {over:F1} LU over the music at the default volumes");
            }
        }

        double rolling = Loudness.Integrated(RenderedSounds.Rolling);
        Assert.True(rolling > music + 3, $"the rolling ({rolling:F1}) is lost under the music ({music:F1})");
    }

    [Theory]
    [MemberData(nameof(EndingCues))]
    public void EachCueStartsAndEndsInSilenceWithoutACut(string name)
    {
        var cue = Enum.Parse<SoundCue>(name);
        var samples = RenderedSounds.Cue(cue);
        Assert.True(Db(Math.Abs(samples[0])) < -60, $"{cue} starts with a jump to {Db(Math.Abs(samples[0])):F1} dBFS");
        Assert.True(Db(Math.Abs(samples[^1])) < -60, $"{cue} ends on {Db(Math.Abs(samples[^1])):F1} dBFS");

        // A cut is a drop from a heard level to nothing: over its last 40 ms the sound is already faint, and fainter.
        int window = Rate / 100;
        var tail = Enumerable.Range(1, 4).Select(k => Db(Rms(samples.AsSpan(samples.Length - k * window, window)))).ToArray();
        Assert.True(tail[0] < -60, $"{cue}'s last 10 ms at {tail[0]:F1} dBFS");
        Assert.True(tail[3] < -30, $"{cue} is still at {tail[3]:F1} dBFS 40 ms before its end: it is cut, not faded");
    }

    [Fact]
    public void TheStrainIsACreakInTheBandSmallSpeakersPlayAndFadesOut()
    {
        var strain = RenderedSounds.Cue(SoundCue.ChainStrain);
        var shares = BandShares(strain, 0, 300, 3000, Rate / 2.0);
        Assert.True(shares[1] > 0.95, $"only {shares[1]:P1} of the strain lies in 300 Hz - 3 kHz");
        Assert.True(shares[0] < 0.01 && shares[2] < 0.04, $"the strain has {shares[0]:P1} under 300 Hz and {shares[2]:P1} over 3 kHz");

        // Resonant: its spectrum has peaks that stand far above the median of the band (white noise would not).
        var fine = BandShares(strain, [.. Enumerable.Range(0, 55).Select(k => 300 + k * 50.0)]);
        Array.Sort(fine);
        Assert.True(fine[^1] > fine[fine.Length / 2] * 20, "the strain's band is flat, like hiss, not ringing");

        // The fade: 50 ms steps from the loudest down to silence, none falling off a cliff while it is still heard.
        int step = Rate / 20;
        var envelope = Enumerable.Range(0, strain.Length / step).Select(k => Db(Rms(strain.AsSpan(k * step, step)))).ToArray();
        int loudest = Array.IndexOf(envelope, envelope.Max());
        Assert.True(envelope[^1] < -60, $"the strain's last 50 ms at {envelope[^1]:F1} dBFS");
        for (var k = loudest + 1; k < envelope.Length; k++)
        {
            Assert.True(envelope[k - 1] < -40 || envelope[k] > envelope[k - 1] - 20, $"the strain drops from {envelope[k - 1]:F1} to {envelope[k]:F1} dBFS at {k * 50} ms");
        }
    }

    [Theory]
    [InlineData(nameof(SoundCue.SpikeHit), 0.0)]
    [InlineData(nameof(SoundCue.HoleFall), 0.0)]
    [InlineData(nameof(SoundCue.HoleFall), 0.8)]
    public void TheFailuresReadOnSmallSpeakers(string name, double from)
    {
        var cue = Enum.Parse<SoundCue>(name);
        var samples = RenderedSounds.Cue(cue)[(int)(from * Rate)..];

        // Through a steep 200 Hz high-pass, as a laptop's speakers play it, it keeps its loudness.
        var small = (float[])samples.Clone();
        var first = Biquad.HighPass(200);
        var second = Biquad.HighPass(200);
        first.Process(small);
        second.Process(small);
        double lost = Loudness.MomentaryMax(samples) - Loudness.MomentaryMax(small);
        Assert.True(lost < 1.5, $"{cue} from {from} s loses {lost:F1} LU through a 200 Hz high-pass");

        // And it is a struck, tuned thing rather than static: little of it above 4 kHz.
        var shares = BandShares(samples, 0, 4000, Rate / 2.0);
        Assert.True(shares[1] < 0.03, $"{shares[1]:P1} of {cue} is above 4 kHz");
    }

    [Fact]
    public void TheRollingIsLowPassedSteeplyAndLongerThanItsRepeatCanBeHeard()
    {
        var rolling = RenderedSounds.Rolling;
        Assert.True(rolling.Length >= 5 * Rate, $"the rolling loop repeats every {rolling.Length / (double)Rate:F1} s");
        Assert.True(Db(Math.Abs(rolling[0] - rolling[^1])) < -40, $"the rolling loop's seam steps by {Db(Math.Abs(rolling[0] - rolling[^1])):F1} dBFS");

        // At least 12 dB an octave above its corner: each octave from 600 Hz holds under a sixteenth of the one below.
        var octaves = BandShares(rolling, 600, 1200, 2400, 4800);
        Assert.True(octaves[1] < octaves[0] / 16 && octaves[2] < octaves[1] / 16, $"octaves from 600 Hz hold {string.Join(", ", octaves.Select(o => o.ToString("E1")))}");
        Assert.True(BandShares(rolling, 4800, Rate / 2.0)[0] < 1e-6, "the rolling hisses above 4.8 kHz");
    }

    [Fact]
    public void TheMusicRunsOverAMinuteBeforeItRepeatsAndLoopsWithoutASeam()
    {
        var music = RenderedSounds.Music;
        var (period, longest) = Repetition(music);
        Assert.True(period >= 60, $"the music repeats itself exactly every {period:F1} s");
        Assert.True(longest < 10, $"{longest:F1} s of the music are heard twice in one loop");
        Assert.True(Db(Math.Abs(music[0] - music[^1])) < -40, $"the music's seam steps by {Db(Math.Abs(music[0] - music[^1])):F1} dBFS");
    }

    [Fact]
    public void TheRepeatFinderSeesTheOldLoopsEightSeconds()
    {
        // The measure itself, on a loop made of one 8 s phrase played twice, and on that phrase with one note changed.
        var phrase = Enumerable.Range(0, 8 * Rate).Select(i => (float)(Math.Sin(i * 0.031) * Math.Sin(i * 0.00013))).ToArray();
        Assert.Equal((8.0, 0.0), Repetition([.. phrase, .. phrase]));
        var changed = (float[])phrase.Clone();
        changed[3 * Rate] += 0.1f;
        var (period, longest) = Repetition([.. phrase, .. changed]);
        Assert.Equal(16.0, period);
        Assert.InRange(longest, 7.99, 8.0);
    }

    [Fact]
    public void QuickCoinsClimbByWholeTones()
    {
        var pitches = Enumerable.Range(0, SoundSynth.CoinSteps).Select(step =>
        {
            // The first note alone, before the second comes in: its zero crossings give its pitch.
            var note = RenderedSounds.Cue(SoundCue.Coin, step).AsSpan(0, (int)(0.06 * Rate));
            int crossings = 0;
            for (var i = 1; i < note.Length; i++)
            {
                crossings += Math.Sign(note[i]) != Math.Sign(note[i - 1]) ? 1 : 0;
            }

            return crossings / 2.0 / 0.06;
        }).ToArray();
        for (var step = 1; step < pitches.Length; step++)
        {
            Assert.InRange(pitches[step] / pitches[step - 1], 1.09, 1.16);
        }
    }

    [Fact]
    public void TheSameSoundsEveryStart() => Assert.Equal(SoundSynth.Render(SoundCue.ChainStrain), SoundSynth.Render(SoundCue.ChainStrain));
}
