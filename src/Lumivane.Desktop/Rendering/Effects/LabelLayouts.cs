using System.Numerics;
using Lumivane.Desktop.Text;
using Lumivane.Engine;

namespace Lumivane.Desktop.Rendering.Effects;

/// <summary>One glyph of a label, ready to draw: its quad in the label's local plane and its atlas corners.</summary>
internal struct GlyphQuad
{
    public Vector2 Min, Max;       // local units, y up
    public Vector2 UvTopLeft, UvBottomRight;
    public uint Texture;
}

/// <summary>A label's glyph quads as last laid out.</summary>
internal sealed class LabelLayout
{
    public int Version = -1;
    public GlyphQuad[] Quads = new GlyphQuad[16];
    public int Count;
    /// <summary>The box around the quads in local units (z = 0).</summary>
    public Bounds LocalBounds;
    public int LastUsedFrame;
}

/// <summary>
/// Laid-out labels, kept until their text mesh changes (<see cref="TextMesh.version"/>), is destroyed or goes
/// unseen for a while. Laying out is the only time a label touches the font service, so a label that stays as it
/// is costs nothing but its vertices.
/// </summary>
internal sealed class LabelLayouts
{
    /// <summary>Frames a label may go undrawn before its layout is let go (it is made again when needed).</summary>
    public const int IdleFrames = 600;

    private readonly Dictionary<TextMesh, LabelLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextMesh> _stale = new();
    private TextGlyph[] _cells = new TextGlyph[64];
    private IGlyphSource? _source;
    private int _frame;

    public int Count => _layouts.Count;

    /// <summary>Layouts made since the cache was created (each change of a label makes one).</summary>
    public int Made { get; private set; }

    public void BeginFrame(IGlyphSource? source)
    {
        _frame++;
        if (!ReferenceEquals(source, _source))
        {
            _source = source;
            _layouts.Clear();
        }
        if (_frame % 120 == 0) Sweep();
    }

    public void Clear() => _layouts.Clear();

    /// <summary>The label's layout, laid out again when it has changed; null without a glyph source.</summary>
    public LabelLayout? Get(TextMesh label)
    {
        var source = _source;
        if (source is null) return null;
        if (!_layouts.TryGetValue(label, out var layout))
        {
            layout = new LabelLayout();
            _layouts.Add(label, layout);
        }
        layout.LastUsedFrame = _frame;
        if (layout.Version != label.version) Build(label, layout, source);
        return layout;
    }

    private void Build(TextMesh label, LabelLayout layout, IGlyphSource source)
    {
        layout.Version = label.version;
        layout.Count = 0;
        layout.LocalBounds = default;
        Made++;
        var text = label.text;
        int cap = Lumivane.Engine.TextLayout.MaxGlyphs(text);
        if (cap == 0) return;
        if (_cells.Length < cap) _cells = new TextGlyph[Math.Max(cap, _cells.Length * 2)];
        int n = label.Layout(source.Metrics, _cells);
        if (layout.Quads.Length < n) layout.Quads = new GlyphQuad[Math.Max(n, layout.Quads.Length * 2)];

        var s = label.settings;
        // One em of the font in local units: fontSize pixels at characterSize / 10 units each.
        float em = s.fontSize * s.characterSize / 10f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            ref readonly var cell = ref _cells[i];
            if (!source.TryGetGlyph(cell.codepoint, s.bold, out var g) || !g.HasImage || g.TextureId == 0) continue;
            // Glyph offsets run from the pen on the top of the line box, y down; local y runs up.
            float left = cell.min.X + g.OffsetX * em;
            float top = cell.max.Y - g.OffsetY * em;
            var q = new GlyphQuad
            {
                Min = new Vector2(left, top - g.Height * em),
                Max = new Vector2(left + g.Width * em, top),
                UvTopLeft = new Vector2(g.U0, g.V0),
                UvBottomRight = new Vector2(g.U1, g.V1),
                Texture = g.TextureId,
            };
            layout.Quads[layout.Count++] = q;
            min = Vector2.Min(min, Vector2.Min(q.Min, q.Max));
            max = Vector2.Max(max, Vector2.Max(q.Min, q.Max));
        }
        if (layout.Count > 0)
            layout.LocalBounds = new Bounds(new Vector3((min + max) * 0.5f, 0f), new Vector3(max - min, 0f));
    }

    private void Sweep()
    {
        foreach (var kv in _layouts)
            if (kv.Key.IsDestroyed || _frame - kv.Value.LastUsedFrame > IdleFrames) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++) _layouts.Remove(_stale[i]);
        _stale.Clear();
    }
}
