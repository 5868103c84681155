using TetherMaze.Engine.Core;

namespace TetherMaze.Engine.UI;

/// <summary>
/// Root of a user interface laid out in a reference resolution: every length under it is in reference units,
/// scaled so that the reference height fills the window's height (wider windows show more at the sides).
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1280f;

    public float ReferenceHeight { get; set; } = 720f;

    /// <summary>Pixels per reference unit in a window of this size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight) =>
        screenHeight > 0f ? screenHeight / ReferenceHeight : screenWidth / ReferenceWidth;
}
