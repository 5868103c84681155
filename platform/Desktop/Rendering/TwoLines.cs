namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// A line of help made of parts set apart by wide gaps, broken in two at the gap nearest its middle: in a narrow
/// window the two halves can be drawn twice as large as the whole line shrunk to fit.
/// </summary>
internal static class TwoLines
{
    /// <summary>The gap between the parts of a help line.</summary>
    public const string Gap = "   ";

    /// <summary>The text on two lines, or null when it has no gap to break at.</summary>
    public static string? Split(string text)
    {
        int best = -1;
        for (int at = text.IndexOf(Gap, StringComparison.Ordinal); at >= 0; at = text.IndexOf(Gap, at + Gap.Length, StringComparison.Ordinal))
        {
            if (best < 0 || Math.Abs((2 * at) + Gap.Length - text.Length) < Math.Abs((2 * best) + Gap.Length - text.Length))
            {
                best = at;
            }
        }

        return best < 0 ? null : string.Concat(text.AsSpan(0, best), "\n", text.AsSpan(best + Gap.Length).TrimStart(' '));
    }
}
