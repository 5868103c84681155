namespace TetherMaze.Desktop.Overlays;

/// <summary>
/// One line of an overlay menu: its text (read every frame, so values show as they change), what choosing it does,
/// and, for a value, what a step left (-1) or right (+1) does. A row that is not enabled shows dimmed.
/// </summary>
internal sealed record MenuRow(Func<string> Text, Action? Choose = null, Action<int>? Step = null, Func<bool>? IsEnabled = null)
{
    public bool Enabled => IsEnabled?.Invoke() ?? true;
}
