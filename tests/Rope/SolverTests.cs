/*
 * Follows one rope into and out of its solver, checking what it reports at each stage and where
 * the updater stands among the scene's simulations.
 */
using System.Numerics;
using TetherMaze.Engine.Rope;

namespace TetherMaze.Tests.Rope;

public sealed class SolverTests
{
    [Fact]
    public void ARopeJoinsItsSolverOnceItHasABlueprintAndTheUpdaterRunsAfterTheRigidBodies()
    {
        using var rig = new RopeRig();
        var world = new FakeCollisionWorld();
        rig.Scene.AddSimulation(world);
        // The updater was registered first, by the rig, yet it comes second: its Order places it
        // after the world.
        Assert.Equal([world, rig.Updater], rig.Scene.Simulations);
        Assert.Equal(100, rig.Updater.Order);

        var blueprint = RopeRig.Straight(Vector3.Zero, new Vector3(2f, 0f, 0f));
        rig.Generate(blueprint);
        // Built by hand because AddRope would parent the rope at once, hiding the state before it
        // joins.
        var ropeObject = rig.Scene.CreateObject("Rope");
        var rope = ropeObject.AddComponent<RopeActor>();
        rope.Blueprint = blueprint.Copy();
        Assert.False(rope.IsInSolver);
        Assert.InRange(rope.RestLength, 1.999f, 2.001f);
        Assert.Equal(0f, rope.CurrentLength);

        ropeObject.Transform.SetParent(rig.SolverObject.Transform);
        rig.Scene.RunFrame(RopeRig.Step);
        Assert.Same(rig.Solver, rope.Solver);
        Assert.InRange(rope.CurrentLength, 1.99f, 2.01f);

        rig.Scene.Destroy(rig.SolverObject);
        rig.Scene.RunFrame(RopeRig.Step);
        Assert.Equal([world], rig.Scene.Simulations);
        Assert.False(rope.IsInSolver);
        Assert.Equal(0f, rope.CurrentLength);
        // The rig rethrows errors, so this extra frame fails the test if anything still uses the
        // destroyed solver.
        rig.Scene.RunFrame(RopeRig.Step);
    }
}
