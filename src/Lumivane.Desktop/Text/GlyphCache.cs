using System.Text;

namespace Lumivane.Desktop.Text;

/// <summary>A glyph in the atlas. Sizes in em (1 em = the font size in pixels); offsets from the pen position on
/// the top of the line box, y down.</summary>
public readonly record struct AtlasGlyph(
    int Page, int X, int Y, int Width, int Height,
    float OffsetX, float OffsetY, float AdvanceEm, GlyphOrigin Origin)
{
    public bool HasImage => Width > 0;
}

public enum GlyphOrigin : byte { Font, SyntheticBold, Icon, Blank }

/// <summary>
/// Decides which face (or icon) draws each code point, keeps the advances, and fills the distance-field atlas on
/// demand. No GPU here: the service uploads the pages it changes. Use from one thread (the render thread).
/// </summary>
public sealed class GlyphCache
{
    /// <summary>Atlas pixels per em.</summary>
    public const int EmPixels = 48;
    /// <summary>Distance in atlas pixels where the field saturates; also the margin around every glyph.</summary>
    public const int Spread = 8;
    /// <summary>Outline glyphs are drawn this many times larger, then averaged down, for an accurate edge.</summary>
    public const int Oversample = 2;
    /// <summary>How much a regular glyph is thickened when a face has no bold.</summary>
    public const float SyntheticBoldEm = 0.032f;
    /// <summary>Icon box height, and how far its bottom sits below the baseline.</summary>
    public const float IconBoxEm = 0.78f, IconDropEm = 0.07f, IconBearingEm = 0.08f;

    private readonly IReadOnlyList<FontSlot> _chain;
    private readonly IGlyphRasterizer? _rasterizer;
    private readonly Dictionary<int, AtlasGlyph> _glyphs = new();
    private readonly Dictionary<int, float> _advances = new();
    private readonly HashSet<int> _pending = new();
    private readonly List<int> _batch = new();
    private readonly Dictionary<GlyphFace, int> _rasterPixels = new();
    private readonly float _primaryEmRatio;

    public GlyphCache(IReadOnlyList<FontSlot> chain, IGlyphRasterizer? rasterizer, GlyphAtlas? atlas = null)
    {
        _chain = chain;
        _rasterizer = rasterizer;
        Atlas = atlas ?? new GlyphAtlas();
        var primary = chain.Count > 0 ? chain[0].Regular : null;
        AscentEm = primary?.AscentEm ?? 0.8f;
        _primaryEmRatio = primary is OpenTypeGlyphFace o ? (float)o.Font.PixelHeightUnits / o.Font.UnitsPerEm : 0f;
        LineHeightEm = primary?.LineHeightEm ?? 1.2f;
    }

    public GlyphAtlas Atlas { get; }
    public float AscentEm { get; }
    public float LineHeightEm { get; }
    public IReadOnlyList<FontSlot> Chain => _chain;
    /// <summary>Glyphs that could not be placed because the atlas is full (drawn as nothing).</summary>
    public int Dropped { get; private set; }

    /// <summary>Code points that take no space and draw nothing (the emoji presentation selector among them).</summary>
    public static bool IsSkipped(int cp) =>
        cp is 0xFE0E or 0xFE0F or 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF or '\r' ||
        (cp < 0x20 && cp != '\n' && cp != '\t') || cp is >= 0xE0020 and <= 0xE007F;

    /// <summary>The code points the game writes; put into the atlas at start-up.</summary>
    public static IEnumerable<int> StartupSet()
    {
        for (int c = 0x20; c < 0x7F; c++) yield return c;
        for (int c = 0xA0; c <= 0xFF; c++) yield return c;
        // Cyrillic, without the combining marks U+0483–U+0489: the game never writes them alone.
        for (int c = 0x400; c <= 0x4FF; c++)
            if (c is < 0x483 or > 0x489) yield return c;
        foreach (int c in "–—‘’“”…€№→←↔↑↓▶◀▲▼✕✔✖❚↻♯♭⚙⚡⚠•★☆♪♫×÷±·") yield return c;
    }

    /// <summary>Advance in em; also queues the glyph so the next fill puts it into the atlas.</summary>
    public float AdvanceEm(int cp, bool bold)
    {
        if (IsSkipped(cp) || cp == '\n') return 0f;
        if (cp == '\t') return 4f * AdvanceEm(' ', bold);
        int key = Key(cp, bold);
        if (_glyphs.TryGetValue(key, out var g)) return g.AdvanceEm;
        if (!_advances.TryGetValue(key, out float advance))
        {
            advance = Plan(cp, bold).advance;
            _advances[key] = advance;
            _pending.Add(key);
        }
        return advance;
    }

