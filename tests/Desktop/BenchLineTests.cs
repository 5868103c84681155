using System.Text.Json;
using TetherMaze.Desktop;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// --bench prints its figures as the last line of the run. Only their presence and sanity are checked here: what
/// the figures should be is for the benchmarks, never a test.
/// </summary>
[LongRunning]
public sealed class BenchLineTests : IDisposable
{
    private static readonly string[] SimulationFigures = ["simMsMedian", "simMsP99", "buildMsMedian", "framesSimulated"];
    private static readonly string[] WindowFigures = ["renderMsMedian", "renderMsP99", "emptyFrameMsMedian", "firstFrameSeconds", "cpuMsPerFrame", "longestFrameMs", "longestFrameAt"];

    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-bench-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void HeadlessRunEndsWithTheSimulationFigures()
    {
        var run = DesktopProcess.RunGame(
            ["--bench", "--headless", "--autoplay", "--levels", "2", "--data-dir", Path.Combine(_folder, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        var figures = LastLine(run);

        // Two levels take coins: the longest frame with one and the longest without are both measured, and the
        // longer of them is the longest frame of play.
        AssertSane(figures, [.. SimulationFigures, "simMsMaxWithoutCoin", "simMsMaxWithCoin"]);
        double longest = Math.Max(figures.GetProperty("simMsMaxWithoutCoin").GetDouble(), figures.GetProperty("simMsMaxWithCoin").GetDouble());
        Assert.True(longest >= figures.GetProperty("simMsP99").GetDouble(), figures.ToString());
        foreach (var name in WindowFigures)
        {
            Assert.False(figures.TryGetProperty(name, out _), $"{name} has no meaning without a window\n{run}");
        }
    }

    [Fact]
    public void WindowRunAddsTheDrawingFigures()
    {
        var run = DesktopProcess.RunGameUnderXvfb(["--bench", "--autoplay", "--frames", "400", "--data-dir", Path.Combine(_folder, "data")]);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        var figures = LastLine(run);
        AssertSane(figures, [.. SimulationFigures, .. WindowFigures]);
        Assert.Equal(400, figures.GetProperty("framesSimulated").GetInt64());
        // The longest frame is one of the 399 after the first, and no shorter than the median drawing inside a frame.
        Assert.InRange(figures.GetProperty("longestFrameAt").GetInt64(), 2, 400);
        Assert.True(figures.GetProperty("longestFrameMs").GetDouble() >= figures.GetProperty("renderMsMedian").GetDouble(), figures.ToString());
    }

    private static JsonElement LastLine(DesktopProcess.Result run)
    {
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length > 0, run.ToString());
        using var json = JsonDocument.Parse(lines[^1]);
        return json.RootElement.Clone();
    }

    private static void AssertSane(JsonElement figures, IEnumerable<string> positive)
    {
        foreach (var name in positive)
        {
            Assert.True(figures.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number, $"{name} missing in {figures}");
            double number = value.GetDouble();
            Assert.True(double.IsFinite(number) && number > 0, $"{name} = {number} in {figures}");
        }

        // A frame may well allocate nothing; it can never allocate less.
        Assert.True(figures.GetProperty("allocBytesPerFrame").GetDouble() >= 0, figures.ToString());
    }
}
