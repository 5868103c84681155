using System.Numerics;
using TetherMaze.Engine.Input;

namespace TetherMaze.Tests.Engine;

public sealed class InputStateTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    /// <summary>On a 240 Hz display three drawn frames in four run no game frame: a click made in one must not be lost.</summary>
    [Fact]
    public void APressWaitsForTheNextGameFrameAndIsSeenByThatOneAlone()
    {
        var input = new InputState();
        input.BeginDrawnFrame(Screen);
        input.SetPointer(new Vector2(640, 360), down: true);

        // Drawn frames without a game frame: the press stays, the activity of a frame is that frame's own.
        input.BeginDrawnFrame(Screen);
        input.SetPointer(new Vector2(640, 360), down: true);
        Assert.True(input.PressBegan);
        Assert.False(input.AnyActivity);

        // A game frame ran and saw it; the next one does not see it again.
        input.BeginFrame(Screen);
        Assert.False(input.PressBegan);
        Assert.True(input.PointerDown);
        Assert.Equal(new Vector2(640, 360), input.PressOrigin);
    }

    /// <summary>A command is a number the game gives its meaning; like a press it lasts until a game frame has seen it.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(InputState.MaxCommand)]
    public void ACommandIsSeenByTheNextGameFrameAloneAndReadBackAsIssued(int command)
    {
        var input = new InputState();
        input.Issue(command);
        input.BeginDrawnFrame(Screen);

        var reading = input.Read();
        input.BeginFrame(Screen);

        Assert.Equal(command, reading.Command);
        Assert.Equal(0, input.Command);
        input.Apply(reading);
        Assert.Equal(command, input.Command);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(InputState.MaxCommand + 1)]
    public void ACommandOutsideTheNumbersAReplayCarriesIsRefused(int command) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new InputState().Issue(command));
}
