using TetherMaze.Desktop.Input;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// Each press counts once, whether a frame saw it held or only the server's report has it. A frame is written
/// as held ('-' up, 'v' the hold begins, '|' still held) and the presses reported in it; '*' marks a tap.
/// </summary>
public sealed class TapMatcherTests
{
    [Theory]
    // A tap between two frames: the report alone, taken for a tap one frame later.
    [InlineData("- - - -", "0 1 0 0", "- - * -")]
    // A held press reported in its own frame, the frame before its hold shows, or the frame after: no tap.
    [InlineData("- v | -", "0 1 0 0", "- - - -")]
    [InlineData("- v | -", "1 0 0 0", "- - - -")]
    [InlineData("- v | -", "0 0 1 0", "- - - -")]
    // A hold nobody reported (no server connection, a touch) stays a plain hold.
    [InlineData("v | - -", "0 0 0 0", "- - - -")]
    // Two taps a few frames apart count twice; two inside one frame once.
    [InlineData("- - - - -", "1 0 0 1 0", "- * - - *")]
    [InlineData("- - -", "2 0 0", "- * -")]
    // A tap right after a hold ends: the hold's report came with it, the tap's report is its own.
    [InlineData("v - - -", "1 1 0 0", "- - * -")]
    public void EachPressCountsOnce(string held, string reported, string taps)
    {
        var matcher = new TapMatcher();
        var frames = held.Split(' ');
        var counts = reported.Split(' ').Select(int.Parse).ToArray();
        var expected = taps.Split(' ');
        var seen = new List<string>();
        for (var i = 0; i < frames.Length; i++)
        {
            bool tap = matcher.Update(holdBegan: frames[i] == "v", held: frames[i] != "-", reported: counts[i]);
            seen.Add(tap ? "*" : "-");
        }

        Assert.Equal(expected, seen);
    }
}
