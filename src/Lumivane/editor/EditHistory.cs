namespace Lumivane.Editor;

/// <summary>
/// The undo history of one draft: the edits done, in order, and those undone that a redo would do again. A new edit
/// drops the redo side. The history lives with the draft, not with a played world, so it survives test-play.
/// </summary>
public sealed class EditHistory
{
    /// <summary>Edits kept for undo; the oldest go first past this, an afternoon of work at one a second.</summary>
    public const int MaxKept = 20_000;

    private readonly LinkedList<LevelEdit> _done = new();
    private readonly Stack<LevelEdit> _undone = new();
    private readonly LevelDraft _draft;
    // Edits done since the file was saved: undoing past the save point makes it negative; null when the saved
    // state is out of reach (dropped from the history, or on a redo branch that a new edit cut off).
    private int? _sinceSave = 0;

    public EditHistory(LevelDraft draft) => _draft = draft;

    public bool CanUndo => _done.Count > 0;
    public bool CanRedo => _undone.Count > 0;
    public int UndoCount => _done.Count;
    public int RedoCount => _undone.Count;
    /// <summary>Whether the draft differs from its file as last saved (or opened).</summary>
    public bool IsDirty => _sinceSave != 0;

    public LevelEdit? NextUndo => _done.Last?.Value;
    public LevelEdit? NextRedo => _undone.Count > 0 ? _undone.Peek() : null;

    /// <summary>Applies a new edit and records it; the redo side is dropped.</summary>
    public void Do(LevelEdit edit)
    {
        edit.Apply(_draft);
        _draft.Version++;
        _done.AddLast(edit);
        if (_undone.Count > 0)
        {
            _undone.Clear();
            if (_sinceSave < 0) _sinceSave = null;
        }
        if (_sinceSave is { } n) _sinceSave = n + 1;
        if (_done.Count > MaxKept)
        {
            _done.RemoveFirst();
            if (_sinceSave is { } s && s >= _done.Count + 1) _sinceSave = null;
        }
    }

    public LevelEdit? Undo()
    {
        var edit = _done.Last?.Value;
        if (edit is null) return null;
        _done.RemoveLast();
        edit.Revert(_draft);
        _draft.Version++;
        _undone.Push(edit);
        if (_sinceSave is { } n) _sinceSave = n - 1;
        return edit;
    }

    public LevelEdit? Redo()
    {
        if (_undone.Count == 0) return null;
        var edit = _undone.Pop();
        edit.Apply(_draft);
        _draft.Version++;
        _done.AddLast(edit);
        if (_sinceSave is { } n) _sinceSave = n + 1;
        return edit;
    }

    /// <summary>The draft as it stands is what its file now holds.</summary>
    public void MarkSaved() => _sinceSave = 0;
}
