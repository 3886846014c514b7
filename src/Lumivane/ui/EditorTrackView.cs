using System.Globalization;
using System.Numerics;
using Lumivane.Editor;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>
/// The editor's track, seen from above with the run going up the screen: the road, the beat lines (bars brighter and
/// numbered), every piece in its kind's colour, the selection, the cursor, where a test-play starts and the spots a
/// failed proof marked. Elements come from pools made once and are laid out again only when something shown changed.
/// </summary>
public sealed class EditorTrackView
{
    /// <summary>Canvas units across per unit of road: the road (5 wide) is 200 across, the view shows ±7.5.</summary>
    public const float AcrossScale = 40f;
    public const float MinZoom = 1.5f, MaxZoom = 48f, DefaultZoom = 9f;
    /// <summary>Where the cursor stands, as a share of the view's height from its foot.</summary>
    public const float CursorHeight = 0.3f;

    private const int MaxLines = 200, MaxBarLabels = 60, MaxPieces = 320, MaxLabels = 120, MaxSpots = 24;

    private readonly RectTransform _view;
    private readonly Image[] _lines = new Image[MaxLines];
    private readonly Text[] _barLabels = new Text[MaxBarLabels];
    private readonly Image[] _pieces = new Image[MaxPieces];
    private readonly Text[] _labels = new Text[MaxLabels];
    private readonly Image[] _spots = new Image[MaxSpots];
    private readonly Image _cursor, _start, _finish;
    private readonly Text _cursorLabel;
    private readonly List<BeatLine> _beatLines = new();
    private readonly Dictionary<int, string> _barNames = new();
    private readonly Font? _font;
    private (int version, float cursor, float zoom, int selection, int spots, float width, float height) _shown;

    public EditorTrackView(RectTransform parent, Vector2 at, Vector2 size, Font? font)
    {
        _font = font;
        _view = NewRect(parent, "EditorTrack");
        Place(_view, Vector2.Zero, Vector2.Zero, at, size);
        var back = _view.gameObject.AddComponent<Image>();
        back.color = new Color(0.01f, 0.015f, 0.04f, 0.88f);
        back.raycastTarget = true;
        var road = NewImage(_view, "Road", new Color(0.08f, 0.1f, 0.18f, 1f));
        road.raycastTarget = false;
        Place(road.rectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(5f * AcrossScale, 0f));
        road.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        for (int i = 0; i < MaxLines; i++) _lines[i] = Element(NewImage(_view, "Beat", Color.white));
        for (int i = 0; i < MaxBarLabels; i++) _barLabels[i] = Label("Bar", 21, TextAnchor.MiddleLeft, HudPalette.DimText);
        for (int i = 0; i < MaxPieces; i++) _pieces[i] = Element(NewImage(_view, "Piece", Color.white));
        for (int i = 0; i < MaxLabels; i++) _labels[i] = Label("PieceLabel", 21, TextAnchor.MiddleCenter, Color.white);
        for (int i = 0; i < MaxSpots; i++) _spots[i] = Element(NewImage(_view, "FailingSpot", HudPalette.Exit));
        _finish = Element(NewImage(_view, "Finish", HudPalette.Go));
        _start = Element(NewImage(_view, "PlayStart", HudPalette.Practice));
        _cursor = Element(NewImage(_view, "Cursor", HudPalette.Gold));
        _cursorLabel = Label("CursorLabel", 21, TextAnchor.MiddleRight, HudPalette.Gold);
    }

    public RectTransform Rect => _view;
    public float Zoom { get; private set; } = DefaultZoom;
    /// <summary>The road position at the view's foot.</summary>
    public float BottomZ { get; private set; }

    private Vector2 Size => _view.sizeDelta;
    private float VisibleLength => Size.Y / Zoom;

