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

    /// <summary>
    /// A fresh mixer over the same sounds; the music from <paramref name="musicFrom"/> seconds in. A test renders a
    /// few seconds, so the mixer is handed those of the music, not a copy of all of it.
    /// </summary>
    public static AudioMixer Mixer(bool music = true, double musicFrom = 0, double seconds = 6)
    {
        float[]? stretch = null;
        if (music)
        {
            int from = ((int)(musicFrom * SoundSynth.SampleRate) % Music.Length + Music.Length) % Music.Length;
            stretch = [.. Enumerable.Range(from, (int)(seconds * SoundSynth.SampleRate)).Select(i => Music[i % Music.Length])];
        }

        return new AudioMixer(s_cues.Value, Rolling, stretch);
    }
}

/// <summary>
/// The tests that hold the rendered music (15 MB for the run) and churn through mixes, one class after the other;
/// the one test that weighs the whole heap runs in a process of its own, so they go beside the rest.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RenderedSoundCollection
{
    public const string Name = "Rendered sound";
}
