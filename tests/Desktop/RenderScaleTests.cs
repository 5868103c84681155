/*
 * Checks the chain that decides how large the 3D view is drawn. GlRenderer.IsSoftware judges the
 * renderer by its name, RenderScale.Factor turns the player's choice and that verdict into a
 * scale, and PostProcess.ImageSize applies the scale to the window. Each step is tested alone with
 * plain values, so no window is opened.
 */
using TetherMaze.Desktop.Rendering;

namespace TetherMaze.Tests.Desktop;

/// <summary>Which renderers draw the view smaller on auto, and what each choice means on each kind.</summary>
public sealed class RenderScaleTests
{
    /// <summary>
    /// "LLVM" alone must not mark a renderer as software: the Radeon name contains it and is
    /// expected to be hardware. An empty name counts as hardware too.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("SWR (LLVM 12.0.0, 256 bits)", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6800 (radeonsi, navi21, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Apple M1", false)]
    [InlineData("", false)]
    public void SoftwareRenderersAreKnownByTheirNames(string renderer, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftware(renderer));

    [Theory]
    [InlineData("auto", false, 1f)]
    [InlineData("auto", true, 0.5f)]
    [InlineData("100%", true, 1f)]
    [InlineData("75%", false, 0.75f)]
    [InlineData("50%", false, 0.5f)]
    [InlineData("50%", true, 0.5f)]
    public void OnlyAutoDependsOnTheRenderer(string label, bool software, float factor)
    {
        // Single also demands that no two choices share a label, as it throws on a second match.
        var scale = Enum.GetValues<RenderScale>().Single(choice => choice.Label() == label);
        Assert.Equal(factor, scale.Factor(software));
    }

    /// <summary>The settings screen's arrows walk auto, 100 %, 75 %, 50 % and stop at either end.</summary>
    [Fact]
    public void TheChoicesStepInOrderAndStopAtTheEnds()
    {
        var labels = new List<string>();
        var scale = RenderScale.Auto;
        // The label is noted before each step, so the fifth entry shows that stepping on from 50%
        // stays there.
        for (int i = 0; i < 5; i++)
        {
            labels.Add(scale.Label());
            scale = scale.Stepped(+1);
        }

        Assert.Equal(["auto", "100%", "75%", "50%", "50%"], labels);
        // Three steps back from the second choice would pass the start, and must stop at Auto.
        Assert.Equal(RenderScale.Auto, RenderScale.Full.Stepped(-3));
    }

    /// <summary>
    /// Halves round up: 1281 * 0.5 = 640.5 becomes 641. A 1 x 1 window gives 0.5 and still keeps
    /// one pixel each way.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1280, 720, 0.75f, 960, 540)]
    [InlineData(1281, 721, 0.5f, 641, 361)]
    [InlineData(1, 1, 0.5f, 1, 1)]
    public void TheImageKeepsTheWindowsShapeAndNeverVanishes(int width, int height, float scale, int imageWidth, int imageHeight) =>
        Assert.Equal((imageWidth, imageHeight), PostProcess.ImageSize(width, height, scale));
}
