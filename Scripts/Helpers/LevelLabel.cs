/*
 * Builds the level text from the stored count, and Apply writes it to a label.
 */
using System.Globalization;
using TetherMaze.Engine.Storage;
using TetherMaze.Engine.UI;

namespace TetherMaze.Scripts.Helpers;

/// <summary>The "LEVEL {0}" label every screen shows: levels passed plus one, never wrapped.</summary>
public static class LevelLabel
{
    private const string FORMAT = "LEVEL {0}";

    /// <summary>
    /// With nothing stored, the default 0 gives "LEVEL 1"; a stored 9 gives "LEVEL 10".
    /// </summary>
    public static string Text(IPreferenceStore preferences) =>
        string.Format(CultureInfo.InvariantCulture, FORMAT, preferences.GetInt(Constants.PlayerKeys.CURRENT_LEVEL, 0) + 1);

    public static void Apply(TextLabel? label, IPreferenceStore preferences)
    {
        // A null label is skipped, without reading the preferences.
        if (label is not null)
        {
            label.Text = Text(preferences);
        }
    }
}
