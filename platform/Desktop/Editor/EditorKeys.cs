using Raylib_cs;
using TetherMaze.Desktop.Input;
using TetherMaze.Scripts.Levels.Editing;

namespace TetherMaze.Desktop.Editor;

/// <summary>
/// The editor's keys as the binding table has them, and the words that name them on the editor's screen. Undo,
/// redo and save go with Ctrl; typing a name takes Enter and Backspace as any text field does.
/// </summary>
internal static class EditorKeys
{
    /// <summary>Each brush's action, in the palette's order.</summary>
    public static readonly IReadOnlyList<(Brush Brush, GameAction Action)> Brushes =
    [
        (Brush.Wall, GameAction.EditorWall), (Brush.Floor, GameAction.EditorFloor), (Brush.Anchor, GameAction.EditorAnchor),
        (Brush.Finish, GameAction.EditorFinish), (Brush.SpikeTrap, GameAction.EditorSpikeTrap), (Brush.HoleTrap, GameAction.EditorHoleTrap),
        (Brush.NoCell, GameAction.EditorNoCell), (Brush.Start, GameAction.EditorStart), (Brush.Coin, GameAction.EditorCoin),
    ];

    public const KeyboardKey NameDone = KeyboardKey.Enter;
    public const KeyboardKey NameBack = KeyboardKey.Backspace;

    /// <summary>The chain's step per press of its keys; with Shift, a tenth of it.</summary>
    public const float ChainStep = 1f;

    public static GameAction ActionOf(Brush brush) => Brushes.First(b => b.Brush == brush).Action;

    /// <summary>An action's keys for the screen: "T", "Ctrl+Z", "-" for none.</summary>
    public static string Named(BindingTable keys, GameAction action, bool control = false)
    {
        var words = keys.Keys(action).Select(k => (control ? "Ctrl+" : "") + InputNames.Key(k)).ToArray();
        return words.Length == 0 ? "-" : string.Join(" or ", words);
    }

    /// <summary>The line of help under the editor's panel, naming the keys in use.</summary>
    public static string HelpLine(BindingTable keys) =>
        $"Left: paint   Right: clear   {Named(keys, GameAction.EditorUndo, control: true)} / {Named(keys, GameAction.EditorRedo, control: true)}: undo / redo   "
        + $"{Named(keys, GameAction.EditorSave, control: true)}: save   {Named(keys, GameAction.EditorTest)}: test   {Named(keys, GameAction.EditorCheck)}: check";
}
