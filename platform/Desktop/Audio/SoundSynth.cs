namespace TetherMaze.Desktop.Audio;

/// <summary>
/// Makes the game's sounds from oscillators, noise and envelopes, as mono samples in [-1, 1] at
/// <see cref="SampleRate"/>; no sample file is read. Each sound is normalised to a peak of <see cref="Peak"/>, so
/// none clips and their loudness is set in one place. Noise is seeded: the same sounds every start.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 44100;
    public const float Peak = 0.8f;

    public static float[] Render(SoundCue cue) => cue switch
    {
        SoundCue.Coin => Normalise(Coin()),
        SoundCue.SpikeHit => Normalise(SpikeHit()),
        SoundCue.HoleFall => Normalise(HoleFall()),
        SoundCue.Fanfare => Normalise(Fanfare()),
        SoundCue.ChainStrain => Normalise(ChainStrain()),
        SoundCue.UiTap => Normalise(UiTap()),
        SoundCue.Rolling => Normalise(Rolling()),
        SoundCue.Music => Normalise(Music(), Peak * 0.6f),
        _ => throw new ArgumentOutOfRangeException(nameof(cue), cue, null),
    };

    /// <summary>Two bright bell partials a fourth apart, the second a moment later.</summary>
    private static float[] Coin()
    {
        var samples = Buffer(0.45);
        Bell(samples, 0.0, 1318.5, 0.35, 0.6f);
        Bell(samples, 0.07, 1760.0, 0.35, 0.7f);
        return samples;
    }

    /// <summary>A sharp metallic clang over a burst of noise.</summary>
    private static float[] SpikeHit()
    {
        var samples = Buffer(0.5);
        var noise = new Random(5);
        for (var i = 0; i < samples.Length; i++)
        {
            double t = Time(i);
            double body = Math.Sin(Tau * 180 * t) + 0.6 * Math.Sin(Tau * 423 * t) + 0.4 * Math.Sin(Tau * 1011 * t);
            samples[i] = (float)((body * Math.Exp(-t * 9) + (noise.NextDouble() * 2 - 1) * Math.Exp(-t * 30) * 1.2) * Attack(t, 0.002));
        }

        return samples;
    }

    /// <summary>A falling whistle that fades down into a low thud.</summary>
    private static float[] HoleFall()
    {
        var samples = Buffer(0.9);
        double phase = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            double t = Time(i);
            double frequency = 900 * Math.Exp(-t * 3.2) + 60;
            phase += Tau * frequency / SampleRate;
            double thud = t > 0.7 ? Math.Sin(Tau * 55 * (t - 0.7)) * Math.Exp(-(t - 0.7) * 18) * 1.5 : 0;
            samples[i] = (float)((Math.Sin(phase) * (1 - t / 0.9) * 0.8 + thud) * Attack(t, 0.01));
        }

        return samples;
    }

    /// <summary>A rising major arpeggio and a held chord.</summary>
    private static float[] Fanfare()
    {
        var samples = Buffer(1.6);
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        for (var n = 0; n < notes.Length; n++)
        {
            Tone(samples, n * 0.12, notes[n], 0.25, 0.5f);
        }

        foreach (var note in (double[])[523.25, 659.25, 783.99])
        {
            Tone(samples, 0.5, note, 1.0, 0.35f);
        }

        return samples;
    }

    /// <summary>A creaking, beating low tone: links pulled taut.</summary>
    private static float[] ChainStrain()
    {
        var samples = Buffer(0.6);
        var noise = new Random(11);
        for (var i = 0; i < samples.Length; i++)
        {
            double t = Time(i);
            double creak = Math.Sin(Tau * 97 * t + 3 * Math.Sin(Tau * 13 * t)) * (0.6 + 0.4 * Math.Sin(Tau * 23 * t));
            double grit = (noise.NextDouble() * 2 - 1) * 0.25;
            samples[i] = (float)((creak + grit) * Attack(t, 0.03) * Math.Exp(-t * 3));
        }

        return samples;
    }

    private static float[] UiTap()
    {
        var samples = Buffer(0.08);
        for (var i = 0; i < samples.Length; i++)
        {
            double t = Time(i);
            samples[i] = (float)(Math.Sin(Tau * 1400 * t) * Math.Exp(-t * 70) * Attack(t, 0.001));
        }

        return samples;
    }

    /// <summary>Low filtered noise with a slow wobble, one second that loops without a seam.</summary>
    private static float[] Rolling()
    {
        var samples = Buffer(1.0);
        var random = new Random(3);
        var noise = samples.Select(_ => random.NextDouble() * 2 - 1).ToArray();
        double low = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            // The filter runs over the same noise twice, so that its state at the start is the one it ends with.
            for (var i = 0; i < samples.Length; i++)
            {
                low += (noise[i] - low) * 0.04;
                if (pass == 1)
                {
                    samples[i] = (float)(low * (0.8 + 0.2 * Math.Sin(Tau * 4 * Time(i))));
                }
            }
        }

        return samples;
    }

    /// <summary>Eight bars of soft plucked chords and a bass line, whole cycles only, so the loop has no seam.</summary>
    private static float[] Music()
    {
        const double beat = 0.5;
        double[][] chords = [[261.63, 329.63, 392.0], [220.0, 261.63, 329.63], [174.61, 220.0, 261.63], [196.0, 246.94, 293.66]];
        var samples = Buffer(chords.Length * 2 * 4 * beat);
        for (var bar = 0; bar < chords.Length * 2; bar++)
        {
            var chord = chords[bar % chords.Length];
            for (var b = 0; b < 4; b++)
            {
                double start = (bar * 4 + b) * beat;
                Tone(samples, start, chord[0] / 2, beat * 0.95, 0.3f);
                Tone(samples, start + beat * 0.5, chord[(b + 1) % 3], beat * 0.45, 0.18f);
            }
        }

        return samples;
    }

    private const double Tau = Math.PI * 2;

    private static float[] Buffer(double seconds) => new float[(int)(seconds * SampleRate)];

    private static double Time(int index) => index / (double)SampleRate;

    private static double Attack(double t, double seconds) => Math.Min(1.0, t / seconds);

    /// <summary>A sine with a quick attack and an exponential fall, plus its octave, added in at <paramref name="start"/>.</summary>
    private static void Bell(float[] samples, double start, double frequency, double length, float gain)
    {
        Add(samples, start, length, t => (Math.Sin(Tau * frequency * t) + 0.3 * Math.Sin(Tau * frequency * 2 * t)) * Math.Exp(-t * 9) * Attack(t, 0.003) * gain);
    }

    /// <summary>A soft triangle-ish note that ends at zero, added in at <paramref name="start"/>.</summary>
    private static void Tone(float[] samples, double start, double frequency, double length, float gain)
    {
        Add(samples, start, length, t =>
        {
            double wave = Math.Sin(Tau * frequency * t) + Math.Sin(Tau * frequency * 3 * t) / 9;
            double release = Math.Min(1.0, (length - t) / 0.05);
            return wave * Attack(t, 0.01) * Math.Exp(-t * 2.5) * release * gain;
        });
    }

    private static void Add(float[] samples, double start, double length, Func<double, double> signal)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        for (var i = 0; i < count && first + i < samples.Length; i++)
        {
            samples[first + i] += (float)signal(Time(i));
        }
    }

    private static float[] Normalise(float[] samples, float peak = Peak)
    {
        float highest = samples.Max(MathF.Abs);
        if (highest > 0f)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= peak / highest;
            }
        }

        return samples;
    }
}
