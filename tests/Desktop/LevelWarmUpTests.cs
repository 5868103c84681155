using TetherMaze.Desktop.Window;

namespace TetherMaze.Tests.Desktop;

public sealed class LevelWarmUpTests
{
    /// <summary>A warm-up that stopped on the title or in the build would leave the first press to compile the play.</summary>
    [Fact]
    public void TheThrowawayGameGetsAsFarAsSteeringALevel() => Assert.True(LevelWarmUp.Play(stop: () => false));
}
