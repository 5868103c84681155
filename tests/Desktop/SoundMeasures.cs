using TetherMaze.Desktop.Audio;

namespace TetherMaze.Tests.Desktop;

/// <summary>What the sound tests measure in rendered samples: levels, a spectrum, where a loop repeats itself.</summary>
internal static class SoundMeasures
{
    public const int Rate = SoundSynth.SampleRate;

    public static double Db(double value) => 20 * Math.Log10(Math.Max(value, 1e-12));

    public static double Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        return peak;
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples)
        {
            sum += (double)s * s;
        }

        return Math.Sqrt(sum / samples.Length);
    }

    /// <summary>The power in each band, as a share of the whole: Hann-windowed spectra of 4096 samples, averaged.</summary>
    public static double[] BandShares(float[] samples, params double[] edges)
    {
        const int size = 4096;
        var window = new FftSharp.Windows.Hanning().Create(size);
        var power = new double[size / 2 + 1];
        var padded = samples.Length >= size ? samples : [.. samples, .. new float[size - samples.Length]];
        for (var start = 0; start + size <= padded.Length; start += size / 2)
        {
            var frame = new double[size];
            for (var i = 0; i < size; i++)
            {
                frame[i] = padded[start + i] * window[i];
            }

            var spectrum = FftSharp.FFT.ForwardReal(frame);
            for (var k = 0; k < power.Length; k++)
            {
                power[k] += spectrum[k].Magnitude * spectrum[k].Magnitude;
            }
        }

        double total = power.Sum();
        var shares = new double[edges.Length - 1];
        for (var k = 0; k < power.Length; k++)
        {
            double frequency = k * (double)Rate / size;
            for (var b = 0; b < shares.Length; b++)
            {
                if (frequency >= edges[b] && frequency < edges[b + 1])
                {
                    shares[b] += power[k] / total;
                }
            }
        }

        return shares;
    }

    /// <summary>
    /// For a loop: the shortest shift that maps it onto itself sample for sample (its period; its length when none
    /// does), and the longest stretch heard twice at any other shift. Every 50 ms window is fingerprinted; windows
    /// of the loop that match are then compared exactly and the match grown both ways.
    /// </summary>
    public static (double PeriodSeconds, double LongestRepeatSeconds) Repetition(float[] loop)
    {
        const int window = Rate / 20;
        int n = loop.Length;
        var bits = loop.Select(BitConverter.SingleToInt32Bits).ToArray();
        const ulong prime = 1_000_003;
        ulong power = 1;
        for (var i = 0; i < window; i++)
        {
            power *= prime;
        }

        // Fingerprints of the windows starting on every 50 ms.
        var anchors = new Dictionary<ulong, List<int>>();
        ulong hash = 0;
        var hashes = new ulong[n];
        for (var i = 0; i < n + window - 1; i++)
        {
            hash = hash * prime + (uint)bits[i % n];
            if (i >= window)
            {
                hash -= power * (uint)bits[(i - window) % n];
            }

            if (i >= window - 1)
            {
                int start = i - window + 1;
                hashes[start] = hash;
                if (start % window == 0)
                {
                    (anchors.TryGetValue(hash, out var list) ? list : anchors[hash] = []).Add(start);
                }
            }
        }

        int period = n, longest = 0;
        var coveredUntil = new Dictionary<int, long>();
        for (var p = 0; p < n; p++)
        {
            if (!anchors.TryGetValue(hashes[p], out var starts))
            {
                continue;
            }

            foreach (var q in starts)
            {
                int shift = ((p - q) % n + n) % n;
                if (shift == 0 || (coveredUntil.TryGetValue(shift, out long until) && p < until))
                {
                    continue;
                }

                // Grow the match at this shift both ways, round the loop.
                long back = 0, ahead = 0;
                while (back < n && bits[(int)(((q - back - 1) % n + n) % n)] == bits[(int)(((p - back - 1) % n + n) % n)])
                {
                    back++;
                }

                while (ahead < n && bits[(int)((q + ahead) % n)] == bits[(int)((p + ahead) % n)])
                {
                    ahead++;
                }

                long length = Math.Min(n, back + ahead);
                coveredUntil[shift] = p + ahead;
                if (length >= n)
                {
                    period = Math.Min(period, shift);
                }
                else
                {
                    longest = (int)Math.Max(longest, length);
                }
            }
        }

        return (period / (double)Rate, longest / (double)Rate);
    }
}

/// <summary>
/// The mixer's output over a timeline of its own: cues played at <see cref="Seconds"/> are found at that time in
/// <see cref="Played"/>, the limiter's delay taken off. Asking for what was played renders on as far as needed.
/// </summary>
internal sealed class MixTape(AudioMixer mixer)
{
    private const int Delay = PeakLimiter.LookAhead - 1;
    private readonly List<float> _output = [];

    /// <summary>How far the mixer has been rendered: a cue played now starts here.</summary>
    public double Seconds => _output.Count / (double)SoundMeasures.Rate;

    public void Run(double seconds) => Render(Samples(seconds));

    /// <summary>What the mix sounded from <paramref name="from"/> to <paramref name="to"/> seconds.</summary>
    public float[] Played(double from, double to)
    {
        int start = Samples(from), end = Samples(to);
        Render(Math.Max(0, end + Delay - _output.Count));
        return _output.GetRange(start + Delay, end - start).ToArray();
    }

    private void Render(int count)
    {
        var block = new float[count];
        mixer.Render(block);
        _output.AddRange(block);
    }

    private static int Samples(double seconds) => (int)Math.Round(seconds * SoundMeasures.Rate);
}
