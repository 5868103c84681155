namespace TetherMaze.Tests.Desktop;

/// <summary>The lose screen in the window, with real X input: its prompt shows from the moment a tap is taken.</summary>
[LongRunning]
public sealed class LoseScreenWindowTests : PauseWindowRun
{
    [Fact]
    public void TheRetryPromptShowsHalfASecondInAsTapsAreTakenAndATapThenRetries()
    {
        // Level 6: held Right, the character rolls from its start into the hole two cells away.
        Directory.CreateDirectory(Path.Combine(Folder, "data"));
        File.WriteAllText(Path.Combine(Folder, "data", "preferences.json"), "{\"current-level\": 5}");
        // A busy machine draws fewer frames a second: the key is held long, taps come every second (those before the
        // prompt are not taken), and the run ends by Quit game (asked once).
        var trace = Run(5000,
            "sleep", "1", "mousemove", "--window", "WINDOW", "640", "420", "click", "1", "sleep", "3",
            "keydown", "Right", "sleep", "5", "keyup", "Right",
            "sleep", "1", "click", "1", "sleep", "1", "click", "1", "sleep", "1", "click", "1", "sleep", "1", "click", "1", "sleep", "1",
            "key", "Escape", "sleep", "0.5", "key", "Up", "Return", "sleep", "0.5", "key", "Return");

        int lost = trace.FindIndex(t => t.Screen == "Lose");
        Assert.True(lost > 0, "the character did not fall into the hole");
        int offered = trace.FindIndex(lost, t => t.RetryOffered);
        Assert.True(offered > lost, "the prompt never showed");
        Assert.All(trace.Skip(lost).Take(offered - lost), t => Assert.Equal("Lose", t.Screen));
        Assert.InRange(trace[offered].GameFrames - trace[lost].GameFrames, 29, 31);
        int retried = trace.FindIndex(offered, t => t.Screen == "InGame");
        Assert.True(retried > offered, "the tap after the prompt did not retry");
        Assert.All(trace.Skip(offered).Take(retried - offered), t => Assert.True(t.RetryOffered));
    }
}