    /// <summary>Zooms by wheel notches, each a quarter in or out.</summary>
    public void ZoomBy(float notches)
    {
        if (notches == 0f) return;
        Zoom = Math.Clamp(Zoom * MathF.Pow(1.25f, notches), MinZoom, MaxZoom);
    }

    /// <summary>Where on the road a screen point falls (y up), or null outside the view.</summary>
    public (float z, float x)? RoadAt(Vector2 screen)
    {
        var r = _view.GetScreenRect();
        if (!r.Contains(screen) || r.width <= 0f || r.height <= 0f) return null;
        float fy = (screen.Y - r.y) / r.height, fx = (screen.X - r.x) / r.width - 0.5f;
        return (BottomZ + fy * VisibleLength, fx * Size.X / AcrossScale);
    }

    /// <summary>How far along the road a click may miss a piece and still pick it: 10 canvas units, or half a unit.</summary>
    public float PickReach => MathF.Max(0.5f, 10f / Zoom);

    /// <summary>Lays the view out for the editor as it stands; does nothing when nothing shown changed.</summary>
    public void Show(LevelEditor editor)
    {
        var size = Size;
        int selection = editor.Selection.Count == 0 ? -1 : editor.Selection[0] * 31 + editor.Selection.Count;
        var now = (editor.Draft.Version, editor.Cursor, Zoom, selection, editor.FailingSpots.Count, size.X, size.Y);
        if (now == _shown) return;
        _shown = now;
        BottomZ = MathF.Max(-VisibleLength * CursorHeight, editor.Cursor - VisibleLength * CursorHeight);
        float top = BottomZ + VisibleLength;

        ShowBeats(editor.Grid, top);
        ShowPieces(editor, top);
        ShowSpots(editor.FailingSpots, top);
        Line(_finish, editor.Draft.Header.Length, 4f, HudPalette.Go, top);
        Line(_start, editor.PlayStartZ, 2f, HudPalette.Practice, top);
        Line(_cursor, editor.Cursor, 3f, HudPalette.Gold, top);
        Put(_cursorLabel.rectTransform, new Vector2(size.X - 8f, Y(editor.Cursor) + 17f), new Vector2(400f, 30f), pivotX: 1f);
        SetShown(_cursorLabel.gameObject, true);
        SetText(_cursorLabel, string.Create(CultureInfo.InvariantCulture, $"z {editor.Cursor:0.0}  beat {editor.Grid.BeatAt(editor.Cursor):0.00}"));
    }

    private void ShowBeats(BeatGrid grid, float top)
    {
        grid.Lines(MathF.Max(0f, BottomZ), top, _beatLines);
        // Zoomed far out, only the bars are drawn: lines closer than 4 canvas units would be a grey wash.
        bool barsOnly = grid.BeatLength * Zoom < 4f;
        int n = 0, labels = 0;
        foreach (var line in _beatLines)
        {
            if (barsOnly && !line.IsBar) continue;
            if (n == MaxLines) break;
            var img = _lines[n++];
            Line(img, line.Z, line.IsBar ? 2f : 1f, line.IsBar ? new Color(0.45f, 0.75f, 1f, 0.75f) : new Color(0.45f, 0.6f, 0.9f, 0.3f), top);
            if (line.IsBar && labels < MaxBarLabels && grid.BeatLength * BeatGrid.BeatsPerBar * Zoom >= 30f)
            {
                var t = _barLabels[labels++];
                Put(t.rectTransform, new Vector2(6f, Y(line.Z) + 15f), new Vector2(120f, 28f), pivotX: 0f);
                SetText(t, BarName(line.Beat / BeatGrid.BeatsPerBar + 1));
                SetShown(t.gameObject, true);
            }
        }
        for (int i = n; i < MaxLines; i++) SetShown(_lines[i].gameObject, false);
        for (int i = labels; i < MaxBarLabels; i++) SetShown(_barLabels[i].gameObject, false);
    }

