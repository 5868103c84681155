using TetherMaze.Desktop.Rendering;

namespace TetherMaze.Tests.Desktop;

/// <summary>How many threads the software renderer draws a real window with: the game's choice, or the player's.</summary>
[LongRunning]
public sealed class RasterizerThreadsWindowTests : IDisposable
{
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(60);

    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-threads-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <param name="set">The player's LP_NUM_THREADS; null for none.</param>
    [Theory]
    [InlineData(null)]
    [InlineData("3")]
    public void TheSoftwareRendererDrawsWithTheThreadsChosen(string? set)
    {
        using var screen = new XvfbServer();
        using var game = DesktopProcess.StartGame(["--frames", "100000", "--data-dir", _folder], screen.Display, new Dictionary<string, string?> { [RasterizerThreads.Variable] = set });

        int expected = set is null ? RasterizerThreads.For(Environment.ProcessorCount) : int.Parse(set, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, RendererThreads(game.Id));
    }

    /// <summary>The renderer's threads once it has started them all (they are named "llvmpipe-N").</summary>
    private static int RendererThreads(int process)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        int seen = 0;
        int steady = 0;
        while (waited.Elapsed < WaitLimit)
        {
            int count = Directory.EnumerateDirectories($"/proc/{process}/task")
                .Count(task => SafeRead(Path.Combine(task, "comm")).StartsWith("llvmpipe-", StringComparison.Ordinal));
            steady = count > 0 && count == seen ? steady + 1 : 0;
            seen = count;
            if (steady == 5)
            {
                return count;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"The game showed {seen} renderer threads, not a steady number, within {WaitLimit}.");
    }

    // A thread may end between listing it and reading its name.
    private static string SafeRead(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException)
        {
            return "";
        }
    }
}
