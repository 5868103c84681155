/*
 * Checks undo and redo of level edits in `EditHistory`. Edits made straight on `Draft` between
 * `Begin` and `End` form one step, while `Change` makes a step of a single edit. `Undo` and `Redo`
 * return false once nothing is left in their direction, and the tests use that to count steps.
 */
using TetherMaze.Scripts.Levels.Editing;

namespace TetherMaze.Tests.Levels;

public sealed class EditHistoryTests
{
    [Fact]
    public void ADragIsOneStepBackAndRedoBringsItAgain()
    {
        var history = new EditHistory(LevelDraft.Blank("Drag"));
        var blank = history.Draft.Text();
        history.Begin();
        // Eight separate paints, columns 1 to 8, which must come back as one step.
        for (int c = 1; c < 9; c++)
        {
            history.Draft.Paint((5, c), Brush.Wall);
        }

        history.End();
        var dragged = history.Draft.Text();
        history.Change(draft => draft.Paint((10, 4), Brush.Start));

        // Two steps are held by now, the drag and the start cell, so the third `Undo` has to fail.
        Assert.True(history.Undo());
        Assert.Equal(dragged, history.Draft.Text());
        Assert.True(history.Undo());
        Assert.Equal(blank, history.Draft.Text());
        Assert.False(history.Undo());
        Assert.True(history.Redo());
        Assert.Equal(dragged, history.Draft.Text());
        Assert.True(history.Redo());
        Assert.Equal((10, 4), history.Draft.Start);
        Assert.False(history.Redo());
    }

    [Fact]
    public void AChangeThatChangesNothingIsNotKeptAndANewChangeForgetsTheRedo()
    {
        var history = new EditHistory(LevelDraft.Blank("Keep"));
        // On a blank draft neither painting floor at this cell nor clearing it alters anything, so
        // no step may be recorded.
        history.Change(draft => draft.Paint((5, 5), Brush.Floor));
        history.Change(draft => draft.Clear((5, 5)));
        Assert.False(history.CanUndo);

        history.Change(draft => draft.Paint((5, 5), Brush.Wall));
        history.Change(draft => draft.NextColours());
        history.Undo();
        Assert.True(history.CanRedo);
        history.Change(draft => draft.ChangeChain(1f));
        Assert.False(history.CanRedo);
        // The chain is the blank level's 20 plus the change of 1, and blue shows that the undone
        // colour change did not return.
        Assert.Equal((21f, Scripts.Levels.ColourSets.BLUE), (history.Draft.Chain, history.Draft.Colours));

        // Undo in the middle of a drag ends the drag first: the painted cells go back with it.
        history.Begin();
        history.Draft.Paint((7, 7), Brush.Finish);
        history.Undo();
        Assert.Equal(Scripts.Models.Enums.BlockType.EMPTY, history.Draft[7, 7]);
    }

    [Fact]
    public void TheOldestStepsGoPastTheLimit()
    {
        var history = new EditHistory(LevelDraft.Blank("Long"));
        // Raising and lowering by turns makes every change a real one while the chain stays within
        // one unit of its start. Ten steps more than the limit are made, so the ten oldest must be
        // gone.
        for (int i = 0; i < EditHistory.MAX_STEPS + 10; i++)
        {
            history.Change(draft => draft.ChangeChain(i % 2 == 0 ? 1f : -1f));
        }

        int back = 0;
        while (history.Undo())
        {
            back++;
        }

        Assert.Equal(EditHistory.MAX_STEPS, back);
    }
}
