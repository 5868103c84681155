namespace TetherMaze.Tests.Desktop;

/// <summary>
/// The camera as a player sees it: screenshots of the real window under a virtual X screen, the maze tilted by
/// real held keys (xdotool), the view switched with C.
/// </summary>
[LongRunning]
public sealed class CameraWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-camera-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The overview at full tilt toward each corner, and at rest: nothing of the maze touches the window's edge,
    /// and at rest it takes more than two fifths of the width.
    /// </summary>
    [Theory]
    [InlineData("rest", new string[0])]
    [InlineData("up-left", new[] { "Up", "Left" })]
    [InlineData("up-right", new[] { "Up", "Right" })]
    [InlineData("down-left", new[] { "Down", "Left" })]
    [InlineData("down-right", new[] { "Down", "Right" })]
    public void TheOverviewKeepsTheWholeMazeInTheWindow(string name, string[] keys)
    {
        var shot = Path.Combine(_folder, $"{name}.png");
        string[] actions = ["key", "--window", "WINDOW", "c", .. keys.SelectMany(key => new[] { "keydown", "--window", "WINDOW", key })];
        var run = DesktopProcess.RunGameUnderXvfb(XInput.Driver(_folder, actions), ["--show-level", "1", "--frames", "150", "--screenshot", shot, "--data-dir", DataDir()]);
        Assert.True(run.ExitCode == 0, run.ToString());

        var image = PngImage.Read(shot);
        var (left, top, right, bottom) = MazeOutline(image);
        Assert.True(left > 0 && top > 0 && right < image.Width - 1 && bottom < image.Height - 1, $"the maze ({left}, {top}) to ({right}, {bottom}) touches the edge of the window");
        Assert.True(bottom - top > 0.6 * image.Height, $"the maze is only {bottom - top} pixels high");
        if (keys.Length == 0)
        {
            Assert.True(right - left >= 0.4 * image.Width, $"at rest the maze is only {right - left} of {image.Width} pixels wide");
        }
    }

    /// <summary>In the close view that a landscape window starts with, the character stands at least 40 pixels tall.</summary>
    [Fact]
    public void TheCloseViewShowsTheCharacterLargeEnoughToRead()
    {
        var shot = Path.Combine(_folder, "close.png");
        var run = DesktopProcess.RunGameUnderXvfb(["--show-level", "1", "--frames", "60", "--screenshot", shot, "--data-dir", DataDir()]);
        Assert.True(run.ExitCode == 0, run.ToString());

        var image = PngImage.Read(shot);

        // Left of the map, the character's orange shell and its face are the only pixels of their hues.
        int top = int.MaxValue, bottom = int.MinValue, count = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width * 3 / 4; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (IsShell(r, g, b) || IsFace(r, g, b))
                {
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                    count++;
                }
            }
        }

        Assert.True(count > 200, $"the character was not found ({count} pixels)");
        Assert.True(bottom - top + 1 >= 40, $"the character is {bottom - top + 1} pixels tall");
    }

    /// <summary>
    /// The close view's map shows the maze untilted: with the maze held at full tilt its picture stands exactly where
    /// it stood at rest, while the main view tilts; the character's ring and the coins are marked on it.
    /// </summary>
    [Fact]
    public void TheMapHoldsTheMazeStillWithTheCharacterAndCoinsMarked()
    {
        var rest = Path.Combine(_folder, "map-rest.png");
        var tilted = Path.Combine(_folder, "map-tilted.png");
        var atRest = DesktopProcess.RunGameUnderXvfb(["--show-level", "1", "--frames", "150", "--screenshot", rest, "--data-dir", DataDir()]);
        string[] actions = ["keydown", "--window", "WINDOW", "Up", "keydown", "--window", "WINDOW", "Left"];
        var held = DesktopProcess.RunGameUnderXvfb(XInput.Driver(_folder, actions), ["--show-level", "1", "--frames", "150", "--screenshot", tilted, "--data-dir", DataDir()]);
        Assert.True(atRest.ExitCode == 0, atRest.ToString());
        Assert.True(held.ExitCode == 0, held.ToString());

        var (x, y, w, h) = TetherMaze.Desktop.Rendering.CameraRig.MapArea(1280, 720);
        var still = PngImage.Read(rest);
        var moved = PngImage.Read(tilted);
        Assert.Equal(MapOutline(still, x, y, w, h), MapOutline(moved, x, y, w, h));

        // Meanwhile the main view, left of the map, did tilt.
        int changed = 0;
        for (var py = 0; py < still.Height; py++)
        {
            for (var px = 0; px < x - 4; px++)
            {
                changed += still[px, py] != moved[px, py] ? 1 : 0;
            }
        }

        Assert.True(changed > still.Height * (x - 4) / 4, $"only {changed} pixels of the main view changed with the tilt");

        int ring = 0, coins = 0;
        for (var py = y; py < y + h; py++)
        {
            for (var px = x; px < x + w; px++)
            {
                var (r, g, b, _) = still[px, py];
                ring += r > 240 && g > 240 && b > 240 ? 1 : 0;
                coins += r > 240 && g is > 190 and < 225 && b < 90 ? 1 : 0;
            }
        }

        Assert.True(ring > 40, $"the character's ring was not found on the map ({ring} pixels)");
        Assert.True(coins > 40, $"no coins were marked on the map ({coins} pixels)");
    }

    /// <summary>With a best run kept for the maze, its ghost is marked on the map too, as a violet dot.</summary>
    [Fact]
    public void TheMapMarksTheGhostOfTheBestRun()
    {
        // A win headless keeps the best run's ghost; the level is then set back so that the window plays that maze.
        var won = DesktopProcess.RunGame(["--headless", "--autoplay", "--levels", "1", "--data-dir", DataDir()]);
        Assert.True(won.ExitCode == 0, won.ToString());
        File.WriteAllText(Path.Combine(DataDir(), "preferences.json"), """{"current-level": 0}""");

        var shot = Path.Combine(_folder, "ghost.png");
        var run = DesktopProcess.RunGameUnderXvfb(["--autoplay", "--frames", "300", "--screenshot", shot, "--data-dir", DataDir()]);
        Assert.True(run.ExitCode == 0, run.ToString());

        var (x, y, w, h) = TetherMaze.Desktop.Rendering.CameraRig.MapArea(1280, 720);
        var image = PngImage.Read(shot);
        int violet = 0;
        for (var py = y; py < y + h; py++)
        {
            for (var px = x; px < x + w; px++)
            {
                var (r, g, b, _) = image[px, py];
                violet += b > 200 && r is > 120 and < 180 && g < 120 ? 1 : 0;
            }
        }

        Assert.True(violet > 10, $"no ghost on the map ({violet} violet pixels)");
    }

    /// <summary>The box around the maze's bright pixels within the map's area.</summary>
    private static (int Left, int Top, int Right, int Bottom) MapOutline(PngImage image, int x, int y, int w, int h)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (var py = y; py < y + h; py++)
        {
            for (var px = x; px < x + w; px++)
            {
                var (r, g, b, _) = image[px, py];
                if (Math.Max(r, Math.Max(g, b)) > 120)
                {
                    left = Math.Min(left, px);
                    top = Math.Min(top, py);
                    right = Math.Max(right, px);
                    bottom = Math.Max(bottom, py);
                }
            }
        }

        return (left, top, right, bottom);
    }

    /// <summary>The box around every pixel brighter than the background's glow can be.</summary>
    private static (int Left, int Top, int Right, int Bottom) MazeOutline(PngImage image)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b, _) = image[x, y];

                // The developer view's label at the top left is the only other bright thing.
                if (Math.Max(r, Math.Max(g, b)) > 120 && !(x < 360 && y < 50))
                {
                    left = Math.Min(left, x);
                    top = Math.Min(top, y);
                    right = Math.Max(right, x);
                    bottom = Math.Max(bottom, y);
                }
            }
        }

        return (left, top, right, bottom);
    }

    private static bool IsShell(byte r, byte g, byte b) => r > 150 && g > 0.38 * r && g < 0.56 * r && b < 0.35 * r;

    private static bool IsFace(byte r, byte g, byte b) => r > 200 && g > 0.78 * r && g < 0.9 * r && b > 0.55 * r && b < 0.75 * r;

    private string DataDir() => Path.Combine(_folder, "data");
}
