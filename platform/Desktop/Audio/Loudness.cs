namespace TetherMaze.Desktop.Audio;

/// <summary>
/// Loudness as the ear weights it: the K-weighted, gated loudness of ITU-R BS.1770 (blocks of 400 ms every
/// 100 ms, an absolute gate at −70 and a relative one 10 LU under the ungated level), of one mono channel, in LUFS.
/// A sound shorter than one block is measured as that block, the rest silence, which is how it reaches the ear.
/// </summary>
internal static class Loudness
{
    private const double BlockSeconds = 0.4;
    private const double StepSeconds = 0.1;

    public static double Integrated(ReadOnlySpan<float> samples, int sampleRate = SoundSynth.SampleRate)
    {
        var squares = KWeightedSquares(samples, sampleRate);
        int block = (int)(BlockSeconds * sampleRate);
        int step = (int)(StepSeconds * sampleRate);
        if (squares.Length < block)
        {
            Array.Resize(ref squares, block);
        }

        // Running sums of the squares give every block's mean in one pass.
        var sums = new double[squares.Length + 1];
        for (var i = 0; i < squares.Length; i++)
        {
            sums[i + 1] = sums[i] + squares[i];
        }

        var blocks = new List<double>();
        for (var start = 0; start + block <= squares.Length; start += step)
        {
            blocks.Add((sums[start + block] - sums[start]) / block);
        }

        double absoluteGate = Power(-70);
        var loud = blocks.Where(z => z > absoluteGate).ToList();
        if (loud.Count == 0)
        {
            return double.NegativeInfinity;
        }

        double relativeGate = Power(Lufs(loud.Average()) - 10);
        return Lufs(loud.Where(z => z > relativeGate).Average());
    }

    /// <summary>The loudest 400 ms of the sound, as a short sound is judged.</summary>
    public static double MomentaryMax(ReadOnlySpan<float> samples, int sampleRate = SoundSynth.SampleRate)
    {
        var squares = KWeightedSquares(samples, sampleRate);
        int block = (int)(BlockSeconds * sampleRate);
        double sum = 0, highest = 0;
        for (var i = 0; i < squares.Length; i++)
        {
            sum += squares[i] - (i >= block ? squares[i - block] : 0);
            highest = Math.Max(highest, sum);
        }

        return Lufs(highest / block);
    }

    /// <summary>The squares of the sound through the two K-weighting stages: a high shelf and a low cut.</summary>
    private static double[] KWeightedSquares(ReadOnlySpan<float> samples, int sampleRate)
    {
        var shelf = HighShelf(sampleRate);
        var lowCut = LowCut(sampleRate);
        var squares = new double[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            double y = lowCut.Process(shelf.Process(samples[i]));
            squares[i] = y * y;
        }

        return squares;
    }

    // The standard gives both stages at 48 kHz; these are their analogue shapes, taken to any rate.
    private static Biquad HighShelf(int sampleRate)
    {
        const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / sampleRate);
        double vh = Math.Pow(10, gainDb / 20);
        double vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static Biquad LowCut(int sampleRate)
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / sampleRate);
        double a0 = 1 + k / q + k * k;
        return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static double Lufs(double meanSquare) => -0.691 + 10 * Math.Log10(meanSquare);

    private static double Power(double lufs) => Math.Pow(10, (lufs + 0.691) / 10);
}
