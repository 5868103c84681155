/*
 * Plays whole attempts through GameFixture with a GhostRecorder and a GhostFigure run after each
 * game frame. The two share a replay folder and a version: the recorder leaves a track there after
 * a win, and the figure takes its position from that track in the next attempt. Three wins of
 * different lengths show when the track is replaced, and a separate test takes the track's byte
 * format through a round trip and through damaged input.
 */
using System.Numerics;
using TetherMaze.Desktop.Ghosts;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Models.Enums;
using TetherMaze.Tests.EndToEnd;

namespace TetherMaze.Tests.Desktop;

/// <summary>The ghost's track: the fastest win's path, kept beside its replay, and followed frame by frame.</summary>
public sealed class GhostTests
{
    private const string Version = "test";

    /// <summary>
    /// Takes a zero-based index into LEVELS, so practice 1 goes with Finish(0). Rows are scanned
    /// from the top and the first finish found is returned; a maze with none throws.
    /// </summary>
    private static (int Row, int Column) Finish(int maze)
    {
        var rows = GameLevels.LEVELS[maze].rows!;
        for (var r = 0; r < rows.Count; r++)
        {
            int c = rows[r].blockTypes.IndexOf(BlockType.FINISH);
            if (c >= 0)
            {
                return (r, c);
            }
        }

        throw new InvalidOperationException("no finish");
    }

    /// <summary>Plays maze 1 as practice, waits <paramref name="frames"/> game frames after the chain is ready, then wins.</summary>
    private static void WinAfter(GameFixture game, int frames)
    {
        game.Frame(practice: 1);
        game.RunUntil(() => game.Tilt.IsListeningMove, 2, "the chain becoming ready");
        game.Frames(frames, keys: new Vector2(0.6f, 0.4f));
        // The character is put straight on the finish, so the length of the run is governed by the
        // frames waited above.
        game.PlaceCharacterOn(Finish(0));
        game.RunUntil(() => game.ShownScreens.SequenceEqual(["Win"]), 1, "the win screen");
        game.Frame(press: true);
        game.Frames(2);
    }

    [Fact]
    public void TheFastestWinIsKeptAndTheNextAttemptsGhostFollowsIt()
    {
        using var game = new GameFixture();
        var folder = Path.Combine(game.DataFolder, "replays");
        var recorder = new GhostRecorder(game.Scene, folder, Version, game.Log);
        var figure = new GhostFigure(game.Scene, folder, Version);
        var keeper = game.Scene.FindObjectOfType<RecordKeeper>()!;
        var path = GhostTrack.PathFor(folder, 0);
        // Hooked up before the first frame, so both see every frame from the start; within a frame
        // the recorder goes first.
        game.AfterFrame = () =>
        {
            recorder.AfterGameFrame();
            figure.AfterGameFrame();
        };
        game.Frame();

        WinAfter(game, 90);
        var first = GhostTrack.TryRead(path)!;
        // One position is kept for each frame the attempt counted, which makes an index into
        // Positions a frame number.
        Assert.Equal(keeper.Attempt!.Outcome!.Value.Frames, first.Positions.Count);
        Assert.Equal(Version, first.Version);

        // Kept in the maze's frame: the character's first place is its start cell, whatever the tilt.
        var start = GameLevels.LEVEL1.startPosition;
        var startCell = new Vector2(Scripts.Helpers.MazeHelper.GetXPosition(GameLevels.LEVEL1, start.Column), Scripts.Helpers.MazeHelper.GetZPosition(GameLevels.LEVEL1, start.Row));
        // Only X and Z are compared, so height above the floor does not count.
        Assert.InRange(Vector2.Distance(new Vector2(first.Positions[0].X, first.Positions[0].Z), startCell), 0f, 0.5f);
        // Index 80 exists because the run waited 90 frames before it won.
        Assert.True(Vector3.Distance(first.Positions[0], first.Positions[80]) > 0.05f, "the tilted run moved the character");

        // The next attempt: the ghost stands where the kept run stood as many frames after the chain was ready.
        game.Frame(practice: 1);
        Assert.Null(figure.Position);
        game.RunUntil(() => game.Tilt.IsListeningMove, 2, "the chain becoming ready");
        // The figure has no position until the chain is ready, and that same frame shows index 0;
        // 60 frames later it must show index 60 exactly.
        Assert.Equal(first.Positions[0], figure.Position);
        game.Frames(60);
        Assert.Equal(first.Positions[60], figure.Position);

        // A slower win leaves the track; a faster one replaces it.
        game.Frames(60);
        game.PlaceCharacterOn(Finish(0));
        game.RunUntil(() => game.ShownScreens.SequenceEqual(["Win"]), 1, "the win screen");
        Assert.Null(figure.Position);
        game.Frame(press: true);
        game.Frames(2);
        Assert.Equal(first.Positions, GhostTrack.TryRead(path)!.Positions);

        WinAfter(game, 20);
        var faster = GhostTrack.TryRead(path)!;
        Assert.Equal(keeper.Attempt!.Outcome!.Value.Frames, faster.Positions.Count);
        Assert.True(faster.Positions.Count < first.Positions.Count);
    }

    [Fact]
    public void ATrackReadsBackAndAnythingElseReadsAsNone()
    {
        // float.Epsilon is the smallest positive float and would come back as zero from a format
        // that rounds; 1e9f tries the large end.
        var track = new GhostTrack("1.0", [new Vector3(1f, 2f, 3f), new Vector3(-0f, float.Epsilon, 1e9f)]);
        var bytes = track.ToBytes();
        var back = GhostTrack.Parse(bytes)!;
        Assert.Equal(track.Version, back.Version);
        Assert.Equal(track.Positions, back.Positions);

        // Every shorter prefix is tried, from no bytes to one byte missing. With the extra byte
        // added below, this holds Parse to the exact length.
        for (var cut = 0; cut < bytes.Length; cut++)
        {
            Assert.Null(GhostTrack.Parse(bytes.AsSpan(0, cut)));
        }

        Assert.Null(GhostTrack.Parse([.. bytes, 0]));
        Assert.Null(GhostTrack.Parse("TMREPLAY and then some"u8));
    }
}
