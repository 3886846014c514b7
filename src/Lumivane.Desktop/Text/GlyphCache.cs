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
    private readonly System.Collections.Concurrent.ConcurrentDictionary<GlyphFace, int> _rasterPixels = new();
    private readonly object _failGate = new();
    private readonly float _primaryEmRatio;

    private readonly Action<string>? _warn;
    private readonly HashSet<GlyphFace> _failedFaces = new();

    /// <param name="warn">Told once per face when the rasteriser fails on it (its glyphs then show as boxes).</param>
    public GlyphCache(IReadOnlyList<FontSlot> chain, IGlyphRasterizer? rasterizer, GlyphAtlas? atlas = null, Action<string>? warn = null)
    {
        _chain = chain;
        _rasterizer = rasterizer;
        _warn = warn;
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
    /// <summary>Rasteriser calls that failed; their glyphs are drawn as the generic box.</summary>
    public int RasterFailures { get; private set; }

    /// <summary>Glyphs that could not be placed because the atlas is full (drawn as nothing).</summary>
    public int Dropped { get; private set; }

    /// <summary>Code points that take no space and draw nothing (the emoji presentation selector among them).</summary>
    public static bool IsSkipped(int cp) =>
        cp is 0xFE0E or 0xFE0F or 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF or '\r' ||
        (cp < 0x20 && cp != '\n' && cp != '\t') || cp is >= 0xE0020 and <= 0xE007F;

    /// <summary>The in-run display's and the menus' letters and symbols: what the first frames write.</summary>
    public static IEnumerable<int> FirstFrameSet()
    {
        var seen = new HashSet<int>();
        foreach (var rune in " ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789%:()!?|/.,-+'▶◀↻⚙✕❚⚡⚠🗺🏠🔊🔇🔓🔒".EnumerateRunes())
            if (seen.Add(rune.Value)) yield return rune.Value;
    }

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
        var keys = _batch.ToArray();
        _batch.Clear();
        Commit(keys, Compute(keys, parallel: true));
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<(int[] keys, GlyphField[] fields)> _ready = new();
    private Task? _background;

    /// <summary>
    /// Starts drawing the glyphs of <paramref name="codepoints"/> (regular and bold) on a worker thread, a small
    /// batch at a time; <see cref="TakeBackgroundWork"/> puts finished batches into the atlas. A glyph asked for
    /// before its batch is done is drawn on the spot as usual, so no text ever shows half-drawn.
    /// </summary>
    public void StartBackground(IEnumerable<int> codepoints, int batchSize = 48) => StartBackground([], codepoints, batchSize);

    /// <summary>As above, with <paramref name="first"/> drawn before the rest; <see cref="WaitForFirst"/> waits for those.</summary>
    public void StartBackground(IEnumerable<int> first, IEnumerable<int> rest, int batchSize = 48)
    {
        if (_background is not null) return;
        var keys = new List<int>();
        var seen = new HashSet<int>();
        int firstKeys = 0;
        foreach (var (set, isFirst) in new[] { (first, true), (rest, false) })
        {
            foreach (int cp in set)
            {
                if (IsSkipped(cp) || !seen.Add(cp)) continue;
                foreach (bool bold in (ReadOnlySpan<bool>)[false, true])
                    if (!_glyphs.ContainsKey(Key(cp, bold))) keys.Add(Key(cp, bold));
            }
            if (isFirst) firstKeys = keys.Count;
        }
        // Faces' sizes are worked out here, so the worker only reads shared state.
        foreach (var slot in _chain)
        {
            RasterPixels(slot.Regular);
            if (slot.Bold is not null) RasterPixels(slot.Bold);
        }
        var work = keys.ToArray();
        if (firstKeys == 0) _firstDone.Set();
        _background = Task.Factory.StartNew(() =>
        {
            try
            {
                // The first frames wait for the first part, so it is drawn on every core at once; the rest a
                // batch at a time on this worker alone.
                if (firstKeys > 0)
                {
                    var head = work[..firstKeys];
                    _ready.Enqueue((head, Compute(head, parallel: true)));
                    _firstDone.Set();
                }
                for (int at = firstKeys; at < work.Length; at += batchSize)
                {
                    var chunk = work.AsSpan(at, Math.Min(batchSize, work.Length - at)).ToArray();
                    _ready.Enqueue((chunk, Compute(chunk, parallel: false)));
                }
            }
            finally
            {
                _firstDone.Set();
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private readonly ManualResetEventSlim _firstDone = new(false);

    /// <summary>Waits up to the given time for the first part of the background work; true when it is done.</summary>
    public bool WaitForFirst(int milliseconds) => _background is null || _firstDone.Wait(milliseconds);

    /// <summary>True while background batches are still being drawn or wait to be put into the atlas.</summary>
    public bool BackgroundPending => _background is { IsCompleted: false } || !_ready.IsEmpty;

    /// <summary>True once the background worker has drawn everything it was given.</summary>
    public bool BackgroundDone => _background is null or { IsCompleted: true };

    /// <summary>Puts the batches the worker has finished into the atlas (render thread); true when the atlas changed.</summary>
    public bool TakeBackgroundWork(bool wait = false)
    {
        if (wait) _background?.Wait();
        bool changed = false;
        while (_ready.TryDequeue(out var done))
        {
            Commit(done.keys, done.fields);
            changed = true;
        }
        if (_background is { IsFaulted: true } failed)
        {
            _warn?.Invoke($"Text: drawing glyphs in the background failed ({failed.Exception?.GetBaseException().Message}); they are drawn when first used.");
            _background = Task.CompletedTask;
        }
        return changed;
    }

    private readonly record struct GlyphField(byte[] Pixels, int W, int H, float Left, float Top, GlyphOrigin Origin, float Advance);

    /// <summary>Rasterises and builds the distance fields of the given glyph keys; reads shared state only.</summary>
    private GlyphField[] Compute(int[] batch, bool parallel)
    {
        var plans = new (GlyphFace? face, GlyphOrigin origin, float advance)[batch.Length];
        for (int i = 0; i < batch.Length; i++) plans[i] = Plan(batch[i] >> 1, (batch[i] & 1) != 0);

        // Outline glyphs, one rasteriser call per face.
        var bitmaps = new GlyphBitmap?[batch.Length];
        foreach (var group in Enumerable.Range(0, batch.Length).Where(i => plans[i].face != null && !OpenTypeFont.IsBlank(batch[i] >> 1)).GroupBy(i => plans[i].face!))
        {
            int[] indices = group.ToArray();
            if (group.Key is OpenTypeGlyphFace outline && _rasterizer != null)
            {
                var cps = indices.Select(i => batch[i] >> 1).ToArray();
                var output = new GlyphBitmap?[cps.Length];
                try { _rasterizer.Rasterize(outline, cps, RasterPixels(outline), output); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Array.Clear(output);
                    bool first;
                    lock (_failGate)
                    {
                        RasterFailures++;
                        first = _failedFaces.Add(outline);
                    }
                    if (first) _warn?.Invoke($"Text: drawing {cps.Length} glyph(s) of {outline.Name} failed ({e.GetType().Name}: {e.Message}); they show as boxes.");
                }
                for (int k = 0; k < indices.Length; k++) bitmaps[indices[k]] = output[k];
            }
            else if (group.Key is BitmapGlyphFace bitmapFace)
            {
                foreach (int i in indices) bitmaps[i] = bitmapFace.Scaled(batch[i] >> 1, EmPixels * Oversample);
            }
        }

        var fields = new GlyphField[batch.Length];
        void One(int i)
        {
            var f = Field(batch[i] >> 1, (batch[i] & 1) != 0, plans[i], bitmaps[i]);
            fields[i] = new GlyphField(f.pixels, f.w, f.h, f.left, f.top, f.origin, f.advance);
        }
        if (parallel) Parallel.For(0, batch.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, System.Environment.ProcessorCount - 1) }, One);
        else for (int i = 0; i < batch.Length; i++) One(i);
        return fields;
    }

    /// <summary>Puts computed glyphs into the atlas, skipping any that got there first.</summary>
    private void Commit(int[] batch, GlyphField[] fields)
    {
        for (int i = 0; i < batch.Length; i++)
        {
            if (_glyphs.ContainsKey(batch[i])) continue;
            var f = fields[i];
            int page = 0, x = 0, y = 0, w = 0, h = 0;
            if (f.W > 0)
            {
                if (Atlas.TryAdd(f.Pixels, f.W, f.H, out page, out x, out y)) { w = f.W; h = f.H; }
                else Dropped++;
            }
            _glyphs[batch[i]] = new AtlasGlyph(page, x, y, w, h, f.Left, f.Top, f.Advance, f.Origin);
            _advances.Remove(batch[i]);
            _pending.Remove(batch[i]);
        }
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
        // The symbols the interface writes are ours even where a face has them: one look at every size, and no
        // face's thin ⚙ or ⚡ beside our heavy 🔒.
        if (ProceduralIcons.HasIcon(cp)) return (null, GlyphOrigin.Icon, IconAdvanceEm(cp));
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
        _rasterPixels.TryAdd(face, px);
        return px;
    }

    private static float IconAdvanceEm(int icon) => IconBoxEm * ProceduralIcons.WidthOf(icon) + 2f * IconBearingEm;

    private static int Key(int cp, bool bold) => (cp << 1) | (bold ? 1 : 0);
}
