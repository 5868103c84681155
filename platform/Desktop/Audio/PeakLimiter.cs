namespace TetherMaze.Desktop.Audio;

/// <summary>
/// Keeps the mix under a ceiling without clipping it: a look-ahead limiter. The gain each sample needs is known
/// <see cref="LookAhead"/> samples before the sample is let out; the lowest gain needed over that window, averaged
/// over the same window, ramps down smoothly and is already low enough when the peak arrives (every value in the
/// average is at most the gain that peak needs). The gain then recovers slowly, so loud overlaps are turned down
/// instead of squared off. Allocates nothing after it is made.
/// </summary>
internal sealed class PeakLimiter
{
    /// <summary>About 3 ms: short enough to be unheard, long enough for a ramp that does not crackle.</summary>
    public const int LookAhead = 128;

    private readonly float _ceiling;
    private readonly double _recovery;
    private readonly float[] _delay = new float[LookAhead];
    private readonly double[] _needed = new double[LookAhead];

    // A window minimum kept as a queue of candidates, oldest first (indices into _needed by arrival count).
    private readonly long[] _queue = new long[LookAhead];
    private int _queueHead, _queueCount;

    private readonly double[] _minima = new double[LookAhead];
    private double _minimaSum = LookAhead;
    private double _gain = 1;
    private long _count;

    public PeakLimiter(float ceiling, double recoverySeconds = 0.25)
    {
        _ceiling = ceiling;
        _recovery = 1 - Math.Exp(-1 / (recoverySeconds * SoundSynth.SampleRate));
        Array.Fill(_minima, 1.0);
        Array.Fill(_needed, 1.0);
    }

    /// <summary>The lowest gain used so far: how hard the limiter has had to work.</summary>
    public double LowestGain { get; private set; } = 1;

    /// <summary>The buffer through the limiter, in place, <see cref="LookAhead"/> − 1 samples late.</summary>
    public void Process(Span<float> samples)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Next(samples[i]);
        }
    }

    private float Next(float input)
    {
        int slot = (int)(_count % LookAhead);
        float magnitude = MathF.Abs(input);
        double needed = magnitude > _ceiling ? _ceiling / magnitude : 1.0;

        // Sliding minimum of what the last LookAhead samples need: the one that has left the window goes first.
        if (_queueCount > 0 && _queue[_queueHead] <= _count - LookAhead)
        {
            _queueHead = (_queueHead + 1) % LookAhead;
            _queueCount--;
        }

        while (_queueCount > 0 && _needed[(int)(_queue[(_queueHead + _queueCount - 1) % LookAhead] % LookAhead)] >= needed)
        {
            _queueCount--;
        }

        _needed[slot] = needed;
        _queue[(_queueHead + _queueCount) % LookAhead] = _count;
        _queueCount++;

        double minimum = _needed[(int)(_queue[_queueHead] % LookAhead)];

        // The average of the last LookAhead minima: a ramp that is low enough for the oldest sample in the delay.
        _minimaSum += minimum - _minima[slot];
        _minima[slot] = minimum;
        double ramp = _minimaSum / LookAhead;
        _gain = Math.Min(ramp, _gain + (1 - _gain) * _recovery);
        LowestGain = Math.Min(LowestGain, _gain);

        int oldest = (int)((_count + 1) % LookAhead);
        float delayed = _delay[oldest];
        _delay[slot] = input;
        _count++;

        // The running sum's rounding could leave a hair above the ceiling; nothing may.
        return Math.Clamp((float)(delayed * _gain), -_ceiling, _ceiling);
    }
}
