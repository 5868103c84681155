/*
 * Exercises opening and saving a level through `EditorSession` on real files. `Open` gives a
 * session or a problem text; edits go through `History`, and `Save` returns false with a reason in
 * `Status` when it cannot write. The tests then read the result back with the level and pack
 * readers, or open it again, to compare what reached the disk.
 */
using TetherMaze.Desktop.Editor;
using TetherMaze.Desktop.Levels;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Levels.Editing;

namespace TetherMaze.Tests.Levels;

public sealed class EditorSessionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has a folder of its own,
    /// which `Dispose` removes with everything in it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-editing-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void ANewFileIsABlankLevelNamedAfterItAndIsWrittenOnlyOnceTheReaderTakesIt()
    {
        var path = Path.Combine(_folder, "Long hall.level");
        var (session, problem) = EditorSession.Open(path);
        Assert.Null(problem);
        Assert.Equal("Long hall", session!.Draft.Name);
        // Nothing is on disk yet, so even an untouched new level counts as unsaved.
        Assert.True(session.Unsaved);

        // A blank level has no finish, so the save is refused before a file is made.
        Assert.False(session.Save());
        Assert.Equal(("Not saved: no finish F in the grid", true), (session.Status, session.StatusIsProblem));
        Assert.False(File.Exists(path));

        session.History.Change(draft => draft.Paint((0, 4), Brush.Finish));
        session.History.Change(draft => draft.Paint((10, 4), Brush.Start));
        Assert.True(session.Save());
        Assert.False(session.Unsaved);
        // The level must be the only file in the folder, so a save may leave no temporary or
        // backup file behind.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(_folder).Select(Path.GetFileName));

        var (read, fault) = LevelFile.Read(path);
        Assert.Null(fault);
        Assert.Equal(session.Draft.Text(), File.ReadAllText(path));
        var (reopened, _) = EditorSession.Open(path);
        Assert.Equal(((10, 4), false), (reopened!.Draft.Start, reopened.Unsaved));
        Assert.Equal("Long hall", read!.Name);
    }

    /// <summary>A built-in maze opens as a copy for the player's own pack, whose folder the first save makes; a copy saved before opens as saved.</summary>
    [Fact]
    public void ABuiltInMazeIsEditedAsACopyInThePlayersOwnPackAndTheSavedCopyOpensAsItWas()
    {
        var target = EditTarget.BuiltIn(_folder, 3);
        Assert.Equal(Path.Combine(_folder, PackShelf.FolderName, EditTarget.OwnPack, "maze-3.level"), target.Path);
        var (copy, _) = EditorSession.Open(target.Path, target.Copy);
        Assert.Equal(("Maze 3 copy", true), (copy!.Draft.Name, copy.Unsaved));
        // Both mazes are written under the same empty name, so the copy's different name does not
        // count and only the maze itself is compared.
        Assert.Equal(LevelText.Write("", GameLevels.LEVEL3), LevelText.Write("", copy.Draft.Read().Level!.Level));

        copy.History.Change(draft => draft.ChangeChain(1f));
        Assert.True(copy.Save());
        var pack = LevelPack.Read(Path.GetDirectoryName(target.Path)!);
        Assert.Equal(GameLevels.LEVEL3.ropeLength + 1f, Assert.Single(pack.Entries).Level!.Level.ropeLength);

        // The built-in copy is offered again, but the file now at the path takes precedence: the
        // chain is still one longer than that of `LEVEL3`.
        var (again, _) = EditorSession.Open(target.Path, target.Copy);
        Assert.Equal((GameLevels.LEVEL3.ropeLength + 1f, false), (again!.Draft.Chain, again.Unsaved));
    }

    [Fact]
    public void AFileTheReaderRefusesIsNotOpenedAndAFolderThatIsGoneIsNotSavedInto()
    {
        var refused = Path.Combine(_folder, "refused.level");
        File.WriteAllText(refused, "tethermaze-level 9\n");
        var (none, problem) = EditorSession.Open(refused);
        Assert.Null(none);
        Assert.StartsWith($"{refused}:1:18: version", problem);

        var (session, _) = EditorSession.Open(Path.Combine(_folder, "gone", "level.level"));
        // Finish and start are set so that the level itself is valid and the missing folder is the
        // only reason left for the save to fail.
        session!.History.Change(draft => draft.Paint((0, 4), Brush.Finish));
        session.History.Change(draft => draft.Paint((10, 4), Brush.Start));
        Assert.False(session.Save());
        Assert.StartsWith("Not saved: ", session.Status);
        Assert.True(session.Unsaved);
    }
}
