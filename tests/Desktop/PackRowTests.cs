/*
 * Checks what PackRow.Of and PackRow.Empty put in a level-select row. Of receives a pack entry,
 * the state of its proof, an optional reason and the level's record, and the tests compare the
 * resulting texts and the Playable flag. Empty builds the row for a pack that could not be read at
 * all. No autopilot runs here: each proof state is handed in directly.
 */
using TetherMaze.Autopilot;
using TetherMaze.Desktop.Levels;
using TetherMaze.Desktop.Overlays;
using TetherMaze.Scripts.Levels;
using LevelRecord = TetherMaze.Scripts.Records.LevelRecord;

namespace TetherMaze.Tests.Desktop;

/// <summary>A pack's row in the level select: only a level the autopilot has won is played, and every other row says why.</summary>
public sealed class PackRowTests
{
    /// <summary>
    /// Built by writing LEVEL1 as text and reading it back, so the tests use a level that has
    /// passed through the reader. The name "Copy" given here is the one the rows must show.
    /// </summary>
    private static readonly NamedLevel Level = LevelText.Read(LevelText.Write("Copy", GameLevels.LEVEL1)).Level!;

    /// <summary>
    /// The state and detail texts are matched as prefixes, so a row may add more after them. Proven
    /// means won by the autopilot: the first case is playable although the player has two attempts
    /// and no win.
    /// </summary>
    [Theory]
    [InlineData(ProofState.Won, null, "PROVEN", "NOT WON YET   COINS 0/10   WINS 0   ATTEMPTS 2", true)]
    [InlineData(ProofState.Unproven, null, "UNPROVEN", "Waiting for the autopilot", false)]
    [InlineData(ProofState.Proving, null, "CHECKING", "The autopilot is playing it", false)]
    [InlineData(ProofState.NotWon, LevelCheck.NoWay, "NOT WINNABLE", "The autopilot could not win it: " + LevelCheck.NoWay, false)]
    [InlineData(ProofState.NotWon, LevelCheck.WayLost, "NOT WINNABLE", "The autopilot could not win it: " + LevelCheck.WayLost, false)]
    public void OnlyAWonLevelIsPlayedAndTheOthersSayWhereTheirCheckStands(ProofState state, string? whyNot, string shown, string detail, bool playable)
    {
        var row = PackRow.Of(new PackEntry("pack/copy.level", Level, null), state, whyNot, new LevelRecord(Attempts: 2), frame: 0);

        Assert.Equal("Copy", row.Name);
        Assert.StartsWith(shown, row.State);
        Assert.StartsWith(detail, row.Detail);
        Assert.Equal(playable, row.Playable);
    }

    [Fact]
    public void AWonLevelShowsItsRecordsAndARefusedFileItsOneLineByTheFilesName()
    {
        var won = PackRow.Of(new PackEntry("pack/copy.level", Level, null), ProofState.Won, null, new LevelRecord(3, 1, 21.25, 7), frame: 0);
        var path = Path.Combine("somewhere", "pack", "broken.level");
        // A refused entry has no level, so its name must come from the path. The error starts with
        // the whole path, yet the row's detail must keep only "broken.level" in front of the
        // position 3:1.
        var refused = PackRow.Of(new PackEntry(path, null, $"{path}:3:1: \"bogus\" is not a field of a level"), ProofState.Unproven, null, LevelRecord.None, frame: 0);
        // The 200 filler letters push the message over the limit. The leading "levels/locked: "
        // must go, and the closing dots count towards MaxDetailLength.
        var unreadable = PackRow.Empty("locked", "levels/locked: the pack cannot be read: " + new string('x', 200), "levels/locked");

        // A best time of 21.25 seconds is shown as 21.2, not 21.3.
        Assert.Equal("BEST 00:21.2   COINS 7/10   WINS 1   ATTEMPTS 3", won.Detail);
        Assert.Equal(("broken.level", "REFUSED", "broken.level:3:1: \"bogus\" is not a field of a level", false), (refused.Name, refused.State, refused.Detail, refused.Playable));
        Assert.Equal(("CANNOT BE READ", PackRow.MaxDetailLength, false), (unreadable.State, unreadable.Detail.Length, unreadable.Playable));
        Assert.StartsWith("the pack cannot be read: xxx", unreadable.Detail);
        Assert.EndsWith("...", unreadable.Detail);
    }
}
