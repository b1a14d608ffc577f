namespace Lumorin.Editor;

/// <summary>
/// Undo and redo as whole states of the draft (fields and tiles), taken before each edit. A stage is
/// a few KB, so a copy per edit is cheaper to get right than an inverse for every kind of edit;
/// the depth is capped so a long session's memory stays bounded even on the widest stage.
/// </summary>
public sealed class EditHistory
{
    public const int MaxDepth = 100;

    private readonly LinkedList<(StageFields Fields, GridSnapshot Grid)> _undo = new();
    private readonly Stack<(StageFields Fields, GridSnapshot Grid)> _redo = new();

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>The draft as it stands, before an edit changes it; what could be redone is gone.</summary>
    public void Record(StageDraft draft)
    {
        ArgumentNullException.ThrowIfNull(draft);
        _undo.AddLast((draft.Fields, draft.Grid.Snapshot()));
        if (_undo.Count > MaxDepth)
            _undo.RemoveFirst();
        _redo.Clear();
    }

    /// <summary>The last recorded edit that turned out to change nothing is forgotten.</summary>
    public void Forget() => _undo.RemoveLast();

    public bool Undo(StageDraft draft)
    {
        ArgumentNullException.ThrowIfNull(draft);
        if (_undo.Last is not { } last)
            return false;
        _undo.RemoveLast();
        _redo.Push((draft.Fields, draft.Grid.Snapshot()));
        Put(draft, last.Value);
        return true;
    }

    public bool Redo(StageDraft draft)
    {
        ArgumentNullException.ThrowIfNull(draft);
        if (!_redo.TryPop(out var next))
            return false;
        _undo.AddLast((draft.Fields, draft.Grid.Snapshot()));
        Put(draft, next);
        return true;
    }

    private static void Put(StageDraft draft, (StageFields Fields, GridSnapshot Grid) state)
    {
        draft.Fields = state.Fields;
        draft.Grid.Restore(state.Grid);
    }
}