    /// <summary>The glyph if it is in the atlas already; never adds.</summary>
    public bool TryGetExisting(int cp, bool bold, out AtlasGlyph glyph) => _glyphs.TryGetValue(Key(cp, bold), out glyph);

    /// <summary>The glyph, adding it (and every queued glyph) to the atlas first when needed.</summary>
    public bool TryGet(int cp, bool bold, out AtlasGlyph glyph)
    {
        if (IsSkipped(cp) || cp == '\n' || cp == '\t') { glyph = default; return false; }
        int key = Key(cp, bold);
        if (_glyphs.TryGetValue(key, out glyph)) return true;
        _pending.Add(key);
        Fill();
        return _glyphs.TryGetValue(key, out glyph);
    }

    /// <summary>Queues every code point of a text; true when some are not in the atlas yet.</summary>
    public bool Want(string text, bool bold)
    {
        bool missing = false;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (IsSkipped(cp) || cp == '\n' || cp == '\t') continue;
            int key = Key(cp, bold);
            if (_glyphs.ContainsKey(key)) continue;
            _pending.Add(key);
            missing = true;
        }
        return missing;
    }

    public void Want(IEnumerable<int> codepoints, bool bold)
    {
        foreach (int cp in codepoints)
            if (!IsSkipped(cp) && !_glyphs.ContainsKey(Key(cp, bold))) _pending.Add(Key(cp, bold));
    }

    public bool HasPending => _pending.Count > 0;

    /// <summary>Puts every queued glyph into the atlas: one rasteriser call per face, distance fields in parallel.</summary>
    public void Fill()
    {
        if (_pending.Count == 0) return;
        _batch.Clear();
        _batch.AddRange(_pending);
        _pending.Clear();
        _batch.Sort();

        var plans = new (GlyphFace? face, GlyphOrigin origin, float advance)[_batch.Count];
        for (int i = 0; i < _batch.Count; i++) plans[i] = Plan(_batch[i] >> 1, (_batch[i] & 1) != 0);

        // Outline glyphs, one rasteriser call per face.
        var bitmaps = new GlyphBitmap?[_batch.Count];
        foreach (var group in Enumerable.Range(0, _batch.Count).Where(i => plans[i].face != null && !OpenTypeFont.IsBlank(_batch[i] >> 1)).GroupBy(i => plans[i].face!))
        {
            int[] indices = group.ToArray();
            if (group.Key is OpenTypeGlyphFace outline && _rasterizer != null)
            {
                var cps = indices.Select(i => _batch[i] >> 1).ToArray();
                var output = new GlyphBitmap?[cps.Length];
                try { _rasterizer.Rasterize(outline, cps, RasterPixels(outline), output); }
                catch (Exception e) when (e is not OutOfMemoryException) { Array.Clear(output); }
                for (int k = 0; k < indices.Length; k++) bitmaps[indices[k]] = output[k];
            }
            else if (group.Key is BitmapGlyphFace bitmapFace)
            {
                foreach (int i in indices) bitmaps[i] = bitmapFace.Scaled(_batch[i] >> 1, EmPixels * Oversample);
            }
        }

        var fields = new (byte[] pixels, int w, int h, float left, float top, GlyphOrigin origin, float advance)[_batch.Count];
        Parallel.For(0, _batch.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, System.Environment.ProcessorCount - 1) }, i =>
        {
            fields[i] = Field(_batch[i] >> 1, (_batch[i] & 1) != 0, plans[i], bitmaps[i]);
        });

        for (int i = 0; i < _batch.Count; i++)
        {
            var f = fields[i];
            int page = 0, x = 0, y = 0, w = 0, h = 0;
            if (f.w > 0)
            {
                if (Atlas.TryAdd(f.pixels, f.w, f.h, out page, out x, out y)) { w = f.w; h = f.h; }
                else Dropped++;
            }
            _glyphs[_batch[i]] = new AtlasGlyph(page, x, y, w, h, f.left, f.top, f.advance, f.origin);
            _advances.Remove(_batch[i]);
        }
        _batch.Clear();
    }

    private (byte[] pixels, int w, int h, float left, float top, GlyphOrigin origin, float advance) Field(
        int cp, bool bold, (GlyphFace? face, GlyphOrigin origin, float advance) plan, GlyphBitmap? bitmap)
    {
        if (plan.origin == GlyphOrigin.Blank) return (Array.Empty<byte>(), 0, 0, 0, 0, GlyphOrigin.Blank, plan.advance);
        // Icons stay as drawn in bold: thickening would fill in their small openings (keyhole, chequers).
        float grow = plan.origin == GlyphOrigin.SyntheticBold ? SyntheticBoldEm * EmPixels : 0f;
        if (plan.face != null && OpenTypeFont.IsBlank(cp)) return (Array.Empty<byte>(), 0, 0, 0, 0, GlyphOrigin.Blank, plan.advance);
        if (plan.face != null && bitmap != null && bitmap.Width > 0 && bitmap.Height > 0)
        {
            var (w, h) = SignedDistance.FromCoverage(bitmap.Coverage, bitmap.Width, bitmap.Height, Oversample, Spread, Spread, grow, out var px);
            float left = ((float)bitmap.Left / Oversample - Spread) / EmPixels;
            float top = AscentEm + ((float)bitmap.Top / Oversample - Spread) / EmPixels;
            return (px, w, h, left, top, plan.origin, plan.advance);
        }

        // An icon: ours for this code point, or the generic box when a face promised a glyph it could not draw.
        int icon = ProceduralIcons.HasIcon(cp) ? cp : ProceduralIcons.GenericBox;
        var (iw, ih) = ProceduralIcons.Render(icon, IconBoxEm * EmPixels, Spread, Spread, grow, out var ipx);
        float iconLeft = IconBearingEm - (float)Spread / EmPixels;
        float iconTop = AscentEm + IconDropEm - IconBoxEm - (float)Spread / EmPixels;
        float advance = plan.face != null ? IconAdvanceEm(icon) : plan.advance;
        return (ipx, iw, ih, iconLeft, iconTop, GlyphOrigin.Icon, advance);
    }

    /// <summary>Which face draws a code point, and its advance.</summary>
    internal (GlyphFace? face, GlyphOrigin origin, float advance) Plan(int cp, bool bold)
    {
        foreach (var slot in _chain)
        {
            if (!slot.Regular.HasGlyph(cp)) continue;
            if (!bold) return (slot.Regular, GlyphOrigin.Font, Advance(slot.Regular, cp));
            if (slot.Bold != null && slot.Bold.HasGlyph(cp)) return (slot.Bold, GlyphOrigin.Font, Advance(slot.Bold, cp));
            return (slot.Regular, GlyphOrigin.SyntheticBold, Advance(slot.Regular, cp) + SyntheticBoldEm * 2f);
        }
        if (OpenTypeFont.IsBlank(cp)) return (null, GlyphOrigin.Blank, cp == 0x3000 ? 1f : 0.3f);
        int icon = ProceduralIcons.HasIcon(cp) ? cp : ProceduralIcons.GenericBox;
        return (null, GlyphOrigin.Icon, IconAdvanceEm(icon));
    }

    private float Advance(GlyphFace face, int cp) => face.AdvanceEm(cp) * RasterPixels(face) / (EmPixels * Oversample);

    /// <summary>
    /// Pixel size a face is drawn at. Fallback faces are matched to the first face's em square, not to its
    /// ascent-to-descent box: CJK fonts have tall boxes and would otherwise come out a fifth smaller than the Latin.
    /// </summary>
    internal int RasterPixels(GlyphFace face)
    {
        const int basePixels = EmPixels * Oversample;
        if (_rasterPixels.TryGetValue(face, out int px)) return px;
        px = basePixels;
        if (_primaryEmRatio > 0 && face is OpenTypeGlyphFace o)
        {
            float ratio = (float)o.Font.PixelHeightUnits / o.Font.UnitsPerEm / _primaryEmRatio;
            px = (int)MathF.Round(basePixels * Math.Clamp(ratio, 0.6f, 1.6f));
        }
        _rasterPixels[face] = px;
        return px;
    }

    private static float IconAdvanceEm(int icon) => IconBoxEm * ProceduralIcons.WidthOf(icon) + 2f * IconBearingEm;

    private static int Key(int cp, bool bold) => (cp << 1) | (bold ? 1 : 0);
}
