using static TetherMaze.Desktop.Audio.Signal;

namespace TetherMaze.Desktop.Audio;

/// <summary>
/// The music under the game: 32 bars at 90 beats a minute (85 s) in D minor, in four sections (a theme, a second
/// theme, the first again varied, a bridge), each with its own chords, a melody made from a seed, and its own bass
/// and accompaniment, so nothing repeats for over a minute. Notes that sound past the end are wrapped round to the
/// start: the loop has no seam.
/// </summary>
internal static class MusicSynth
{
    private const int Seed = 2027;

    /// <summary>90 beats a minute: a beat is a whole number of samples, so every bar starts on a sample.</summary>
    private const int Beat = SoundSynth.SampleRate * 2 / 3;
    private const int Bar = Beat * 4;
    private const int Eighth = Beat / 2;

    // D natural minor, in semitones above D.
    private static readonly int[] Scale = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>Chords as their root's degree in the scale (0 is D), bar by bar, section by section.</summary>
    private static readonly int[][] Sections =
    [
        [0, 5, 2, 6, 0, 5, 3, 4],
        [3, 0, 5, 6, 2, 6, 5, 4],
        [0, 5, 2, 6, 0, 5, 3, 4],
        [5, 6, 4, 0, 5, 6, 3, 4],
    ];

    public static int BarCount => Sections.Sum(s => s.Length);

    public static float[] Render()
    {
        var samples = new float[BarCount * Bar];
        var random = new Random(Seed);
        var theme = Melody(Sections[0], random);
        int bar = 0;
        for (var section = 0; section < Sections.Length; section++)
        {
            var chords = Sections[section];
            var melody = section switch
            {
                0 => theme,
                2 => Varied(theme, chords, random),
                _ => Melody(chords, random),
            };

            for (var b = 0; b < chords.Length; b++, bar++)
            {
                int start = bar * Bar;
                Pad(samples, start, chords[b], brighter: section == 3);
                Bass(samples, start, chords[b], section, random);
                if (section >= 2)
                {
                    Arpeggio(samples, start, chords[b], rising: section == 2);
                }
            }

            foreach (var (at, degree, eighths) in melody)
            {
                Pluck(samples, (bar - chords.Length) * Bar + at * Eighth, Frequency(degree, 12), eighths * Eighth, 0.34);
            }
        }

        return samples;
    }

    /// <summary>
    /// A melody over eight bars, as (eighth from the section's start, scale degree, length in eighths): each bar
    /// takes one of a few rhythms, its notes walk the scale by small steps, and strong beats land on the chord.
    /// </summary>
    private static List<(int At, int Degree, int Eighths)> Melody(int[] chords, Random random)
    {
        int[][] rhythms = [[2, 2, 2, 2], [3, 1, 2, 2], [1, 1, 2, 4], [2, 1, 1, 4], [4, 2, 2], [2, 2, 4], [6, 2]];
        var notes = new List<(int, int, int)>();
        int degree = chords[0] + 7;
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var rhythm = bar == chords.Length - 1 ? [8] : rhythms[random.Next(rhythms.Length)];
            int at = 0;
            foreach (var length in rhythm)
            {
                bool strong = at % 4 == 0;
                degree = strong ? NearestChordTone(degree + random.Next(-2, 3), chords[bar]) : degree + random.Next(-2, 3);
                degree = Math.Clamp(degree, 4, 13);
                notes.Add((bar * 8 + at, degree, length));
                at += length;
            }
        }

