using System.Globalization;
using System.Numerics;
using System.Text;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using Lumivane.Levels;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>
/// YOUR LEVELS, beside the fifty (opened from the level select, over it): today's level, the seeded and the imported
/// ones, six rows a page, each with its best and attempts and PLAY, PRACTICE, WATCH, COPY CODE and DELETE once
/// proven. A field takes a seed or a pasted share code (with the density dial); a file dropped on the window comes
/// here too. Proofs run in the background (<see cref="LevelShelf"/>); the frame only shows how far they are.
/// </summary>
public sealed class YourLevelsScreen : HudScreen
{
    public const int RowsPerPage = 6;
    private static readonly float[] s_rowY = { 250f, 150f, 50f, -50f, -150f, -250f };
    private const int TextSize = 21;
    /// <summary>Characters of typed text the field shows: the end of a long paste.</summary>
    private const int FieldShownChars = 44;
    private const int NoticeChars = 110;
    private const string Placeholder = "TYPE A SEED OR PASTE A SHARE CODE (CTRL+V)";
    private const string Caret = "_";

    private static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

    private readonly StringBuilder _typed = new();
    private readonly List<YourLevelRow> _rows = new();
    private readonly Text _fieldText, _densityText, _noticeText, _pageText, _unreadText, _folderText;
    private readonly Button _prevPage, _nextPage;
    private readonly RectTransform _list, _field;
    private LevelShelf? _shelf;
    private int _shownVersion = -1, _page, _density = LevelShelf.MinDensity;
    private ShelfEntry? _confirmDelete;
    private bool _typing, _watchedFromHere;

    public YourLevelsScreen(GameHUD hud, RectTransform canvas, Font? font) : base(hud, CreatePanel(canvas, "YourLevelsPanel", 1f))
    {
        var title = MakeText(rect, "Title", "YOUR LEVELS", 46, true, TextAnchor.MiddleCenter, HudPalette.Cyan, font);
        Place(title.rectTransform, Top, Top, new(0f, -38f), new(900f, 54f));
        var back = CreateNeonButton(rect, "BackButton", "◀ LEVELS", default, new(200f, 58f), 22f, Hide, font);
        Pin(back, new(0f, 1f), new(30f, -20f));
        var close = CreateNeonButton(rect, "CloseCrossButton", "✕", default, new(100f, 100f), 44f, Hide, font);
        Pin(close, new(1f, 1f), new(-25f, -20f));

        var field = CreateNeonButton(rect, "SeedField", "", new(-390f, 380f), new(1000f, 64f), TextSize, BeginTyping, font, HudPalette.Off);
        _field = field.GetComponent<RectTransform>()!;
        _fieldText = LabelOf(field)!;
        CreateNeonButton(rect, "DensityDown", "◀", new(180f, 380f), new(60f, 60f), 28f, () => SetDensity(_density - 1), font);
        _densityText = CentredText(rect, "Density", "", TextSize, Color.white, new(300f, 380f), new(180f, 30f), font);
        CreateNeonButton(rect, "DensityUp", "▶", new(430f, 380f), new(60f, 60f), 28f, () => SetDensity(_density + 1), font);
        CreateNeonButton(rect, "PasteButton", "PASTE", new(570f, 380f), new(160f, 60f), TextSize, Paste, font);
        CreateNeonButton(rect, "GoButton", "GO ▶", new(770f, 380f), new(180f, 60f), TextSize, Submit, font, HudPalette.Go);
        _noticeText = CentredText(rect, "Notice", "", TextSize, HudPalette.Gold, new(0f, 322f), new(1700f, 30f), font);

        _list = NewRect(rect, "List");
        Place(_list, Centre, Centre, Vector2.Zero, new(1780f, 600f));

        var prev = CreateNeonButton(rect, "PrevPageButton", "◀ PREV", new(-260f, -345f), new(200f, 56f), TextSize, () => TurnPage(-1), font);
        _pageText = CentredText(rect, "Page", "", TextSize, HudPalette.DimText, new(0f, -345f), new(260f, 30f), font);
        var next = CreateNeonButton(rect, "NextPageButton", "NEXT ▶", new(260f, -345f), new(200f, 56f), TextSize, () => TurnPage(1), font);
        _prevPage = prev.GetComponent<Button>()!;
        _nextPage = next.GetComponent<Button>()!;
        _unreadText = MakeText(rect, "Unread", "", TextSize, true, TextAnchor.MiddleLeft, HudPalette.WarnText, font);
        Place(_unreadText.rectTransform, Centre, Centre, new(0f, -415f), new(1700f, 60f));
        _folderText = MakeText(rect, "Folder", "", TextSize, true, TextAnchor.MiddleLeft, HudPalette.DimText, font);
        Place(_folderText.rectTransform, Centre, Centre, new(0f, -480f), new(1700f, 30f));
        WriteField();
        WriteDensity();
        panel.SetActive(false);
    }

