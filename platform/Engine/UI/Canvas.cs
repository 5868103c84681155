using TetherMaze.Engine.Core;

namespace TetherMaze.Engine.UI;

/// <summary>
/// Root of a user interface laid out in a reference resolution: every length under it is in reference units,
/// scaled so that the reference height fills the window's height (wider windows show more at the sides). A window
/// narrower than <see cref="NarrowestWidth"/> at that scale (a portrait or a small window) scales down further, so
/// that a layout made to fit that width never runs over the sides.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1280f;

    public float ReferenceHeight { get; set; } = 720f;

    /// <summary>The least width, in reference units, the layout needs; 0 when it needs none.</summary>
    public float NarrowestWidth { get; set; }

    /// <summary>Pixels per reference unit in a window of this size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        float scale = screenHeight > 0f ? screenHeight / ReferenceHeight : screenWidth / ReferenceWidth;
        return NarrowestWidth > 0f && screenWidth > 0f ? MathF.Min(scale, screenWidth / NarrowestWidth) : scale;
    }
}
