/*
 * Plays a level through with the autopilot and checks that the chain's pull shows in the
 * character's figure. A handler run on game frames keeps the largest head turn, squash and impact
 * seen, with head turns split by how far the chain is stretched. It is attached before the run
 * starts, and the assertions read the maxima once the run has ended.
 */
using TetherMaze.Autopilot;
using TetherMaze.Engine.Animation;
using TetherMaze.Engine.Rope;
using TetherMaze.SceneData;
using TetherMaze.Tests.Autopilot;
using Xunit.Abstractions;

namespace TetherMaze.Tests.Gameplay;

/// <summary>The character's reactions fed by the real game, while the autopilot wins LEVEL6: its way is longer than the chain.</summary>
public sealed class FigureReactionsInPlayTests(ITestOutputHelper output)
{
    [Fact]
    public void ATautChainTurnsTheHeadAndKnocksSquashTheFigure()
    {
        // The stored level counts from zero, so 5 selects LEVEL6.
        using var run = new AutopilotRun(storedLevel: 5);
        var scene = run.Runner.Scene;
        float widestTurnTaut = 0f;
        float widestTurnSlack = 0f;
        float deepestSquash = 0f;
        float maxImpact = 0f;
        run.Runner.GameFrameRan += () =>
        {
            // Frames without a figure or chain are skipped, as is a rest length of zero, which
            // would spoil the division below.
            if (scene.Find(PlayerFactory.PlayerName)?.GetComponent<FigureAnimation>() is not { } figure
                || scene.FindObjectOfType<RopeActor>() is not { RestLength: > 0f } rope)
            {
                return;
            }

            float stretch = rope.CurrentLength / rope.RestLength;
            maxImpact = MathF.Max(maxImpact, scene.Find(PlayerFactory.PlayerName)!.GetComponent<Animator>()!.GetFloat("Impact"));
            float turn = MathF.Abs(figure.HeadTurn);
            // Stretches from 1 to 1.15 belong to neither group: at 1.1 no head-turn maximum is
            // updated.
            if (stretch > 1.15f)
            {
                widestTurnTaut = MathF.Max(widestTurnTaut, turn);
            }
            else if (stretch < 1f)
            {
                widestTurnSlack = MathF.Max(widestTurnSlack, turn);
            }

            deepestSquash = MathF.Max(deepestSquash, figure.Squash);
        };

        run.Runner.Run(1);

        output.WriteLine($"head turned up to {widestTurnTaut:F0} degrees taut, {widestTurnSlack:F0} slack; squashed up to {deepestSquash:F2}, impact up to {maxImpact:F2}");
        Assert.Equal(LevelOutcome.Won, Assert.Single(run.Runner.Results).Result);
        Assert.True(widestTurnTaut > 30f, $"a taut chain turned the head {widestTurnTaut} degrees at most");
        Assert.True(widestTurnSlack < 10f, $"a slack chain turned the head {widestTurnSlack} degrees");
        Assert.True(deepestSquash > 0.2f, $"the figure squashed {deepestSquash} at most");
    }
}
