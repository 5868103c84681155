using System.Text.Json;
using Raylib_cs;

namespace TetherMaze.Desktop.Input;

/// <summary>
/// What every key and pad button means: for each action up to two keys and one pad button. The in-game input, the
/// menus, the help texts and the controls page all read this one table, so the words on screen always name the
/// keys in use. Kept in the settings file; an action whose stored entry is damaged falls back to its defaults alone.
/// </summary>
internal sealed class BindingTable
{
    public const int KeySlots = 2;

    private readonly KeyboardKey[,] _keys = new KeyboardKey[GameActions.All.Length, KeySlots];
    private readonly GamepadButton[] _pads = new GamepadButton[GameActions.All.Length];

    public BindingTable() => ResetToDefaults();

    /// <summary>The keys of <paramref name="action"/> in slot order, empty slots left out.</summary>
    public IEnumerable<KeyboardKey> Keys(GameAction action)
    {
        for (var slot = 0; slot < KeySlots; slot++)
        {
            if (_keys[(int)action, slot] != KeyboardKey.Null)
            {
                yield return _keys[(int)action, slot];
            }
        }
    }

    public KeyboardKey Key(GameAction action, int slot) => _keys[(int)action, slot];

    /// <summary>The pad button of <paramref name="action"/>, <see cref="GamepadButton.Unknown"/> for none.</summary>
    public GamepadButton Pad(GameAction action) => _pads[(int)action];

    public bool Means(KeyboardKey key, GameAction action) =>
        key != KeyboardKey.Null && (_keys[(int)action, 0] == key || _keys[(int)action, 1] == key);

    public bool Means(GamepadButton button, GameAction action) => button != GamepadButton.Unknown && _pads[(int)action] == button;

    /// <summary>
    /// What <paramref name="key"/> does in a menu: Back goes back, the tilt actions move. The arrow keys always move
    /// too, so that no binding can leave a player unable to reach the controls page.
    /// </summary>
    public MenuMove? MenuMoveOf(KeyboardKey key) =>
        Means(key, GameAction.Back) ? MenuMove.Back
        : key == KeyboardKey.Up || Means(key, GameAction.TiltUp) ? MenuMove.Up
        : key == KeyboardKey.Down || Means(key, GameAction.TiltDown) ? MenuMove.Down
        : key == KeyboardKey.Left || Means(key, GameAction.TiltLeft) ? MenuMove.Left
        : key == KeyboardKey.Right || Means(key, GameAction.TiltRight) ? MenuMove.Right
        : null;

    /// <summary>The same for a pad button: the cross moves (as the tilt actions' buttons), B goes back.</summary>
    public MenuMove? MenuMoveOf(GamepadButton button) =>
        Means(button, GameAction.Back) ? MenuMove.Back
        : Means(button, GameAction.TiltUp) ? MenuMove.Up
        : Means(button, GameAction.TiltDown) ? MenuMove.Down
        : Means(button, GameAction.TiltLeft) ? MenuMove.Left
        : Means(button, GameAction.TiltRight) ? MenuMove.Right
        : null;

    public void ResetToDefaults()
    {
        foreach (var action in GameActions.All)
        {
            Restore(action);
        }
    }

    /// <summary>Another action that <paramref name="key"/> already means and that may not share it, or null.</summary>
    public GameAction? ClashOf(GameAction action, KeyboardKey key) => Clashes(action, key).Cast<GameAction?>().FirstOrDefault();

    public GameAction? ClashOf(GameAction action, GamepadButton button) => Clashes(action, button).Cast<GameAction?>().FirstOrDefault();

    /// <summary>
    /// Puts <paramref name="key"/> in <paramref name="slot"/> of <paramref name="action"/>. When other actions mean
    /// the key and may not share it, nothing changes unless <paramref name="swap"/>: then they lose it, and the first
    /// of them takes the key this slot held where that gives no key two meanings. False when refused for a clash.
    /// </summary>
    public bool SetKey(GameAction action, int slot, KeyboardKey key, bool swap)
    {
        // Esc is Back's and Pause's at once: a key may clash with more than one action.
        var takers = Clashes(action, key).ToArray();
        if (takers.Length > 0 && !swap)
        {
            return false;
        }

        var old = _keys[(int)action, slot];
        int otherSlot = 1 - slot;
        if (_keys[(int)action, otherSlot] == key)
        {
            // Already this action's other key: the two slots trade places.
            _keys[(int)action, otherSlot] = old;
        }

        _keys[(int)action, slot] = key;
        for (var i = 0; i < takers.Length; i++)
        {
            var taker = takers[i];
            int at = _keys[(int)taker, 0] == key ? 0 : 1;
            _keys[(int)taker, at] = KeyboardKey.Null;
            if (i == 0 && old != KeyboardKey.Null && !Means(old, taker) && ClashOf(taker, old) is null)
            {
                _keys[(int)taker, at] = old;
            }
        }

        return true;
    }

