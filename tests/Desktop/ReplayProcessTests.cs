using System.Text;
using System.Text.Json;
using TetherMaze.Autopilot;
using TetherMaze.Engine.Replays;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Records;
using TetherMaze.Tests.EndToEnd;

namespace TetherMaze.Tests.Desktop;

/// <summary>Replays recorded by one game process and played back by another, whole, cut off by a kill, or from another version.</summary>
[LongRunning]
public sealed class ReplayProcessTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tethermaze-replay-run-" + Guid.NewGuid().ToString("N"));

    private string Replays => Path.Combine(_folder, ReplayRecorder.FolderName);

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>Game frames of the third level's attempt after which its game is killed: a few seconds of play.</summary>
    private const int FramesBeforeTheKill = 300;

    /// <summary>Whether the replay being written holds a few seconds of its attempt.</summary>
    private static bool IntoTheAttempt(string file)
    {
        try
        {
            var replay = ReplayFile.Read(file);
            return replay.Frames.Count > FramesBeforeTheKill;
        }
        catch (Exception failure) when (failure is IOException or InvalidDataException)
        {
            // Caught between its creation and its first bytes, or mid-write.
            return false;
        }
    }

    private static DesktopProcess.Result PlayBack(string replay) => DesktopProcess.RunGame(["--headless", "--replay", replay]);

    [Fact]
    public void AttemptsRecordedByOneGamePlayBackInAnotherToTheSameOutcomeTimeAndCoins()
    {
        var run = DesktopProcess.RunGame(["--headless", "--autoplay", "--levels", "2", "--data-dir", _folder]);
        Assert.True(run.ExitCode == 0, run.ToString());

        var won = Directory.GetFiles(Replays, "maze-*-best.replay").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(["maze-1-best.replay", "maze-2-best.replay"], won.Select(Path.GetFileName));
        foreach (var replay in won)
        {
            var recorded = ReplayFile.Read(replay).Outcome!.Value;
            var playback = PlayBack(replay);
            Assert.True(playback.ExitCode == 0, playback.ToString());
            Assert.Contains($"played back as recorded: {recorded}", playback.Output);
        }

        // The records of the same run, kept in their own file: each won maze's time is its replay's.
        using var records = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, JsonFileRecordStore.FileName)));
        var first = records.RootElement.GetProperty("1");
        Assert.Equal(1, first.GetProperty("wins").GetInt32());
        Assert.Equal(ReplayFile.Read(won[0]).Outcome!.Value.Seconds, first.GetProperty("bestTime").GetDouble());
        Assert.DoesNotContain("bestTime", File.ReadAllText(Path.Combine(_folder, JsonFilePreferenceStore.FileName)));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task AReplayCutOffByAKillPlaysBackToItsLastFrameAndTheStoresHoldTheGameAsItWas()
    {
        using (var game = DesktopProcess.StartGame(["--headless", "--autoplay", "--levels", "9", "--data-dir", _folder]))
        {
            // Held still as the second level ends, then let on in slices of a few frames, so that a slow look at the
            // replays cannot let the headless game play the third level to its end first.
            await game.HeldStillWhenPrinted(line => line.StartsWith("LEVEL 2 ", StringComparison.Ordinal));

            // Killed (SIGKILL, held still) a little way into the third level's attempt.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!Directory.EnumerateFiles(Replays, "maze-3-2*.replay").Any(IntoTheAttempt) && DateTime.UtcNow < deadline)
            {
                game.RunFor(TimeSpan.FromMilliseconds(5));
            }
        }

        var cut = Assert.Single(Directory.GetFiles(Replays, "maze-3-2*.replay"));
        var replay = ReplayFile.Read(cut);
        Assert.Null(replay.Outcome);
        Assert.True(replay.Frames.Count > FramesBeforeTheKill, $"{replay.Frames.Count} frames");

        // The stores, written behind the frames, hold the two wins, the third attempt and at least the coins it
        // began with, and no coin the replay's frames did not take.
        using var records = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, JsonFileRecordStore.FileName)));
        int Count(string maze, string what) => records.RootElement.GetProperty(maze).GetProperty(what).GetInt32();
        Assert.Equal((1, 1, 1, 1, 1, 0), (Count("1", "attempts"), Count("1", "wins"), Count("2", "attempts"), Count("2", "wins"), Count("3", "attempts"), Count("3", "wins")));
        var stored = StoredProgress.Read(_folder);
        Assert.Equal(2, stored.CurrentLevel);

        // So do the analytics lines: both levels and the third's start, every line whole.
        var kinds = File.ReadAllLines(Path.Combine(_folder, "analytics.jsonl")).Select(line => JsonDocument.Parse(line).RootElement.GetProperty("kind").GetString());
        Assert.Equal(["game started", "game finished", "game started", "game finished", "game started"], kinds);
        int coinsAtTheLastFrame;
        using (var replayed = new ReplayRunner(replay).Run())
        {
            coinsAtTheLastFrame = replayed.Main.Ui.GetComponent<UIManager>()!.Coins;
        }

        Assert.InRange(stored.Coins, replay.Header.Coins, coinsAtTheLastFrame);

        var playback = PlayBack(cut);

        Assert.True(playback.ExitCode == 0, playback.ToString());
        Assert.Contains($"was cut off after {replay.Frames.Count} frames and played back to its last frame: the attempt still in play", playback.Output);
    }

    [Fact]
    public void AReplayFromAnotherVersionOrOtherMathsIsRefusedWithOneLineAndOneThatPlaysOtherwiseFails()
    {
        var kept = Path.Combine(AppContext.BaseDirectory, "Replays", "maze-6.replay");
        Directory.CreateDirectory(_folder);
        var bytes = File.ReadAllBytes(kept);

        // The version's text follows the magic, the layout byte and its length; the fingerprint's length and text follow it.
        int versionAt = "TMREPLAY".Length + 2;
        int fingerprintAt = versionAt + bytes[versionAt - 1] + 1;
        foreach (var (at, text, refusal) in new[]
        {
            (versionAt, "9", "was recorded by TetherMaze 9"),
            (fingerprintAt, "0", "was recorded by a build whose maths rounds otherwise (fingerprint 0"),
        })
        {
            var other = bytes.ToArray();
            Encoding.ASCII.GetBytes(text).CopyTo(other, at);
            var otherBuild = Path.Combine(_folder, "other-build.replay");
            File.WriteAllBytes(otherBuild, other);

            var refused = PlayBack(otherBuild);

            Assert.Equal(1, refused.ExitCode);
            Assert.Equal("", refused.Output);
            var line = Assert.Single(refused.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(refusal, line);
            Assert.Contains("it is not played", line);
        }

        // The recorded outcome changed by one frame: the playback no longer matches it.
        var recorded = ReplayFile.Read(kept).Outcome!.Value;
        var tampered = bytes.ToArray();
        BitConverter.GetBytes(recorded.Frames + 1).CopyTo(tampered, tampered.Length - 8);
        var wrong = Path.Combine(_folder, "tampered.replay");
        File.WriteAllBytes(wrong, tampered);

        var differs = PlayBack(wrong);

        Assert.Equal(1, differs.ExitCode);
        Assert.Contains($"played back differently: recorded won in", differs.Error);
        Assert.Contains($"played {recorded}", differs.Error);
    }

    /// <summary>
    /// A kept replay, recorded where the runtime fuses multiply-adds and computes with 256-bit vectors, played where
    /// it does neither (AVX2 off, as on an older processor) or uses no vector instructions at all.
    /// </summary>
    [Theory]
    [InlineData("DOTNET_EnableAVX2")]
    [InlineData("DOTNET_EnableHWIntrinsic")]
    public void AKeptReplayPlaysBackAsRecordedWithoutTheWideVectors(string instructions)
    {
        var kept = Path.Combine(AppContext.BaseDirectory, "Replays", "maze-1.replay");
        var recorded = ReplayFile.Read(kept).Outcome!.Value;
        var playback = DesktopProcess.RunGame(["--headless", "--replay", kept], new Dictionary<string, string?> { [instructions] = "0" });

        Assert.True(playback.ExitCode == 0, playback.ToString());
        Assert.Contains($"played back as recorded: {recorded}", playback.Output);
    }
}
