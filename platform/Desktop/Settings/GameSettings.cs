using System.Text.Json;
using System.Text.Json.Serialization;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Desktop.Input;

namespace TetherMaze.Desktop.Settings;

/// <summary>
/// The player's choices for this machine: sound, the window, drawing and the feel of the controls. Kept apart from
/// the game's progress; every value is brought into range when read, so a hand-edited file cannot break the game.
/// </summary>
internal sealed class GameSettings
{
    public const float MinSensitivity = 0.5f;
    public const float MaxSensitivity = 2f;
    public const float MaxKeyRamp = 1f;

    /// <summary>The text sizes offered, in per cent.</summary>
    public static readonly int[] TextSizes = [100, 125, 150];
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

    /// <summary>The size the 3D view is drawn at; the HUD and the text are always drawn at the window's.</summary>
    [JsonPropertyName("render-scale")]
    public RenderScale RenderScale { get; set; }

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

    /// <summary>The close view's map of the whole maze at the side (Tab shows or hides it).</summary>
    [JsonPropertyName("map")]
    public bool Map { get; set; } = true;

    /// <summary>The over-stretched chain turns bright (not only red), with a pulse at the window's edges: it reads without colour.</summary>
    [JsonPropertyName("colour-safe-warning")]
    public bool ColourSafeWarning { get; set; }

    /// <summary>The size of the HUD's and the menus' words, in per cent: 100, 125 or 150.</summary>
    [JsonPropertyName("text-size")]
    public int TextSize { get; set; } = 100;

    /// <summary>No confetti, no flashes or fades (cuts instead), and a camera that follows at once.</summary>
    [JsonPropertyName("reduced-motion")]
    public bool ReducedMotion { get; set; }

    /// <summary>The HUD's words on solid plates.</summary>
    [JsonPropertyName("high-contrast-hud")]
    public bool HighContrastHud { get; set; }

    /// <summary>How long held keys take to tilt fully, in seconds (0: at once).</summary>
    [JsonPropertyName("key-tilt-ramp")]
    public float KeyRampSeconds { get; set; } = KeyTiltRamp.DefaultSeconds;

    /// <summary>What every key and pad button means; the controls page edits it.</summary>
    [JsonIgnore]
    public BindingTable Controls { get; private set; } = new();

    /// <summary>The actions whose stored binding could not be read when the file was (they kept their defaults).</summary>
    [JsonIgnore]
    public IReadOnlyList<string> DamagedBindings { get; private set; } = [];

    /// <summary>The binding table as the file holds it.</summary>
    [JsonPropertyName("bindings")]
    public JsonElement Bindings
    {
        get => Controls.ToJson();
        set
        {
            Controls = BindingTable.FromJson(value, out var damaged);
            DamagedBindings = damaged;
        }
    }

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
        RenderScale = Enum.IsDefined(RenderScale) ? RenderScale : RenderScale.Auto;
        TextSize = TextSizes.Contains(TextSize) ? TextSize : TextSizes.MinBy(size => Math.Abs((long)size - TextSize));
        KeyRampSeconds = float.IsFinite(KeyRampSeconds) ? Math.Clamp(KeyRampSeconds, 0f, MaxKeyRamp) : KeyTiltRamp.DefaultSeconds;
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
    [property: JsonPropertyName("height")] int Height)
{
    // Enough of the window's top to see it and take it by its title bar.
    private const int GraspWidth = 100;
    private const int GraspHeight = 40;

    /// <summary>
    /// This placement where it can be seen: as it is when enough of its top lies on one of <paramref name="screens"/>
    /// (the monitors' rectangles on the desktop), else moved onto the screen nearest to it, as far inside as it fits.
    /// A place stored on a monitor since unplugged, or edited by hand (x 100000), never opens the window off screen.
    /// </summary>
    public WindowPlacement BroughtOnto(IReadOnlyList<(int X, int Y, int Width, int Height)> screens)
    {
        if (screens.Count == 0)
        {
            return this;
        }

        long graspW = Math.Min(GraspWidth, Width);
        long graspH = Math.Min(GraspHeight, Height);
        foreach (var screen in screens)
        {
            if (Overlap(X, Width, screen.X, screen.Width) >= graspW && Overlap(Y, Height, screen.Y, screen.Height) >= graspH)
            {
                return this;
            }
        }

        var nearest = screens.MinBy(screen => Distance(screen));
        int x = (int)Math.Clamp((long)X, nearest.X, Math.Max(nearest.X, (long)nearest.X + nearest.Width - Width));
        int y = (int)Math.Clamp((long)Y, nearest.Y, Math.Max(nearest.Y, (long)nearest.Y + nearest.Height - Height));
        return this with { X = x, Y = y };
    }

    private static long Overlap(long at, long length, long screenAt, long screenLength) =>
        Math.Max(0L, Math.Min(at + length, screenAt + screenLength) - Math.Max(at, screenAt));

    /// <summary>How far the window's top left corner lies outside <paramref name="screen"/> (0 inside it).</summary>
    private long Distance((int X, int Y, int Width, int Height) screen)
    {
        long dx = Math.Max(0L, Math.Max((long)screen.X - X, (long)X - ((long)screen.X + screen.Width)));
        long dy = Math.Max(0L, Math.Max((long)screen.Y - Y, (long)Y - ((long)screen.Y + screen.Height)));
        return (dx * dx) + (dy * dy);
    }
}