    /// <summary>The same for the pad button; a swap hands the first other action this one's old button where it may have it.</summary>
    public bool SetPad(GameAction action, GamepadButton button, bool swap)
    {
        var takers = Clashes(action, button).ToArray();
        if (takers.Length > 0 && !swap)
        {
            return false;
        }

        var old = _pads[(int)action];
        _pads[(int)action] = button;
        for (var i = 0; i < takers.Length; i++)
        {
            _pads[(int)takers[i]] = i == 0 && old != GamepadButton.Unknown && ClashOf(takers[i], old) is null ? old : GamepadButton.Unknown;
        }

        return true;
    }

    /// <summary>Empties a key slot (an action may have none; the pointer still plays).</summary>
    public void ClearKey(GameAction action, int slot) => _keys[(int)action, slot] = KeyboardKey.Null;

    public void ClearPad(GameAction action) => _pads[(int)action] = GamepadButton.Unknown;

    /// <summary>The keys of an action for a line of help: "Esc or P", "J"; "" for none.</summary>
    public string KeyText(GameAction action) => string.Join(" or ", Keys(action).Select(InputNames.Key));

    public string PadText(GameAction action) => InputNames.Pad(Pad(action));

    /// <summary>
    /// The four tilt actions' keys in few words: "arrows / WASD" for the defaults, else each slot's keys in the
    /// order up, left, down, right ("I/J/K/L / WASD").
    /// </summary>
    public string TiltText()
    {
        var words = new List<string>(KeySlots);
        for (var slot = 0; slot < KeySlots; slot++)
        {
            var keys = new[] { GameAction.TiltUp, GameAction.TiltLeft, GameAction.TiltDown, GameAction.TiltRight }.Select(a => _keys[(int)a, slot]).ToArray();
            if (keys.All(k => k == KeyboardKey.Null))
            {
                continue;
            }

            words.Add(keys switch
            {
                [KeyboardKey.Up, KeyboardKey.Left, KeyboardKey.Down, KeyboardKey.Right] => "arrows",
                [KeyboardKey.W, KeyboardKey.A, KeyboardKey.S, KeyboardKey.D] => "WASD",
                _ => string.Join("/", keys.Select(k => k == KeyboardKey.Null ? "-" : InputNames.Key(k))),
            });
        }

        return string.Join(" / ", words);
    }

    /// <summary>The table as stored: { "tilt-left": { "keys": ["Left", "A"], "pad": "LeftFaceLeft" }, ... }.</summary>
    public JsonElement ToJson()
    {
        var stored = new Dictionary<string, StoredBinding>();
        foreach (var action in GameActions.All)
        {
            stored[action.StoredName()] = new StoredBinding(
                Keys(action).Select(k => k.ToString()).ToArray(),
                Pad(action) == GamepadButton.Unknown ? null : Pad(action).ToString());
        }

        return JsonSerializer.SerializeToElement(stored, BindingJson.Default.DictionaryStringStoredBinding);
    }

    /// <summary>
    /// A table from its stored form. Each action whose entry is missing or damaged (not an object, an unknown key or
    /// button, more than two keys, a key twice) keeps its defaults; <paramref name="damaged"/> names those actions.
    /// </summary>
    public static BindingTable FromJson(JsonElement stored, out IReadOnlyList<string> damaged)
    {
        var table = new BindingTable();
        var bad = new List<string>();
        damaged = bad;
        if (stored.ValueKind != JsonValueKind.Object)
        {
            bad.Add("all actions");
            return table;
        }

        foreach (var action in GameActions.All)
        {
            if (!stored.TryGetProperty(action.StoredName(), out var entry) || !table.TryRead(action, entry))
            {
                table.Restore(action);
                bad.Add(action.StoredName());
            }
        }

        return table;
    }

    private bool TryRead(GameAction action, JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() > KeySlots)
        {
            return false;
        }

        var read = new KeyboardKey[KeySlots];
        var slot = 0;
        foreach (var key in keys.EnumerateArray())
        {
            if (key.ValueKind != JsonValueKind.String || !Enum.TryParse<KeyboardKey>(key.GetString(), out var parsed)
                || !Enum.IsDefined(parsed) || parsed == KeyboardKey.Null || read.Contains(parsed))
            {
                return false;
            }

            read[slot++] = parsed;
        }

        var pad = GamepadButton.Unknown;
        if (entry.TryGetProperty("pad", out var button) && button.ValueKind != JsonValueKind.Null
            && (button.ValueKind != JsonValueKind.String || !Enum.TryParse(button.GetString(), out pad) || !Enum.IsDefined(pad)))
        {
            return false;
        }

