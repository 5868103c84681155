using static TetherMaze.Desktop.Audio.Signal;

namespace TetherMaze.Desktop.Audio;

/// <summary>
/// Makes the game's sounds from oscillators, filtered noise and envelopes, as mono samples at
/// <see cref="SampleRate"/>; no sample file is read. Each sound is brought to its role's loudness
/// (<see cref="CueLevels"/>) and fades to silence. Noise is seeded: the same sounds every start.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>How many whole steps up a quick run of coins climbs before it holds its pitch.</summary>
    public const int CoinSteps = 5;

    /// <summary>The cue at its role's loudness; for the coin, <paramref name="step"/> whole tones up.</summary>
    public static float[] Render(SoundCue cue, int step = 0) => Levelled(cue, cue switch
    {
        SoundCue.Coin => Coin(step),
        SoundCue.SpikeHit => SpikeHit(),
        SoundCue.HoleFall => HoleFall(),
        SoundCue.Fanfare => Fanfare(),
        SoundCue.ChainStrain => ChainStrain(),
        SoundCue.UiTap => UiTap(),
        SoundCue.LevelStart => LevelStart(),
        SoundCue.Rolling => Rolling(),
        SoundCue.Music => MusicSynth.Render(),
        _ => throw new ArgumentOutOfRangeException(nameof(cue), cue, null),
    });

    /// <summary>Two bright bell notes a fourth apart, the second a moment later; each ends at zero.</summary>
    private static float[] Coin(int step)
    {
        var samples = Buffer(0.5);
        double pitch = Math.Pow(2, Math.Clamp(step, 0, CoinSteps - 1) * 2 / 12.0);
        Bell(samples, 0.0, 1318.5 * pitch, 0.6);
        Bell(samples, 0.07, 1760.0 * pitch, 0.7);
        return samples;
    }

    private static void Bell(float[] samples, double start, double frequency, double gain)
    {
        Partial(samples, start, frequency, gain, 9, length: 0.42);
        Partial(samples, start, frequency * 2, gain * 0.3, 14, length: 0.3);
    }

    /// <summary>
    /// Struck steel: inharmonic partials in pairs a few hertz apart (the beating is what says metal), a short bright
    /// strike, and a falling dull tone after it that says the run is over. All of it above 250 Hz, where a laptop
    /// still plays.
    /// </summary>
    private static float[] SpikeHit()
    {
        var samples = Buffer(1.2);
        (double Frequency, double Gain, double Decay)[] modes = [(523, 0.5, 5), (1187, 0.4, 6), (1961, 0.26, 8), (2873, 0.12, 12)];
        for (var m = 0; m < modes.Length; m++)
        {
            // A millisecond apart, so the partials' first peaks do not all land on one sample.
            var (frequency, gain, decay) = modes[m];
            Partial(samples, m * 0.0011, frequency, gain, decay, attack: 0.002);
            Partial(samples, m * 0.0011, frequency * 1.006, gain * 0.6, decay * 1.2, attack: 0.002);
        }

        // The strike: a few milliseconds of noise through a resonance at 2.4 kHz.
        var noise = Noise(Samples(0.03), 5);
        var strike = Biquad.BandPass(2400, 1.5);
        for (var i = 0; i < noise.Length; i++)
        {
            samples[i] += (float)(strike.Process(noise[i]) * Math.Min(1, Time(i) / 0.001) * Math.Exp(-Time(i) * 160) * 1.2);
        }

        // A low buzz falling a semitone and more: the failure, over the ring.
        double phase = 0;
        var dull = Biquad.LowPass(1800);
        int from = Samples(0.09);
        for (var i = from; i < samples.Length; i++)
        {
            double t = Time(i - from);
            phase += Tau * (330 - 60 * Math.Min(1, t / 0.5)) / SampleRate;
            double wave = Math.Sin(phase) + 0.45 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase);
            samples[i] += (float)(dull.Process(wave) * Math.Min(1, t / 0.02) * Math.Exp(-t * 2.5) * 0.45);
        }

        return samples;
    }

    /// <summary>A falling whistle, and at its foot a hollow landing: a knock whose partials stand above 200 Hz.</summary>
    private static float[] HoleFall()
    {
        var samples = Buffer(1.4);
        const double landing = 0.8;
        double phase = 0;
        for (var i = 0; i < Samples(landing + 0.05); i++)
        {
            double t = Time(i);
            double frequency = 1100 * Math.Exp(-t * 1.9) + 150;
            phase += Tau * frequency / SampleRate;
            double envelope = Math.Min(1, t / 0.01) * Release(landing + 0.05 - t, 0.06) * (1 - 0.4 * t / landing);
            samples[i] += (float)((Math.Sin(phase) + 0.2 * Math.Sin(2 * phase)) * envelope * 0.6);
        }

        // The landing: a wooden knock at 290 Hz with its overtones, and a puff of noise round 600 Hz.
        Partial(samples, landing, 290, 0.6, 11, attack: 0.002);
        Partial(samples, landing, 580, 0.5, 14, attack: 0.002);
        Partial(samples, landing, 870, 0.32, 18, attack: 0.002);
        Partial(samples, landing, 1390, 0.16, 26, attack: 0.002);
        var puff = Biquad.BandPass(600, 1.2);
        var noise = Noise(Samples(0.25), 17);
        int first = Samples(landing);
        for (var i = 0; i < noise.Length; i++)
        {
            samples[first + i] += (float)(puff.Process(noise[i]) * Math.Exp(-Time(i) * 35) * 0.7);
        }

        return samples;
    }

    /// <summary>
    /// Brass, in G (the music lives in D minor, on soft plucks): a rising arpeggio and a held chord that swells and
    /// gains a vibrato. Each note's harmonics grow in over its attack, as a horn's do.
    /// </summary>
    private static float[] Fanfare()
    {
        var samples = Buffer(1.9);
        double[] notes = [392.0, 493.88, 587.33];
        for (var n = 0; n < notes.Length; n++)
        {
            Horn(samples, n * 0.13, notes[n], 0.16, 0.5);
        }

        foreach (var (note, gain) in ((double, double)[])[(392.0, 0.3), (493.88, 0.26), (587.33, 0.26), (783.99, 0.34)])
        {
            Horn(samples, 0.42, note, 1.45, gain);
        }

        return samples;
    }

    private static void Horn(float[] samples, double start, double frequency, double length, double gain)
    {
        int first = Samples(start);
        int count = Math.Min(Samples(length), samples.Length - first);
        double phase = 0;
        for (var i = 0; i < count; i++)
        {
            double t = Time(i);
            double vibrato = 1 + 0.004 * Math.Sin(Tau * 5.5 * t) * Math.Min(1, Math.Max(0, t - 0.25) / 0.3);
            phase += Tau * frequency * vibrato / SampleRate;
            double brightness = Math.Min(1, t / 0.06);
            double wave = 0;
            for (var h = 1; h <= 6; h++)
            {
                wave += Math.Sin(h * phase) / h * Math.Pow(brightness, h - 1);
            }

            double envelope = Math.Min(1, t / 0.025) * (0.75 + 0.25 * Math.Exp(-t * 6)) * Release(length - t, Math.Min(0.25, length / 3));
            samples[first + i] += (float)(wave * envelope * gain);
        }
    }

    /// <summary>
    /// Steel links rubbing under load: a stick-slip train of clicks, its rate climbing and never regular, ringing
    /// resonances between 450 Hz and 2.6 kHz; band-limited grit under it; two clinks of a link settling; all fading
    /// to silence. Nothing in it sounds like the rolling hiss, which lives under 300 Hz.
    /// </summary>
    private static float[] ChainStrain()
    {
        var samples = Buffer(0.75);
        var random = new Random(11);
        var excitation = new float[samples.Length];
        double next = 0.01;
        while (next < 0.6)
        {
            excitation[Samples(next)] = (float)(0.6 + 0.4 * random.NextDouble());
            double rate = 28 + 55 * next / 0.6;
            next += 1 / rate * (0.75 + 0.5 * random.NextDouble());
        }

        (double Frequency, double Q, double Gain)[] resonances = [(470, 18, 1.0), (910, 22, 0.8), (1630, 25, 0.6), (2550, 25, 0.4)];
        var grit = Noise(samples.Length, 12);
        var gritBand = Biquad.BandPass(1200, 0.9);
        foreach (var (frequency, q, gain) in resonances)
        {
            var ring = Biquad.BandPass(frequency, q);
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] += (float)(ring.Process(excitation[i]) * gain * 6);
            }
        }

        for (var i = 0; i < samples.Length; i++)
        {
            double t = Time(i);
            double swell = Math.Min(1, t / 0.06) * Release(0.62 - t, 0.25);
            samples[i] = (float)(samples[i] * swell + gritBand.Process(grit[i]) * swell * 0.05);
        }

        Clink(samples, 0.05, 0.3);
        Clink(samples, 0.47, 0.22);

        // The clicks are broadband: the band is kept to where the creak lives.
        var lowCut = Biquad.HighPass(300);
        var highCut = Biquad.LowPass(3200);
        var highCutAgain = Biquad.LowPass(3200);
        lowCut.Process(samples);
        highCut.Process(samples);
        highCutAgain.Process(samples);

        return samples;
    }

    private static void Clink(float[] samples, double start, double gain)
    {
        Partial(samples, start, 1870, gain, 30, attack: 0.001, length: 0.2);
        Partial(samples, start, 2690, gain * 0.6, 40, attack: 0.001, length: 0.15);
    }

    private static float[] UiTap()
    {
        var samples = Buffer(0.12);
        Partial(samples, 0, 1400, 1, 40, attack: 0.001, length: 0.12);
        Partial(samples, 0, 2870, 0.25, 60, attack: 0.001, length: 0.08);
        return samples;
    }

    /// <summary>Two quick rising marimba notes: a level begins.</summary>
    private static float[] LevelStart()
    {
        var samples = Buffer(0.5);
        foreach (var (start, note) in ((double, double)[])[(0, 587.33), (0.09, 880.0)])
        {
            Partial(samples, start, note, 0.8, 10, attack: 0.002, length: 0.4);
            Partial(samples, start, note * 4, 0.15, 40, attack: 0.001, length: 0.12);
        }

        return samples;
    }

    /// <summary>
    /// Low rumble: white noise through a fourth-order low-pass at 300 Hz, a slow uneven swell over it. Nearly six
    /// seconds long, and filtered round the loop (the filter runs over it twice), so its seam is like any other
    /// instant and no stretch of it is heard to repeat.
    /// </summary>
    private static float[] Rolling()
    {
        var noise = Noise(Samples(5.8), 3);
        var samples = new float[noise.Length];
        var first = Biquad.LowPass(300);
        var second = Biquad.LowPass(300);
        var body = Biquad.Peaking(120, 1.0, 4);
        double seconds = noise.Length / (double)SampleRate;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < noise.Length; i++)
            {
                double low = body.Process(second.Process(first.Process(noise[i])));
                if (pass == 1)
                {
                    // Whole cycles over the loop, so the swell too joins without a seam.
                    double t = Time(i);
                    double swell = 1 + 0.15 * Math.Sin(Tau * 3 * t / seconds) + 0.1 * Math.Sin(Tau * 11 * t / seconds + 1.3) + 0.08 * Math.Sin(Tau * 23 * t / seconds + 0.4);
                    samples[i] = (float)(low * swell);
                }
            }
        }

        return samples;
    }

    /// <summary>The sound at its role's loudness; a cue that ends fades to silence first.</summary>
    private static float[] Levelled(SoundCue cue, float[] samples)
    {
        if (!CueLevels.IsLoop(cue))
        {
            FadeOut(samples, 0.05);
        }

        double gain = Math.Pow(10, (CueLevels.Target(CueLevels.RoleOf(cue)) - CueLevels.Measure(cue, samples)) / 20);
        float peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        // A cue that could only reach its loudness by passing the ceiling stops at the ceiling.
        gain = Math.Min(gain, CueLevels.Ceiling / peak);
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(samples[i] * gain);
        }

        return samples;
    }
}
