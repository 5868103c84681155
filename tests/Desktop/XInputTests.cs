using TetherMaze.Scripts;
using System.Text.Json;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// The game driven through real X events (xdotool) in a real window on a virtual X screen: what a player does
/// with the mouse and the keyboard reaches the game, and the frame shows the result.
/// </summary>
[LongRunning]
public sealed class XInputTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-xinput-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AClickOnTheTitleScreenStartsLevelOneOnTheInGameScreen()
    {
        var titleShot = Path.Combine(_folder, "title.png");
        var titleRun = DesktopProcess.RunGameUnderXvfb(["--frames", "20", "--screenshot", titleShot, "--data-dir", DataDir("title")]);
        AssertCleanEnd(titleRun);

        var playShot = Path.Combine(_folder, "playing.png");
        // Held for a while: the window may show before the game reads its first input, and a press that begins and
        // ends between two reads is never seen.
        var click = XInput.Driver(_folder, "mousemove", "--window", "WINDOW", "640", "420", "mousedown", "1", "sleep", "1.5", "mouseup", "1");
        var playRun = DesktopProcess.RunGameUnderXvfb(click, ["--frames", "240", "--screenshot", playShot, "--data-dir", DataDir("play")]);
        AssertCleanEnd(playRun);

        var title = PngImage.Read(titleShot);
        var playing = PngImage.Read(playShot);

        // The title's big gold letters (left of where level 1's finish tile lies) are there before the click only.
        Assert.True(Count(title, 350, 50, 680, 95, IsGold) > 1500, "the title screen shows no title");
        Assert.True(Count(playing, 350, 50, 680, 95, IsGold) < 20, "the title is still shown after the click");

        // Only once the level is built does the maze fill the middle of the window.
        Assert.True(Count(title, 450, 150, 830, 600, IsMazeBlue) < 50, "a maze on the title screen");
        Assert.True(Count(playing, 450, 150, 830, 600, IsMazeBlue) > 50_000, "no maze after the click");

        // The in-game screen's "LEVEL 1" at the top left, over the plain background.
        Assert.True(Count(title, 20, 20, 230, 80, IsWhite) < 20);
        Assert.True(Count(playing, 20, 20, 230, 80, IsWhite) > 400, "no level label on the in-game screen");

        // The click started level 1, and the game said so.
        Assert.False(File.Exists(Path.Combine(DataDir("title"), "analytics.jsonl")));
        var lines = File.ReadAllLines(Path.Combine(DataDir("play"), "analytics.jsonl"));
        Assert.NotEmpty(lines);
        using var report = JsonDocument.Parse(lines[0]);
        Assert.Equal("game started", report.RootElement.GetProperty("kind").GetString());
        Assert.Equal("1", report.RootElement.GetProperty("level").GetString());
    }

    [Fact]
    public void AHeldArrowKeyTiltsTheMazeInTheDeveloperView()
    {
        var flatShot = Path.Combine(_folder, "flat.png");
        // Both in the overview (C), which keeps the whole maze in the window.
        var overview = XInput.Driver(_folder, "key", "--window", "WINDOW", "c");
        var flatRun = DesktopProcess.RunGameUnderXvfb(overview, ["--show-level", "1", "--frames", "120", "--screenshot", flatShot, "--data-dir", DataDir("flat")]);
        AssertCleanEnd(flatRun);

        var tiltedShot = Path.Combine(_folder, "tilted.png");
        var hold = XInput.Driver(_folder, "key", "--window", "WINDOW", "c", "keydown", "--window", "WINDOW", "Up");
        var tiltedRun = DesktopProcess.RunGameUnderXvfb(hold, ["--show-level", "1", "--frames", "120", "--screenshot", tiltedShot, "--data-dir", DataDir("tilted")]);
        AssertCleanEnd(tiltedRun);

        // Up tips the far edge (row 0, at the top of the screen) away from the camera, which looks down at it
        // from the near side: the overview reframes it, and the maze's picture gets markedly wider for its height.
        var flat = MazeBox(PngImage.Read(flatShot));
        var tilted = MazeBox(PngImage.Read(tiltedShot));
        Assert.True(flat.Height > 450, $"the flat maze is only {flat.Height} pixels high");
        Assert.True(
            tilted.Width / (double)tilted.Height > 1.15 * flat.Width / flat.Height,
            $"the maze did not tilt away: {tilted.Width} x {tilted.Height} pixels, flat {flat.Width} x {flat.Height}");
    }

    /// <summary>Exit code 0, and no error caught inside the game on the way.</summary>
    private static void AssertCleanEnd(DesktopProcess.Result run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("error:", run.Error);
        Assert.DoesNotContain("drive-window:", run.Error);
    }

    /// <summary>The size of the box around the maze's blue, counting only rows and columns with more than a few such pixels.</summary>
    private static (int Width, int Height) MazeBox(PngImage image)
    {
        int top = -1, bottom = -1, left = -1, right = -1;
        for (var y = 0; y < image.Height; y++)
        {
            if (Count(image, 0, y, image.Width, y + 1, IsMazeBlue) > 20)
            {
                top = top < 0 ? y : top;
                bottom = y;
            }
        }

        for (var x = 0; x < image.Width; x++)
        {
            if (Count(image, x, 0, x + 1, image.Height, IsMazeBlue) > 20)
            {
                left = left < 0 ? x : left;
                right = x;
            }
        }

        return top < 0 ? (0, 1) : (right - left + 1, bottom - top + 1);
    }

    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        int count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b, _) = image[x, y];
                count += match(r, g, b) ? 1 : 0;
            }
        }

        return count;
    }

    private static bool IsGold(byte r, byte g, byte b) => r > 220 && g is > 170 and < 235 && b < 120;

    private static bool IsMazeBlue(byte r, byte g, byte b) => b > 200 && r < 130 && g > 100;

    private static bool IsWhite(byte r, byte g, byte b) => r > 225 && g > 225 && b > 225;

    private string DataDir(string name) => Path.Combine(_folder, name);
}
