namespace TetherMaze.Desktop.Audio;

/// <summary>
/// A second-order filter (direct form I, double precision), with the usual low-pass, high-pass, band-pass and
/// peaking shapes. A value type: a copy starts from the state the original had.
/// </summary>
internal struct Biquad
{
    /// <summary>The flattest pass band: two of these in a row make a fourth-order Butterworth-like slope.</summary>
    public const double Butterworth = 0.7071067811865476;

    private readonly double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    public Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        (_b0, _b1, _b2, _a1, _a2) = (b0, b1, b2, a1, a2);
    }

    public static Biquad LowPass(double frequency, double q = Butterworth, int sampleRate = SoundSynth.SampleRate)
    {
        var (cos, alpha) = Shape(frequency, q, sampleRate);
        return Normalised((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad HighPass(double frequency, double q = Butterworth, int sampleRate = SoundSynth.SampleRate)
    {
        var (cos, alpha) = Shape(frequency, q, sampleRate);
        return Normalised((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>A resonance of unit gain at its centre, narrower as <paramref name="q"/> grows.</summary>
    public static Biquad BandPass(double frequency, double q, int sampleRate = SoundSynth.SampleRate)
    {
        var (cos, alpha) = Shape(frequency, q, sampleRate);
        return Normalised(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad Peaking(double frequency, double q, double gainDb, int sampleRate = SoundSynth.SampleRate)
    {
        var (cos, alpha) = Shape(frequency, q, sampleRate);
        double a = Math.Pow(10, gainDb / 40);
        return Normalised(1 + alpha * a, -2 * cos, 1 - alpha * a, 1 + alpha / a, -2 * cos, 1 - alpha / a);
    }

    public double Process(double x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
        return y;
    }

    /// <summary>The whole buffer through the filter, in place.</summary>
    public void Process(Span<float> samples)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)Process(samples[i]);
        }
    }

    private static (double Cos, double Alpha) Shape(double frequency, double q, int sampleRate)
    {
        double w = 2 * Math.PI * frequency / sampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    private static Biquad Normalised(double b0, double b1, double b2, double a0, double a1, double a2) =>
        new(b0 / a0, b1 / a0, b2 / a0, a1 / a0, a2 / a0);
}
