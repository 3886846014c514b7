/*
 * Builds a fixed column of texts, buttons and a progress bar once in the constructor, then
 * refreshes them from the editor's state each time Show is called. Clicks go out through the
 * delegates passed in, so the panel changes nothing in the editor itself. Show compares a snapshot
 * of the state with the last one drawn and stops early when they match, which keeps a call on
 * every frame cheap. The focused row is shared: FocusNext moves it, Show marks it and repairs it
 * when the field list changes, and FocusedKey tells the screen which field to step.
 */
using System.Numerics;
using Lumivane.Editor;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>
/// The editor's side panel: the level's name and state, the palette (a button a kind, number keys on the first
/// nine), the fields of the selected piece or of the level line with the one the keys step marked, and the VERIFY
/// (with its progress bar), SHARE, SAVE and PLAY buttons. It shows the editor; the screen acts on its buttons.
/// </summary>
public sealed class EditorSidePanel
{
    /// <summary>
    /// This many row texts are made up front; Show fills the ones it needs and hides the rest.
    /// </summary>
    public const int MaxFieldRows = 8;
    private const float Width = 600f;

    private readonly RectTransform _root;
    private readonly Text _title, _state, _fieldsHeading, _proof;
    private readonly GameObject[] _palette;
    private readonly Text[] _fields = new Text[MaxFieldRows];
    private readonly Image _barBack, _barFill;
    private readonly GameObject _share;
    /// <summary>
    /// Empty until the first Show, so FocusedKey is null and FocusNext does nothing before then.
    /// </summary>
    private List<FieldLine> _lines = new();
    /// <summary>
    /// What was drawn last. Version -1 stands for nothing drawn yet, so the first Show with a real
    /// draft version does not match and fills the panel.
    /// </summary>
    private (int version, int selected, int field, PieceKind picked, float fraction, bool share, bool dirty, string status) _shown = (-1, 0, 0, default, 0f, false, false, "");

    public EditorSidePanel(RectTransform parent, Vector2 at, Font? font, Action<PieceKind> pick, Action verify, Action share, Action save, Action play)
    {
        _root = NewRect(parent, "EditorSide");
        Place(_root, new Vector2(1f, 0f), new Vector2(1f, 0f), at, new Vector2(Width, 900f));
        var back = _root.gameObject.AddComponent<Image>();
        back.color = new Color(HudPalette.Panel.r, HudPalette.Panel.g, HudPalette.Panel.b, 0.9f);
        back.raycastTarget = true;

        _title = Row("Title", "", 30, HudPalette.Cyan, 860f, font);
        _state = Row("State", "", 21, HudPalette.DimText, 826f, font);
        Row("PaletteHeading", "PALETTE   (1-9, OR CLICK)", 21, HudPalette.DimText, 786f, font);
        var kinds = PiecePalette.Kinds;
        _palette = new GameObject[kinds.Count];
        for (int i = 0; i < kinds.Count; i++)
        {
            // Declared inside the loop so that each button's click captures its own kind, not one
            // variable shared by all of them.
            var kind = kinds[i];
            string key = i < 9 ? (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "  " : "    ";
            // Two columns filled left to right, 44 units a row, measured from the panel's bottom:
            // i = 5 is odd, so it goes right, at y = 745 - 2 * 44 = 657.
            float x = i % 2 == 0 ? -145f : 145f, y = 745f - (i / 2) * 44f;
            _palette[i] = CreateNeonButton(_root, "Pick_" + PiecePalette.Word(kind), key + PiecePalette.Word(kind).ToUpperInvariant(),
                Vector2.Zero, new Vector2(280f, 40f), 21f, () => pick(kind), font);
            Pin(_palette[i], new Vector2(0.5f, 0f), new Vector2(x, y));
            // With the pivot in the middle, x and y are the button's centre: 280 wide at -145 and
            // 145 leaves a gap of 10 between the columns.
            _palette[i].GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        }
        _fieldsHeading = Row("FieldsHeading", "", 21, HudPalette.DimText, 420f, font);
        for (int i = 0; i < MaxFieldRows; i++) _fields[i] = Row("Field" + i, "", 22, Color.white, 386f - i * 31f, font);

        _barBack = NewImage(_root, "VerifyBar", new Color(0.1f, 0.12f, 0.2f, 1f));
        Place(_barBack.rectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, 132f), new Vector2(Width - 40f, 12f));
        _barBack.raycastTarget = false;
        _barFill = NewImage(_barBack.rectTransform, "Fill", HudPalette.Go);
        // Pinned to the bar's left end with no width, so that widening it in Show fills the bar
        // from left to right.
        Place(_barFill.rectTransform, Vector2.Zero, new Vector2(0f, 0f), Vector2.Zero, new Vector2(0f, 12f));
        _barFill.raycastTarget = false;
        _proof = Row("Proof", "", 21, HudPalette.DimText, 160f, font);

        Button("VerifyButton", "VERIFY  F5", -150f, 80f, verify, font, HudPalette.Cyan);
        _share = Button("ShareButton", "SHARE  F6", 150f, 80f, share, font, HudPalette.Go);
        Button("SaveButton", "SAVE  CTRL+S", -150f, 28f, save, font, HudPalette.Cyan);
        Button("PlayButton", "▶  PLAY  SPACE", 150f, 28f, play, font, HudPalette.Gold);
    }

    /// <summary>The field the keys step, by its row.</summary>
    public int FocusedField { get; private set; }
    public string? FocusedKey => FocusedField < _lines.Count && _lines[FocusedField].Editable ? _lines[FocusedField].Key : null;

