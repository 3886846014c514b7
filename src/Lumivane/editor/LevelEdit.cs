using Lumivane.Gameplay;

namespace Lumivane.Editor;

/// <summary>
/// One undoable change to a draft, and its exact inverse. Pieces are addressed by their place in the level's list,
/// so undoing an edit puts every piece back where it was and the file comes out byte for byte as before.
/// </summary>
public abstract class LevelEdit
{
    /// <summary>What the edit did, in a few words, for the editor's status line ("place spike", "move 3 pieces").</summary>
    public abstract string Label { get; }

    internal abstract void Apply(LevelDraft draft);
    internal abstract void Revert(LevelDraft draft);
}

/// <summary>One step of a splice: a piece put in at an index, or taken out from it.</summary>
public readonly record struct PieceSplice(bool Insert, int Index, TrackPiece Piece);

/// <summary>Pieces put in or taken out, step by step in order (placing, pasting, deleting); undone in reverse.</summary>
public sealed class SpliceEdit(string label, IReadOnlyList<PieceSplice> steps) : LevelEdit
{
    public IReadOnlyList<PieceSplice> Steps { get; } = steps;
    public override string Label { get; } = label;

    internal override void Apply(LevelDraft draft)
    {
        foreach (var s in Steps) Do(draft, s.Insert, s);
    }

    internal override void Revert(LevelDraft draft)
    {
        for (int i = Steps.Count - 1; i >= 0; i--) Do(draft, !Steps[i].Insert, Steps[i]);
    }

    private static void Do(LevelDraft draft, bool insert, in PieceSplice s)
    {
        if (insert) draft.PieceList.Insert(s.Index, s.Piece);
        else
        {
            if (draft.PieceList[s.Index] != s.Piece) throw new InvalidOperationException("the history no longer matches the level");
            draft.PieceList.RemoveAt(s.Index);
        }
    }
}

/// <summary>Pieces changed where they stand in the list: a move, or a field set in the side panel.</summary>
public sealed class ReplaceEdit(string label, IReadOnlyList<int> indices, IReadOnlyList<TrackPiece> before, IReadOnlyList<TrackPiece> after) : LevelEdit
{
    public IReadOnlyList<int> Indices { get; } = indices;
    public override string Label { get; } = label;

    internal override void Apply(LevelDraft draft) => Put(draft, before, after);
    internal override void Revert(LevelDraft draft) => Put(draft, after, before);

    private void Put(LevelDraft draft, IReadOnlyList<TrackPiece> from, IReadOnlyList<TrackPiece> to)
    {
        for (int i = 0; i < Indices.Count; i++)
        {
            if (draft.PieceList[Indices[i]] != from[i]) throw new InvalidOperationException("the history no longer matches the level");
            draft.PieceList[Indices[i]] = to[i];
        }
    }
}

/// <summary>The level line changed: name, author, tier, length, colour or scenery.</summary>
public sealed class HeaderEdit(string label, TrackLayout before, TrackLayout after) : LevelEdit
{
    public override string Label { get; } = label;

    internal override void Apply(LevelDraft draft) => draft.Header = after;
    internal override void Revert(LevelDraft draft) => draft.Header = before;
}
