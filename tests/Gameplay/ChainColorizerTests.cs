/*
 * Checks how ChainColorizer turns the stretch of a rope, its current length over its rest length,
 * into the glow of the chain links. The theory feeds ratios straight to EmissionFor. The other
 * tests run a simulated rope in a RopeRig, with a ChainRenderer that has link templates and with
 * one that has none.
 */
using System.Numerics;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rendering;
using TetherMaze.Engine.Rope;
using TetherMaze.Scripts.Components;
using TetherMaze.Tests.Rope;

namespace TetherMaze.Tests.Gameplay;

public sealed class ChainColorizerTests
{
    /// <summary>
    /// Above 1.1 the glow runs from grey 84 to pure red at 1.25, with t = (ratio - 1.1) / 0.15 and
    /// fractions cut off. At 1.175, t is about 0.5: red 84 + 171 x 0.5 = 169, green and blue 84 x
    /// 0.5 = 42.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 84, 84, 84)] // slack
    [InlineData(1.1f, 84, 84, 84)] // the comparison is strict
    [InlineData(1.10001f, 84, 83, 83)] // the fraction is dropped at once
    [InlineData(1.175f, 169, 42, 42)] // t just under 0.5
    [InlineData(1.25f, 254, 0, 0)] // t comes out just below 1
    [InlineData(1.26f, 255, 0, 0)]
    [InlineData(3f, 255, 0, 0)]
    public void TheGlowFollowsTheStretch(float ratio, byte r, byte g, byte b) =>
        Assert.Equal(new Color32(r, g, b, 255), new ChainColorizer().EmissionFor(ratio));

    [Fact]
    public void EveryLinkGetsTheMainColourAndTheGlowOfTheStretch()
    {
        using var rig = new RopeRig();
        // Without gravity the rope does not sag, so its stretch comes from the hand alone.
        rig.Solver.Gravity = Vector3.Zero;
        var blueprint = RopeRig.Straight(Vector3.Zero, new Vector3(2f, 0f, 0f));
        rig.Generate(blueprint);
        var rope = rig.AddRope(blueprint);
        var chain = rope.SceneObject.AddComponent(new ChainRenderer());
        var link = new TetherMaze.Engine.Core.SceneObject("ChainLink0");
        // White for both colours, so neither the grey nor the red expected below can come from the
        // template.
        link.AddComponent(new MeshRenderer(Mesh.Torus("link", 0.002f, 0.001f), new Material("link", ColorF.White, ColorF.White)));
        chain.LinkTemplates = [link];
        var post = rig.Scene.CreateObject("Post");
        var hand = rig.Scene.CreateObject("Hand");
        rig.Attach(rope, blueprint, "start", post, AttachmentType.Static);
        rig.Attach(rope, blueprint, "end", hand, AttachmentType.Static);
        rope.SceneObject.AddComponent(new ChainColorizer());

        rig.Run(0.1f); // the pins take hold
        hand.Transform.Position = new Vector3(2f, 0f, 0f); // pulls the end to twice the rest length
        rig.Run(0.5f);

        // Makes sure the ratio is well past 1.25, where the glow is fully red and no longer
        // depends on the exact length.
        Assert.True(rope.CurrentLength / rope.RestLength > 1.3f, $"ratio {rope.CurrentLength / rope.RestLength}");
        // Without this check the loop would pass on an empty list.
        Assert.NotEmpty(chain.LinkInstances);
        foreach (var instance in chain.LinkInstances)
        {
            var material = instance.GetComponent<MeshRenderer>()!.Material;
            Assert.Equal(new Color32(75, 75, 75, 255), material.Color.ToColor32());
            Assert.Equal(new Color32(255, 0, 0, 255), material.EmissionColor.ToColor32());
        }
    }

    [Fact]
    public void WithoutLinksNothingIsColouredAndNothingFails()
    {
        using var rig = new RopeRig();
        var blueprint = RopeRig.Straight(Vector3.Zero, new Vector3(1f, 0f, 0f));
        rig.Generate(blueprint);
        var rope = rig.AddRope(blueprint);
        var chain = rope.SceneObject.AddComponent(new ChainRenderer());
        rope.SceneObject.AddComponent(new ChainColorizer());

        rig.Run(0.1f);

        Assert.Empty(chain.LinkInstances);
        // Shows that the rope itself was still simulated, with a usable length, while there was
        // nothing to colour.
        Assert.True(rope.CurrentLength > 0f);
    }
}