    /// <summary>Moves the field the keys step to the next (or previous) one that can be stepped.</summary>
    public void FocusNext(int direction)
    {
        if (_lines.Count == 0) return;
        for (int i = 0; i < _lines.Count; i++)
        {
            // Adding the count before the remainder keeps the index from going negative: with 8
            // lines, stepping -1 from row 0 gives (0 - 1 + 8) % 8 = 7. If no line is editable, the
            // loop goes full circle and ends where it began.
            FocusedField = (FocusedField + direction + _lines.Count) % _lines.Count;
            if (_lines[FocusedField].Editable) return;
        }
    }

    public void Show(LevelEditor editor)
    {
        // -1 means no single piece, whether nothing or several are selected; FieldsOf then gives
        // the level's own fields.
        int selected = editor.Selection.Count == 1 ? editor.Selection[0] : -1;
        // A running job gives its own progress; without one the bar is full for any proof, fair or
        // not, and empty when there is none.
        float fraction = editor.Job?.Fraction ?? (editor.Proof is null ? 0f : 1f);
        // A value drawn below but left out of this snapshot would stay stale until one of these
        // changes, so add new ones here and to _shown.
        var now = (editor.Draft.Version, selected, FocusedField, editor.Picked, fraction, editor.CanShare, editor.History.IsDirty, editor.Status);
        if (now == _shown) return;
        bool fieldsChanged = now.Version != _shown.version || selected != _shown.selected;
        _shown = now;

        var h = editor.Draft.Header;
        SetText(_title, h.Name);
        SetText(_state, $"TIER {h.Tier} • {h.Length:0} UNITS • {editor.Draft.Pieces.Count} PIECES{(editor.History.IsDirty ? " • UNSAVED" : "")}");
        for (int i = 0; i < _palette.Length; i++)
            if (_palette[i].GetComponent<Image>() is { } img) img.color = PiecePalette.Kinds[i] == editor.Picked ? HudPalette.Gold : DefaultButtonColor;

        // Moving the focus redraws the rows but keeps the list; it is read again on a new draft
        // version or another single selection.
        if (fieldsChanged)
        {
            _lines = editor.FieldsOf(selected);
            // Starting from the last row makes the step of 1 wrap to row 0, so the search finds
            // the first editable line: with 5 lines, (4 + 1 + 5) % 5 = 0.
            if (FocusedField >= _lines.Count || !_lines[FocusedField].Editable) { FocusedField = _lines.Count - 1; FocusNext(1); }
        }
        SetText(_fieldsHeading, selected >= 0
            ? $"{PiecePalette.Word(editor.Draft.Pieces[selected].Kind).ToUpperInvariant()}   (, . FIELD  - = STEP)"
            : editor.Selection.Count > 1 ? $"{editor.Selection.Count} PIECES SELECTED" : "LEVEL   (, . FIELD  - = STEP)");
        for (int i = 0; i < MaxFieldRows; i++)
        {
            // With several pieces selected the list holds the level's fields, which would mislead
            // under that heading, so the rows are hidden.
            bool shown = i < _lines.Count && editor.Selection.Count <= 1;
            SetShown(_fields[i].gameObject, shown);
            if (!shown) continue;
            var line = _lines[i];
            bool focus = i == FocusedField && line.Editable;
            SetText(_fields[i], (focus ? "▶ " : "   ") + line.Key + " = " + line.Value);
            _fields[i].color = focus ? HudPalette.Gold : line.Editable ? Color.white : HudPalette.DimText;
        }

        // The full width matches the bar's own Width - 40 = 560, so a fraction of 0.25 draws 140
        // units.
        _barFill.rectTransform.sizeDelta = new Vector2((Width - 40f) * fraction, 12f);
        _barFill.color = editor.Job is not null ? HudPalette.Cyan : editor.Proof is { Fair: true } ? HudPalette.Go : editor.Proof is null ? HudPalette.Cyan : HudPalette.Exit;
        SetText(_proof, editor.Job is not null ? $"VERIFYING... {fraction * 100f:0}%"
            : editor.Proof is { } proof ? ProofLine(proof)
            : "NOT VERIFIED: SHARE NEEDS A PROOF");
        _proof.color = editor.Proof is { Fair: false } ? HudPalette.WarnText : editor.Proof is { Fair: true } ? HudPalette.Go : HudPalette.DimText;
        if (_share.GetComponent<Button>() is { } share) share.interactable = editor.CanShare;
        if (_share.GetComponent<Image>() is { } shareImage) shareImage.color = editor.CanShare ? HudPalette.Go : HudPalette.Off * 0.5f;
    }

    /// <summary>The proof in a line the panel holds; the status line has the whole verdict.</summary>
    private static string ProofLine(Lumivane.Levels.ProofResult proof) => proof.Fair
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"PROVEN FAIR: SMALLEST WINDOW {proof.SmallestWindow} FRAMES")
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"NOT FAIR AT Z {proof.FailZ:0.0}: {proof.FailPiece.ToUpperInvariant()}");

    /// <summary>
    /// One line of text across the panel, with y as its middle above the panel's bottom edge and a
    /// height of the font size plus 12.
    /// </summary>
    private Text Row(string name, string text, int size, Color colour, float y, Font? font)
    {
        var t = MakeText(_root, name, text, size, true, TextAnchor.MiddleLeft, colour, font);
        Place(t.rectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(Width - 40f, size + 12f));
        return t;
    }

    /// <summary>
    /// Returns the button's object so that a caller can restyle it later, as Show does with SHARE.
    /// </summary>
    private GameObject Button(string name, string label, float x, float y, Action click, Font? font, Color colour)
    {
        var b = CreateNeonButton(_root, name, label, Vector2.Zero, new Vector2(270f, 44f), 21f, click, font, colour);
        Pin(b, new Vector2(0.5f, 0f), new Vector2(x, y));
        b.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        return b;
    }
}