        for (slot = 0; slot < KeySlots; slot++)
        {
            _keys[(int)action, slot] = read[slot];
        }

        _pads[(int)action] = pad;
        return true;
    }

    private IEnumerable<GameAction> Clashes(GameAction action, KeyboardKey key) =>
        GameActions.All.Where(other => other != action && Means(key, other) && !GameActions.MayShare(action, other));

    private IEnumerable<GameAction> Clashes(GameAction action, GamepadButton button) =>
        GameActions.All.Where(other => other != action && Means(button, other) && !GameActions.MayShare(action, other));

    private void Restore(GameAction action)
    {
        var (first, second, pad) = Default(action);
        _keys[(int)action, 0] = first;
        _keys[(int)action, 1] = second;
        _pads[(int)action] = pad;
    }

    private static (KeyboardKey First, KeyboardKey Second, GamepadButton Pad) Default(GameAction action) => action switch
    {
        GameAction.TiltUp => (KeyboardKey.Up, KeyboardKey.W, GamepadButton.LeftFaceUp),
        GameAction.TiltDown => (KeyboardKey.Down, KeyboardKey.S, GamepadButton.LeftFaceDown),
        GameAction.TiltLeft => (KeyboardKey.Left, KeyboardKey.A, GamepadButton.LeftFaceLeft),
        GameAction.TiltRight => (KeyboardKey.Right, KeyboardKey.D, GamepadButton.LeftFaceRight),
        GameAction.FineTilt => (KeyboardKey.LeftShift, KeyboardKey.RightShift, GamepadButton.LeftTrigger1),
        GameAction.Confirm => (KeyboardKey.Space, KeyboardKey.Enter, GamepadButton.RightFaceDown),
        GameAction.Back => (KeyboardKey.Escape, KeyboardKey.Backspace, GamepadButton.RightFaceRight),
        GameAction.Pause => (KeyboardKey.Escape, KeyboardKey.P, GamepadButton.MiddleRight),
        GameAction.Mute => (KeyboardKey.M, KeyboardKey.Null, GamepadButton.Unknown),
        GameAction.Fullscreen => (KeyboardKey.F11, KeyboardKey.Null, GamepadButton.Unknown),
        GameAction.CameraView => (KeyboardKey.C, KeyboardKey.Null, GamepadButton.RightFaceUp),
        GameAction.Map => (KeyboardKey.Tab, KeyboardKey.Null, GamepadButton.RightFaceLeft),
        GameAction.LevelSelect => (KeyboardKey.L, KeyboardKey.Null, GamepadButton.MiddleLeft),
        GameAction.EditLevel => (KeyboardKey.E, KeyboardKey.Null, GamepadButton.Unknown),
        GameAction.EditorUndo => (KeyboardKey.Z, KeyboardKey.Null, GamepadButton.Unknown),
        GameAction.EditorRedo => (KeyboardKey.Y, KeyboardKey.Null, GamepadButton.Unknown),
        GameAction.EditorSave => (KeyboardKey.S, KeyboardKey.Null, GamepadButton.Unknown),
        GameAction.EditorTest => (KeyboardKey.T, KeyboardKey.Null, GamepadButton.Unknown),
        GameAction.EditorCheck => (KeyboardKey.K, KeyboardKey.Null, GamepadButton.Unknown),
        GameAction.EditorShorterChain => (KeyboardKey.LeftBracket, KeyboardKey.Null, GamepadButton.Unknown),
        GameAction.EditorLongerChain => (KeyboardKey.RightBracket, KeyboardKey.Null, GamepadButton.Unknown),
        GameAction.EditorColours => (KeyboardKey.C, KeyboardKey.Null, GamepadButton.Unknown),
        GameAction.EditorRename => (KeyboardKey.N, KeyboardKey.Null, GamepadButton.Unknown),
        GameAction.EditorLeave => (KeyboardKey.Escape, KeyboardKey.Null, GamepadButton.Unknown),
        >= GameAction.EditorWall and <= GameAction.EditorCoin => (KeyboardKey.One + (action - GameAction.EditorWall), KeyboardKey.Null, GamepadButton.Unknown),
        _ => (KeyboardKey.Null, KeyboardKey.Null, GamepadButton.Unknown),
    };
}

/// <summary>One action's stored binding.</summary>
internal sealed record StoredBinding(
    [property: System.Text.Json.Serialization.JsonPropertyName("keys")] string[] Keys,
    [property: System.Text.Json.Serialization.JsonPropertyName("pad")] string? Pad);

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, StoredBinding>))]
internal sealed partial class BindingJson : System.Text.Json.Serialization.JsonSerializerContext;
