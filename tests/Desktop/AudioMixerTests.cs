/*
 * Renders the mixer's output into sample arrays through a tape and measures peaks,
 * sample-to-sample steps and loudness, with no audio device involved. Tests advance the tape to a
 * chosen time, trigger cues or rolling on the mixer, then read the stretch that follows. Several
 * tests subtract a known signal from the output to isolate the rest, which holds only while the
 * limiter leaves the gain at 1, so they check that gain too.
 */
using TetherMaze.Desktop.Audio;
using static TetherMaze.Tests.Desktop.SoundMeasures;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// The mix as the device would play it, rendered offline by the game's own mixer: overlaps that would clip, the
/// music under the level's end, quick coins, and the rolling loop as the character starts, stops and runs on.
/// </summary>
[Collection(RenderedSoundCollection.Name)]
public sealed class AudioMixerTests
{
    /// <summary>
    /// Loops are left out because these tests play each cue once and measure over its length.
    /// </summary>
    private static readonly SoundCue[] Effects = [.. Enum.GetValues<SoundCue>().Where(c => !CueLevels.IsLoop(c))];

    private static double Length(SoundCue cue) => RenderedSounds.Cue(cue).Length / (double)Rate;

    /// <summary>
    /// Each effect is tried twelve times at different points of the music, and the worst peak of
    /// all is held to the ceiling.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0)]
    [InlineData(1.0, 0.3)]
    [InlineData(0.4, 1.0)]
    public void NoOverlapOfAnEffectWithTheRollingAndTheMusicPassesFullScale(float effects, float music)
    {
        // The fixed seed makes a failing overlap come back on the next run.
        var random = new Random(27);
        double worst = 0;
        foreach (var cue in Effects)
        {
            for (var trial = 0; trial < 12; trial++)
            {
                var mixer = RenderedSounds.Mixer(musicFrom: random.NextDouble() * 85);
                var tape = new MixTape(mixer);
                mixer.SetVolumes(effects, music);
                mixer.Roll(1f, 1.3f);
                // A lead of 0.05 to 0.35 seconds lets the cue land on varying points of the
                // rolling as well.
                tape.Run(0.05 + random.NextDouble() * 0.3);
                double at = tape.Seconds;
                mixer.Play(cue);
                worst = Math.Max(worst, Peak(tape.Played(at, at + Length(cue))));
            }
        }

        Assert.True(worst <= CueLevels.Ceiling, $"an overlap peaks at {Db(worst):F2} dBFS");
    }

    /// <summary>
    /// Fills every voice of every effect at the same instant, with rolling and music at full
    /// volume, to drive the limiter as hard as these sounds can.
    /// </summary>
    [Fact]
    public void EverythingAtOnceOverTheMusicsLoudestInstantStaysUnderFullScale()
    {
        var music = RenderedSounds.Music;
        int loudest = Array.IndexOf(music, music.MaxBy(MathF.Abs));
        // Starting 0.2 seconds early and running the tape that long puts the music's loudest
        // sample right where the effects begin.
        var mixer = RenderedSounds.Mixer(musicFrom: loudest / (double)Rate - 0.2);
        var tape = new MixTape(mixer);
        mixer.SetVolumes(1f, 1f);
        mixer.Roll(1f, 1.3f);
        tape.Run(0.2);
        foreach (var cue in Effects)
        {
            for (var voice = 0; voice < AudioMixer.VoicesPerCue; voice++)
            {
                mixer.Play(cue, voice);
            }
        }

        var output = tape.Played(0, 2.2);
        // Adds absolute values over the first half second, ignoring sign, to show how far the
        // effects alone could pass full scale: above 2 is more than twice it.
        double raw = Enumerable.Range(0, Rate / 2).Max(i => Effects.Sum(c => i < RenderedSounds.Cue(c).Length ? Math.Abs(RenderedSounds.Cue(c)[i]) * AudioMixer.VoicesPerCue : 0));
        Assert.True(raw > 2, "the overlap is not a hard one");
        Assert.True(Peak(output) <= CueLevels.Ceiling, $"everything at once peaks at {Db(Peak(output)):F2} dBFS");
        Assert.All(output, s => Assert.True(float.IsFinite(s)));
    }

