/*
 * Exercises the level editor's draft together with the reader that decides whether a draft may be
 * saved. Most tests turn a short string of strokes into a draft through Painted, then look at what
 * Paint, Clear, Read or WayLength answer. Each stroke works on the state the strokes before it
 * left, so their order matters. The grid has 20 rows and 10 columns, a cell is written row first,
 * and a blank draft has its anchor at (19, 5).
 */
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Levels.Editing;
using TetherMaze.Scripts.Models.Enums;

namespace TetherMaze.Tests.Levels;

public sealed class LevelDraftTests
{
    /// <summary>
    /// Both sides are turned into text before they are compared, so the test covers what the level
    /// text carries and gives a readable difference when it fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(GameLevelsTests.AllLevels), MemberType = typeof(GameLevelsTests))]
    public void ABuiltInLevelOpenedInTheEditorReadsBackAsTheSameLevel(int index)
    {
        var builtIn = GameLevels.LEVELS[index];

        var (level, problem) = LevelDraft.Of(new NamedLevel("Again", builtIn)).Read();

        Assert.Null(problem);
        Assert.Equal(LevelText.Write("Again", builtIn), LevelText.Write(level!.Name, level.Level));
    }

    [Fact]
    public void ALevelWithoutCoinsIsWrittenAsOneThatReadsBack()
    {
        // No coin is painted, so the list must come back empty rather than null, both from the
        // draft and from the text written out of it.
        var (level, _) = Painted("Start 10 4; Finish 0 4").Read();
        Assert.Empty(level!.Level.moneys!);

        var (again, fault) = LevelText.Read(LevelText.Write(level.Name, level.Level));

        Assert.Null(fault);
        Assert.Empty(again!.Level.moneys!);
    }

    /// <summary>What is painted on a blank draft (a ring of walls, the anchor in the bottom wall) and what the reader then says.</summary>
    [Theory]
    [InlineData("", "no finish F in the grid")]
    [InlineData("Finish 0 4", "no start")]
    [InlineData("Start 10 4; Finish 0 4", null)]
    [InlineData("Start 10 4; Finish 0 4; NoCell 19 5", "no anchor A in the grid")]
    [InlineData("Start 10 4; Finish 0 4; Anchor 0 0; Anchor 19 0", null)]
    [InlineData("Start 10 4; Finish 0 4; Wall 10 4", "no start")]
    [InlineData("Start 10 4; Finish 0 4; name", "\"name:\" has no value")]
    [InlineData("Start 0 3; Finish 0 4", null)]
    [InlineData("Start 10 4; Finish 0 4; SpikeTrap 1 4; Coin 1 4; HoleTrap 2 2; Coin 3 3", null)]
    public void TheReaderSaysWhetherAPaintedDraftWouldBeSaved(string strokes, string? refusal)
    {
        // Several cases rest on how Paint changes other cells. NoCell at 19 5 covers the only
        // anchor, while painting Anchor twice moves it and leaves one. A wall on 10 4 takes the
        // start away, and a start on 0 3 turns that piece of the top wall into floor. The coin on
        // the spike trap at 1 4 is turned down by Paint, so the draft stays good.
        var draft = Painted(strokes);

        var (level, problem) = draft.Read();

        if (refusal is null)
        {
            Assert.Null(problem);
            Assert.NotNull(level);
        }
        else
        {
            Assert.Null(level);
            Assert.NotNull(problem);
            Assert.Contains(refusal, problem);
        }
    }

