using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Physics;

namespace TetherMaze.Tests.Physics;

/// <summary>
/// Which static changes work the static lists out again: a trigger is in none of them, so its move or removal must
/// leave them (and their version) alone, while still moving the version that tells ropes to place the boxes anew.
/// </summary>
public class StaticListsVersionTests
{
    public enum Change
    {
        TriggerTurns,
        TriggerDestroyed,
        SolidMoves,
        SolidBecomesTrigger,
    }

    [Theory]
    [InlineData(Change.TriggerTurns, false, 1)]
    [InlineData(Change.TriggerDestroyed, false, 1)]
    [InlineData(Change.SolidMoves, true, 1)]
    [InlineData(Change.SolidBecomesTrigger, true, 0)]
    public void OnlyAChangeToSolidGeometryWorksTheListsOutAgain(Change change, bool listsChange, int boxesAfter)
    {
        using var scene = new Scene { RethrowErrors = true };
        var environment = scene.CreateObject("Environment");
        var physics = PhysicsWorld.AddTo(scene, environment);
        var floor = scene.CreateObject("Floor");
        var solid = floor.AddComponent(new BoxCollider { Size = new Vector3(4f, 0.5f, 4f) });
        floor.Transform.SetParent(environment.Transform, keepWorldPose: false);
        var coin = scene.CreateObject("Coin");
        coin.AddComponent(new BoxCollider { IsTrigger = true });
        coin.Transform.SetParent(environment.Transform, keepWorldPose: false);
        coin.Transform.LocalPosition = new Vector3(1f, 1f, 0f);
        scene.RunFrame(scene.FixedDeltaTime);
        int version = physics.StaticVersion, lists = physics.StaticListsVersion;

        switch (change)
        {
            case Change.TriggerTurns:
                coin.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
                break;
            case Change.TriggerDestroyed:
                scene.Destroy(coin);
                break;
            case Change.SolidMoves:
                floor.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
                break;
            case Change.SolidBecomesTrigger:
                solid.IsTrigger = true;
                break;
        }

        // The world looks at its statics in the frame again when the hierarchy changes (anything turned off).
        scene.CreateObject("Elsewhere").SetActive(false);
        scene.RunFrame(scene.FixedDeltaTime);
        scene.RunFrame(scene.FixedDeltaTime);

        Assert.NotEqual(version, physics.StaticVersion);
        Assert.Equal(listsChange, lists != physics.StaticListsVersion);
        Assert.Equal(boxesAfter, physics.StaticBoxes.Count);
        if (change == Change.SolidMoves)
        {
            Assert.Equal(-1f, physics.StaticBoxes[0].Center.Y, 1e-5f);
        }
    }
}
