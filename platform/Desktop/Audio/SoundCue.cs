namespace TetherMaze.Desktop.Audio;

/// <summary>Every sound the game makes, each synthesised at start.</summary>
internal enum SoundCue
{
    Coin,
    SpikeHit,
    HoleFall,
    Fanfare,
    ChainStrain,
    UiTap,

    /// <summary>A level begins: its own sound, not the menu's tap.</summary>
    LevelStart,

    /// <summary>A seamless loop, its loudness and pitch set by the character's speed.</summary>
    Rolling,

    /// <summary>A quiet seamless loop under the game.</summary>
    Music,
}
