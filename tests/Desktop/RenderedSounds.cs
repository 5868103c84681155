using TetherMaze.Desktop.Audio;

namespace TetherMaze.Tests.Desktop;

/// <summary>The game's sounds rendered once for all the sound tests: the music alone takes most of a second.</summary>
internal static class RenderedSounds
{
    private static readonly Lazy<float[]> s_music = new(() => SoundSynth.Render(SoundCue.Music));
    private static readonly Lazy<float[]> s_rolling = new(() => SoundSynth.Render(SoundCue.Rolling));
    private static readonly Lazy<Dictionary<SoundCue, float[][]>> s_cues = new(() =>
        Enum.GetValues<SoundCue>().Where(c => !CueLevels.IsLoop(c)).ToDictionary(c => c, c => Enumerable.Range(0, c == SoundCue.Coin ? SoundSynth.CoinSteps : 1).Select(step => SoundSynth.Render(c, step)).ToArray()));

    public static float[] Music => s_music.Value;

    public static float[] Rolling => s_rolling.Value;

    public static float[] Cue(SoundCue cue, int step = 0) => CueLevels.IsLoop(cue) ? cue == SoundCue.Music ? Music : Rolling : s_cues.Value[cue][step];

    /// <summary>A fresh mixer over the same sounds; the music from <paramref name="musicFrom"/> seconds in.</summary>
    public static AudioMixer Mixer(bool music = true, double musicFrom = 0)
    {
        float[]? loop = null;
        if (music)
        {
            int shift = (int)(musicFrom * SoundSynth.SampleRate) % Music.Length;
            loop = shift == 0 ? Music : [.. Music[shift..], .. Music[..shift]];
        }

        return new AudioMixer(s_cues.Value, Rolling, loop);
    }
}
