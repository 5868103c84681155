using System.Numerics;
using Raylib_cs;
using TetherMaze.Desktop.Input;
using TetherMaze.Desktop.Overlays;

namespace TetherMaze.Tests.Desktop;

/// <summary>The binding table's edits, what the help lines make of it, and the held keys' ramp to full tilt.</summary>
public sealed class BindingTableTests
{
    public static TheoryData<KeyboardKey, int, bool, bool, KeyboardKey[], KeyboardKey[]> KeyEdits => new()
    {
        // key, slot of Tilt left, swap asked, done, Tilt left's keys after, Camera view's keys after
        { KeyboardKey.J, 0, false, true, [KeyboardKey.J, KeyboardKey.A], [KeyboardKey.C] },
        { KeyboardKey.C, 0, false, false, [KeyboardKey.Left, KeyboardKey.A], [KeyboardKey.C] },
        { KeyboardKey.C, 0, true, true, [KeyboardKey.C, KeyboardKey.A], [KeyboardKey.Left] },
        { KeyboardKey.A, 0, false, true, [KeyboardKey.A, KeyboardKey.Left], [KeyboardKey.C] },
        { KeyboardKey.Left, 0, false, true, [KeyboardKey.Left, KeyboardKey.A], [KeyboardKey.C] },
    };

    [Theory]
    [MemberData(nameof(KeyEdits))]
    public void AKeyAnotherActionMeansIsRefusedUnlessSwappedAndAnOwnKeyTradesSlots(KeyboardKey key, int slot, bool swap, bool done, KeyboardKey[] left, KeyboardKey[] view)
    {
        var table = new BindingTable();

        Assert.Equal(done, table.SetKey(GameAction.TiltLeft, slot, key, swap));

        Assert.Equal(left, table.Keys(GameAction.TiltLeft));
        Assert.Equal(view, table.Keys(GameAction.CameraView));
        AssertNoKeyDoesTwoThingsAtOnce(table);
    }

    /// <summary>Which pairs may share a key: only those never live at once, or where one gives way to the other.</summary>
    [Theory]
    [InlineData("Back", "Pause", true)] // in a menu Esc goes back; out of one it pauses
    [InlineData("Pause", "Back", true)]
    [InlineData("EditorColours", "CameraView", true)] // the editor is never live with the game
    [InlineData("EditorLeave", "Pause", true)]
    [InlineData("EditorWall", "TiltUp", true)]
    [InlineData("Back", "FineTilt", true)] // half tilt is held in play only, Back pressed in menus only
    [InlineData("Back", "LevelSelect", true)]
    [InlineData("EditLevel", "LevelSelect", true)]
    [InlineData("EditLevel", "Pause", true)] // in the level select Pause gives way
    [InlineData("EditLevel", "Back", false)] // both in the level select
    [InlineData("EditLevel", "Confirm", false)]
    [InlineData("Pause", "Mute", false)]
    [InlineData("TiltLeft", "CameraView", false)]
    [InlineData("Back", "TiltDown", false)] // the tilt keys move in menus
    [InlineData("Pause", "LevelSelect", false)] // both at the title
    [InlineData("FineTilt", "Confirm", false)]
    [InlineData("EditorColours", "EditorUndo", false)] // two of the editor's own
    [InlineData("EditorLeave", "EditorCoin", false)]
    [InlineData("EditorTest", "EditLevel", true)]
    public void ActionsShareAKeyOnlyWhereTheyAreNeverLiveAtOnce(string first, string second, bool mayShare)
    {
        var (a, b) = (Enum.Parse<GameAction>(first), Enum.Parse<GameAction>(second));
        Assert.Equal(mayShare, GameActions.MayShare(a, b));
        Assert.Equal(mayShare, GameActions.MayShare(b, a));

        // The table holds to the rule: binding one's key to the other is refused exactly when they may not share.
        var table = new BindingTable();
        const KeyboardKey key = KeyboardKey.F5;
        Assert.True(table.SetKey(a, 1, key, swap: false));
        Assert.Equal(mayShare ? null : a, table.ClashOf(b, key));
        Assert.Equal(mayShare, table.SetKey(b, 1, key, swap: false));
        AssertNoKeyDoesTwoThingsAtOnce(table);
    }

