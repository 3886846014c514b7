using System.Globalization;
using Lumivane.Gameplay;
using Lumivane.Levels;

namespace Lumivane.Editor;

/// <summary>
/// One editing session: the draft and its history, the cursor, the picked kind, the snap, the selection and the
/// clipboard, and the actions a level maker takes, each one an edit the history can undo, refused with a reason when
/// it would break the level. The editor's screens map keys, mouse and pad onto these actions and nothing else.
/// </summary>
public sealed partial class LevelEditor
{
    private readonly List<int> _selection = new();
    private List<string> _faults;
    private int _faultsVersion;

    public LevelEditor(LevelDraft draft, string? path = null, string? configFolder = null)
    {
        Draft = draft;
        History = new EditHistory(draft);
        FilePath = path;
        _faults = EditRules.Faults(draft);
        _faultsVersion = draft.Version;
        if (configFolder is not null) Autosave = new EditorAutosave(configFolder, path, draft.Version);
    }

    public LevelDraft Draft { get; }
    public EditHistory History { get; }
    public PieceClipboard Clipboard { get; } = new();
    /// <summary>The beat grid of the level as it stands: its tier's tempo along its walk.</summary>
    public BeatGrid Grid
    {
        get
        {
            if (_grid is null || _gridVersion != Draft.Version)
            {
                _grid = BeatGrid.For(Draft.Header.Tier, Draft.Pieces);
                _gridVersion = Draft.Version;
            }
            return _grid;
        }
    }
    private BeatGrid? _grid;
    private int _gridVersion;

    public PieceKind Picked { get; private set; } = PieceKind.Spike;
    /// <summary>Snap to 1/<c>SnapDivision</c> of a beat: 1, 2, 3 or 4.</summary>
    public int SnapDivision { get; private set; } = 2;
    private float _cursor;
    /// <summary>Where paste lands and test-play aims at, on the road from the start to the finish.</summary>
    public float Cursor { get => _cursor; set => _cursor = Math.Clamp(EditValues.Round(value), 0f, Draft.Header.Length); }
    public IReadOnlyList<int> Selection => _selection;
    /// <summary>The last action's line for the status bar.</summary>
    public string Status { get; private set; } = "";

    // ---- Picking and selecting ----

    public EditOutcome Pick(PieceKind kind)
    {
        Picked = kind;
        return Say(EditOutcome.Ok("placing " + PiecePalette.Word(kind)));
    }

    /// <summary>Number keys 1 to 9 pick the palette's first nine kinds.</summary>
    public EditOutcome PickKey(int number) =>
        PiecePalette.ForKey(number) is { } kind ? Pick(kind) : Say(EditOutcome.Refused($"no piece on key {number}"));

    public EditOutcome SetSnap(int division)
    {
        if (Array.IndexOf(BeatGrid.Divisions, division) < 0) return Say(EditOutcome.Refused("snap to 1, 1/2, 1/3 or 1/4 of a beat"));
        SnapDivision = division;
        return Say(EditOutcome.Ok(division == 1 ? "snap to the beat" : $"snap to 1/{division} beat"));
    }

    /// <summary>The next snap in the cycle 1, 1/2, 1/3, 1/4.</summary>
    public EditOutcome CycleSnap() => SetSnap(BeatGrid.Divisions[(Array.IndexOf(BeatGrid.Divisions, SnapDivision) + 1) % BeatGrid.Divisions.Length]);

    /// <summary><paramref name="z"/> at the snap in use.</summary>
    public float Snapped(float z) => Math.Min(Grid.Snap(z, SnapDivision), Draft.Header.Length);

    public void Select(int index, bool add = false)
    {
        if (!add) _selection.Clear();
        if (index >= 0 && index < Draft.Pieces.Count && !_selection.Contains(index)) _selection.Add(index);
        _selection.Sort();
    }

    /// <summary>Selects every piece standing from <paramref name="fromZ"/> to <paramref name="toZ"/> (either way round).</summary>
    public void SelectRange(float fromZ, float toZ)
    {
        if (toZ < fromZ) (fromZ, toZ) = (toZ, fromZ);
        _selection.Clear();
        for (int i = 0; i < Draft.Pieces.Count; i++)
            if (Draft.Pieces[i].Z >= fromZ && Draft.Pieces[i].Z <= toZ) _selection.Add(i);
    }

    public void ClearSelection() => _selection.Clear();