    /// <summary>The player's levels, made the first time they are asked for.</summary>
    public LevelShelf Shelf => _shelf ??= new LevelShelf(LevelShelf.FolderIn(world.Preferences.Folder), log: world.Log, prefs: world.Preferences);

    /// <summary>Puts a shelf of the caller's making in place before the first use (tests, pictures); false once one is in use.</summary>
    public bool UseShelf(LevelShelf shelf)
    {
        if (_shelf is not null) return false;
        _shelf = shelf;
        return true;
    }

    /// <summary>
    /// Stops the background proofs and lets the shelf go (a soak before its last memory reading); the next use reads the
    /// folder again and proves afresh what is not remembered.
    /// </summary>
    public void CloseShelf()
    {
        Hide();
        _shelf?.Dispose();
        _shelf = null;
        _rows.Clear();
        for (int i = _list.transform.childCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(_list.transform.GetChild(i).gameObject);
        _shownVersion = -1;
    }

    /// <summary>The levels shown on this page, in order.</summary>
    internal IReadOnlyList<YourLevelRow> Rows => _rows;

    /// <summary>Its backdrop is opaque: while it is up the world behind need not be drawn.</summary>
    public bool CoversWorld => IsUp;

    /// <summary>True while the seed field takes the keys.</summary>
    public bool TakesTyping => _typing && IsUp;

    /// <summary>What the field holds.</summary>
    public string TypedText => _typed.ToString();

    public int Density => _density;

    public override void Back()
    {
        if (_confirmDelete is not null) CancelDelete();
        else Hide();
    }

    /// <summary>Over the level select (opened first when it is not up), so back returns there.</summary>
    public void Show()
    {
        if (!hud.LevelSelect.IsUp) hud.ShowLevelSelect();
        Shelf.Open();
        _confirmDelete = null;
        Refresh();
        ShowOnTop();
    }

    public void Hide()
    {
        EndTyping();
        _confirmDelete = null;
        HidePanel();
    }

    /// <summary>
    /// Per frame: files dropped on the window are brought in (and the screen opens for them when the run is not
    /// going on), finished proofs are taken in, and the rows follow.
    /// </summary>
    public void Tick(GameManager? gm, HudScreen? top)
    {
        bool dropped = false;
        while (world.Application.TryTakeDroppedFile(out string path))
        {
            Shelf.Open();
            Shelf.Import(path);
            dropped = true;
        }
        if (dropped && (top is not null || gm is not { IsGameStarted: true }) && !IsUp) Show();
        if (_shelf is null) return;
        _shelf.Tick();
        if (!IsUp) return;
        if (_shelf.Version != _shownVersion) Refresh();
        for (int i = 0; i < _rows.Count; i++) _rows[i].ShowProgress();
    }

    /// <summary>Builds the page afresh: the rows, the notice, the page line and the folder's unread files.</summary>
    public void Refresh()
    {
        var shelf = Shelf;
        _shownVersion = shelf.Version;
        var entries = shelf.Entries;
        int pages = Math.Max(1, (entries.Count + RowsPerPage - 1) / RowsPerPage);
        _page = Math.Clamp(_page, 0, pages - 1);
        var focus = FocusedInList();

        for (int i = _list.transform.childCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(_list.transform.GetChild(i).gameObject);
        _rows.Clear();
        var font = ChooseFont();
        var today = shelf.Today;
        for (int i = 0; i < RowsPerPage; i++)
        {
            int at = _page * RowsPerPage + i;
            if (at >= entries.Count) break;
            var row = new YourLevelRow(this, entries[at]);
            row.Build(_list, i, new Vector2(0f, s_rowY[i]), ReferenceEquals(entries[at], _confirmDelete), world.Preferences, today, font);
            _rows.Add(row);
        }
        RestoreFocus(focus);

        SetText(_noticeText, entries.Count == 0 && shelf.Notice.Length == 0
            ? "NO LEVELS YET: TYPE A SEED, PASTE A CODE OR DROP A LEVEL FILE ON THE WINDOW"
            : YourLevelRow.Cut(shelf.Notice, NoticeChars).ToUpperInvariant());
        SetText(_pageText, string.Format(s_inv, "PAGE {0} / {1}", _page + 1, pages));
        _prevPage.interactable = _page > 0;
        _nextPage.interactable = _page < pages - 1;
        SetText(_unreadText, UnreadText(shelf.Unread));
        SetText(_folderText, shelf.Folder is { } folder
            ? "LEVEL FILES ARE KEPT IN " + YourLevelRow.Cut(folder, 120)
            : "LEVELS ARE KEPT FOR THIS SESSION ONLY: NO CONFIG FOLDER");
    }

    private static string UnreadText(IReadOnlyList<string> unread) => unread.Count switch
    {
        0 => "",
        1 => "A FILE DID NOT READ: " + YourLevelRow.Cut(unread[0], 120),
        _ => string.Format(s_inv, "{0} FILES DID NOT READ: {1}\n{2}", unread.Count, YourLevelRow.Cut(unread[0], 110),
            YourLevelRow.Cut(unread[1], 120) + (unread.Count > 2 ? string.Format(s_inv, " (AND {0} MORE)", unread.Count - 2) : "")),
    };

    // ---- what the rows' buttons do ----

    internal void Play(ShelfEntry entry) => StartRun(entry, practice: false);

    internal void Practice(ShelfEntry entry) => StartRun(entry, practice: true);

    private void StartRun(ShelfEntry entry, bool practice)
    {
        if (entry.Playable is not { } level || GameManager.Instance is not { } gm) return;
        Hide();
        hud.LevelSelect.LeaveForRun();
        if (practice) gm.LoadFilePractice(level);
        else gm.LoadFileLevel(level);
    }

    internal void Watch(ShelfEntry entry)
    {
        if (entry.Playable is not { Run: not null } level || GameManager.Instance is not { } gm) return;
        _watchedFromHere = true;
        hud.LevelSelect.LeaveForWatch();
        gm.StartFileWatch(level);
    }

    /// <summary>A WATCH started here has ended: back to this screen, over the level select.</summary>
    public void AfterWatch()
    {
        if (!_watchedFromHere) return;
        _watchedFromHere = false;
        Show();
    }

    internal void CopyCode(ShelfEntry entry)
    {
        if (entry.Level is not { } level) return;
        string code = ShareCode.Encode(level);
        world.Application.clipboard.SetText(code);
        ShowNotice(string.Format(s_inv, "THE SHARE CODE OF {0} IS COPIED ({1} CHARACTERS)", entry.Title, code.Length));
    }

    internal void AskDelete(ShelfEntry entry)
    {
        _confirmDelete = entry;
        Refresh();
        // The keys land on the harmless choice first.
        if (EventSystem.current is { showFocus: true } es)
            es.SetSelectedGameObject(_rows.FirstOrDefault(r => ReferenceEquals(r.Entry, entry)) is { } row
                ? _list.transform.Find($"Row_{_rows.IndexOf(row)}/KeepButton")?.gameObject : null);
    }

    internal void CancelDelete()
    {
        _confirmDelete = null;
        Refresh();
    }

    internal void Delete(ShelfEntry entry)
    {
        _confirmDelete = null;
        Shelf.Delete(entry);
        Refresh();
    }

    // ---- the field ----

    /// <summary>The field takes the keys: typed characters go in, Enter submits, Escape leaves it.</summary>
    public void BeginTyping()
    {
        _typing = true;
        if (EventSystem.current is { } es) es.suspendNavigation = true;
        // The key or click that chose the field types nothing.
        world.Input.ConsumeFrame();
        WriteField();
    }

    public void EndTyping()
    {
        if (!_typing) return;
        _typing = false;
        if (EventSystem.current is { } es) es.suspendNavigation = false;
        WriteField();
    }

    /// <summary>While the field has the keys (instead of the menu's keys): one frame of typing.</summary>
    public void HandleTyping()
    {
        var input = world.Input;
        bool changed = false;
        if (input.GetMouseButtonDown(0) && !_field.GetScreenRect().Contains(input.mousePosition))
        {
            // A click elsewhere leaves the field and goes on to whatever it met.
            EndTyping();
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            EndTyping();
            input.ConsumeFrame();
            return;
        }
        bool control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (control && input.GetKeyDown(Key.V))
        {
            Paste();
            input.ConsumeFrame();
            return;
        }
        if (input.GetKeyDown(Key.Enter))
        {
            input.ConsumeFrame();
            Submit();
            return;
        }
        if (input.GetKeyDown(Key.Backspace) && _typed.Length > 0)
        {
            _typed.Length -= char.IsLowSurrogate(_typed[^1]) && _typed.Length > 1 ? 2 : 1;
            changed = true;
        }
        foreach (char c in input.typedChars)
        {
            if (_typed.Length >= ShareCode.MaxChars) break;
            _typed.Append(c);
            changed = true;
        }
        input.ConsumeFrame();
        if (changed) WriteField();
    }

    /// <summary>The clipboard's text into the field, in place of what was there.</summary>
    public void Paste()
    {
        string text = world.Application.clipboard.GetText().Trim();
        if (text.Length == 0)
        {
            ShowNotice("THE CLIPBOARD HOLDS NO TEXT");
            return;
        }
        _typed.Clear();
        _typed.Append(text.Length > ShareCode.MaxChars ? text[..ShareCode.MaxChars] : text);
        if (!_typing) BeginTyping();
        WriteField();
    }

    /// <summary>GO: the field's seed or code is brought in; the field empties when it was taken.</summary>
    public void Submit()
    {
        string text = _typed.ToString().Trim();
        if (text.Length == 0)
        {
            ShowNotice("TYPE A SEED (A NUMBER OR ANY WORDS) OR PASTE A SHARE CODE FIRST");
            return;
        }
        Shelf.Open();
        if (Shelf.AddFromText(text, _density) is null)
        {
            Refresh();
            return;
        }
        _typed.Clear();
        EndTyping();
        _page = 0;
        WriteField();
        Refresh();
    }

    private void WriteField()
    {
        string shown;
        if (_typed.Length == 0 && !_typing) shown = Placeholder;
        else
        {
            string text = _typed.ToString();
            shown = text.Length > FieldShownChars ? "..." + YourLevelRow.Cut(text[^FieldShownChars..], FieldShownChars) : YourLevelRow.Cut(text, FieldShownChars);
            if (_typing) shown += Caret;
        }
        SetText(_fieldText, shown);
        _fieldText.color = _typed.Length == 0 && !_typing ? HudPalette.DimText : Color.white;
    }

    private void SetDensity(int density)
    {
        _density = Math.Clamp(density, LevelShelf.MinDensity, LevelShelf.MaxDensity);
        WriteDensity();
    }

    private void WriteDensity() => SetText(_densityText, string.Format(s_inv, "DENSITY {0}", _density));

    private void TurnPage(int by)
    {
        _page += by;
        _confirmDelete = null;
        Refresh();
    }

    private void ShowNotice(string text) => SetText(_noticeText, YourLevelRow.Cut(text, NoticeChars));

    // A rebuilt page keeps the keys' focus on the same button of the same row.
    private (int row, string name)? FocusedInList()
    {
        if (EventSystem.current?.currentSelectedGameObject is not { IsDestroyed: false } go) return null;
        var row = go.transform.parent;
        if (row is null || !ReferenceEquals(row.parent, _list.transform)) return null;
        return (row.GetSiblingIndex(), go.name);
    }

    private void RestoreFocus((int row, string name)? focus)
    {
        if (focus is not { } f || EventSystem.current is not { } es || _list.transform.childCount == 0) return;
        var row = _list.transform.GetChild(Math.Min(f.row, _list.transform.childCount - 1));
        var target = row.Find(f.name) ?? row.Find("DeleteButton");
        if (target is not null) es.SetSelectedGameObject(target.gameObject);
    }
}