    /// <summary>A swap with a key two actions hold (Esc: Back's and Pause's) takes it from both, and hands the old key on only where it clashes with nothing.</summary>
    [Fact]
    public void SwappingAKeyTwoActionsHoldTakesItFromBothAndNoKeyEndsWithTwoMeanings()
    {
        var table = new BindingTable();
        Assert.Equal(GameAction.Back, table.ClashOf(GameAction.Mute, KeyboardKey.Escape));
        Assert.True(table.SetKey(GameAction.Mute, 0, KeyboardKey.Escape, swap: true));
        Assert.Equal([KeyboardKey.Escape], table.Keys(GameAction.Mute));
        Assert.Equal([KeyboardKey.M, KeyboardKey.Backspace], table.Keys(GameAction.Back));
        Assert.Equal([KeyboardKey.P], table.Keys(GameAction.Pause));
        AssertNoKeyDoesTwoThingsAtOnce(table);

        // Pause's Esc, shared with Back, goes to Mute; Mute's old M would clash with nothing, but Esc would with Back.
        table.ResetToDefaults();
        Assert.True(table.SetKey(GameAction.Pause, 0, KeyboardKey.M, swap: true));
        Assert.Equal([KeyboardKey.M, KeyboardKey.P], table.Keys(GameAction.Pause));
        Assert.Empty(table.Keys(GameAction.Mute));
        AssertNoKeyDoesTwoThingsAtOnce(table);
    }

    [Fact]
    public void TheDefaultsGiveNoKeyTwoMeaningsAnywhereAndTheEditorHasKeysOfItsOwn()
    {
        var table = new BindingTable();
        AssertNoKeyDoesTwoThingsAtOnce(table);
        Assert.All(GameActions.Editor, action => Assert.NotEmpty(table.Keys(action)));
        Assert.Equal([KeyboardKey.C], table.Keys(GameAction.EditorColours));
        Assert.Equal([KeyboardKey.E], table.Keys(GameAction.EditLevel));
    }

    /// <summary>Every two actions that share a key or a pad button may share it.</summary>
    private static void AssertNoKeyDoesTwoThingsAtOnce(BindingTable table)
    {
        foreach (var a in GameActions.All)
        {
            foreach (var b in GameActions.All.Where(b => b > a))
            {
                bool shared = table.Keys(a).Intersect(table.Keys(b)).Any() || (table.Pad(a) != GamepadButton.Unknown && table.Pad(a) == table.Pad(b));
                Assert.False(shared && !GameActions.MayShare(a, b), $"{a} and {b} share a key while both are live");
            }
        }
    }

    [Fact]
    public void SwappingIntoAnEmptySlotTakesTheKeyAwayAndBackAndPauseMayShareEsc()
    {
        var table = new BindingTable();
        Assert.True(table.SetKey(GameAction.Mute, 1, KeyboardKey.C, swap: true));
        Assert.Equal([KeyboardKey.M, KeyboardKey.C], table.Keys(GameAction.Mute));
        Assert.Empty(table.Keys(GameAction.CameraView));

        Assert.Null(table.ClashOf(GameAction.Pause, KeyboardKey.Escape));
        Assert.Equal(GameAction.Back, table.ClashOf(GameAction.Mute, KeyboardKey.Escape));
        Assert.False(table.SetPad(GameAction.Mute, GamepadButton.MiddleRight, swap: false));
        Assert.True(table.SetPad(GameAction.Mute, GamepadButton.MiddleRight, swap: true));
        Assert.Equal((GamepadButton.MiddleRight, GamepadButton.Unknown), (table.Pad(GameAction.Mute), table.Pad(GameAction.Pause)));

        table.ResetToDefaults();
        Assert.Equal([KeyboardKey.M], table.Keys(GameAction.Mute));
        Assert.Equal([KeyboardKey.C], table.Keys(GameAction.CameraView));
        Assert.Equal(GamepadButton.MiddleRight, table.Pad(GameAction.Pause));
    }

    /// <summary>What a press does in a menu, by the table: after Tilt left moved to J, Back to Q and the pad's Back to Y.</summary>
    [Theory]
    [InlineData(KeyboardKey.J, "Left")]
    [InlineData(KeyboardKey.Left, "Left")] // the arrows always move, whatever they are bound to
    [InlineData(KeyboardKey.A, "Left")]
    [InlineData(KeyboardKey.S, "Down")]
    [InlineData(KeyboardKey.Q, "Back")]
    [InlineData(KeyboardKey.Escape, "Back")]
    [InlineData(KeyboardKey.Backspace, null)]
    [InlineData(KeyboardKey.M, null)]
    public void KeysMoveInMenusAsTheTableSays(KeyboardKey key, string? move)
    {
        var table = new BindingTable();
        table.SetKey(GameAction.TiltLeft, 0, KeyboardKey.J, swap: false);
        table.SetKey(GameAction.Back, 1, KeyboardKey.Q, swap: false);

        Assert.Equal(move, table.MenuMoveOf(key)?.ToString());
    }

