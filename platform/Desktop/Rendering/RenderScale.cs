using System.Text.Json.Serialization;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// The size the 3D view is drawn at, against the window's; the post pass stretches it over the window, and
/// everything flat (the HUD, the menus, the text) is drawn at the window's own size afterwards.
/// </summary>
[JsonConverter(typeof(JsonStringEnumConverter<RenderScale>))]
internal enum RenderScale
{
    /// <summary>Full size on a graphics card; smaller on a renderer that draws on the processor.</summary>
    [JsonStringEnumMemberName("auto")]
    Auto,

    [JsonStringEnumMemberName("100%")]
    Full,

    [JsonStringEnumMemberName("75%")]
    ThreeQuarters,

    [JsonStringEnumMemberName("50%")]
    Half,
}

internal static class RenderScales
{
    /// <summary>
    /// What auto means on a software renderer. Measured at 1280 x 720 over llvmpipe: the processor's time goes
    /// almost all into the pixels, and half the size on each side took a quarter off a frame's CPU time against
    /// three quarters, while the stretched picture still reads well under the full-size HUD.
    /// </summary>
    public const RenderScale SoftwareChoice = RenderScale.Half;

    /// <summary>The factor on each side of the window.</summary>
    public static float Factor(this RenderScale scale, bool softwareRenderer) => scale switch
    {
        RenderScale.ThreeQuarters => 0.75f,
        RenderScale.Half => 0.5f,
        RenderScale.Auto when softwareRenderer => SoftwareChoice.Factor(softwareRenderer),
        _ => 1f,
    };

    /// <summary>As the settings screen shows it.</summary>
    public static string Label(this RenderScale scale) => scale switch
    {
        RenderScale.Full => "100%",
        RenderScale.ThreeQuarters => "75%",
        RenderScale.Half => "50%",
        _ => "auto",
    };

    /// <summary>The next choice in the settings screen's order (auto, 100 %, 75 %, 50 %), without wrapping.</summary>
    public static RenderScale Stepped(this RenderScale scale, int by) =>
        (RenderScale)Math.Clamp((int)scale + Math.Sign(by), (int)RenderScale.Auto, (int)RenderScale.Half);
}
