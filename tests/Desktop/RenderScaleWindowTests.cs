using TetherMaze.Desktop;
using TetherMaze.Desktop.Settings;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// The 3D view drawn at half the window's size and stretched over it: the maze's pixels change, while what is
/// drawn flat over it (the level's label, the close view's map) stays what it is at full size. Under the label's
/// soft edges lies the backdrop, which at half scale is stretched too: a shade or two apart, never a blurred letter.
/// </summary>
[LongRunning]
public sealed class RenderScaleWindowTests : IDisposable
{
    // The label in the top left corner and the map at the right, both away from the maze's pixels.
    private static readonly (int X, int Y, int W, int H)[] FlatAreas = [(16, 10, 300, 36), (1110, 130, 150, 300)];

    // How far the stretched backdrop may come from the one worked out pixel by pixel; a letter drawn at half size
    // would be tens of shades off along its edges.
    private const int BackdropShades = 4;

    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-render-scale-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AtHalfScaleOnlyTheMazeIsDrawnSmaller()
    {
        var full = Shot("100%");
        var half = Shot("50%");

        foreach (var (x0, y0, w, h) in FlatAreas)
        {
            int differing = Differing(full, half, x0, y0, w, h, BackdropShades);
            Assert.True(differing == 0, $"{differing} pixels differ in the flat area at ({x0}, {y0})");
        }

        // The maze's middle, where the stretched picture shows: a real share of its pixels is drawn otherwise.
        int changed = Differing(full, half, 400, 150, 500, 400, 0);
        Assert.True(changed > 500, $"only {changed} pixels of the maze changed: the scale was not applied");
    }

    private PngImage Shot(string scale)
    {
        string data = Path.Combine(_folder, scale.TrimEnd('%'));
        Directory.CreateDirectory(data);
        // The camera stands at its target from the first frame, so that both pictures frame the maze alike however
        // long the window's frames take (its easing runs on their wall time).
        File.WriteAllText(Path.Combine(data, SettingsFile.FileName), $$"""{"render-scale": "{{scale}}", "reduced-motion": true}""");
        string shot = Path.Combine(_folder, $"{scale.TrimEnd('%')}.png");
        var run = DesktopProcess.RunGameUnderXvfb(["--show-level", "1", "--frames", "30", "--screenshot", shot, "--data-dir", data]);
        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        return PngImage.Read(shot);
    }

    /// <summary>Pixels where some channel is more than <paramref name="shades"/> apart.</summary>
    private static int Differing(PngImage a, PngImage b, int x0, int y0, int w, int h, int shades)
    {
        int count = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                int apart = Math.Max(Math.Max(Math.Abs(p.R - q.R), Math.Abs(p.G - q.G)), Math.Abs(p.B - q.B));
                count += apart > shades ? 1 : 0;
            }
        }

        return count;
    }
}
