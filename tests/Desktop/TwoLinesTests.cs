using TetherMaze.Desktop.Rendering;

namespace TetherMaze.Tests.Desktop;

/// <summary>A help line too long for a narrow window goes on two lines, broken at the gap nearest its middle.</summary>
public sealed class TwoLinesTests
{
    [Theory]
    [InlineData("Play: click", null)]
    [InlineData("Pause: P  View: C", null)]
    [InlineData("Pause: Esc or P   View: C", "Pause: Esc or P\nView: C")]
    [InlineData("A   Bbbbbbbbbbbbbb   Cc", "A   Bbbbbbbbbbbbbb\nCc")]
    [InlineData("Aaaaaaaaaa   Bb   Cc   Dddddddddd", "Aaaaaaaaaa   Bb\nCc   Dddddddddd")]
    [InlineData("One    Two", "One\nTwo")]
    public void BreaksAtTheGapNearestTheMiddle(string line, string? expected) => Assert.Equal(expected, TwoLines.Split(line));
}
