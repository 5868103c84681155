/*
 * Drives whole game sessions through Step and EndDrawnFrame and checks what one drawn frame
 * causes. The first test logs the hooks as they are raised and compares their order and number
 * with the elapsed time. The second runs two sessions side by side to show that input and events
 * stay within one of them.
 */
using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.SceneData;
using TetherMaze.Scripts;

namespace TetherMaze.Tests.Flow;

/// <summary>The game host: one drawn frame runs the game frames its time pays for, with its hooks in order.</summary>
public sealed class GameSessionTests
{
    /// <summary>
    /// At 1/60 s per game frame, 1/30 s pays for two, and the hook's argument counts the frames
    /// still to come: 1, then 0. 1/240 s pays for none, nor does a halted pacer, yet input and
    /// drawing still happen.
    /// </summary>
    [Theory]
    [InlineData(1d / 60d, false, new[] { "input", "frame 0", "draw", "drawn" })]
    [InlineData(1d / 30d, false, new[] { "input", "frame 1", "frame 0", "draw", "drawn" })]
    [InlineData(1d / 240d, false, new[] { "input", "draw", "drawn" })]
    [InlineData(1d / 60d, true, new[] { "input", "draw", "drawn" })]
    public void AStepFillsTheInputRunsTheFramesDueThenDraws(double drawnSeconds, bool halted, string[] expected)
    {
        using var game = new GameSession(new SceneServices()) { ScreenSize = new Vector2(800, 600) };
        var calls = new List<string>();
        game.GameFrameRan += left => calls.Add($"frame {left}");
        game.BeforeDraw += () => calls.Add("draw");
        game.DrawnFrameEnded += () => calls.Add("drawn");
        game.Pacer.Halted = halted;

        int ran = game.Step(drawnSeconds, _ => calls.Add("input"));
        game.EndDrawnFrame();

        Assert.Equal(expected, calls);
        Assert.Equal(expected.Count(c => c.StartsWith("frame", StringComparison.Ordinal)), ran);
        Assert.Equal(ran, game.Scene.FrameCount);
        Assert.Equal(1, game.DrawnFrames);
        // The scene's input takes the session's screen size only when a game frame runs; otherwise
        // it still reports its default of 1280 x 720.
        Assert.Equal(ran > 0 ? new Vector2(800, 600) : new Vector2(1280, 720), game.Scene.Input.ScreenSize);
    }

    [Fact]
    public void APressGivenAsInputStartsTheLevelOnceAndEachGameHearsOnlyItsOwnEvents()
    {
        using var game = new GameSession(new SceneServices());
        using var other = new GameSession(new SceneServices());
        int starts = 0;
        int otherStarts = 0;
        using var listening = game.Events.Subscribe(Constants.EventKeys.LEVEL_START, () => starts++);
        using var otherListening = other.Events.Subscribe(Constants.EventKeys.LEVEL_START, () => otherStarts++);

        game.Step(1d / 60d);
        // 1/20 s is three times 1/60 s. The press is given once for the whole step, so it must not
        // count again in each game frame.
        game.Step(1d / 20d, scene => scene.Input.PressKey());
        other.Step(1d / 60d);

        Assert.Equal((1, 0), (starts, otherStarts));
        Assert.Equal(GameScreen.InGame, ScreenView.Shown(game.Scene));
        Assert.Equal(GameScreen.Title, ScreenView.Shown(other.Scene));
    }
}
