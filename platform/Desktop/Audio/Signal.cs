namespace TetherMaze.Desktop.Audio;

/// <summary>The small pieces every synthesised sound is built from: buffers in seconds, decaying partials, fades.</summary>
internal static class Signal
{
    public const double Tau = Math.PI * 2;

    public static float[] Buffer(double seconds) => new float[(int)(seconds * SoundSynth.SampleRate)];

    public static double Time(int index) => index / (double)SoundSynth.SampleRate;

    public static int Samples(double seconds) => (int)(seconds * SoundSynth.SampleRate);

    /// <summary>
    /// A sine from <paramref name="start"/> for <paramref name="length"/> seconds: a linear attack, an exponential
    /// fall, and a raised-cosine release over its last 30 ms, so the note ends at zero instead of being cut.
    /// </summary>
    public static void Partial(float[] samples, double start, double frequency, double gain, double decay, double attack = 0.003, double length = double.NaN)
    {
        // Left to itself a partial lasts until it has fallen by 80 dB.
        double seconds = double.IsNaN(length) ? Math.Min(attack + 9.2 / Math.Max(decay, 1e-3), 30) : length;
        int first = Samples(start);
        int count = Math.Min(Samples(seconds), samples.Length - first);
        double release = Math.Min(0.03, seconds / 2);
        double step = Tau * frequency / SoundSynth.SampleRate;
        for (var i = 0; i < count; i++)
        {
            double t = Time(i);
            double envelope = Math.Min(1.0, t / attack) * Math.Exp(-t * decay) * Release(seconds - t, release);
            samples[first + i] += (float)(Math.Sin(step * i) * envelope * gain);
        }
    }

    /// <summary>1 until the last <paramref name="release"/> seconds, then a raised cosine down to 0.</summary>
    public static double Release(double remaining, double release) =>
        remaining >= release ? 1.0 : remaining <= 0 ? 0.0 : 0.5 - 0.5 * Math.Cos(Math.PI * remaining / release);

    /// <summary>The buffer's last <paramref name="seconds"/> fade to silence along a raised cosine.</summary>
    public static void FadeOut(float[] samples, double seconds)
    {
        int count = Math.Min(Samples(seconds), samples.Length);
        for (var i = 0; i < count; i++)
        {
            samples[samples.Length - 1 - i] *= (float)Release(i / (double)count * seconds, seconds);
        }
    }

    /// <summary>Seeded white noise in [-1, 1].</summary>
    public static float[] Noise(int count, int seed)
    {
        var random = new Random(seed);
        var noise = new float[count];
        for (var i = 0; i < count; i++)
        {
            noise[i] = (float)(random.NextDouble() * 2 - 1);
        }

        return noise;
    }
}
