using System.Globalization;
using System.Text;

namespace TetherMaze.Desktop;

/// <summary>Text from a file, made safe to print: it can hold escape sequences that a terminal would obey.</summary>
internal static class ConsoleText
{
    /// <summary><paramref name="text"/> with every control character written as \xNN (or \u{NNNN}), so that it prints as it is.</summary>
    public static string Escaped(string text)
    {
        if (!text.Any(IsControl))
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            escaped.Append(!IsControl(c) ? c.ToString()
                : c <= 0xFF ? string.Create(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}")
                : string.Create(CultureInfo.InvariantCulture, $"\\u{{{(int)c:x4}}}"));
        }

        return escaped.ToString();
    }

    // C0, DEL and C1 controls, and the marks that turn text round or hide it.
    private static bool IsControl(char c) =>
        char.IsControl(c) || c is '\u200e' or '\u200f' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');
}
