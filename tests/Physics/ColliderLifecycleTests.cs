/*
 * Checks how colliders enter, change and leave a PhysicsWorld as their scene objects are scaled,
 * switched off, re-parented, copied or destroyed. Changes made to objects are read back only after
 * a frame of FixedDeltaTime has run, because the world takes them over in its step. The static
 * lists give shapes in the frame of the object passed to AddTo, and StaticVersion changes along
 * with the solid geometry. Body, proxy and collider counts show whether anything stays behind.
 */
using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Physics;

namespace TetherMaze.Tests.Physics;

public class ColliderLifecycleTests
{
    [Fact]
    public void AColliderScaledAndPlacedAfterCreationTakesThatSizeAndPlaceAtTheNextStepAndLeavesTheSolidListAsATrigger()
    {
        using var scene = new Scene { RethrowErrors = true };
        var environment = scene.CreateObject("Environment");
        // The tilt shows which frame the shapes are reported in: the expected box below is free of
        // this rotation.
        environment.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var physics = PhysicsWorld.AddTo(scene, environment);
        var blocks = scene.CreateObject("Blocks");
        blocks.Transform.SetParent(environment.Transform, keepWorldPose: false);
        blocks.Transform.LocalScale = new Vector3(2f, 1f, 1f);

        var wall = scene.CreateObject("Wall");
        // The collider is added before the wall gets its parent, scale and place, so a size
        // captured at creation would be wrong in the checks below.
        var collider = wall.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.5f, 0f) });
        wall.Transform.SetParent(blocks.Transform, keepWorldPose: false);
        wall.Transform.LocalScale = new Vector3(0.5f, 0.75f, 1f);
        wall.Transform.LocalPosition = new Vector3(3f, 0f, -2f);
        var versionBefore = physics.StaticVersion;
        scene.RunFrame(scene.FixedDeltaTime);

        // In the frame: x is doubled by "Blocks", the centre sits half the wall's (scaled) height up.
        var box = Assert.Single(physics.StaticBoxes);
        // x = 3 * 2 = 6 through the parent's scale, and the centre's y = 0.5 * 0.75 = 0.375. The
        // half width is 0.5 * 0.5 * 2 = 0.5.
        AssertClose(new Vector3(6f, 0.375f, -2f), box.Center);
        AssertClose(new Vector3(0.5f, 0.375f, 0.5f), box.HalfExtents);
        Assert.NotEqual(versionBefore, physics.StaticVersion);

        // A trigger is no solid geometry for the rope.
        versionBefore = physics.StaticVersion;
        collider.IsTrigger = true;
        scene.RunFrame(scene.FixedDeltaTime);
        Assert.Empty(physics.StaticBoxes);
        Assert.NotEqual(versionBefore, physics.StaticVersion);
    }

    [Fact]
    public void DestroyedLevelsLeaveNothingBehindInTheWorldAcrossAHundredBuilds()
    {
        using var scene = new Scene { RethrowErrors = true };
        var environment = scene.CreateObject("Environment");
        var physics = PhysicsWorld.AddTo(scene, environment);
        scene.RunFrame(scene.FixedDeltaTime);
        // The baseline is taken after one frame, so whatever the world itself sets up is already
        // counted.
        int bodies = physics.LibraryBodyCount, proxies = physics.LibraryProxyCount;

        for (var level = 0; level < 100; level++)
        {
            var container = scene.CreateObject("Level");
            container.Transform.SetParent(environment.Transform);
            for (var i = 0; i < 400; i++)
            {
                var block = scene.CreateObject("Block");
                block.Transform.SetParent(container.Transform);
                // Integer division spreads the blocks over 10 columns, 20 rows and 2 layers with
                // no two in the same place: i = 237 gives (7, 1, 3).
                block.Transform.LocalPosition = new Vector3(i % 10, i / 200, i / 10 % 20);
                // Eight of the 400 indices (0, 50, ..., 350) become triggers, which leaves 392
                // solid boxes. Triggers still have a library body, so the body count rises by the
                // full 400.
                if (i % 50 == 0)
                {
                    block.AddComponent(new SphereCollider { IsTrigger = true });
                }
                else
                {
                    block.AddComponent<BoxCollider>();
                }
            }

            scene.RunFrame(scene.FixedDeltaTime);
            Assert.Equal(392, physics.StaticBoxes.Count);
            Assert.Equal(bodies + 400, physics.LibraryBodyCount);

            scene.Destroy(container);
            // The frame after Destroy lets the world drop the colliders before the next level is
            // built.
            scene.RunFrame(scene.FixedDeltaTime);
            Assert.Empty(physics.StaticBoxes);
        }

        // A leak of a single body or proxy per level would show here as a surplus of 100.
        Assert.Equal(bodies, physics.LibraryBodyCount);
        Assert.Equal(proxies, physics.LibraryProxyCount);
        Assert.Equal(0, physics.ColliderCount);
    }

    [Fact]
    public void AnInactiveFloorTileLetsTheSphereFallAndCatchesItAgainWhenActive()
    {
        using var maze = TiltMaze.Build("...", "...", "...");
        var body = maze.AddPlayer(row: 1, column: 1);
        // The tile is found by its exact local position under the centre cell, where the sphere
        // starts.
        var tile = maze.Level.Transform.Children.Single(t => t.LocalPosition == new Vector3(maze.X(1), -0.5f, maze.Z(1))).SceneObject;
        int boxes = maze.Physics.StaticBoxes.Count;

        tile.SetActive(false);
        maze.RunSteps(5);
        // Only the one tile leaves the solid list; its neighbours stay, so the sphere falls
        // through a gap one cell wide.
        Assert.Equal(boxes - 1, maze.Physics.StaticBoxes.Count);
        Assert.True(body.FramePosition.Y < -0.05f, $"still at {body.FramePosition}");

        // Back on top of the tile, which is solid again.
        maze.Player!.Transform.Position = new Vector3(maze.X(1), 0.5f, maze.Z(1));
        tile.SetActive(true);
        maze.RunSteps(50);
        Assert.Equal(boxes, maze.Physics.StaticBoxes.Count);
        Assert.InRange(body.FramePosition.Y, -0.02f, 0.01f);
    }

    [Fact]
    public void AColliderFollowsTheNearestRigidBodyAboveItAndBecomesStaticWhenThatBodyGoes()
    {
        using var scene = new Scene { RethrowErrors = true };
        var physics = PhysicsWorld.AddTo(scene);
        // Without gravity the body keeps its set velocity, so the distance travelled can be worked
        // out exactly.
        physics.Gravity = Vector3.Zero;
        var character = scene.CreateObject("Character");
        var body = character.AddComponent<RigidBody>();
        var hand = scene.CreateObject("Hand");
        hand.Transform.SetParent(character.Transform);
        hand.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var collider = hand.AddComponent(new SphereCollider { Radius = 0.1f });

        Assert.Same(body, collider.AttachedRigidBody);
        body.Velocity = new Vector3(0f, 0f, 1f);
        // 25 steps at speed 1 carry the body 0.5 along z, which makes the fixed step 0.02.
        for (var i = 0; i < 25; i++)
        {
            scene.RunFrame(scene.FixedDeltaTime);
        }

        // A collider under a rigid body moves with it and is therefore not listed as static.
        Assert.Empty(physics.StaticSpheres);

        // The hand rode along with the body.
        AssertClose(new Vector3(1f, 0f, 0.5f), hand.Transform.Position);
        // This destroys the component alone. The character and its hand stay in the scene, so the
        // collider lives on with no body above it and turns static where it stands.
        scene.Destroy(body);
        scene.RunFrame(scene.FixedDeltaTime);
        Assert.Null(collider.AttachedRigidBody);
        var sphere = Assert.Single(physics.StaticSpheres);
        AssertClose(hand.Transform.Position, sphere.Center);
    }

    [Fact]
    public void CopiesOfATemplateEachJoinTheWorldAndTheTemplateNeverDoes()
    {
        using var scene = new Scene { RethrowErrors = true };
        var environment = scene.CreateObject("Environment");
        var physics = PhysicsWorld.AddTo(scene, environment);
        // Made with the constructor and not through scene.CreateObject, so the template belongs to
        // no scene; only its instantiated copies do.
        var template = new SceneObject("Post");
        template.AddComponent(new CapsuleCollider { Radius = 0.2f, Height = 1f, Center = new Vector3(0f, 0.5f, 0f) });
        var coin = new SceneObject("Coin");
        coin.AddComponent(new SphereCollider { Radius = 0.3f });
        coin.Transform.SetParent(template.Transform, keepWorldPose: false);
        coin.Transform.LocalPosition = new Vector3(0f, 2f, 0f);

        for (var i = 0; i < 2; i++)
        {
            var copy = scene.Instantiate(template);
            copy.Transform.SetParent(environment.Transform, keepWorldPose: false);
            copy.Transform.LocalPosition = new Vector3(i * 3f, 0f, 0f);
            copy.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        }

        scene.RunFrame(scene.FixedDeltaTime);

        // Capsules 2 high (y scale 2), straight part between the cap centres 2 - 2 r long, centred 1 up.
        Assert.Collection(physics.StaticCapsules,
            c => { AssertClose(new Vector3(0f, 0.2f, 0f), c.PointA); AssertClose(new Vector3(0f, 1.8f, 0f), c.PointB); Assert.Equal(0.2f, c.Radius, 5); },
            c => { AssertClose(new Vector3(3f, 0.2f, 0f), c.PointA); AssertClose(new Vector3(3f, 1.8f, 0f), c.PointB); });
        // The coin's height doubles from 2 to 4 with the parent's y scale. Its radius doubles as
        // well, from 0.3 to 0.6: a sphere cannot stretch along one axis and takes the largest
        // scale.
        Assert.Collection(physics.StaticSpheres,
            sphere => { AssertClose(new Vector3(0f, 4f, 0f), sphere.Center); Assert.Equal(0.6f, sphere.Radius, 5); },
            sphere => AssertClose(new Vector3(3f, 4f, 0f), sphere.Center));
        // Two copies with two colliders each; a count of 6 would mean that the template had
        // joined.
        Assert.Equal(4, physics.ColliderCount);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