    private void ShowPieces(LevelEditor editor, float top)
    {
        var pieces = editor.Draft.Pieces;
        int n = 0, labels = 0;
        float lastLabelY = float.NegativeInfinity;
        for (int i = 0; i < pieces.Count && n < MaxPieces; i++)
        {
            var p = pieces[i];
            var look = EditorPieceLook.Of(p);
            float from = p.Z - look.Back, to = p.Z + look.Ahead;
            if (to < BottomZ || from > top) continue;
            bool selected = editor.Selection.Contains(i);
            var img = _pieces[n++];
            float x = Size.X * 0.5f + look.X * AcrossScale;
            float h = MathF.Max(6f, (to - from) * Zoom);
            float w = look.Width <= 0f ? Size.X - 120f : MathF.Max(8f, look.Width * AcrossScale);
            Put(img.rectTransform, new Vector2(x, Y((from + to) * 0.5f)), new Vector2(w, h));
            img.color = selected ? look.Selected : look.Colour;
            SetShown(img.gameObject, true);
            // Things on the road are named in the margin right of it, one name to a height, so twins side by side
            // (two spikes across the road) read once; stretches are named across their foot.
            float ly = look.Width <= 0f ? Y(from) + 16f : Y(p.Z);
            bool stretch = look.Width <= 0f;
            if (labels < MaxLabels && (selected || stretch || Zoom >= 6f) && (stretch || MathF.Abs(ly - lastLabelY) >= 26f))
            {
                var t = _labels[labels++];
                Put(t.rectTransform, new Vector2(stretch ? x : Size.X * 0.5f + 2.5f * AcrossScale + 75f, ly), new Vector2(stretch ? w : 140f, 28f));
                t.color = selected ? HudPalette.Gold : look.Text;
                SetText(t, look.Label);
                SetShown(t.gameObject, true);
                if (!stretch) lastLabelY = ly;
            }
        }
        for (int i = n; i < MaxPieces; i++) SetShown(_pieces[i].gameObject, false);
        for (int i = labels; i < MaxLabels; i++) SetShown(_labels[i].gameObject, false);
    }

    private void ShowSpots(IReadOnlyList<FailingSpot> spots, float top)
    {
        int n = 0;
        foreach (var s in spots)
        {
            if (n == MaxSpots) break;
            if (s.Z < BottomZ || s.Z > top) continue;
            var img = _spots[n++];
            Put(img.rectTransform, new Vector2(Size.X * 0.5f, Y(s.Z)), new Vector2(Size.X - 20f, 10f));
            img.color = new Color(1f, 0.2f, 0.25f, 0.8f);
            SetShown(img.gameObject, true);
        }
        for (int i = n; i < MaxSpots; i++) SetShown(_spots[i].gameObject, false);
    }

    private void Line(Image img, float z, float thickness, Color colour, float top)
    {
        bool shown = z >= BottomZ && z <= top;
        SetShown(img.gameObject, shown);
        if (!shown) return;
        Put(img.rectTransform, new Vector2(Size.X * 0.5f, Y(z)), new Vector2(Size.X, thickness));
        img.color = colour;
    }

    private float Y(float z) => (z - BottomZ) * Zoom;

    private static void Put(RectTransform rt, Vector2 at, Vector2 size, float pivotX = 0.5f)
    {
        rt.pivot = new Vector2(pivotX, 0.5f);
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
    }

    private string BarName(int bar)
    {
        if (!_barNames.TryGetValue(bar, out var name)) _barNames[bar] = name = "BAR " + bar.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    private static Image Element(Image img)
    {
        img.raycastTarget = false;
        img.rectTransform.SetAnchor(Vector2.Zero);
        img.gameObject.SetActive(false);
        return img;
    }

    private Text Label(string name, int size, TextAnchor align, Color colour)
    {
        var t = MakeText(_view, name, "", size, true, align, colour, _font);
        t.rectTransform.SetAnchor(Vector2.Zero);
        t.gameObject.SetActive(false);
        return t;
    }
}