    [Theory]
    [InlineData(GamepadButton.LeftFaceUp, "Up")]
    [InlineData(GamepadButton.LeftFaceRight, "Right")]
    [InlineData(GamepadButton.RightFaceUp, "Back")]
    [InlineData(GamepadButton.RightFaceRight, null)]
    [InlineData(GamepadButton.RightFaceDown, null)]
    public void ThePadsCrossMovesInMenusAndItsBackButtonIsTheTables(GamepadButton button, string? move)
    {
        var table = new BindingTable();
        Assert.True(table.SetPad(GameAction.Back, GamepadButton.RightFaceUp, swap: true));

        Assert.Equal(move, table.MenuMoveOf(button)?.ToString());
        Assert.Equal(GamepadButton.RightFaceRight, table.Pad(GameAction.CameraView));
    }

    [Fact]
    public void TheHelpNamesTheKeysInUseAndThePadsButtonsOnlyWhileAPadIsThere()
    {
        var table = new BindingTable();
        Assert.Equal("Tilt: arrows / WASD   Half tilt: Shift", HelpLines.Tilting(table, gamepad: false));
        Assert.Equal("Esc, P or Start to resume", HelpLines.Resume(table, gamepad: true));
        Assert.Contains("Play: click, Space or Enter   Tilt: arrows / WASD or a drag   Pause: Esc or P", HelpLines.Title(table, gamepad: false), StringComparison.Ordinal);
        Assert.Contains("Play: click, Space, Enter or A   Tilt: arrows / WASD, a drag or left stick", HelpLines.Title(table, gamepad: true), StringComparison.Ordinal);

        table.SetKey(GameAction.TiltLeft, 0, KeyboardKey.J, swap: false);
        table.ClearKey(GameAction.TiltUp, 1);
        table.SetKey(GameAction.Mute, 0, KeyboardKey.Zero, swap: false);
        table.ClearKey(GameAction.FineTilt, 1);
        Assert.Equal("Tilt: Up/J/Down/Right / -/A/S/D   Half tilt: Left Shift", HelpLines.Tilting(table, gamepad: false));
        Assert.Equal("MUTED (0)", HelpLines.Muted(table));
        Assert.Equal("Esc or P: pause    C: view    Tab: map    0: mute", HelpLines.Corner(table, gamepad: false));
    }

    [Theory]
    [InlineData(0.4f, 0.1f, 1, false, 0.25f)]
    [InlineData(0.4f, 0.1f, 4, false, 1f)]
    [InlineData(0.4f, 0.1f, 9, false, 1f)]
    [InlineData(0.4f, 0.1f, 9, true, 0.5f)]
    [InlineData(0f, 0.016f, 1, false, 1f)]
    [InlineData(0.4f, 3f, 1, false, 0.25f)]
    public void HeldKeysRampToFullTiltAndHalfTiltHoldsHalf(float rampSeconds, float frameSeconds, int frames, bool half, float expected)
    {
        var ramp = new KeyTiltRamp { Seconds = rampSeconds };
        var reading = Vector2.Zero;
        for (var frame = 0; frame < frames; frame++)
        {
            reading = ramp.Reading(new Vector2(-1f, 1f), half, frameSeconds);
        }

        Assert.Equal(-expected, reading.X, 5);
        Assert.Equal(expected, reading.Y, 5);
    }

    [Fact]
    public void AReleasedOrReversedAxisStartsAgainFromNothingWhileTheOtherRampsOn()
    {
        var ramp = new KeyTiltRamp { Seconds = 0.4f };
        ramp.Reading(new Vector2(1f, 1f), half: false, 0.2f);
        Assert.Equal(new Vector2(-0.25f, 0f), ramp.Reading(new Vector2(-1f, 0f), half: false, 0.1f));
        Assert.Equal(new Vector2(-0.5f, 0.25f), ramp.Reading(new Vector2(-1f, 1f), half: false, 0.1f));
    }
}
