using System.Numerics;
using TetherMaze.Engine.Animation;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Platform;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Tests.EndToEnd;

namespace TetherMaze.Tests.UI;

/// <summary>The four screens in the real main scene, driven by presses and events as the game drives them.</summary>
public sealed class ScreenTests
{
    [Fact]
    public void TheTitleShowsTheStoredProgressAndTheCharacterOnShow()
    {
        using var game = new GameFixture(storedLevel: 9, storedCoins: 12);
        game.Frame();

        Assert.Equal(["MainMenu"], game.ShownScreens);
        Assert.Equal("LEVEL 10", game.Label("MainMenu", "Level"));
        Assert.Equal("12", game.Label("MainMenu", "Money/Text"));
        Assert.Equal("12", game.Label("InGame", "Money/Text"));
        Assert.Equal(new Vector3(0f, 14f, -8f), game.Main.Player.Transform.Position);
        var facing = Rotation.FromEuler(-25.5f, 180f, 0f);
        Assert.True(MathF.Abs(Quaternion.Dot(facing, game.Main.Player.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void APressStartsTheLevelOnceWithTheCharacterUnrotated()
    {
        using var game = new GameFixture();
        game.Frame();
        var starts = 0;
        var rotations = new List<Quaternion>();
        game.Events.Subscribe(Constants.EventKeys.LEVEL_START, () =>
        {
            starts++;
            rotations.Add(game.Main.Player.Transform.Rotation);
        });

        // A press held over many frames is one press.
        game.Scene.Input.BeginFrame(new Vector2(1280, 720));
        game.Scene.Input.SetPointer(new Vector2(640, 360), down: true);
        game.Scene.RunFrame(GameFixture.FrameTime);
        for (var i = 0; i < 10; i++)
        {
            game.Scene.Input.BeginFrame(new Vector2(1280, 720));
            game.Scene.Input.SetPointer(new Vector2(650, 360), down: true);
            game.Scene.RunFrame(GameFixture.FrameTime);
        }

        Assert.Equal(1, starts);
        Assert.Equal(Quaternion.Identity, rotations.Single());
        Assert.Equal(["InGame"], game.ShownScreens);
        Assert.Empty(game.Scene.Errors);
    }

    public static TheoryData<Vector2, Vector3> Sticks => new()
    {
        { Vector2.Zero, Vector3.Zero },
        { new Vector2(0.5f, -1f), new Vector3(-1f, 0f, -0.5f) }, // horizontal 0.5, vertical -1
        { new Vector2(float.NaN, 1f), new Vector3(1f, 0f, 0f) }, // a reading that is not a number counts as 0
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void TheInGameScreenTurnsTheStickIntoMoves(Vector2 stick, Vector3 move)
    {
        using var game = new GameFixture();
        game.Frame();
        game.Frame(press: true);
        var moves = new List<Vector3>();
        game.Events.Subscribe(Constants.PlayerKeys.MOVE_PLAYER, (Vector3 m) => moves.Add(m));

        game.Scene.Input.BeginFrame(new Vector2(1280, 720));
        game.Scene.Input.SetGamepadAxis(stick);
        game.Scene.RunFrame(GameFixture.FrameTime);

        Assert.Equal(move, moves.Single());
    }

    /// <summary>
    /// Released keys level the maze: a hair of a reading against the way the axis last leaned (the tilt allows that
    /// way back even from its limit), a hair positive for an axis never leaned, not the 0 that holds the tilt.
    /// </summary>
    [Fact]
    public void ReleasedKeysMoveAHairBackAgainstTheirLastLean()
    {
        using var game = new GameFixture();
        game.Frame();
        game.Frame(press: true);
        var moves = new List<Vector3>();
        using var heard = game.Events.Subscribe(Constants.PlayerKeys.MOVE_PLAYER, (Vector3 m) => moves.Add(m));

        foreach (var keys in (Vector2[])[new(1f, 0f), Vector2.Zero])
        {
            game.Scene.Input.BeginFrame(new Vector2(1280, 720));
            game.Scene.Input.SetKeyAxis(keys);
            game.Scene.RunFrame(GameFixture.FrameTime);
        }

        const float hair = Configuration.RELEASED_AXIS_READING;
        Assert.Equal([new Vector3(hair, 0f, -1f), new Vector3(hair, 0f, hair)], moves);
    }

    [Fact]
    public void TheChainWarningPlaysAtMostEveryTwoSeconds()
    {
        using var game = new GameFixture();
        game.Frame();
        game.Frame(press: true);
        var warning = game.Screen("InGame").Transform.Find("Warning")!.SceneObject.GetComponent<Animator>()!;

        // Not within the first two seconds after the screen was made.
        game.Events.Notify(Constants.EventKeys.ROPE_STRETCHED);
        Assert.Equal(0, warning.TriggerCount("Show"));
        game.RunUntil(() => game.Scene.Time > 2.1, 3, "two seconds passing");

        // Raised every frame for five seconds: at the first, then each time two seconds have passed.
        var until = game.Scene.Time + 5.0;
        while (game.Scene.Time < until)
        {
            game.Events.Notify(Constants.EventKeys.ROPE_STRETCHED);
            game.Frame();
        }

        Assert.Equal(3, warning.TriggerCount("Show"));

        // The date set back or on (a user changing the system time) plays nothing before two seconds of game time.
        var clock = (SimulatedClock)game.Scene.Services.Clock;
        foreach (var shift in (double[])[-30, 60])
        {
            clock.Set(clock.Now + TimeSpan.FromSeconds(shift));
            game.Events.Notify(Constants.EventKeys.ROPE_STRETCHED);
            Assert.Equal(3, warning.TriggerCount("Show"));
        }
    }

    [Fact]
    public void TheRetryDelayAppliesEveryTimeTheLoseScreenShows()
    {
        using var game = new GameFixture(storedLevel: 4);
        game.Frame();
        game.Frame(press: true);
        for (var round = 0; round < 2; round++)
        {
            game.Events.Notify(Constants.EventKeys.LEVEL_FAILED);
            var shownAt = game.Scene.Time;
            var hint = game.Screen("Lose").Transform.Find("TapToRetry")!.SceneObject;
            game.Frame();
            Assert.False(hint.ActiveSelf);
            Assert.Equal("LEVEL 5", game.Label("Lose", "Level"));

            game.RunUntil(() => game.Scene.Time - shownAt >= 0.3, 1, "0.3 s passing");
            game.Frame(press: true);
            Assert.Equal(["Lose"], game.ShownScreens);

            game.RunUntil(() => hint.ActiveSelf, 1, "the hint appearing");
            Assert.InRange(game.Scene.Time - shownAt, 0.5, 0.55);
            game.Frame(press: true);
            Assert.Equal(["InGame"], game.ShownScreens);
            Assert.False(hint.ActiveSelf);
            Assert.Equal("LEVEL 5", game.Label("InGame", "Level"));
        }
    }
}
