namespace TetherMaze.Desktop.Audio;

/// <summary>
/// The game's whole sound as one mono stream: the effects (a few voices per cue, each let finish), the rolling loop
/// at the speed's loudness and pitch, and the music, stepping back under the level's end, all at the settings'
/// volumes and through a limiter, so no overlap at any setting passes full scale. Volumes, the roll and the duck
/// glide rather than jump. The device pulls <see cref="Render"/> from its own thread, and tests render it
/// offline; the caller serialises the calls. Rendering allocates nothing.
/// </summary>
internal sealed class AudioMixer
{
    /// <summary>Voices of one cue at once: a fourth quick coin fades out the oldest instead of cutting it.</summary>
    public const int VoicesPerCue = 3;

    private const int StealFadeSamples = SoundSynth.SampleRate / 200;

    private static readonly float Glide = Coefficient(0.02);
    private static readonly float PitchGlide = Coefficient(0.06);
    private static readonly float DuckDown = Coefficient(0.08);
    private static readonly float DuckUp = Coefficient(0.7);

    private readonly Dictionary<SoundCue, float[][]> _cues;
    private readonly Voice[] _voices = new Voice[24];
    private readonly float[] _rolling;
    private readonly PeakLimiter _limiter = new(CueLevels.Ceiling);
    private float[]? _music;
    private int _musicPosition;
    private double _rollPosition;
    private float _rollGain, _rollTarget, _rollPitch = 1f, _rollPitchTarget = 1f;
    private float _effects, _effectsTarget = 1f, _musicGain, _musicTarget = 1f, _duck = 1f;
    private int _duckHold;
    private long _started;

    public AudioMixer(Dictionary<SoundCue, float[][]> cues, float[] rolling, float[]? music)
    {
        _cues = cues;
        _rolling = rolling;
        _music = music;
        (_effects, _musicGain) = (_effectsTarget, _musicTarget);
    }

    /// <summary>Every effect (the coin at each of its steps) and the rolling loop, made now; the music when given.</summary>
    public static AudioMixer Synthesised(float[]? music)
    {
        var cues = new Dictionary<SoundCue, float[][]>();
        foreach (var cue in Enum.GetValues<SoundCue>().Where(c => !CueLevels.IsLoop(c)))
        {
            int variants = cue == SoundCue.Coin ? SoundSynth.CoinSteps : 1;
            cues[cue] = Enumerable.Range(0, variants).Select(step => SoundSynth.Render(cue, step)).ToArray();
        }

        return new AudioMixer(cues, SoundSynth.Render(SoundCue.Rolling), music);
    }

    /// <summary>How far the limiter has had to turn the mix down so far, as a gain in (0, 1].</summary>
    public double LowestLimiterGain => _limiter.LowestGain;

    /// <summary>The music, once made: it starts from its beginning.</summary>
    public void SetMusic(float[] music)
    {
        _music = music;
        _musicPosition = 0;
    }

    public void SetVolumes(float effects, float music)
    {
        _effectsTarget = Math.Clamp(effects, 0f, 1f);
        _musicTarget = Math.Clamp(music, 0f, 1f);
    }

    /// <summary>The cue from its start; <paramref name="variant"/> picks the coin's step.</summary>
    public void Play(SoundCue cue, int variant = 0)
    {
        var variants = _cues[cue];
        var samples = variants[Math.Clamp(variant, 0, variants.Length - 1)];
        int playing = 0, oldest = -1;
        for (var i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Samples is not null && _voices[i].Cue == cue && _voices[i].FadeLeft < 0)
            {
                playing++;
                oldest = oldest < 0 || _voices[i].Started < _voices[oldest].Started ? i : oldest;
            }
        }

        if (playing >= VoicesPerCue)
        {
            _voices[oldest].FadeLeft = StealFadeSamples;
        }

        int free = Array.FindIndex(_voices, v => v.Samples is null);
        if (free < 0)
        {
            // Never with the game's cues: every slot busy means the oldest sound gives way.
            free = 0;
            for (var i = 1; i < _voices.Length; i++)
            {
                free = _voices[i].Started < _voices[free].Started ? i : free;
            }
        }

        _voices[free] = new Voice { Samples = samples, Cue = cue, Started = _started++, FadeLeft = -1 };
        if (CueLevels.DucksMusic(cue))
        {
            _duckHold = Math.Max(_duckHold, samples.Length);
        }
    }

    /// <summary>The rolling loop at this loudness in [0, 1] (0 silences it, gently) and playback rate.</summary>
    public void Roll(float loudness, float pitch)
    {
        _rollTarget = Math.Clamp(loudness, 0f, 1f);
        _rollPitchTarget = Math.Clamp(pitch, 0.25f, 4f);
    }

    public void Render(Span<float> output)
    {
        for (var n = 0; n < output.Length; n++)
        {
            _effects += (_effectsTarget - _effects) * Glide;
            _musicGain += (_musicTarget - _musicGain) * Glide;
            float duckTarget = _duckHold > 0 && _effectsTarget > 0f ? CueLevels.MusicDuck : 1f;
            _duck += (duckTarget - _duck) * (duckTarget < _duck ? DuckDown : DuckUp);
            _duckHold = Math.Max(0, _duckHold - 1);

            float sum = Effects() * _effects + Rolling() * _effects;
            if (_music is { } music)
            {
                sum += music[_musicPosition] * _musicGain * _duck;
                _musicPosition = (_musicPosition + 1) % music.Length;
            }

            output[n] = sum;
        }

        _limiter.Process(output);
    }

    private float Effects()
    {
        float sum = 0f;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var voice = ref _voices[i];
            if (voice.Samples is not { } samples)
            {
                continue;
            }

            float gain = voice.FadeLeft >= 0 ? voice.FadeLeft / (float)StealFadeSamples : 1f;
            sum += samples[voice.Position++] * gain;
            if (voice.Position >= samples.Length || voice.FadeLeft == 0)
            {
                voice = default;
            }
            else if (voice.FadeLeft > 0)
            {
                voice.FadeLeft--;
            }
        }

        return sum;
    }

    /// <summary>The loop read at its rate between samples, so a change of speed bends it and never jumps.</summary>
    private float Rolling()
    {
        _rollGain += (_rollTarget - _rollGain) * Glide;
        _rollPitch += (_rollPitchTarget - _rollPitch) * PitchGlide;
        if (_rollGain < 1e-5f)
        {
            return 0f;
        }

        int at = (int)_rollPosition;
        float fraction = (float)(_rollPosition - at);
        float a = _rolling[at], b = _rolling[(at + 1) % _rolling.Length];
        _rollPosition += _rollPitch;
        if (_rollPosition >= _rolling.Length)
        {
            _rollPosition -= _rolling.Length;
        }

        return (a + (b - a) * fraction) * _rollGain;
    }

    /// <summary>A one-pole glide's step for a time constant in seconds.</summary>
    private static float Coefficient(double seconds) => (float)(1 - Math.Exp(-1 / (seconds * SoundSynth.SampleRate)));

    private struct Voice
    {
        public float[]? Samples;
        public SoundCue Cue;
        public int Position;
        public long Started;

        /// <summary>Samples left of a fade-out once a newer voice of the cue took over; −1 while playing on.</summary>
        public int FadeLeft;
    }
}
