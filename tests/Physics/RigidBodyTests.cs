using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Physics;

namespace TetherMaze.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void AKinematicBodyStaysWhereItsTransformPutsItAndShovesADynamicOne()
    {
        using var maze = TiltMaze.Build(".....", ".....", ".....");
        maze.Physics.Gravity = Vector3.Zero;
        var sphere = maze.AddPlayer(row: 1, column: 2);
        var pusher = maze.Scene.CreateObject("Pusher");
        var body = pusher.AddComponent(new RigidBody { IsKinematic = true });
        pusher.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
        maze.Tilt(15f, 0f);
        var start = maze.Environment.Transform.TransformPoint(new Vector3(maze.X(0), 0.25f, maze.Z(1)));
        pusher.Transform.Position = start;
        maze.RunSteps(10);

        // Gravity-free and tilted: nothing moves it but its transform.
        Assert.Equal(start, pusher.Transform.Position);
        AssertClose(maze.Physics.WorldToFramePoint(start), body.FramePosition);
        Assert.Equal(0f, body.InverseMass);

        // Walked along +x in the frame, it pushes the sphere ahead of it.
        var along = maze.Environment.Transform.Right;
        for (var i = 0; i < 80; i++)
        {
            pusher.Transform.Position += along * 0.03f;
            maze.RunSteps(1);
        }

        Assert.True(sphere.FramePosition.X > maze.X(2) + 0.2f, $"sphere at {sphere.FramePosition}");
        Assert.True(sphere.FramePosition.X - body.FramePosition.X >= 0.5f - 0.02f, "the sphere stays outside the pusher");
    }

    [Fact]
    public void VelocityIsInWorldTermsAndThePoseWrittenIsTheFramePoseTimesTheBodyPose()
    {
        using var scene = new Scene { RethrowErrors = true };
        var environment = scene.CreateObject("Environment");
        var physics = PhysicsWorld.AddTo(scene, environment);
        physics.Gravity = Vector3.Zero;
        var ball = scene.CreateObject("Ball");
        var body = ball.AddComponent(new RigidBody { FreezeRotation = true });
        ball.AddComponent<SphereCollider>();
        scene.RunFrame(scene.FixedDeltaTime);

        var tilt = Rotation.FromEuler(25f, 0f, -25f);
        environment.Transform.Rotation = tilt;
        environment.Transform.Position = new Vector3(1f, 2f, 3f);
        var before = ball.Transform.Position;
        body.Velocity = new Vector3(0f, 0f, 2f);
        scene.RunFrame(scene.FixedDeltaTime);

        // The frame moved under the ball between the steps, so its world place jumped with the frame; over the
        // step it moved 2 m/s along world z.
        AssertClose(new Vector3(0f, 0f, 2f), body.Velocity);
        AssertClose(Vector3.Transform(new Vector3(0f, 0f, 2f), Quaternion.Conjugate(tilt)), body.FrameVelocity);
        AssertClose(physics.FrameToWorldPoint(body.FramePosition), ball.Transform.Position);
        AssertClose(environment.Transform.TransformPoint(body.FramePosition), ball.Transform.Position);
        Assert.NotEqual(before, ball.Transform.Position);
        AssertClose(new Vector3(0f, 0f, 2f * scene.FixedDeltaTime), ball.Transform.Position - environment.Transform.TransformPoint(Vector3.Transform(before, Quaternion.Identity)));
        Assert.True(Quaternion.Dot(tilt, ball.Transform.Rotation) > 0.99999f, "the locked body turns with the frame");
    }

    [Fact]
    public void APoseSetByTheGameIsTakenOverWithTheVelocityKeptAndNoSmearInTheDrawing()
    {
        using var maze = TiltMaze.Build(".....", ".....", ".....");
        maze.Physics.Gravity = Vector3.Zero;
        var body = maze.AddPlayer(row: 2, column: 0);
        body.Velocity = new Vector3(1f, 0f, 0f);
        maze.RunSteps(5);

        var target = new Vector3(maze.X(0), 0f, maze.Z(0));
        maze.Player!.Transform.Position = target;
        maze.RunSteps(1);

        AssertClose(new Vector3(1f, 0f, 0f), body.Velocity);
        AssertClose(target + new Vector3(0.02f, 0f, 0f), maze.Player.Transform.Position);
        AssertClose(target, body.PreviousPosition);
        AssertClose(maze.Player.Transform.Position, body.CurrentPosition);
        body.GetInterpolatedPose(0.5f, out var halfway, out _);
        AssertClose(target + new Vector3(0.01f, 0f, 0f), halfway);
    }

    [Fact]
    public void TheDrawnPoseIsInterpolatedInTheFrameSoAFrameTurnedSinceTheStepCarriesTheBodyWithIt()
    {
        using var maze = TiltMaze.Build(".....", ".....", ".....");
        maze.Physics.Gravity = Vector3.Zero;
        var body = maze.AddPlayer(row: 0, column: 0);
        body.Velocity = new Vector3(1f, 0f, 0f);
        maze.RunSteps(5);
        Assert.True(body.IsSteppedPoseCurrent);

        // The maze tilts in a frame's callbacks, after that frame's steps.
        maze.Tilt(20f, 0f);
        body.GetInterpolatedFramePose(0.5f, out var framePosition, out _);
        AssertClose(body.FramePosition - new Vector3(0.5f * 0.02f, 0f, 0f), framePosition);

        // Carried by the frame as it stands, the body stays on the tilted floor; its world pose was left behind.
        var drawn = maze.Physics.FrameToWorldPoint(framePosition);
        Assert.Equal(body.FramePosition.Y, maze.Environment.Transform.InverseTransformPoint(drawn).Y, 4);
        body.GetInterpolatedPose(0.5f, out var worldPosition, out _);
        Assert.True(MathF.Abs(maze.Environment.Transform.InverseTransformPoint(worldPosition).Y - body.FramePosition.Y) > 0.1f);

        // Moved by the game, it is drawn where the game put it until a step takes that over; held, it is never interpolated.
        maze.Player!.Transform.Position += new Vector3(0f, 0f, 0.5f);
        Assert.False(body.IsSteppedPoseCurrent);
        maze.RunSteps(1);
        Assert.True(body.IsSteppedPoseCurrent);
        body.IsKinematic = true;
        Assert.False(body.IsSteppedPoseCurrent);
    }

    [Fact]
    public void FrameImpulsesChangeTheVelocityByImpulseOverMassAndNoneMoveAKinematicBody()
    {
        using var scene = new Scene { RethrowErrors = true };
        var environment = scene.CreateObject("Environment");
        environment.Transform.Rotation = Rotation.FromEuler(0f, 0f, 20f);
        var physics = PhysicsWorld.AddTo(scene, environment);
        physics.Gravity = Vector3.Zero;
        var ball = scene.CreateObject("Ball");
        var body = ball.AddComponent(new RigidBody { Mass = 4f });
        ball.AddComponent<SphereCollider>();
        scene.RunFrame(scene.FixedDeltaTime);

        Assert.Equal(0.25f, body.InverseMass);
        body.ApplyFrameImpulse(new Vector3(2f, 0f, 0f));
        AssertClose(new Vector3(0.5f, 0f, 0f), body.FrameVelocity);
        AssertClose(environment.Transform.Right * 0.5f, body.Velocity);

        body.IsKinematic = true;
        body.ApplyFrameImpulse(new Vector3(2f, 0f, 0f));
        Assert.Equal(Vector3.Zero, body.FrameVelocity);
        Assert.Equal(0f, body.InverseMass);
    }

    [Fact]
    public void AFrameTurnedByTheFrameCallbacksCarriesItsBodiesAlongWithinThatFrame()
    {
        using var maze = TiltMaze.Build(".....", ".....", ".....");
        var body = maze.AddPlayer(row: 0, column: 4);
        var tilter = maze.Environment.AddComponent(new Tilter());
        var player = maze.Player!.Transform;

        // As the game does it: the tilt changes in OnFrame, after the frame's physics step (or in a frame without one).
        foreach (var angle in new[] { 25f, -25f, 10f, 10f })
        {
            tilter.Next = Rotation.FromEuler(angle, 0f, -angle);
            maze.Scene.RunFrame(1f / 60f);
            Assert.Equal(maze.Physics.FrameToWorldPoint(body.FramePosition), player.Position);
            Assert.True(Quaternion.Dot(tilter.Next, player.Rotation) > 0.99999f, $"the locked body turns with the frame at {angle}");
        }

        // A body the game placed itself keeps that place while the frame turns, and the next step takes it over.
        var placed = maze.Environment.Transform.TransformPoint(new Vector3(maze.X(0), 0f, maze.Z(2)));
        player.Position = placed;
        tilter.Next = Rotation.FromEuler(-10f, 0f, 0f);
        maze.Scene.RunFrame(0.001f);
        Assert.Equal(placed, player.Position);
        var taken = maze.Physics.WorldToFramePoint(placed);
        maze.Scene.RunFrame(0.02f);
        Assert.True(Vector3.Distance(taken, body.FramePosition) < 0.01f, $"taken over at {body.FramePosition}, placed at {taken}");
    }

    [Fact]
    public void ALockedBodyTurnedByTheGameTurnsAboutItsShapesAndDoesNotSwingThem()
    {
        using var maze = TiltMaze.Build(".....", ".....", ".....");
        maze.Physics.Gravity = Vector3.Zero;
        maze.AddPlayer(row: 1, column: 2);
        maze.Tilt(25f, -25f);
        maze.RunSteps(2);
        var player = maze.Player!.Transform;
        var sphere = maze.Player.GetComponent<SphereCollider>()!;
        Vector3 Centre() => maze.Physics.WorldToFramePoint(player.TransformPoint(sphere.Center));
        var before = Centre();

        // The character's facing: upright in the world, whatever the tilt, which leans it by 25 degrees in the
        // maze's frame. Its sphere, a radius above its feet, would swing by a tenth of a unit about the feet.
        foreach (var heading in new[] { 90f, -135f, 0f })
        {
            player.Rotation = Rotation.FromEuler(0f, heading, 0f);
            maze.RunSteps(1);
            AssertClose(before, Centre());
            Assert.True(Quaternion.Dot(Rotation.FromEuler(0f, heading, 0f), player.Rotation) > 0.99999f, $"facing {heading}");
        }
    }

    private sealed class Tilter : Behaviour
    {
        public Quaternion Next = Quaternion.Identity;

        protected internal override void OnFrame() => Transform.Rotation = Next;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