    /// <summary>
    /// With no music or rolling, the output must equal the cue's own samples, so the mixer adds no
    /// colour, delay or gain of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(SoundSynthTests.EndingCues), MemberType = typeof(SoundSynthTests))]
    public void ACueAloneComesOutAsItWasMadeTheLimiterUntouched(string name)
    {
        var cue = Enum.Parse<SoundCue>(name);
        var mixer = RenderedSounds.Mixer(music: false);
        var tape = new MixTape(mixer);
        mixer.Play(cue);
        var samples = RenderedSounds.Cue(cue);
        // The extra 0.1 seconds gives a tail in which anything still sounding would show.
        var output = tape.Played(0, Length(cue) + 0.1);
        Assert.Equal(1.0, mixer.LowestLimiterGain);
        double error = Enumerable.Range(0, samples.Length).Max(i => Math.Abs(output[i] - samples[i]));
        Assert.True(error < 1e-6, $"{cue} comes out changed by {error}");
        Assert.True(Peak(output.AsSpan(samples.Length)) < 1e-6, $"{cue} goes on after its end");
    }

    [Theory]
    [InlineData(nameof(SoundCue.Fanfare))]
    [InlineData(nameof(SoundCue.SpikeHit))]
    [InlineData(nameof(SoundCue.HoleFall))]
    public void TheMusicStepsBackUnderTheLevelsEndAndComesBack(string name)
    {
        var cue = Enum.Parse<SoundCue>(name);
        double length = Length(cue);
        const double from = 30;

        // The music heard with the cue, less the cue heard alone, is what is left of the music.
        var both = RenderedSounds.Mixer(musicFrom: from);
        var alone = RenderedSounds.Mixer(musicFrom: from);
        var music = new MixTape(RenderedSounds.Mixer(musicFrom: from));
        // Music volume zero leaves this mixer with the cue only, ready to be subtracted.
        alone.SetVolumes(1f, 0f);
        both.Play(cue);
        alone.Play(cue);
        double seconds = length + 3;
        var left = new MixTape(both).Played(0, seconds).Zip(new MixTape(alone).Played(0, seconds), (a, b) => a - b).ToArray();
        var undisturbed = music.Played(0, seconds);
        // A limiter at work would scale cue and music together, and the subtraction above would no
        // longer leave the music alone.
        Assert.Equal(1.0, both.LowestLimiterGain);

        int under = (int)(length * Rate);
        // Positive when the music is lower than it would have been: -20 undisturbed against -27
        // left gives 7, which passes the limit of 6.
        double ducked = Loudness.Integrated(undisturbed.AsSpan(0, under)) - Loudness.Integrated(left.AsSpan(0, under));
        Assert.True(ducked >= 6, $"the music is only {ducked:F1} LU lower under the {cue}");
        // Measures the last of the three extra seconds, giving the music two seconds to return.
        int after = (int)((length + 2) * Rate);
        double back = Loudness.Integrated(undisturbed.AsSpan(after)) - Loudness.Integrated(left.AsSpan(after));
        Assert.True(back < 0.5, $"the music is still {back:F1} LU down 2 s after the {cue}");
    }

