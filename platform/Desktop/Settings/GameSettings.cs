using System.Text.Json.Serialization;

namespace TetherMaze.Desktop.Settings;

/// <summary>
/// The player's choices for this machine: sound, the window, drawing and the feel of the controls. Kept apart from
/// the game's progress; every value is brought into range when read, so a hand-edited file cannot break the game.
/// </summary>
internal sealed class GameSettings
{
    public const float MinSensitivity = 0.5f;
    public const float MaxSensitivity = 2f;
    public const int MinWindowWidth = 360;
    public const int MinWindowHeight = 360;

    [JsonPropertyName("master-volume")]
    public float MasterVolume { get; set; } = 0.8f;

    [JsonPropertyName("effects-volume")]
    public float EffectsVolume { get; set; } = 0.8f;

    [JsonPropertyName("music-volume")]
    public float MusicVolume { get; set; } = 0.5f;

    [JsonPropertyName("mute")]
    public bool Mute { get; set; }

    [JsonPropertyName("fullscreen")]
    public bool Fullscreen { get; set; }

    /// <summary>The window's size and place when it was last closed; null until then.</summary>
    [JsonPropertyName("window")]
    public WindowPlacement? Window { get; set; }

    [JsonPropertyName("anti-aliasing")]
    public bool AntiAliasing { get; set; } = true;

    [JsonPropertyName("invert-horizontal")]
    public bool InvertHorizontal { get; set; }

    [JsonPropertyName("invert-vertical")]
    public bool InvertVertical { get; set; }

    /// <summary>How far a drag tilts: 1 is the stick's own radius for full tilt, 2 needs half the drag.</summary>
    [JsonPropertyName("drag-sensitivity")]
    public float DragSensitivity { get; set; } = 1f;

    /// <summary>Off by default: a let-go drag keeps the maze's tilt, as the game's stick does.</summary>
    [JsonPropertyName("level-on-release")]
    public bool LevelOnDragRelease { get; set; }

    /// <summary>The fastest win's ghost runs beside the player.</summary>
    [JsonPropertyName("ghost")]
    public bool Ghost { get; set; } = true;

    /// <summary>Volume of sound effects after the master volume and mute, in [0, 1].</summary>
    [JsonIgnore]
    public float EffectsGain => Mute ? 0f : MasterVolume * EffectsVolume;

    [JsonIgnore]
    public float MusicGain => Mute ? 0f : MasterVolume * MusicVolume;

    /// <summary>Every value in its range: volumes in [0, 1], the sensitivity in its bounds, a sane window.</summary>
    public GameSettings Normalised()
    {
        MasterVolume = Unit(MasterVolume, 0.8f);
        EffectsVolume = Unit(EffectsVolume, 0.8f);
        MusicVolume = Unit(MusicVolume, 0.5f);
        DragSensitivity = float.IsFinite(DragSensitivity) ? Math.Clamp(DragSensitivity, MinSensitivity, MaxSensitivity) : 1f;
        if (Window is { } window && (window.Width < MinWindowWidth || window.Height < MinWindowHeight || window.Width > 16384 || window.Height > 16384))
        {
            Window = null;
        }

        return this;
    }

    private static float Unit(float value, float fallback) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fallback;
}

/// <summary>A window's size and the place of its top left corner on the desktop, in screen pixels.</summary>
internal sealed record WindowPlacement(
    [property: JsonPropertyName("x")] int X,
    [property: JsonPropertyName("y")] int Y,
    [property: JsonPropertyName("width")] int Width,
    [property: JsonPropertyName("height")] int Height);
