/*
 * Checks how chain links are laid along a simulated rope. A shared setup pins a rope between a
 * post and a hand, pulls the hand away and lets the rope settle, so that the links have a
 * stretched path to cover. One test then measures the links' spacing, direction and twist against
 * the smoothed path; the other shortens and lengthens the rope and follows which link objects stay
 * in use.
 */
using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rendering;
using TetherMaze.Engine.Rope;

namespace TetherMaze.Tests.Rope;

public sealed class ChainRendererTests
{
    /// <summary>
    /// The caller takes over the returned rig and must dispose it. Gravity is off, so the rope's
    /// shape comes from its two pinned ends and not from sagging.
    /// </summary>
    private static (RopeRig Rig, RopeActor Rope, ChainRenderer Chain, SceneObject Hand) StretchedChain()
    {
        var rig = new RopeRig();
        rig.Solver.Gravity = Vector3.Zero;
        var blueprint = RopeRig.Straight(Vector3.Zero, new Vector3(2f, 0f, 0f));
        rig.Generate(blueprint);
        var rope = rig.AddRope(blueprint);
        rope.SceneObject.GetComponent<PathSmoother>()!.Decimation = 0.5f;
        var chain = rope.SceneObject.AddComponent<ChainRenderer>();
        chain.RandomLinks = true;
        chain.LinkScale = new Vector3(20f);
        chain.SectionTwist = 90f;
        var link = new SceneObject("ChainLink0");
        link.AddComponent(new MeshRenderer(Mesh.Torus("Link", 0.0025f, 0.0006f), new Material("Link", ColorF.White)));
        chain.LinkTemplates = [link];
        var hand = rig.Scene.CreateObject("Hand");
        hand.Transform.Position = new Vector3(2f, 0f, 0f);
        rig.Attach(rope, blueprint, "start", rig.Scene.CreateObject("Post"), AttachmentType.Static);
        rig.Attach(rope, blueprint, "end", hand, AttachmentType.Static);
        rig.Run(0.1f);

        // Stretch to half as long again, with a bend in the middle of the way.
        for (var frame = 1; frame <= 40; frame++)
        {
            // By frame 40 the hand is at (3, 0.5, 0), about 3.04 from the post for a rope laid out
            // 2 long: a stretch near 1.52, above the 1.4 checked later. Moving in small steps
            // avoids one sudden jerk.
            hand.Transform.Position = new Vector3(2f + frame / 40f, frame / 80f, 0f);
            rig.Scene.RunFrame(RopeRig.Step);
        }

        rig.Run(0.5f);
        return (rig, rope, chain, hand);
    }

    [Fact]
    public void LinksCoverAStretchedPathAtEqualArcLengthWithAlternatingTwist()
    {
        var (rig, rope, chain, _) = StretchedChain();
        using var _ = rig;
        var smoother = rope.SceneObject.GetComponent<PathSmoother>()!;
        var links = chain.LinkInstances;
        Assert.Equal(rope.ElementCount, links.Count);
        Assert.True(rope.CurrentLength / rope.RestLength > 1.4f);

        var path = smoother.Points.ToArray();
        // Arc length shared equally among the links. The first and last may sit up to half a share
        // in from the path's ends, as links centred on their shares would.
        float spacing = smoother.Length / links.Count;
        Assert.True(Vector3.Distance(links[0].Transform.Position, path[0]) < 0.5f * spacing + 1e-3f);
        Assert.True(Vector3.Distance(links[^1].Transform.Position, path[^1]) < 0.5f * spacing + 1e-3f);
        for (var k = 0; k < links.Count; k++)
        {
            var link = links[k];
            Assert.True(link.ActiveSelf);
            Assert.Same(rope.Transform, link.Transform.Parent);
            Assert.NotNull(link.GetComponent<MeshRenderer>());
            Assert.Equal(new Vector3(20f), link.Transform.LocalScale);
            if (k == 0)
            {
                continue;
            }

            var previous = links[k - 1].Transform;
            var step = link.Transform.Position - previous.Position;
            // The straight gap between two links cannot exceed the arc between them, and a bend
            // makes it slightly shorter, hence the tight upper bound and the looser lower one.
            Assert.True(step.Length() <= spacing * 1.001f, $"gap of {step.Length()} between links {k - 1} and {k}, spacing {spacing}");
            Assert.True(step.Length() >= spacing * 0.95f, $"links {k - 1} and {k} bunch up");
            Assert.True(Vector3.Dot(Vector3.Normalize(step), link.Transform.Forward) > 0.98f, "links look along the path");
            // With a twist of 90 degrees per link, neighbouring up vectors are perpendicular and
            // their dot product is near 0, whichever way the turn goes.
            Assert.True(MathF.Abs(Vector3.Dot(previous.Up, link.Transform.Up)) < 0.05f, "every other link is turned a quarter");
        }
    }

    [Fact]
    public void LinksAreReusedWhenTheRopeShrinksAndGrowsAgain()
    {
        var (rig, rope, chain, _) = StretchedChain();
        using var _ = rig;
        var cursor = rope.SceneObject.AddComponent<LengthCursor>();
        // A snapshot of the full-length links, kept to tell later whether the same objects come
        // back.
        var original = chain.LinkInstances.ToArray();
        int children = rope.Transform.ChildCount;

        cursor.ChangeLength(1f);
        rig.Run(0.2f);
        Assert.Equal(rope.ElementCount, chain.LinkInstances.Count);
        Assert.True(chain.LinkInstances.Count < original.Length);
        // An unchanged child count shows that surplus links are switched off and kept under the
        // rope, not destroyed.
        Assert.Equal(children, rope.Transform.ChildCount);
        Assert.Equal(original.Length - chain.LinkInstances.Count, original.Count(link => !link.ActiveSelf));

        cursor.ChangeLength(2f);
        // Growing from 1 to 2 is paid out at a limited speed, so the wait adds the time for one
        // unit of length to the 0.2 seconds that shrinking was given.
        rig.Run(0.2f + (1f / rope.PayOutSpeed));
        Assert.Equal(original.Length, chain.LinkInstances.Count);
        Assert.Equal(children, rope.Transform.ChildCount);
        Assert.All(chain.LinkInstances, link => Assert.Contains(link, original));
        Assert.All(original, link => Assert.True(link.ActiveSelf));
    }
}
