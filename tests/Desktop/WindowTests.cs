using TetherMaze.Desktop;
using TetherMaze.Desktop.Window;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// The real executable in a real window on a virtual X screen, each run on an X display of its own.
/// </summary>
[LongRunning]
public sealed class WindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void WithoutAnAudioDeviceTheGameRunsSilentAndSaysSoOnce()
    {
        // The virtual screen has no sound card: the sounds are made, nothing plays them, and one line says so.
        var run = DesktopProcess.RunGameUnderXvfb(["--frames", "30", "--data-dir", DataDir()]);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        var said = (run.Output + run.Error).Split('\n').Where(line => line.Length > 0).ToList();
        Assert.Equal([TetherMaze.Desktop.Audio.GameAudio.SilentMessage], said);
    }

    [Fact]
    public void ScreenshotShowsTheWholeMazeTheRightWayUp()
    {
        // The folder of the screenshot does not exist yet: the game makes it.
        var shot = Path.Combine(_folder, "shots", "level1.png");

        // C switches the landscape window's close view to the overview, which shows the whole maze. At full render
        // scale, so that the finish's white squares are counted unblurred.
        var overview = XInput.Driver(_folder, "key", "--window", "WINDOW", "c");
        Directory.CreateDirectory(DataDir());
        File.WriteAllText(Path.Combine(DataDir(), TetherMaze.Desktop.Settings.SettingsFile.FileName), """{"render-scale": "100%"}""");
        var run = DesktopProcess.RunGameUnderXvfb(overview, ["--show-level", "1", "--frames", "60", "--screenshot", shot, "--data-dir", DataDir()]);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{run}");
        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        var colours = new HashSet<int>();
        long whiteX = 0, whiteY = 0, whiteCount = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b, a) = image[x, y];
                Assert.Equal(255, a);
                colours.Add(r << 16 | g << 8 | b);

                // Away from the level label, only the finish tile is this close to white.
                if (r > 225 && g > 225 && b > 200 && !(x < 320 && y < 90))
                {
                    whiteX += x;
                    whiteY += y;
                    whiteCount++;
                }
            }
        }

        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: the frame looks blank");

        // Level 1 has its finish in row 0, columns 7 and 8: at the top of the screen, right of the middle.
        Assert.True(whiteCount > 300, $"finish tile not found ({whiteCount} near-white pixels)");
        Assert.InRange(whiteX / whiteCount, image.Width / 2, image.Width);
        Assert.InRange(whiteY / whiteCount, 0, image.Height / 4);

        // The corners show the backdrop, not the maze: the sky above and the far ground below, alike at either side.
        Assert.Equal(image[5, 5], image[image.Width - 5, 5]);
        Assert.Equal(image[5, image.Height - 5], image[image.Width - 5, image.Height - 5]);
    }

    /// <summary>The icon is drawn in code and handed to the window manager as the window's 64 x 64 icon.</summary>
    [Fact]
    public void TheWindowCarriesItsIcon()
    {
        var askIcon = XInput.Driver(_folder, "exec", "--sync", "sh", "-c", "xprop -id WINDOW _NET_WM_ICON | head -n 1");
        var run = DesktopProcess.RunGameUnderXvfb(askIcon, ["--frames", "60", "--data-dir", DataDir()]);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        Assert.Contains("Icon (64 x 64)", run.Output);
    }

    [Fact]
    public void ScreenshotThatCannotBeWrittenFailsWithAMessage()
    {
        var blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");

        var run = DesktopProcess.RunGameUnderXvfb(
            ["--frames", "2", "--screenshot", Path.Combine(blocker, "shot.png"), "--data-dir", DataDir()]);

        Assert.True(run.ExitCode == ExitCodes.Failure, run.ToString());
        Assert.Contains("Screenshot failed", run.Error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("nosuch")]
    public void WithoutADisplayItSaysSoInOneLineAndExits3(string? wayland)
    {
        var run = DesktopProcess.RunGame(
            ["--show-level", "1", "--frames", "5", "--data-dir", DataDir()],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = wayland });

        Assert.True(run.ExitCode == ExitCodes.NoDisplay, run.ToString());
        Assert.Equal(wayland is null ? DisplayGuard.NoDisplayMessage : $"No display found: WAYLAND_DISPLAY names '{wayland}', but no such Wayland socket exists, and DISPLAY is not set.", OneLine(run.Error));
        Assert.Equal("", run.Output);
    }

    /// <summary>
    /// Raylib's start crashes on the first two displays (exit 139), so the guard must answer first, with the piece
    /// missing; on the last the window opens but the driver compiles no shader of GLSL 3.30.
    /// </summary>
    [Theory]
    [InlineData("-extension GLX", null, null, "has no GLX extension")]
    [InlineData("", "2.1", null, "cannot make an OpenGL 3.3 core context")]
    [InlineData("", "3.3", "120", "the lit shader did not compile")]
    public void ADisplayWithoutOpenGl33SaysSoInOneLineAndExits3(string serverArguments, string? glVersion, string? glslVersion, string expected)
    {
        using var screen = new XvfbServer(serverArguments);
        var run = DesktopProcess.RunGame(
            ["--frames", "5", "--data-dir", DataDir()],
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Display, ["MESA_GL_VERSION_OVERRIDE"] = glVersion, ["MESA_GLSL_VERSION_OVERRIDE"] = glslVersion });

        Assert.True(run.ExitCode == ExitCodes.NoDisplay, run.ToString());
        Assert.Contains(expected, OneLine(run.Error));

        // A driver that refuses a shader does so after the window opened, and raylib says why on standard output.
        Assert.True(glslVersion is not null || run.Output == "", run.ToString());
    }

    [Fact]
    public void AnUnknownFlagEndsTheProcessWithExitCode2()
    {
        var run = DesktopProcess.RunGame(["--show-level", "12"]);

        Assert.True(run.ExitCode == ExitCodes.Usage, run.ToString());
        Assert.Contains("--show-level must be from 1 to 9, not 12.", run.Error);
    }

    /// <summary>The text, which must be exactly one line.</summary>
    private static string OneLine(string text)
    {
        var lines = text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1 && text.EndsWith(Environment.NewLine, StringComparison.Ordinal), $"not one line:\n{text}");
        return lines[0];
    }

    private string DataDir() => Path.Combine(_folder, "data");
}
