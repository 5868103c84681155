namespace TetherMaze.Scripts.Levels.Editing;

/// <summary>
/// The editor's undo and redo: each change is kept as the draft it started from, a drag as one change however many
/// cells it painted. A change that changed nothing is not kept; a new change forgets what could be redone.
/// </summary>
public sealed class EditHistory(LevelDraft draft)
{
    /// <summary>Far more steps back than a person takes; the oldest go first past it.</summary>
    public const int MAX_STEPS = 500;

    private readonly LinkedList<LevelDraft> _undo = new();
    private readonly Stack<LevelDraft> _redo = new();
    private LevelDraft? _before;

    public LevelDraft Draft { get; private set; } = draft;

    public bool CanUndo => _undo.Count > 0;

    public bool CanRedo => _redo.Count > 0;

    /// <summary>Starts a change (a mouse button pressed); the draft may then be changed any number of times.</summary>
    public void Begin() => _before ??= Draft.Copy();

    /// <summary>Ends the change begun last and keeps it if it changed anything.</summary>
    public void End()
    {
        if (_before is not { } before)
        {
            return;
        }

        _before = null;
        if (before.Text() == Draft.Text())
        {
            return;
        }

        _undo.AddLast(before);
        if (_undo.Count > MAX_STEPS)
        {
            _undo.RemoveFirst();
        }

        _redo.Clear();
    }

    /// <summary>One change made at once, as a key press makes it.</summary>
    public void Change(Action<LevelDraft> change)
    {
        Begin();
        change(Draft);
        End();
    }

    public bool Undo()
    {
        End();
        if (_undo.Last is not { } last)
        {
            return false;
        }

        _undo.RemoveLast();
        _redo.Push(Draft);
        Draft = last.Value;
        return true;
    }

    public bool Redo()
    {
        End();
        if (!_redo.TryPop(out var next))
        {
            return false;
        }

        _undo.AddLast(Draft);
        Draft = next;
        return true;
    }
}