    [Fact]
    public void TheAnchorAndTheStartMoveAndAKindOtherThanFloorTakesTheMarksOffItsCell()
    {
        var draft = Painted("Start 10 4; Coin 5 5; Coin 6 6");

        Assert.True(draft.Paint((0, 0), Brush.Anchor));
        // The cell the anchor leaves in the bottom wall becomes wall again, so moving the anchor
        // opens no gap in the ring.
        Assert.Equal((BlockType.ANCHOR, BlockType.WALL), (draft[0, 0], draft[19, 5]));
        Assert.True(draft.Paint((12, 2), Brush.Start));
        Assert.Equal((12, 2), draft.Start);
        Assert.True(draft.Paint((5, 5), Brush.HoleTrap));
        // The hole trap took the coin on (5, 5) with it; the one on (6, 6) is untouched.
        Assert.Equal([(6, 6)], draft.Coins);

        // A coin goes on open floor only, never twice, never on the start.
        Assert.False(draft.Paint((5, 5), Brush.Coin));
        Assert.False(draft.Paint((6, 6), Brush.Coin));
        Assert.False(draft.Paint((12, 2), Brush.Coin));
        // Rows end at 19, so this cell is outside the grid: Paint answers false instead of
        // throwing.
        Assert.False(draft.Paint((20, 0), Brush.Wall));

        Assert.True(draft.Clear((6, 6)));
        Assert.True(draft.Clear((12, 2)));
        Assert.Equal((null, 0), (draft.Start, draft.Coins.Count));
        // The start went with the call before, so nothing is left to clear here and the answer is
        // false.
        Assert.False(draft.Clear((12, 2)));
    }

    [Fact]
    public void TheWayRunsFromTheAnchorToTheStartAndOnToTheNearestFinishOverOpenFloor()
    {
        // From the anchor at (19, 5) 9 steps up to the start; from there the finish in the left wall is 8 steps
        // away, the one in the top wall 10.
        var draft = Painted("Start 10 5; Finish 0 5; Finish 7 0");
        Assert.Equal(9 + 8, draft.WayLength());

        // A wall on the way sends it round; traps all across leave no way, and so does a draft without a start.
        draft.Paint((11, 5), Brush.Wall);
        // Stepping aside and back around (11, 5) costs two steps, so 9 becomes 11; the second leg
        // is unchanged.
        Assert.Equal(11 + 8, draft.WayLength());
        // Columns 1 to 8 are the whole inside of row 14, since columns 0 and 9 belong to the ring
        // of walls.
        for (int c = 1; c < 9; c++)
        {
            draft.Paint((14, c), Brush.SpikeTrap);
        }

        Assert.Null(draft.WayLength());
        draft.Paint((10, 5), Brush.Wall);
        Assert.Null(draft.WayLength());
    }

    [Fact]
    public void TheChainStaysWithinWhatItsParticlesAllowAndTheColoursGoRound()
    {
        var draft = LevelDraft.Blank("Chains");
        draft.ChangeChain(-100f);
        Assert.Equal(Scripts.Builders.MazeBuilder.SHORTEST_ROPE, draft.Chain);
        draft.ChangeChain(1000f);
        Assert.Equal(Scripts.Builders.MazeBuilder.LONGEST_ROPE, draft.Chain);
        // Starting from the upper limit of 50, 25 steps of 0.1 must land on exactly 47.5. The
        // comparison has no tolerance, so rounding error that piled up over the steps would fail
        // it.
        for (int i = 0; i < 25; i++)
        {
            draft.ChangeChain(-0.1f);
        }

        Assert.Equal(47.5f, draft.Chain);
        Assert.Contains("\nchain: 47.5\n", draft.Text());

        var seen = new List<string>();
        // One turn more than there are sets, so the last name seen shows the step from the final
        // set back to the first.
        for (int i = 0; i <= ColourSets.ALL.Count; i++)
        {
            seen.Add(draft.Colours.Name);
            draft.NextColours();
        }

        Assert.Equal([.. ColourSets.ALL.Select(set => set.Name), ColourSets.ALL[0].Name], seen);
    }

    /// <summary>A blank draft with strokes "Kind row column" painted in turn; "name" empties the name.</summary>
    internal static LevelDraft Painted(string strokes)
    {
        // Paint's answer is dropped, so a refused stroke leaves the draft as it was without
        // failing the test. An empty string gives the blank draft, while an unknown brush or a
        // malformed number throws. Every draft made here carries the name "Drawn" unless a stroke
        // empties it.
        var draft = LevelDraft.Blank("Drawn");
        foreach (var stroke in strokes.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = stroke.Split(' ');
            if (parts[0] == "name")
            {
                draft.Name = "";
                continue;
            }

            draft.Paint((int.Parse(parts[1]), int.Parse(parts[2])), Enum.Parse<Brush>(parts[0]));
        }

        return draft;
    }
}
