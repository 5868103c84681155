using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using TetherMaze.Engine.Platform;

namespace TetherMaze.Desktop.Audio;

/// <summary>
/// The game's sound on the device: one raylib audio stream that pulls the <see cref="AudioMixer"/> from the audio
/// thread, so the loops never restart and a slow frame never leaves a gap. The effects are made at start, the music
/// on a worker a moment later (the game needs no music to begin). Without an audio device every call does nothing:
/// the game runs silent and says so in one line. Volumes are set from the settings every frame.
/// </summary>
internal sealed unsafe partial class GameAudio : IDisposable
{
    public const string SilentMessage = "No audio device: the game runs without sound.";

    /// <summary>The mixer the device pulls: raylib's callback carries no state of its own.</summary>
    private static AudioMixer? s_playing;

    private readonly AudioMixer? _mixer;
    private readonly AudioStream _stream;

    private GameAudio(AudioMixer? mixer, AudioStream stream)
    {
        _mixer = mixer;
        _stream = stream;
    }

    /// <summary>Whether a device plays the sounds.</summary>
    public bool IsReady => _mixer is not null;

    /// <summary>Every sound asked for, heard or not (muted, or no device): what the game meant to sound.</summary>
    public event Action<SoundCue, int>? Asked;

    /// <summary>Sounds that nothing plays: for a game without a device, and for tests.</summary>
    public static GameAudio Silent() => new(null, default);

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

        var mixer = AudioMixer.Synthesised(music: null);
        s_playing = mixer;
        var stream = Raylib.LoadAudioStream(SoundSynth.SampleRate, 32, 1);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        _ = Task.Run(() =>
        {
            var music = SoundSynth.Render(SoundCue.Music);
            lock (mixer)
            {
                mixer.SetMusic(music);
            }
        });

        return new GameAudio(mixer, stream);
    }

    public void SetVolumes(float effects, float music)
    {
        if (_mixer is { } mixer)
        {
            lock (mixer)
            {
                mixer.SetVolumes(effects, music);
            }
        }
    }

    /// <summary>The cue; for the coin, <paramref name="step"/> whole tones up.</summary>
    public void Play(SoundCue cue, int step = 0)
    {
        Asked?.Invoke(cue, step);
        if (_mixer is { } mixer)
        {
            lock (mixer)
            {
                mixer.Play(cue, step);
            }
        }
    }

    /// <summary>The rolling loop at this loudness in [0, 1] (0 silences it) and playback rate.</summary>
    public void Roll(float loudness, float pitch)
    {
        if (_mixer is { } mixer)
        {
            lock (mixer)
            {
                mixer.Roll(loudness, pitch);
            }
        }
    }

    public void Dispose()
    {
        if (_mixer is null)
        {
            return;
        }

        // Unloading takes the stream from the audio thread before the mixer is let go.
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        s_playing = null;
        Raylib.CloseAudioDevice();
    }

    /// <summary>On raylib's audio thread: the next samples of the mix, or silence.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        if (s_playing is not { } mixer)
        {
            output.Clear();
            return;
        }

        try
        {
            lock (mixer)
            {
                mixer.Render(output);
            }
        }
        catch (Exception)
        {
            // Nothing may leave a native callback: a fault in the mix is heard as silence, not a crash.
            output.Clear();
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