    /// <summary>
    /// Three coins overlap untouched; the fourth, at 0.55 seconds, has to take over the voice of
    /// the first.
    /// </summary>
    [Fact]
    public void QuickCoinsEachRingToTheirEndAndAFourthFadesTheOldestOut()
    {
        // Quiet enough that the limiter never acts: what comes out is the plain sum of the voices.
        const float volume = 0.3f;
        var mixer = RenderedSounds.Mixer(music: false);
        var tape = new MixTape(mixer);
        mixer.SetVolumes(volume, 0f);
        tape.Run(0.3);
        double[] starts = [0.3, 0.4, 0.5, 0.55];
        var voices = new float[starts.Length][];
        for (var coin = 0; coin < starts.Length; coin++)
        {
            // Advances only by what is missing to the next start, so the coins land at the listed
            // times.
            tape.Run(starts[coin] - tape.Seconds);
            mixer.Play(SoundCue.Coin, coin);
            // Each coin is laid into a two-second silent track at its start, so index i means the
            // same moment in all tracks and in the output.
            voices[coin] = new float[2 * Rate];
            RenderedSounds.Cue(SoundCue.Coin, coin).CopyTo(voices[coin], (int)Math.Round(starts[coin] * Rate));
        }

        var output = tape.Played(0, 2);
        Assert.Equal(1.0, mixer.LowestLimiterGain);
        // The expected mix at sample i of the coins numbered from the given one on; from 1 it
        // leaves out the first coin.
        float Sum(int i, int from) => volume * Enumerable.Range(from, starts.Length - from).Sum(v => voices[v][i]);

        // Up to the fourth, three voices at once, each heard whole.
        int fourth = (int)Math.Round(starts[3] * Rate);
        double error = Enumerable.Range(0, fourth).Max(i => Math.Abs(output[i] - Sum(i, 0)));
        Assert.True(error < 1e-4, $"a coin cut the one before it: {error} off");

        // The fourth takes the first's voice: what is left of the first fades within a few milliseconds, no click.
        var first = Enumerable.Range(fourth, Rate / 50).Select(i => output[i] - Sum(i, 1)).ToArray();
        // The first coin's own steepest step is the yardstick: a fade may hardly exceed it, while
        // a hard cut would jump by the full sample value.
        double ownStep = Enumerable.Range(1, voices[0].Length - 1).Max(i => Math.Abs(voices[0][i] - voices[0][i - 1])) * volume;
        Assert.True(Enumerable.Range(1, first.Length - 1).Max(i => Math.Abs(first[i] - first[i - 1])) <= ownStep * 1.1, "the oldest coin was cut, not faded");
        // Guards the test itself, since a coin already silent would pass the fade checks without
        // proving anything.
        Assert.True(Math.Abs(first[0]) > 1e-3, "the oldest coin was silent before it was taken over");
        // Past about 7 milliseconds the first coin must be gone.
        Assert.True(Peak(first.AsSpan(Rate / 150)) < 1e-5, "the oldest coin rings on past its fade");
    }

    [Fact]
    public void TheRollingGlidesInAndOutAndRunsOnAcrossItsLoop()
    {
        var rolling = RenderedSounds.Rolling;
        // The loop's own largest step between neighbouring samples sets the limit for clicks at
        // the seam and at the stop.
        double largestStep = Enumerable.Range(1, rolling.Length - 1).Max(i => Math.Abs(rolling[i] - rolling[i - 1]));
        var mixer = RenderedSounds.Mixer(music: false);
        var tape = new MixTape(mixer);
        mixer.Roll(1f, 1.3f);
        var running = tape.Played(0, 12);

        // The loop starts on a sample far from zero; heard from silence it must not jump there.
        Assert.True(Db(Math.Abs(rolling[0])) > -30);
        // Only the first millisecond is checked, where a start without a glide would show the
        // loop's loud first sample.
        Assert.True(Db(Peak(running.AsSpan(0, Rate / 1000))) < -40, "the rolling jumps in");

        // Twelve seconds at full speed pass its seam about three times, each unheard.
        double steady = Enumerable.Range(1, running.Length - 1).Max(i => Math.Abs(running[i] - running[i - 1]));
        Assert.True(steady <= largestStep * 1.3 + 1e-6, $"a step of {Db(steady):F1} dBFS in the rolling");
        // Skips the first second so that the glide in does not lower the measured loudness.
        double loudness = Loudness.Integrated(running.AsSpan(Rate));
        Assert.True(Math.Abs(loudness - CueLevels.Target(CueLevels.Role.Bed)) <= 2, $"the rolling at full speed at {loudness:F1} LUFS");

        // A pause and a resume: out and in again without a click.
        double pause = tape.Seconds;
        mixer.Roll(0f, 1.3f);
        var stopped = tape.Played(pause, pause + 0.3);
        // The first 0.15 seconds are left for the fade; only the second half must be silent.
        Assert.True(Db(Peak(stopped.AsSpan(stopped.Length / 2))) < -60, "the rolling goes on in the pause");
        Assert.True(Enumerable.Range(1, stopped.Length - 1).Max(i => Math.Abs(stopped[i] - stopped[i - 1])) <= largestStep * 1.3, "the rolling stops with a click");
        double resume = tape.Seconds;
        mixer.Roll(1f, 1.3f);
        var resumed = tape.Played(resume, resume + 0.2);
        Assert.True(Db(Peak(resumed.AsSpan(0, Rate / 1000))) < -40, "the rolling jumps in on resume");
    }
}
