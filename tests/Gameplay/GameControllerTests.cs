/*
 * Exercises the controller that turns move events into a tilt of the environment, on a scene
 * holding nothing else. The constructor runs one frame so that the controller is listening; a test
 * then calls OnReady, sends moves through the scene's dispatcher and reads the rotation back as
 * Euler angles. One event covers a fifth of the way to a 25 degree limit. Move events act without
 * a frame being run, while the vertical correction needs one.
 */
using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Dispatchers;

namespace TetherMaze.Tests.Gameplay;

public sealed class GameControllerTests : IDisposable
{
    private readonly Scene _scene = new() { RethrowErrors = true };
    private readonly SceneObject _environment;
    private readonly GameController _controller;

    public GameControllerTests()
    {
        _environment = _scene.CreateObject("Environment");
        _controller = _environment.AddComponent(new GameController());
        _scene.RunFrame(1f / 60f); // first frame: listeners registered
    }

    public void Dispose()
    {
        _scene.Dispose();
    }

    /// <summary>
    /// Angles come back without a sign: a tilt of -20 degrees reads as 340, so expected values
    /// below level are written that way.
    /// </summary>
    private Vector3 Euler => Rotation.ToEuler(_environment.Transform.Rotation);

    private void Move(float x, float z) => EventDispatcher.Of(_scene).Notify(Constants.PlayerKeys.MOVE_PLAYER, new Vector3(x, 0f, z));

    [Fact]
    public void MovesAreIgnoredBeforeReadyAndAfterTheLevelEndsOrRestarts()
    {
        Move(1f, 1f);
        Assert.Equal(Quaternion.Identity, _environment.Transform.Rotation);

        _controller.OnReady();
        Move(1f, 0f);
        Assert.True(Euler.X > 0f);

        // A restart in play ("level-retry" with the tilt on) turns it off as the level's end does.
        foreach (var ending in new[] { Constants.EventKeys.LEVEL_SUCCESS, Constants.EventKeys.LEVEL_FAILED, Constants.EventKeys.LEVEL_RETRY })
        {
            // Listening is switched on again for each ending, so each must switch it off by
            // itself.
            _controller.OnReady();
            EventDispatcher.Of(_scene).Notify(ending);
            // The earlier move left a tilt, so the comparison is with the current rotation, not
            // with identity.
            var before = _environment.Transform.Rotation;
            Move(-1f, -1f);
            Assert.Equal(before, _environment.Transform.Rotation);
        }
    }

    [Fact]
    public void OneEventFromLevelTurnsAFifthOfTheWay()
    {
        _controller.OnReady();
        Move(0f, 1f);
        // From level with a full push: 0 + 0.2 * (25 - 0) = 5.
        Assert.Equal(5f, Euler.Z, 3);
        Assert.Equal(0f, Euler.X, 3);
    }

    [Fact]
    public void ARestingStickKeepsTheTilt()
    {
        _controller.OnReady();
        _environment.Transform.Rotation = Rotation.FromEuler(12f, 0f, 340f);
        Move(0f, 0f);
        Assert.Equal(12f, Euler.X, 3);
        Assert.Equal(340f, Euler.Z, 3);
    }

    [Theory]
    [InlineData(30f, 1f, 30f)] // past the limit, pushing further: held
    [InlineData(30f, -1f, 19f)] // back toward -25: 30 + 0.2 * (-25 - 30)
    [InlineData(340f, -1f, 335f)] // -20 may still go down: -20 + 0.2 * (-25 + 20) = -21, read as 339
    [InlineData(335f, -1f, 335f)] // -25 is not greater than -25: held
    public void TheTiltLimitAboutZ(float startZ, float directionZ, float expectedZ)
    {
        _controller.OnReady();
        _environment.Transform.Rotation = Rotation.FromEuler(0f, 0f, startZ);
        Move(0f, directionZ);
        // The row starting at 340 is compared with 339, whatever its third value says.
        var expected = startZ == 340f ? 339f : expectedZ;
        Assert.Equal(expected, Euler.Z, 2);
    }

    /// <summary>
    /// Angles above 180 count as negative, so 335 is -25. A positive push needs an angle below 25
    /// and a negative one an angle above -25; both limits themselves are refused.
    /// </summary>
    [Theory]
    [InlineData(30f, 1f, false)]
    [InlineData(30f, -1f, true)]
    [InlineData(340f, -1f, true)]
    [InlineData(335f, -1f, false)]
    [InlineData(24.9f, 1f, true)]
    [InlineData(25f, 1f, false)]
    [InlineData(180f, 1f, false)] // exactly 180 is not wrapped
    [InlineData(180f, -1f, true)]
    [InlineData(10f, 0f, false)] // no push: the angle is kept
    public void WhetherATiltMayMoveOn(float angle, float component, bool allowed) =>
        Assert.Equal(allowed, GameController.IsAllowed(angle, component));

    [Fact]
    public void HeldStickSettlesAtTheComponentTimes25Degrees()
    {
        _controller.OnReady();
        // Each event leaves 0.8 of the remaining gap, so after 200 of them nothing measurable is
        // left.
        for (var i = 0; i < 200; i++)
        {
            Move(0.5f, -1f);
        }

        Assert.Equal(12.5f, Euler.X, 2);
        Assert.Equal(335f, Euler.Z, 2);
    }

    [Fact]
    public void ATurnAboutTheVerticalIsRemovedInTheNextFrame()
    {
        // OnReady is not called here: the correction works even while moves are ignored.
        _environment.Transform.Rotation = Rotation.FromEuler(10f, 40f, 5f);
        _scene.RunFrame(1f / 60f);
        var euler = Euler;
        // A tiny negative turn can read as almost 360, so it is brought back near zero before
        // comparing.
        Assert.Equal(0f, euler.Y > 180f ? euler.Y - 360f : euler.Y, 3);
        Assert.Equal(10f, euler.X, 3);
        Assert.Equal(5f, euler.Z, 3);
    }
}
