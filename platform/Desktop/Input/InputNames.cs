/*
 * Turns raylib key and pad button values into the short labels shown to the player. Keys with a
 * symbol or a customary short form get a fixed label, digits are computed from their offset in the
 * enum, and the remaining keys have their enum name split into words. Pad buttons come from a
 * fixed table alone.
 */
using System.Text;
using Raylib_cs;

namespace TetherMaze.Desktop.Input;

/// <summary>How keys and pad buttons are written on screen: "Esc", "Left Shift", "7", "A", "Start", "D-pad left".</summary>
internal static class InputNames
{
    /// <summary>
    /// Digits rely on the enum values running consecutively: Kp7 is 7 past Kp0, so '0' + 7 gives
    /// "Keypad 7". Null gives an empty string, and a key without its own arm falls through to
    /// Words, so F10 stays "F10".
    /// </summary>
    public static string Key(KeyboardKey key) => key switch
    {
        KeyboardKey.Null => "",
        KeyboardKey.Escape => "Esc",
        KeyboardKey.Apostrophe => "'",
        KeyboardKey.Comma => ",",
        KeyboardKey.Minus => "-",
        KeyboardKey.Period => ".",
        KeyboardKey.Slash => "/",
        KeyboardKey.Semicolon => ";",
        KeyboardKey.Equal => "=",
        KeyboardKey.LeftBracket => "[",
        KeyboardKey.Backslash => "\\",
        KeyboardKey.RightBracket => "]",
        KeyboardKey.Grave => "`",
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (key - KeyboardKey.Zero))).ToString(),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => "Keypad " + (char)('0' + (key - KeyboardKey.Kp0)),
        _ => Words(key.ToString()),
    };

    /// <summary>
    /// A button without an arm gives an empty string, not its enum name, so callers must cope with
    /// a blank label.
    /// </summary>
    public static string Pad(GamepadButton button) => button switch
    {
        GamepadButton.LeftFaceUp => "D-pad up",
        GamepadButton.LeftFaceDown => "D-pad down",
        GamepadButton.LeftFaceLeft => "D-pad left",
        GamepadButton.LeftFaceRight => "D-pad right",
        GamepadButton.RightFaceDown => "A",
        GamepadButton.RightFaceRight => "B",
        GamepadButton.RightFaceLeft => "X",
        GamepadButton.RightFaceUp => "Y",
        GamepadButton.LeftTrigger1 => "LB",
        GamepadButton.LeftTrigger2 => "LT",
        GamepadButton.RightTrigger1 => "RB",
        GamepadButton.RightTrigger2 => "RT",
        GamepadButton.MiddleLeft => "Select",
        GamepadButton.Middle => "Guide",
        GamepadButton.MiddleRight => "Start",
        GamepadButton.LeftThumb => "L3",
        GamepadButton.RightThumb => "R3",
        _ => "",
    };

    /// <summary>"LeftShift" as "Left Shift", "KpEnter" as "Keypad Enter".</summary>
    private static string Words(string name)
    {
        if (name.StartsWith("Kp", StringComparison.Ordinal))
        {
            // No space is added after "Keypad" because the loop below puts one before the next
            // capital.
            name = "Keypad" + name[2..];
        }

        var words = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            // Only a capital after a non-capital starts a word, so a run of capitals stays
            // together and the first letter gets no leading space.
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1]))
            {
                words.Append(' ');
            }

            words.Append(name[i]);
        }

        return words.ToString();
    }
}
