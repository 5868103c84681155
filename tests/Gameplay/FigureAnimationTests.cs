using System.Numerics;
using TetherMaze.Engine.Animation;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Physics;
using TetherMaze.Engine.Platform;
using TetherMaze.SceneData;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Dispatchers;

namespace TetherMaze.Tests.Gameplay;

/// <summary>The character's drawn figure, played by its clips from the animator, on the real character.</summary>
public sealed class FigureAnimationTests : IDisposable
{
    private readonly Scene _scene = new(new SceneServices { Log = new RecordingLog() }) { RethrowErrors = true };
    private readonly SceneObject _player;
    private readonly Transform _figure;

    public FigureAnimationTests()
    {
        PhysicsWorld.AddTo(_scene, _scene.CreateObject("Environment"));
        _player = PlayerFactory.Build(_scene);
        _figure = _player.Transform.Find(FigureAnimation.FigureName)!;
    }

    public void Dispose()
    {
        _scene.Dispose();
    }

    [Fact]
    public void HeldDownAPitItTumblesOutOfSightInHalfASecondWhileTheBodyStays()
    {
        _player.GetComponent<RigidBody>()!.IsKinematic = true;
        _player.Transform.Position = new Vector3(0f, -0.3f, 0f);
        Run(0.25f);
        float halfway = _figure.Position.Y;
        Run(0.3f);

        Assert.InRange(halfway, -0.6f, -0.31f);
        Assert.True(_figure.Position.Y < -1.1f, $"the figure is still at {_figure.Position.Y}");
        Assert.Equal(new Vector3(0f, -0.3f, 0f), _player.Transform.Position);
    }

    [Fact]
    public void TheFallTriggerLaysItFlatUntilTheNextCheer()
    {
        var animator = _player.GetComponent<Animator>()!;
        Run(0.1f);
        animator.SetTrigger("fall");
        Run(0.5f);
        Assert.True(MathF.Abs(_figure.Up.Y) < 0.2f, $"the figure stands at {_figure.Up}");

        animator.SetTrigger("happy");
        Run(0.1f);
        Assert.True(_figure.Up.Y > 0.99f);
    }

    /// <summary>The controller feeds the body's speed to "Blend"; the legs follow it from an idle sway to a full stride.</summary>
    [Theory]
    [InlineData(0f, 6f)]
    [InlineData(3f, 44f)]
    public void TheLegsSwingWiderTheFasterItRuns(float speed, float swingDegrees)
    {
        var ground = _scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.1f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(400f, 0.2f, 400f), Friction = 0f });
        var body = _player.GetComponent<RigidBody>()!;
        Run(0.1f);
        body.IsKinematic = false;
        var hip = _figure.Find("HipLeft")!;
        float widest = 0f;
        for (var frame = 0; frame < 120; frame++)
        {
            body.Velocity = new Vector3(speed, 0f, 0f);
            Run(1f / 60f);
            widest = MathF.Max(widest, Angle(hip.LocalRotation));
        }

        Assert.InRange(widest, swingDegrees - 3f, swingDegrees + 3f);
    }

    /// <summary>
    /// A hard knock squashes the figure and it springs back within half a second; a soft one does nothing. A pull from
    /// one side turns the head toward it, as far as its weight says; held (the end screens) it looks ahead again.
    /// </summary>
    [Fact]
    public void KnocksSquashAndAPullTurnsTheHead()
    {
        var animator = _player.GetComponent<Animator>()!;
        var figure = _player.GetComponent<FigureAnimation>()!;
        var body = _player.GetComponent<RigidBody>()!;

        // The clips alone: the controller would feed the floats from the body and the chain every frame.
        _scene.Destroy(_player.GetComponent<PlayerController>()!);
        Run(0.1f);
        body.IsKinematic = false;

        animator.SetFloat("Impact", 0.5f);
        Run(1f / 60f);
        Assert.Equal(1f, _figure.LocalScale.Y);

        animator.SetFloat("Impact", 4f);
        Run(1f / 60f);
        animator.SetFloat("Impact", 0f);
        Assert.InRange(_figure.LocalScale.Y, 0.76f, 0.8f);
        Assert.True(_figure.LocalScale.X > 1.1f, $"the figure squashes without spreading: {_figure.LocalScale}");
        Run(0.5f);
        Assert.InRange(_figure.LocalScale.Y, 0.99f, 1.01f);

        var head = _figure.Find("Torso")!.Find("Head")!;
        foreach (var (yaw, weight, turn) in new[] { (90f, 1f, 90f), (-150f, 1f, -110f), (90f, 0.5f, 45f), (90f, 0f, 0f) })
        {
            animator.SetFloat("LookYaw", yaw);
            animator.SetFloat("LookWeight", weight);
            Run(0.6f);
            Assert.InRange(figure.HeadTurn, turn - 2f, turn + 2f);
        }

        animator.SetFloat("LookWeight", 1f);
        body.IsKinematic = true;
        Run(1f);
        Assert.InRange(figure.HeadTurn, -1f, 1f);
        Assert.InRange(head.LocalRotation.W, 0.9f, 1f);
    }

    private static float Angle(Quaternion rotation) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(rotation.W), 0f, 1f)) * 180f / MathF.PI;

    private void Run(float seconds)
    {
        for (var i = 0; i < seconds * 60f; i++)
        {
            _scene.RunFrame(1f / 60f);
        }
    }
}