        return notes;
    }

    /// <summary>The theme again, a third of its notes moved a step and its last two bars answered differently.</summary>
    private static List<(int At, int Degree, int Eighths)> Varied(List<(int At, int Degree, int Eighths)> theme, int[] chords, Random random)
    {
        var varied = new List<(int, int, int)>();
        foreach (var (at, degree, eighths) in theme.Where(n => n.At < 48))
        {
            varied.Add((at, random.NextDouble() < 0.35 ? degree + (random.Next(2) * 2 - 1) : degree, eighths));
        }

        varied.AddRange(Melody(chords[6..], random).Select(n => (n.At + 48, n.Degree, n.Eighths)));
        return varied;
    }

    private static int NearestChordTone(int degree, int root)
    {
        for (var distance = 0; ; distance++)
        {
            foreach (var candidate in (int[])[degree - distance, degree + distance])
            {
                int step = ((candidate - root) % 7 + 7) % 7;
                if (step is 0 or 2 or 4)
                {
                    return candidate;
                }
            }
        }
    }

    /// <summary>A scale degree (0 is D3) as a frequency, <paramref name="semitonesUp"/> semitones higher.</summary>
    private static double Frequency(int degree, int semitonesUp = 0)
    {
        int octave = (int)Math.Floor(degree / 7.0);
        int semitone = Scale[degree - octave * 7] + octave * 12 + semitonesUp;
        return 146.83 * Math.Pow(2, semitone / 12.0);
    }

    /// <summary>The chord held through the bar: each note two sines a hair apart, swelling in and out of the next.</summary>
    private static void Pad(float[] samples, int start, int root, bool brighter)
    {
        foreach (var third in (int[])[0, 2, 4])
        {
            double frequency = Frequency(root + third, 12);
            int length = Bar + Beat;
            for (var detune = -1; detune <= 1; detune += 2)
            {
                var oscillator = new Oscillator(frequency * (1 + detune * 0.0015));
                for (var i = 0; i < length; i++)
                {
                    double t = i / (double)Bar;
                    double envelope = Math.Sin(Math.PI * i / length) * 0.07;
                    double wave = oscillator.Next(out double octave) + (brighter ? 0.25 * octave : 0);

                    samples[(start + i) % samples.Length] += (float)(wave * envelope * (1 - 0.1 * t));
                }
            }
        }
    }

    /// <summary>The root in the bass, on the first and third beats; later sections walk between them.</summary>
    private static void Bass(float[] samples, int start, int root, int section, Random random)
    {
        int[] pattern = section switch
        {
            0 => [0, 4],
            1 => [0, 3, 4],
            2 => [0, 3, 4, 6],
            _ => [0, 2, 4, 6],
        };

        foreach (var eighth in pattern)
        {
            int degree = root + (eighth == 0 ? 0 : random.Next(3) switch { 0 => 0, 1 => 4, _ => 7 });
            Pluck(samples, start + eighth * Beat / 2, Frequency(degree - 7, 12), Beat * 2, 0.4, bass: true);
        }
    }

    /// <summary>The chord's notes broken in eighths, up or down: the second half's accompaniment.</summary>
    private static void Arpeggio(float[] samples, int start, int root, bool rising)
    {
        int[] thirds = rising ? [0, 2, 4, 7, 4, 2, 0, 2] : [7, 4, 2, 0, 2, 4, 7, 4];
        for (var i = 0; i < thirds.Length; i++)
        {
            Pluck(samples, start + i * Eighth, Frequency(root + thirds[i], 12), Eighth * 2, 0.08);
        }
    }

    /// <summary>A soft plucked note: a sine with a brief bright edge (a little frequency modulation) and a gentle fall.</summary>
    private static void Pluck(float[] samples, int start, double frequency, int length, double gain, bool bass = false)
    {
        var modulator = new Oscillator(frequency * 2);
        double step = Tau * frequency / SoundSynth.SampleRate;
        double decay = bass ? 3.0 : 2.2;
        for (var i = 0; i < length; i++)
        {
            double t = Time(i);
            double index = (bass ? 0.5 : 1.1) * Math.Exp(-t * 9);
            double wave = Math.Sin(step * i + index * modulator.Next(out _));
            double envelope = Math.Min(1, t / 0.004) * Math.Exp(-t * decay) * Release((length - i) / (double)SoundSynth.SampleRate, 0.06);
            samples[(start + i) % samples.Length] += (float)(wave * envelope * gain);
        }
    }

    /// <summary>A sine made by turning a unit phasor a step a sample: no library call a sample, and exact enough for a bar.</summary>
    private struct Oscillator(double frequency)
    {
        private readonly double _cos = Math.Cos(Tau * frequency / SoundSynth.SampleRate);
        private readonly double _sin = Math.Sin(Tau * frequency / SoundSynth.SampleRate);
        private double _x = 1, _y;

        /// <summary>The sine at the current sample, then a step on.</summary>
        public double Next(out double octave)
        {
            double y = _y;
            octave = 2 * _y * _x;
            (_x, _y) = (_x * _cos - _y * _sin, _x * _sin + _y * _cos);
            return y;
        }
    }
}
