using System.Numerics;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rendering;
using TetherMaze.Engine.Rope;
using TetherMaze.Tests.EndToEnd;
using Xunit.Abstractions;

namespace TetherMaze.Tests.Gameplay;

/// <summary>The chain over-stretched in the real game: how it pulls back and how it lets go of its coil (how far full tilt takes it: <see cref="ChainFeelTests"/>).</summary>
public sealed class ChainStretchTests(ITestOutputHelper output)
{
    /// <summary>Stick up: toward row 0, away from an anchor in the last row.</summary>
    private static readonly Vector2 Away = new(0f, 1f);

    [Fact]
    public void OnceStretchedTheChainPullsTheCharacterBackOnANearlyLevelMaze()
    {
        using var game = new GameFixture();
        OpenField.Enter(game);
        var chain = InPlay.Chain(game)!;
        InPlay.HoldUntil(game, Away, () => InPlay.Ratio(chain) >= 1.5f, 10, "full tilt stretching the chain to one and a half times its length");

        // Back toward level, and no further: a reading inside the stick's dead zone (0.05) would count as none and
        // keep the tilt, so the smallest reading past it is held, which leaves the maze 1.25 degrees downhill
        // away from the anchor. Whatever brings the character back is the chain.
        var nearlyLevel = new Vector2(0f, 0.05f);
        float farthest = 0f;
        for (var frame = 0; frame < 5 * 60; frame++)
        {
            game.Frame(keys: nearlyLevel);
            Assert.True(InPlay.TiltAboutX(game) >= 0f, $"frame {frame}: the maze tilted toward the anchor ({InPlay.TiltAboutX(game)} degrees)");
            farthest = MathF.Max(farthest, InPlay.DistanceToAnchor(game));
        }

        float final = InPlay.DistanceToAnchor(game);
        output.WriteLine($"farthest {farthest} from the anchor, {final} after 5 s at {InPlay.TiltAboutX(game)} degrees, ratio {InPlay.Ratio(chain)}");
        Assert.InRange(InPlay.TiltAboutX(game), 1f, 1.5f);
        Assert.True(final < farthest - 1f, $"pulled back from {farthest} to {final} only");
    }

    [Fact]
    public void OverStretchedTheChainLetsGoOfItsCoilOnePinAtATimeAndGlowsRed()
    {
        // LEVEL6: the shortest chain on an open floor, so full tilt over-stretches it at once.
        using var game = new GameFixture(storedLevel: 5);
        InPlay.StartLevel(game);
        var chain = InPlay.Chain(game)!;
        var links = chain.SceneObject.GetComponent<ChainRenderer>()!.LinkInstances;
        var pins = chain.Attachments.Where(a => a.AttachmentType == AttachmentType.Static).ToList();
        Assert.Equal(8, pins.Count);
        var releases = new List<double>();
        int redFrames = 0;

        for (var frame = 0; frame < 10 * 60 && game.Tilt.IsListeningMove; frame++)
        {
            game.Frame(keys: Away);
            int released = pins.Count(p => p.IsDestroyed);
            Assert.True(pins.Take(released).All(p => p.IsDestroyed), $"frame {frame}: a pin was released out of order");
            Assert.InRange(released - releases.Count, 0, 1);
            if (released > releases.Count)
            {
                releases.Add(game.Scene.Time);
            }

            if (InPlay.Ratio(chain) > 1.25f)
            {
                redFrames++;
                Assert.NotEmpty(links);
                Assert.All(links, link => Assert.Equal(new ColorF(1f, 0f, 0f, 1f), link.GetComponent<MeshRenderer>()!.Material.GetColor(Material.EmissionColorProperty)));
            }
        }

        var gaps = releases.Zip(releases.Skip(1), (a, b) => (b - a) * 1000).ToList();
        output.WriteLine($"pins released at gaps of {string.Join(", ", gaps)} ms; {redFrames} frames above 1.25");
        Assert.Equal(pins.Count, releases.Count);
        Assert.All(gaps, gap => Assert.True(gap > 50d, $"two pins released {gap} ms apart"));
        Assert.True(redFrames > 0, "the chain never went past 1.25");
    }
}
