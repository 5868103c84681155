namespace TetherMaze.Desktop.Audio;

/// <summary>
/// The mix, set by loudness rather than by peak: every cue has a role, and every role a loudness at full volume
/// that each of its cues is brought to at start. A short cue is judged by its loudest 400 ms, as the ear judges a
/// single event; a loop by its integrated loudness. The level's end stands well above the music, which sits at
/// least 8 LU under every event.
/// </summary>
internal static class CueLevels
{
    /// <summary>No cue nor the mix goes above this: a dB of room for the converters' own overshoot.</summary>
    public const float Ceiling = 0.891f;

    /// <summary>How far the music falls while the level's end sounds over it.</summary>
    public const float MusicDuck = 0.4f;

    public enum Role
    {
        /// <summary>The level's end: the fanfare and the two failures.</summary>
        Outcome,

        /// <summary>What happens in play: a coin, the chain's warning.</summary>
        Event,

        /// <summary>Menus and the level's start.</summary>
        Interface,

        /// <summary>The rolling loop at full speed.</summary>
        Bed,

        Music,
    }

    public static Role RoleOf(SoundCue cue) => cue switch
    {
        SoundCue.Fanfare or SoundCue.SpikeHit or SoundCue.HoleFall => Role.Outcome,
        SoundCue.Coin or SoundCue.ChainStrain => Role.Event,
        SoundCue.UiTap or SoundCue.LevelStart => Role.Interface,
        SoundCue.Rolling => Role.Bed,
        SoundCue.Music => Role.Music,
        _ => throw new ArgumentOutOfRangeException(nameof(cue), cue, null),
    };

    /// <summary>The role's loudness at full volume, in LUFS of the mono mix.</summary>
    public static double Target(Role role) => role switch
    {
        Role.Outcome => -14,
        Role.Event => -17,
        Role.Interface => -18,
        Role.Bed => -21,
        Role.Music => -28,
        _ => throw new ArgumentOutOfRangeException(nameof(role), role, null),
    };

    public static bool IsLoop(SoundCue cue) => cue is SoundCue.Rolling or SoundCue.Music;

    /// <summary>Whether the music steps back while the cue plays.</summary>
    public static bool DucksMusic(SoundCue cue) => RoleOf(cue) == Role.Outcome;

    /// <summary>The cue's loudness as its role is judged.</summary>
    public static double Measure(SoundCue cue, ReadOnlySpan<float> samples) =>
        IsLoop(cue) ? Loudness.Integrated(samples) : Loudness.MomentaryMax(samples);
}
