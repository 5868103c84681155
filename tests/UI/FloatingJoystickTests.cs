using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.UI;

namespace TetherMaze.Tests.UI;

public sealed class FloatingJoystickTests : IDisposable
{
    private static readonly Vector2 Screen = new(1280, 720);
    private readonly Scene _scene = new();
    private readonly FloatingJoystick _stick;

    public FloatingJoystickTests()
    {
        var canvas = _scene.CreateObject("Canvas");
        canvas.AddComponent(new Canvas { ReferenceHeight = 360 }); // two pixels per unit at 720
        canvas.AddComponent(UIRect.Stretch());
        var joystick = _scene.CreateObject("Joystick");
        joystick.Transform.SetParent(canvas.Transform);
        joystick.Transform.LocalScale = new Vector3(2.5f, 2.5f, 2.5f);
        joystick.AddComponent(UIRect.Stretch());
        _stick = joystick.AddComponent(new FloatingJoystick { Radius = 40f }); // 40 * 2.5 * 2 = 200 pixels
    }

    public void Dispose() => _scene.Dispose();

    private void Frame(Vector2 pointer, bool down)
    {
        _scene.Input.BeginFrame(Screen);
        _scene.Input.SetPointer(pointer, down);
    }

    [Theory]
    [InlineData(200f, 0f, 1f, 0f)]
    [InlineData(-100f, 0f, -0.5f, 0f)]
    [InlineData(0f, -200f, 0f, 1f)] // dragging up the screen reads positive
    [InlineData(0f, 400f, 0f, -1f)] // beyond the radius: held at full
    [InlineData(5f, 0f, 0f, 0f)] // inside the widget's dead zone
    public void TheDragFromWhereThePressBeganIsTheReading(float dx, float dy, float horizontal, float vertical)
    {
        var origin = new Vector2(900, 500);
        Frame(origin, down: true);
        Assert.True(_scene.Input.PressBegan);
        Frame(origin + new Vector2(dx, dy), down: true);

        Assert.Equal(horizontal, _stick.Horizontal, 3);
        Assert.Equal(vertical, _stick.Vertical, 3);
        Assert.False(_scene.Input.PressBegan); // only the frame the press began
    }

    [Fact]
    public void ReleasedItReadsZeroAndKeysTakeOver()
    {
        Frame(new Vector2(100, 100), down: true);
        Frame(new Vector2(300, 100), down: true);
        Frame(new Vector2(300, 100), down: false);
        Assert.Equal(0f, _stick.Horizontal);

        _scene.Input.SetKeyAxis(new Vector2(-1, 1));
        Assert.Equal(-1f, _stick.Horizontal);
        Assert.Equal(1f, _stick.Vertical);

        // Released keys read 0 and spring back, with the way each axis last leaned for the game to level it by.
        _scene.Input.SetKeyAxis(new Vector2(-1, 0));
        Assert.Equal((0f, true, new Vector2(-1, 1)), (_stick.Vertical, _stick.SpringsBack, _stick.LastLean));
        _scene.Input.SetKeyAxis(Vector2.Zero);
        Assert.Equal((0f, true, new Vector2(-1, 1)), (_stick.Horizontal, _stick.SpringsBack, _stick.LastLean));

        // A stick that is not a number reads 0 on that axis; a let-go stick holds its tilt.
        _scene.Input.SetGamepadAxis(new Vector2(float.NaN, 0.5f));
        Assert.Equal(0f, _stick.Horizontal);
        Assert.Equal(0.5f, _stick.Vertical);
        Assert.False(_stick.SpringsBack);
    }

    [Fact]
    public void ALetGoDragShowsTheTiltItHoldsUntilAnotherControlSteers()
    {
        Frame(new Vector2(600, 400), down: true);
        Frame(new Vector2(900, 400), down: true);
        Assert.Null(_stick.HeldTilt); // shown as the live stick while held
        _ = _stick.Horizontal;
        Frame(new Vector2(900, 400), down: false);
        Assert.Equal(0f, _stick.Horizontal);

        // The knob stays where the drag left it, held inside the radius of 200 pixels.
        Assert.Equal((new Vector2(600, 400), new Vector2(800, 400)), _stick.HeldTilt);

        // Keys steer: the maze levels and the marker goes.
        _scene.Input.SetKeyAxis(new Vector2(0, 1));
        _ = _stick.Vertical;
        Assert.Null(_stick.HeldTilt);
    }

    [Fact]
    public void WithLevellingOnLetGoAReleasedDragPointsBackToLevel()
    {
        _stick.LevelOnRelease = true;
        Frame(new Vector2(600, 400), down: true);
        Frame(new Vector2(600, 200), down: true);
        Assert.Equal(1f, _stick.Vertical);
        Frame(new Vector2(600, 200), down: false);

        Assert.Equal((0f, true, new Vector2(0, 1)), (_stick.Vertical, _stick.SpringsBack, _stick.LastLean));
        Assert.Null(_stick.HeldTilt);
    }

    [Fact]
    public void RecentredItReadsAsANewStickWhateverItDidBefore()
    {
        // An axis never leaned has no lean to level from.
        var upOnly = new Vector2(0, 1);
        _scene.Input.SetKeyAxis(upOnly);
        _ = _stick.Horizontal;
        Assert.Equal(0f, _stick.LastLean.X);

        // Once it has leaned + it remembers so; and a let-go drag holds its tilt.
        _scene.Input.SetKeyAxis(new Vector2(1, 1));
        _ = _stick.Horizontal;
        _scene.Input.SetKeyAxis(upOnly);
        _ = _stick.Horizontal;
        Assert.Equal(1f, _stick.LastLean.X);
        Frame(new Vector2(600, 400), down: true);
        Frame(new Vector2(900, 400), down: true);
        _ = _stick.Horizontal;
        Frame(new Vector2(900, 400), down: false);
        _ = _stick.Horizontal;
        Assert.NotNull(_stick.HeldTilt);

        _stick.Recentre();

        Assert.Null(_stick.HeldTilt);
        _scene.Input.SetKeyAxis(upOnly);
        _ = _stick.Horizontal;
        Assert.Equal(0f, _stick.LastLean.X);
    }

    [Fact]
    public void FlippedAxesTurnEveryReadingTheOtherWay()
    {
        _stick.Flip = new Vector2(-1, 1);
        _scene.Input.SetKeyAxis(new Vector2(1, 1));
        Assert.Equal((-1f, 1f), (_stick.Horizontal, _stick.Vertical));

        Frame(new Vector2(600, 400), down: true);
        Frame(new Vector2(700, 400), down: true);
        Assert.Equal(-0.5f, _stick.Horizontal, 3);
    }

    [Fact]
    public void AnInactiveStickReadsNothing()
    {
        _scene.Input.SetKeyAxis(new Vector2(1, 0));
        _stick.SceneObject.SetActive(false);
        Assert.Equal(0f, _stick.Horizontal);
    }
}