    /// <summary>The piece nearest a point of the road within <paramref name="reach"/> units along it, or -1: what a click picks.</summary>
    public int PieceNear(float z, float x, float reach)
    {
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < Draft.Pieces.Count; i++)
        {
            var p = Draft.Pieces[i];
            float dz = MathF.Abs(p.Z - z);
            if (dz > reach) continue;
            float score = dz + (HasField(p.Kind, "x") ? 0.5f * MathF.Abs(p.Position.X - x) : 0f);
            if (score < bestScore) (best, bestScore) = (i, score);
        }
        return best;
    }

    // ---- Editing ----

    /// <summary>Places the picked kind at the snapped <paramref name="z"/> (and <paramref name="x"/> across the road, where the kind has one).</summary>
    public EditOutcome PlaceAt(float z, float x = 0f)
    {
        var piece = PiecePalette.New(Picked, Snapped(z));
        if (HasField(Picked, "x")) piece = piece with { Position = piece.Position with { X = AcrossSnapped(x) } };
        int index = InsertionIndex(piece.Z);
        var edit = new SpliceEdit("place " + PiecePalette.Word(Picked), [new PieceSplice(true, index, piece)]);
        var outcome = TryDo(edit);
        if (outcome.Done) Select(index);
        return outcome;
    }

    /// <summary>
    /// Drags the selection so that piece <paramref name="anchor"/> stands at the snapped <paramref name="z"/> (and
    /// <paramref name="x"/>); the rest of the selection moves by as much.
    /// </summary>
    public EditOutcome DragTo(int anchor, float z, float x)
    {
        if (anchor < 0 || anchor >= Draft.Pieces.Count) return Say(EditOutcome.Refused("nothing to move"));
        if (!_selection.Contains(anchor)) Select(anchor);
        var a = Draft.Pieces[anchor];
        float dz = Snapped(z) - a.Z;
        float dx = HasField(a.Kind, "x") ? AcrossSnapped(x) - a.Position.X : 0f;
        return MoveSelection(dz, dx);
    }

    /// <summary>Moves the selection <paramref name="dz"/> along the road and <paramref name="dx"/> across it.</summary>
    public EditOutcome MoveSelection(float dz, float dx = 0f)
    {
        if (_selection.Count == 0) return Say(EditOutcome.Refused("nothing selected to move"));
        if (dz == 0f && dx == 0f) return Say(EditOutcome.Ok(""));
        var before = _selection.Select(i => Draft.Pieces[i]).ToArray();
        var after = before.Select(p => PieceClipboard.Shift(p, dz, HasField(p.Kind, "x") ? dx : 0f)).ToArray();
        return TryDo(new ReplaceEdit(Count("move", before.Length), _selection.ToArray(), before, after));
    }

    public EditOutcome DeleteSelection()
    {
        if (_selection.Count == 0) return Say(EditOutcome.Refused("nothing selected to delete"));
        var steps = _selection.OrderByDescending(i => i).Select(i => new PieceSplice(false, i, Draft.Pieces[i])).ToArray();
        var outcome = TryDo(new SpliceEdit(Count("delete", steps.Length), steps));
        if (outcome.Done) _selection.Clear();
        return outcome;
    }

    /// <summary>Sets a number, yes/no (1 or 0) or left/right (0 or 1) field of piece <paramref name="index"/>, by its key in the level file.</summary>
    public EditOutcome SetField(int index, string key, float value)
    {
        if (index < 0 || index >= Draft.Pieces.Count) return Say(EditOutcome.Refused("no such piece"));
        var p = Draft.Pieces[index];
        var field = PieceFields.For(p.Kind).Fields.FirstOrDefault(f => f.Key == key);
        if (field is null || field.Type is FieldType.Text or FieldType.Name)
            return Say(EditOutcome.Refused($"a {PiecePalette.Word(p.Kind)} has no number field '{key}'"));
        if (!float.IsFinite(value)) return Say(EditOutcome.Refused($"{key} must be a number"));
        var changed = PieceFields.Set(p, key, field.Type == FieldType.Number ? EditValues.Round(value) : value != 0f ? 1f : 0f);
        return Replace(index, p, changed, $"set {key}");
    }

    /// <summary>Sets a sign's text or a platform's or curb's name (empty gives the usual one back).</summary>
    public EditOutcome SetText(int index, string text)
    {
        if (index < 0 || index >= Draft.Pieces.Count) return Say(EditOutcome.Refused("no such piece"));
        var p = Draft.Pieces[index];
        var field = PieceFields.For(p.Kind).Fields.FirstOrDefault(f => f.Type is FieldType.Text or FieldType.Name);
        if (field is null) return Say(EditOutcome.Refused($"a {PiecePalette.Word(p.Kind)} has no text"));
        string? value = field.Type == FieldType.Name && text.Length == 0 ? null : text;
        return Replace(index, p, PieceFields.SetText(p, value), $"set {field.Key}");
    }

    /// <summary>Changes the level line: any of name, author, tier, length, colour and scenery.</summary>
    public EditOutcome SetHeader(TrackLayout header)
    {
        var before = Draft.Header;
        var after = header with { Length = EditValues.Round(header.Length), Pieces = [] };
        if (after == before) return Say(EditOutcome.Ok(""));
        string what = after.Tier != before.Tier ? "tier" : after.Length != before.Length ? "length" : after.Name != before.Name ? "name" : "level line";
        var outcome = TryDo(new HeaderEdit("set " + what, before, after));
        if (outcome.Done) Cursor = Cursor;
        return outcome;
    }

    public EditOutcome Copy()
    {
        if (_selection.Count == 0) return Say(EditOutcome.Refused("select a range to copy first"));
        var pieces = _selection.Select(i => Draft.Pieces[i]).ToArray();
        Clipboard.Copy(pieces, pieces.Min(p => p.Z));
        return Say(EditOutcome.Ok(Count("copied", pieces.Length)));
    }

    /// <summary>Lays the clipboard's pieces from the snapped cursor; all of them or, when one would break the level, none.</summary>
    public EditOutcome Paste()
    {
        if (Clipboard.IsEmpty) return Say(EditOutcome.Refused("the clipboard is empty"));
        var steps = new List<PieceSplice>();
        var placed = new List<TrackPiece>(Draft.Pieces);
        foreach (var p in Clipboard.At(Snapped(Cursor)))
        {
            int index = InsertionIndex(placed, p.Z);
            placed.Insert(index, p);
            steps.Add(new PieceSplice(true, index, p));
        }
        var outcome = TryDo(new SpliceEdit(Count("paste", steps.Count), steps));
        if (outcome.Done)
        {
            _selection.Clear();
            // Later insertions push earlier ones along: find each pasted piece where it ended up.
            var at = steps.Select(s => s.Index).ToArray();
            for (int i = 0; i < at.Length; i++)
                for (int j = i + 1; j < at.Length; j++)
                    if (at[j] <= at[i]) at[i]++;
            _selection.AddRange(at.Order());
        }
        return outcome;
    }

    public EditOutcome Undo()
    {
        if (History.Undo() is not { } edit) return Say(EditOutcome.Refused("nothing to undo"));
        return Say(EditOutcome.Ok("undid " + edit.Label + AfterHistoryStep(edit)));
    }

    public EditOutcome Redo()
    {
        if (History.Redo() is not { } edit) return Say(EditOutcome.Refused("nothing to redo"));
        return Say(EditOutcome.Ok("redid " + edit.Label + AfterHistoryStep(edit)));
    }

    // ---- The rules ----

    /// <summary>Does <paramref name="edit"/> unless it brings a fault the level did not have, which it names instead.</summary>
    private EditOutcome TryDo(LevelEdit edit)
    {
        var before = FaultsNow();
        edit.Apply(Draft);
        var after = EditRules.Faults(Draft);
        edit.Revert(Draft);
        if (EditRules.NewFault(before, after) is { } fault) return Say(EditOutcome.Refused("refused: " + fault));
        History.Do(edit);
        _faults = after;
        _faultsVersion = Draft.Version;
        return Say(EditOutcome.Ok(edit.Label + Changed()));
    }

    private List<string> FaultsNow()
    {
        if (_faultsVersion != Draft.Version)
        {
            _faults = EditRules.Faults(Draft);
            _faultsVersion = Draft.Version;
        }
        return _faults;
    }

    /// <summary>What is wrong with the level as it stands (a file opened with faults keeps them until mended).</summary>
    public IReadOnlyList<string> Faults => FaultsNow();

    private string AfterHistoryStep(LevelEdit edit)
    {
        _selection.Clear();
        if (edit is ReplaceEdit r) _selection.AddRange(r.Indices.Where(i => i < Draft.Pieces.Count));
        Cursor = Cursor;
        return Changed();
    }

    private int InsertionIndex(float z) => InsertionIndex(Draft.Pieces, z);

    /// <summary>A new piece goes after the last piece that stands at or before it, so a level written in road order stays so.</summary>
    private static int InsertionIndex(IReadOnlyList<TrackPiece> pieces, float z)
    {
        for (int i = pieces.Count - 1; i >= 0; i--)
            if (pieces[i].Z <= z) return i + 1;
        return 0;
    }

    private EditOutcome Replace(int index, in TrackPiece before, in TrackPiece after, string label) =>
        before == after ? Say(EditOutcome.Ok("")) : TryDo(new ReplaceEdit(label, [index], [before], [after]));

    /// <summary>Across the road, pieces go in tenths of a unit.</summary>
    private static float AcrossSnapped(float x) => EditValues.Round(MathF.Round(x * 10f) / 10f);

    internal static bool HasField(PieceKind kind, string key) => PieceFields.For(kind).Fields.Any(f => f.Key == key);

    private static string Count(string verb, int n) =>
        n == 1 ? verb + " 1 piece" : string.Create(CultureInfo.InvariantCulture, $"{verb} {n} pieces");

    /// <summary>A line for the status bar from outside the model (the screens' own news).</summary>
    public void Note(string message) => Status = message;

    private EditOutcome Say(EditOutcome outcome)
    {
        if (outcome.Message.Length > 0) Status = outcome.Message;
        return outcome;
    }
}
