/*
 * Covers finding packs on disk, keeping proofs of which levels can be won, and the prover that
 * plays levels in the background to get those proofs. Tests write packs of painted drafts under a
 * temporary folder, read them back and wait for the prover's Finished task before they rely on its
 * results. Proofs live in a file in that same folder, which is how a second prover or a reopened
 * store knows what an earlier one found. The prover must have ended before the folder is deleted.
 */
using TetherMaze.Autopilot;
using TetherMaze.Desktop.Levels;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Levels.Editing;

namespace TetherMaze.Tests.Levels;

public sealed class PackShelfTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-shelf-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void EachFolderUnderLevelsIsAPackInNameOrderAndAGivenPackComesFirstOnce()
    {
        // Nothing has been written yet, so there is not even a "levels" folder; the shelf is
        // simply empty.
        Assert.Empty(PackShelf.Find(_folder).Packs);
        var given = Pack("levels/b-second", ("one", "Start 2 4; Finish 0 4"));
        Pack("levels/a-first", ("one", "Start 2 4; Finish 0 4"), ("two", "Start 3 4; Finish 0 4"));
        File.WriteAllText(Path.Combine(_folder, "levels", "a-first", LevelPack.NameFile), "Firsts\n");
        File.WriteAllText(Path.Combine(_folder, "levels", "stray.level"), "not in a pack");

        var shelf = PackShelf.Find(_folder);
        var withGiven = PackShelf.Find(_folder, given);

        Assert.Null(shelf.Problem);
        Assert.Equal(["Firsts", "b-second"], shelf.Packs.Select(pack => pack.Name));
        Assert.Equal([2, 1], shelf.Packs.Select(pack => pack.Entries.Count));
        // The given pack also lies under "levels", yet it appears once, moved to the front,
        // instead of a second time in its place by name.
        Assert.Equal(["b-second", "Firsts"], withGiven.Packs.Select(pack => pack.Name));
    }

    [Fact]
    public void AProofIsKeptByWhatWasPlayedAndAChangedLevelIsUnprovenAgain()
    {
        var level = Level("Start 2 4; Finish 0 4");
        var proofs = LevelProofs.Open(_folder);
        proofs.Keep(level, new LevelProof(false, LevelCheck.WayLost));
        // Adds lines that are no valid proofs behind the good one. Opening the store again has to
        // skip them and still find the proof that was kept.
        File.AppendAllText(Path.Combine(_folder, LevelProofs.FileName), "damaged line\nabc won\n");

        var reopened = LevelProofs.Open(_folder);

        Assert.Equal(new LevelProof(false, LevelCheck.WayLost), reopened.Of(level));
        Assert.Null(reopened.Of(Level("Start 3 4; Finish 0 4")));
        // The name belongs to what identifies a level, so even renaming it alone leaves it without
        // a proof.
        Assert.Null(reopened.Of(level with { Name = "Renamed" }));
    }

    [Fact]
    public async Task TheProverPlaysEachUnprovenLevelOnceAndTellsWhyOneIsNotWon()
    {
        // The eight walls fill row 9 from column 1 to 8, so the start in row 10 is cut off from
        // the finish in the top wall.
        var pack = Pack("levels/mixed", ("near", "Start 2 4; Finish 0 4"), ("walled", "Start 10 4; Finish 0 4; Wall 9 1; Wall 9 2; Wall 9 3; Wall 9 4; Wall 9 5; Wall 9 6; Wall 9 7; Wall 9 8"));
        File.WriteAllText(Path.Combine(pack, "broken.level"), "tethermaze-level 1\n");
        var entries = LevelPack.Read(pack).Entries;

        using (var prover = new PackProver(LevelProofs.Open(_folder), entries))
        {
            // Read in file-name order, the entries are broken, near and walled. The broken one has
            // no level to play and is not counted.
            Assert.Equal(2, prover.Remaining);
            Assert.All(entries.Where(entry => entry.Level is not null), entry => Assert.Equal(ProofState.Unproven, prover.StateOf(entry).State));
            prover.Start();
            // The limit turns a prover that hangs into a failed test instead of a run that does
            // not end.
            await prover.Finished.WaitAsync(TimeSpan.FromMinutes(3));

            // The broken entry stays unproven and gives its reading problem as the reason. The
            // walled one is NotWon, which is a result too and is kept like a win.
            Assert.Equal(
                [(ProofState.Unproven, entries[0].Problem), (ProofState.Won, null), (ProofState.NotWon, LevelCheck.NoWay)],
                entries.Select(prover.StateOf));
        }

        // A new prover over the same entries has nothing left to play: both results, the win and
        // the failure, come from the proof file.
        using var again = new PackProver(LevelProofs.Open(_folder), entries);
        Assert.Equal(0, again.Remaining);
        Assert.Equal(ProofState.Won, again.StateOf(entries[1]).State);
    }

    [Fact]
    public async Task TheLibraryChecksAgainOnlyWhenThePacksHoldSomethingNew()
    {
        var pack = Pack("levels/grows", ("near", "Start 2 4; Finish 0 4"));
        using var library = PackLibrary.Open(_folder, givenPack: null);
        var first = library.Prover;
        // No test code calls Start here: the library sets its prover going itself, both on opening
        // and after a refresh that brings a new one.
        await first.Finished.WaitAsync(TimeSpan.FromMinutes(3));

        library.Refresh();
        Assert.Same(first, library.Prover);

        File.WriteAllText(Path.Combine(pack, "later" + LevelFile.Extension), LevelDraftTests.Painted("Start 3 4; Finish 0 4").Text());
        library.Refresh();

        // The level proven before is known at once; only the new one is played.
        var grown = Assert.Single(library.Shelf.Packs);
        Assert.NotSame(first, library.Prover);
        // "later" sorts before "near", so the level proven earlier is now entry 1. It is checked
        // before the wait, which shows that its proof was taken over and not played for again.
        Assert.Equal(ProofState.Won, library.Prover.StateOf(grown.Entries[1]).State);
        await library.Prover.Finished.WaitAsync(TimeSpan.FromMinutes(3));
        Assert.Equal(ProofState.Won, library.Prover.StateOf(grown.Entries[0]).State);
        // A record key is made of pack and file, joined by a slash and without the extension.
        Assert.Equal(["grows/later", "grows/near"], grown.Entries.Select(entry => PackLibrary.RecordKey(grown, entry)));
    }

    [Fact]
    public async Task TheLevelsThePlayerLooksAtArePlayedFirst()
    {
        var entries = LevelPack.Read(Pack("levels/queue", ("a", "Start 2 4; Finish 0 4"), ("b", "Start 3 4; Finish 0 4"), ("c", "Start 4 4; Finish 0 4"))).Entries;
        var prover = new PackProver(LevelProofs.Open(_folder), entries);
        try
        {
            // Asked for before the start, so that the prover cannot already be busy with the first
            // level when the wish arrives.
            prover.Prefer([entries[2]]);
            prover.Start();
            await Task.Run(async () =>
            {
                // Waits until one level is done, whichever it is. Without the preference that
                // would be "a", and the check on "c" below would fail.
                while (prover.Remaining == entries.Count)
                {
                    await Task.Delay(10);
                }
            }).WaitAsync(TimeSpan.FromMinutes(3));

            Assert.Equal(ProofState.Won, prover.StateOf(entries[2]).State);
        }
        finally
        {
            // Stopped, the prover still ends the level it is playing and keeps its proof: the folder is deleted after.
            prover.Dispose();
            await prover.Finished.WaitAsync(TimeSpan.FromMinutes(3));
        }
    }

    /// <summary>
    /// Only for strokes that make a complete level: if the reader refuses the draft, the result is
    /// null in spite of its type.
    /// </summary>
    private static NamedLevel Level(string strokes) => LevelDraftTests.Painted(strokes).Read().Level!;

    /// <summary>
    /// Writes one file for each pair and returns the pack's folder. The drafts are not checked on
    /// the way, so a level that cannot be won, such as "walled", is written like the others.
    /// </summary>
    private string Pack(string folder, params (string File, string Strokes)[] levels)
    {
        var path = Path.Combine(_folder, folder);
        Directory.CreateDirectory(path);
        foreach (var (file, strokes) in levels)
        {
            File.WriteAllText(Path.Combine(path, file + LevelFile.Extension), LevelDraftTests.Painted(strokes).Text());
        }

        return path;
    }
}
