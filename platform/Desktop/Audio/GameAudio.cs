using System.Runtime.InteropServices;
using Raylib_cs;
using TetherMaze.Engine.Platform;

namespace TetherMaze.Desktop.Audio;

/// <summary>
/// The sounds, made by <see cref="SoundSynth"/> at start and handed to raylib. Without an audio device every call
/// does nothing: the game runs silent and says so in one line. Volumes are set from the settings every frame.
/// </summary>
internal sealed unsafe partial class GameAudio : IDisposable
{
    public const string SilentMessage = "No audio device: the game runs without sound.";

    private readonly Dictionary<SoundCue, Sound> _sounds = [];
    private float _effects = 1f;

    private GameAudio(bool ready) => IsReady = ready;

    /// <summary>Whether a device plays the sounds.</summary>
    public bool IsReady { get; }

    /// <summary>Every sound asked for, heard or not (muted, or no device): what the game meant to sound.</summary>
    public event Action<SoundCue>? Asked;

    /// <summary>Sounds that nothing plays: for a game without a device, and for tests.</summary>
    public static GameAudio Silent() => new(false);

    public static GameAudio Open(ILog log)
    {
        QuietAlsa();

        // raylib's own warning would be a second line about the same thing.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info(SilentMessage);
            return Silent();
        }

        var audio = new GameAudio(true);
        foreach (var cue in Enum.GetValues<SoundCue>())
        {
            audio._sounds[cue] = Load(SoundSynth.Render(cue));
        }

        return audio;
    }

    public void SetVolumes(float effects, float music)
    {
        _effects = effects;
        if (IsReady)
        {
            Raylib.SetSoundVolume(_sounds[SoundCue.Music], music);
        }
    }

    public void Play(SoundCue cue)
    {
        Asked?.Invoke(cue);
        if (IsReady && _effects > 0f)
        {
            var sound = _sounds[cue];
            Raylib.SetSoundVolume(sound, _effects);
            Raylib.PlaySound(sound);
        }
    }

    /// <summary>The rolling loop at this loudness (0 stops it) and pitch.</summary>
    public void Roll(float loudness, float pitch)
    {
        if (!IsReady)
        {
            return;
        }

        var sound = _sounds[SoundCue.Rolling];
        float volume = loudness * _effects;
        if (volume <= 0.001f)
        {
            Raylib.StopSound(sound);
            return;
        }

        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, pitch);
        if (!Raylib.IsSoundPlaying(sound))
        {
            Raylib.PlaySound(sound);
        }
    }

    /// <summary>Keeps the music going, from its start again whenever it ends.</summary>
    public void KeepMusic()
    {
        if (IsReady && !Raylib.IsSoundPlaying(_sounds[SoundCue.Music]))
        {
            Raylib.PlaySound(_sounds[SoundCue.Music]);
        }
    }

    public void Dispose()
    {
        if (!IsReady)
        {
            return;
        }

        foreach (var sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        Raylib.CloseAudioDevice();
    }

    private static Sound Load(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        }

        fixed (short* data = pcm)
        {
            // raylib copies the samples into the sound's own buffer.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <summary>ALSA writes its own lines to standard error while looking for a device that is not there.</summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = snd_lib_error_set_handler(&IgnoreAlsaError);
        }
        catch (Exception failure) when (failure is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA, no lines from it.
        }
    }

    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);
}
