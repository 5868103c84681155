/*
 * Checks the path from control points to a simulated rope's particles. Points added to a
 * blueprint's path become named groups when the path is flushed, and generation then gives each
 * group its particle and links the particles with distance and bend constraints. The tests cover
 * the flush alone, generation of a long coiled path, and a copy of a generated blueprint that must
 * stay separate from its source.
 */
using System.Numerics;
using TetherMaze.Engine.Rope;

namespace TetherMaze.Tests.Rope;

public sealed class BlueprintTests
{
    // The chain's path as the maze builds it: a start, 40 points coiling around the anchor, an end.
    private static RopeBlueprint CoilBlueprint(Vector3 anchor, Vector3 player)
    {
        var points = new List<(string, Vector3)> { ("start", anchor) };
        float angle = 0f, height = 0f;
        for (var i = 0; i < 40; i++)
        {
            // Every fifth point is fixed, which makes 8 of the 40. A turn of 0.8 radians at radius
            // 0.3 is an arc of 0.24, so the 39 steps wind about 9.4 in length while climbing 1.17.
            points.Add((i % 5 == 0 ? "fixed" : "controlPoint", new Vector3(anchor.X + 0.3f * MathF.Cos(angle), anchor.Y + height, anchor.Z + 0.3f * MathF.Sin(angle))));
            angle += 0.8f;
            height += 0.03f;
        }

        points.Add(("end", player));
        return RopeRig.Blueprint([.. points]);
    }

    [Fact]
    public void FlushingThePathMakesOneNamedGroupPerPointInPathOrder()
    {
        var blueprint = new RopeBlueprint();
        blueprint.Path.AddControlPoint(Vector3.Zero, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitY, 0.1f, 0.1f, 1f, RopeRig.Filter, default, "a");
        blueprint.Path.AddControlPoint(Vector3.UnitX, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitY, 0.1f, 0.1f, 1f, RopeRig.Filter, default, "b");
        // Added points wait for the flush, so there are no groups before it. The groups themselves
        // need no generated particles.
        Assert.Empty(blueprint.Groups);

        blueprint.Path.FlushEvents();
        Assert.Equal(["a", "b"], blueprint.Groups.Select(g => g.Name));

        // Clear and the new point share one flush, which must drop a and b as well as add c.
        blueprint.Path.Clear();
        blueprint.Path.AddControlPoint(Vector3.Zero, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitY, 0.1f, 0.1f, 1f, RopeRig.Filter, default, "c");
        blueprint.Path.FlushEvents();
        Assert.Equal(["c"], blueprint.Groups.Select(g => g.Name));
    }

    [Theory]
    [InlineData(4.5f, 5.5f)]
    [InlineData(-0.5f, 7.5f)]
    [InlineData(0f, 9.5f)] // the start cell is the anchor cell
    public void GenerationPutsAParticleOnEveryPointAndSpacesTheRestEvenly(float playerX, float playerZ)
    {
        using var rig = new RopeRig();
        var anchor = new Vector3(0f, 0.5f, 9.5f);
        var blueprint = CoilBlueprint(anchor, new Vector3(playerX, 0.5f, playerZ));

        int frames = rig.Generate(blueprint);

        Assert.True(frames >= 1, "generation finishes in a later frame than it starts");
        Assert.Equal(42, blueprint.Groups.Count);
        Assert.Equal("start", blueprint.Groups[0].Name);
        Assert.Equal("end", blueprint.Groups[41].Name);
        Assert.Equal(8, blueprint.Groups.Count(g => g.Name == "fixed"));
        var points = blueprint.Path.ControlPoints;
        // Starting at -1 lets particle 0 pass. Strictly rising indices also mean that no two
        // points share a particle, even in the last case, where start and end lie at the same
        // place.
        int previous = -1;
        for (var i = 0; i < 42; i++)
        {
            var group = blueprint.Groups[i];
            Assert.Equal(points[i].Name, group.Name);
            int particle = Assert.Single(group.ParticleIndices);
            Assert.True(particle > previous, "groups follow the path order");
            previous = particle;
            Assert.True(Vector3.Distance(points[i].Position, blueprint.Positions[particle]) < 1e-5f);
        }

        // An open chain of n particles has n - 1 neighbouring pairs to hold apart and n - 2 inner
        // particles to bend at.
        Assert.Equal(blueprint.ParticleCount - 1, blueprint.DistanceConstraints.Count);
        Assert.Equal(blueprint.ParticleCount - 2, blueprint.BendConstraints.Count);
        foreach (var constraint in blueprint.DistanceConstraints)
        {
            Assert.True(float.IsFinite(constraint.RestLength));
            Assert.True(constraint.RestLength <= 1.5f * blueprint.ParticleSpacing, $"element of {constraint.RestLength}");
        }

        // The coil of 40 points at radius 0.3, about 9.4 long, is followed closely rather than looped.
        float coil = blueprint.DistanceConstraints.Where(c => c.First >= blueprint.Groups[1].ParticleIndices[0] && c.Second <= blueprint.Groups[40].ParticleIndices[0]).Sum(c => c.RestLength);
        Assert.InRange(coil, 9.2f, 9.8f);
        for (var p = 0; p < blueprint.ParticleCount; p++)
        {
            var offset = blueprint.Positions[p] - anchor;
            // Leaves out the legs from the anchor to the coil and from the coil to the player.
            // Straight chords between points 0.8 radians apart dip to 0.3 * cos(0.4), about 0.276,
            // so the lower bound of 0.25 still admits them.
            if (p > blueprint.Groups[1].ParticleIndices[0] && p < blueprint.Groups[40].ParticleIndices[0])
            {
                Assert.InRange(new Vector2(offset.X, offset.Z).Length(), 0.25f, 0.31f);
            }
        }
    }

    [Fact]
    public void ACopyIsIndependentAndNamesTheSameParticles()
    {
        using var rig = new RopeRig();
        var blueprint = RopeRig.Straight(Vector3.Zero, new Vector3(2f, 0f, 0f));
        rig.Generate(blueprint);

        var copy = blueprint.Copy();
        Assert.True(copy.IsGenerated);
        Assert.Equal(blueprint.Groups.Select(g => (g.Name, g.ParticleIndices.ToArray())), copy.Groups.Select(g => (g.Name, g.ParticleIndices.ToArray())));
        Assert.Equal(blueprint.Positions, copy.Positions);

        // Emptying the copy's path would also empty the original's if the two shared a path or a
        // group list; the original must keep its five points and groups.
        copy.Path.Clear();
        copy.Path.FlushEvents();
        Assert.Empty(copy.Groups);
        Assert.Equal(5, blueprint.Groups.Count);
        Assert.Equal(5, blueprint.Path.ControlPointCount);
    }
}
