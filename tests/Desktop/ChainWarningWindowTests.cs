namespace TetherMaze.Tests.Desktop;

/// <summary>
/// The chain's warning without colour, on real frames: the demo's second level drawn at a frame with the chain
/// slack and at one with it over-stretched, each with the setting on and off. The pixels that differ between on
/// and off are the chain's; their lightness, not their hue, must tell stretched from slack.
/// </summary>
[LongRunning]
public sealed class ChainWarningWindowTests : IDisposable
{
    /// <summary>Frames of the demo's run of level 2 (fixed 1/60 s frames repeat exactly): the chain slack, and past its warning stretch.</summary>
    private const int SlackFrame = 60;
    private const int StretchedFrame = 765;

    /// <summary>The band along the window's edges where the warning's pulse shows, left out of the chain's pixels.</summary>
    private const int Edge = 40;

    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-chain-warning-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void TheStretchedChainIsFarLighterThanTheSlackOneWithTheSettingOnAndTheWindowsEdgesPulse()
    {
        var shots = new[] { (SlackFrame, true), (SlackFrame, false), (StretchedFrame, true), (StretchedFrame, false) }
            .AsParallel().Select(shot => (shot, image: Shoot(shot.Item1, shot.Item2))).ToDictionary(s => s.shot, s => s.image);

        var (slackOn, slackOff) = ChainLightness(shots[(SlackFrame, true)], shots[(SlackFrame, false)]);
        var (stretchedOn, stretchedOff) = ChainLightness(shots[(StretchedFrame, true)], shots[(StretchedFrame, false)]);

        // On, the warning is a step in lightness (L*, 0 black to 100 white) that grey-scale keeps; off, red on the
        // game's grey is a far smaller one.
        Assert.True(stretchedOn - slackOn > 25f, $"stretched L* {stretchedOn:F1} against slack {slackOn:F1} (off: {stretchedOff:F1} against {slackOff:F1})");
        Assert.True(stretchedOn - slackOn > 2f * Math.Abs(stretchedOff - slackOff), $"on: {stretchedOn - slackOn:F1}, off: {stretchedOff - slackOff:F1}");

        // The pulse along the edges shows with the chain stretched only, and only with the setting on.
        Assert.True(EdgeLightness(shots[(StretchedFrame, true)]) > EdgeLightness(shots[(StretchedFrame, false)]) + 10f);
        Assert.Equal(EdgeLightness(shots[(SlackFrame, true)]), EdgeLightness(shots[(SlackFrame, false)]), 1f);
    }

    private PngImage Shoot(int frames, bool colourSafe)
    {
        var name = $"{frames}-{(colourSafe ? "on" : "off")}";
        var data = Path.Combine(_folder, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"current-level\": 1}");
        File.WriteAllText(Path.Combine(data, "settings.json"), $"{{\"colour-safe-warning\": {(colourSafe ? "true" : "false")}, \"reduced-motion\": true}}");
        var shot = Path.Combine(_folder, name + ".png");
        var trace = Path.Combine(_folder, name + ".jsonl");
        var run = DesktopProcess.RunGameUnderXvfb(["--autoplay", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--trace", trace, "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.ToString());

        // The frames are the ones meant: level 2 in play, the chain slack or past the point where it fully warns.
        var last = WindowTrace.Read(trace)[^1];
        Assert.Equal("InGame", last.Screen);
        Assert.True(frames == SlackFrame ? last.Stretch < 1f : last.Stretch > 1.25f, $"stretch {last.Stretch} at frame {frames}");
        return PngImage.Read(shot);
    }

    /// <summary>The mean L* of the pixels that differ between the two frames (the chain), in each.</summary>
    private static (float On, float Off) ChainLightness(PngImage on, PngImage off)
    {
        double sumOn = 0, sumOff = 0;
        var count = 0;
        for (var y = Edge; y < on.Height - Edge; y++)
        {
            for (var x = Edge; x < on.Width - Edge; x++)
            {
                var (a, b) = (on[x, y], off[x, y]);
                // Clearly different only: the links' own pixels, not their blended rims.
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60)
                {
                    sumOn += Lightness(a);
                    sumOff += Lightness(b);
                    count++;
                }
            }
        }

        Assert.True(count > 200, $"only {count} pixels of chain differ");
        return ((float)(sumOn / count), (float)(sumOff / count));
    }

    private static float EdgeLightness(PngImage image)
    {
        double sum = 0;
        var count = 0;
        for (var y = 0; y < image.Height; y += 4)
        {
            for (var x = 0; x < image.Width; x += 4)
            {
                if (x < 12 || y < 12 || x >= image.Width - 12 || y >= image.Height - 12)
                {
                    sum += Lightness(image[x, y]);
                    count++;
                }
            }
        }

        return (float)(sum / count);
    }

    /// <summary>CIE L* of an sRGB pixel: how light it looks, whatever its hue.</summary>
    private static double Lightness((byte R, byte G, byte B, byte A) pixel)
    {
        static double Linear(byte c) => c / 255.0 <= 0.04045 ? c / 255.0 / 12.92 : Math.Pow(((c / 255.0) + 0.055) / 1.055, 2.4);
        double y = (0.2126 * Linear(pixel.R)) + (0.7152 * Linear(pixel.G)) + (0.0722 * Linear(pixel.B));
        return y > 0.008856 ? (116.0 * Math.Cbrt(y)) - 16.0 : 903.3 * y;
    }
}
