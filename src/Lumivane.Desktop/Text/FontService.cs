// The one font service of the desktop host. What the renderer calls:
//
//   var fonts = FontService.Create(log);            // after the window (GL context) exists; never throws
//   Vector2 size = fonts.Measure(text, 32, bold);    // pixels: widest line × all lines
//   fonts.Draw2D(text, pos, 32, color, bold);         // screen pixels, top-left origin, '\n' starts a line
//   fonts.Draw2D(text, pos, 32, color, bold, effect); // with an outline and/or glow (TextEffect, widths in em)
//   fonts.Prepare(text, bold);                        // optional: put a new text's glyphs into the atlas in one go
//   fonts.TryGetGlyph(cp, bold, out GlyphInfo g);     // for 3D labels: atlas UV rect, texture id, metrics in em
//   fonts.Metrics                                     // Advance(cp, fontSize, bold) / LineHeight(fontSize) for layout
//   fonts.Shader, fonts.ApplyEffect(effect)           // the SDF shader, for drawing the glyph quads yourself
//
// Text is read by code point (System.Text.Rune): an emoji or a kanji is one glyph; U+FE0F draws nothing.
// Every glyph comes from the first font of the chain that has it (the text face and its bold, a second face for
// Cyrillic when needed, symbol faces, a CJK face), else from our own icons, else a hollow box. All of them live in
// one distance-field atlas (48 px per em, 8 px spread), so they scale from 17 px to 3D signs and take the text colour.
// New code points are added when a text first uses them, never every frame. Call from the render thread.

using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Logger = Lumivane.Engine.Logger;

namespace Lumivane.Desktop.Text;

/// <summary>A glyph for 3D use. Sizes and offsets in em (1 em = the font size); offsets go from the pen position on
/// the top of the line box to the quad's top-left corner, y down. UVs address the page texture, v down.</summary>
public readonly struct GlyphInfo
{
    public int Codepoint { get; init; }
    /// <summary>OpenGL id of the atlas page texture this glyph is on (most glyphs share page 0).</summary>
    public uint TextureId { get; init; }
    public int Page { get; init; }
    public float U0 { get; init; }
    public float V0 { get; init; }
    public float U1 { get; init; }
    public float V1 { get; init; }
    public float Advance { get; init; }
    public float OffsetX { get; init; }
    public float OffsetY { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
    /// <summary>False for spaces: advance only, nothing to draw.</summary>
    public bool HasImage => Width > 0;
}

/// <summary>Outline and glow around distance-field text. Widths in em; at most about 0.15 em each.</summary>
public readonly record struct TextEffect(Color OutlineColor, float OutlineEm, Color GlowColor, float GlowEm)
{
    public static TextEffect None => default;
}

public sealed class FontService : IDisposable
{
    private readonly GlyphCache _cache;
    private readonly List<Texture2D> _pages = new();
    private readonly List<int> _uploadedVersions = new();
    private readonly List<GlyphMipChain> _chains = new();
    private readonly Logger _log;
    private Shader _shader;
    private readonly int _outlineColorLoc, _outlineWidthLoc, _glowColorLoc, _glowWidthLoc;
    private bool _uploadFailed;

    private FontService(GlyphCache cache, Logger log)
    {
        _cache = cache;
        _log = log;
        Metrics = new FontMetrics(cache);
        _shader = Raylib.LoadShaderFromMemory(SdfTextShader.Vertex, SdfTextShader.Fragment);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            log.Warning("Text: the distance-field shader did not compile; text will look soft.");
        _outlineColorLoc = Raylib.GetShaderLocation(_shader, "outlineColor");
        _outlineWidthLoc = Raylib.GetShaderLocation(_shader, "outlineWidth");
        _glowColorLoc = Raylib.GetShaderLocation(_shader, "glowColor");
        _glowWidthLoc = Raylib.GetShaderLocation(_shader, "glowWidth");
    }

    /// <summary>Advances and line height for the engine's 3D text layout.</summary>
    public FontMetrics Metrics { get; }

    /// <summary>The distance-field text shader (raylib names: texture0, colDiffuse, mvp).</summary>
    public Shader Shader => _shader;

    /// <summary>Atlas distance units per em, to turn an outline width in em into the shader's units.</summary>
    public static float DistancePerEm => GlyphCache.EmPixels / (2f * GlyphCache.Spread);

    /// <summary>What the service draws with, for the log and for checks.</summary>
    public IReadOnlyList<FontSlot> Chain => _cache.Chain;

    public int PageCount => _pages.Count;

    /// <summary>Finds the fonts, builds the atlas and the shader. Never throws: the worst case is raylib's own font.</summary>
    public static FontService Create(Logger log) => Create(log, FontDiscoveryHost.ForThisMachine());

    public static FontService Create(Logger log, FontDiscoveryHost host) => Create(log, FindFaces(log, host));

    /// <summary>
    /// Finds and reads the font files: no window is needed for it, so the desktop does it on a worker while the
    /// window opens. An empty list when there are none (or the search failed), with the reason in the log.
    /// </summary>
    public static List<FontSlot> FindFaces(Logger log, FontDiscoveryHost host)
    {
        var chain = new List<FontSlot>();
        try
        {
            var selection = FontDiscovery.Discover(host);
            foreach (var problem in selection.Problems) log.Warning("Text: " + problem);
            foreach (var choice in selection.Chain)
                chain.Add(new FontSlot(new OpenTypeGlyphFace(choice.Regular, choice.RegularPath),
                    choice.Bold != null ? new OpenTypeGlyphFace(choice.Bold, choice.BoldPath!) : null));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Warning($"Text: font search failed ({e.GetType().Name}: {e.Message}).");
            chain.Clear();
        }
        return chain;
    }

    /// <summary>Builds the atlas and the shader over fonts already found (on the window's thread).</summary>
    public static FontService Create(Logger log, List<FontSlot> chain) => Create(log, Start(log, chain));

    /// <summary>
    /// Finds the fonts and starts drawing the game's letters on a worker, the first frames' own first. None of it
    /// needs the window, so the desktop does it while the window opens. Null when no font file was found: raylib's
    /// built-in font, the fallback, can be read only once the window is open.
    /// </summary>
    public static GlyphCache? StartGlyphs(Logger log, FontDiscoveryHost host)
    {
        var chain = FindFaces(log, host);
        return chain.Count == 0 ? null : Start(log, chain);
    }

    /// <summary>The shader and the service over glyphs already started (on the window's thread).</summary>
    public static FontService Create(Logger log, GlyphCache cache)
    {
        var clock = Stopwatch.StartNew();
        var service = new FontService(cache, log);
        string faces = cache.Chain.Count == 0 ? "none" : string.Join("; ", cache.Chain.Select(Describe));
        log.Info($"Text: {faces}; ready in {clock.ElapsedMilliseconds} ms, the usual letters drawn in the background.");
        return service;
    }

    private static GlyphCache Start(Logger log, List<FontSlot> chain)
    {
        if (chain.Count == 0)
        {
            log.Warning("Text: no font file found (LUMIVANE_FONT, assets/fonts, system fonts); using raylib's built-in font, Latin only.");
            try
            {
                if (RaylibGlyphRasterizer.BuiltinFace() is { } builtin) chain.Add(new FontSlot(builtin, null));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.Warning($"Text: raylib's built-in font could not be read ({e.Message}); letters show as boxes.");
            }
        }
        var cache = new GlyphCache(chain, new RaylibGlyphRasterizer(), warn: log.Warning);
        try
        {
            // The game's letters are drawn on a worker, so the window shows at once and later texts do not stall
            // a frame; a text that needs a glyph the worker has not reached yet draws it on the spot.
            cache.StartBackground(GlyphCache.FirstFrameSet(), GlyphCache.StartupSet());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Warning($"Text: building the glyph atlas failed ({e.Message}).");
        }
        return cache;
    }

    private static string Describe(FontSlot slot)
    {
        string Where(GlyphFace f) => f is OpenTypeGlyphFace o ? $"{o.Name} ({Path.GetFileName(o.Path)})" : f.Name;
        return slot.Bold != null ? $"{Where(slot.Regular)} + {Where(slot.Bold)}" : $"{Where(slot.Regular)}, bold thickened";
    }

    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public Vector2 Measure(string text, float fontSizePx, bool bold) => TextLayout.Measure(_cache, text, fontSizePx, bold);

    /// <summary>
    /// Once a frame: puts the background worker's glyphs into the atlas once it has drawn them all, in one upload
    /// rather than a batch a frame; texts that need a glyph before then draw it on the spot.
    /// </summary>
    public void Tick()
    {
        if (_cache.BackgroundDone && _cache.BackgroundPending && _cache.TakeBackgroundWork()) Upload();
    }

    /// <summary>Puts whatever the background worker has finished into the atlas now (while the window's thread waits anyway).</summary>
    public void TakeReady()
    {
        if (_cache.BackgroundPending && _cache.TakeBackgroundWork()) Upload();
    }

    /// <summary>
    /// Before the first frame: waits (at most a moment) for the letters and symbols of the in-run display and the
    /// menus, and puts them on the GPU in one upload, instead of one upload per new text in the first frame.
    /// </summary>
    public void TakeFirstFrameGlyphs(int maxWaitMilliseconds)
    {
        _cache.WaitForFirst(maxWaitMilliseconds);
        TakeReady();
    }

    /// <summary>Waits for the background glyphs (runs that must come out the same every time).</summary>
    public void FinishBackground()
    {
        if (_cache.TakeBackgroundWork(wait: true)) Upload();
    }

    /// <summary>Puts a text's glyphs into the atlas now (one batch), so drawing it later adds nothing.</summary>
    public void Prepare(string text, bool bold)
    {
        if (string.IsNullOrEmpty(text) || !_cache.Want(text, bold)) return;
        _cache.Fill();
        Upload();
    }

    public void Draw2D(string text, Vector2 pos, float sizePx, Color color, bool bold) =>
        Draw2D(text, pos, sizePx, color, bold, TextEffect.None);

    public void Draw2D(string text, Vector2 pos, float sizePx, Lumivane.Engine.Color color, bool bold) =>
        Draw2D(text, pos, sizePx, ToRaylib(color), bold, TextEffect.None);

    /// <summary>Draws text at screen pixels, top-left origin; the baseline is snapped to whole pixels.</summary>
    public void Draw2D(string text, Vector2 pos, float sizePx, Color color, bool bold, in TextEffect effect)
    {
        if (string.IsNullOrEmpty(text) || !(sizePx > 0)) return;
        Prepare(text, bold);
        if (_pages.Count == 0) return;

        Raylib.BeginShaderMode(_shader);
        ApplyEffect(effect);
        float lineHeight = _cache.LineHeightEm * sizePx;
        float ascent = _cache.AscentEm * sizePx;
        float x = MathF.Round(pos.X);
        float top = MathF.Round(pos.Y + ascent) - ascent;
        float scale = sizePx / GlyphCache.EmPixels;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n')
            {
                x = MathF.Round(pos.X);
                top += lineHeight;
                continue;
            }
            if (cp == '\t') { x += _cache.AdvanceEm(cp, bold) * sizePx; continue; }
            if (!_cache.TryGetExisting(cp, bold, out var g)) continue;
            if (g.HasImage && g.Page < _pages.Count)
            {
                var source = new Rectangle(g.X, g.Y, g.Width, g.Height);
                var dest = new Rectangle(x + g.OffsetX * sizePx, top + g.OffsetY * sizePx, g.Width * scale, g.Height * scale);
                Raylib.DrawTexturePro(_pages[g.Page], source, dest, Vector2.Zero, 0f, color);
            }
            x += g.AdvanceEm * sizePx;
        }
        Raylib.EndShaderMode();
    }

    /// <summary>A glyph for 3D labels; adds it to the atlas first when it is new. False for code points that draw
    /// nothing and take no space (U+FE0F, line breaks).</summary>
    public bool TryGetGlyph(int codepoint, bool bold, out GlyphInfo g)
    {
        g = default;
        bool known = _cache.TryGetExisting(codepoint, bold, out var a);
        if (!known)
        {
            if (!_cache.TryGet(codepoint, bold, out a)) return false;
            Upload();
        }
        if (a.Page >= _pages.Count && a.HasImage) return false;
        float size = _cache.Atlas.PageSize;
        g = new GlyphInfo
        {
            Codepoint = codepoint,
            Page = a.Page,
            TextureId = a.Page < _pages.Count ? _pages[a.Page].Id : 0,
            U0 = a.X / size,
            V0 = a.Y / size,
            U1 = (a.X + a.Width) / size,
            V1 = (a.Y + a.Height) / size,
            Advance = a.AdvanceEm,
            OffsetX = a.OffsetX,
            OffsetY = a.OffsetY,
            Width = (float)a.Width / GlyphCache.EmPixels,
            Height = (float)a.Height / GlyphCache.EmPixels,
        };
        return true;
    }

    /// <summary>Sets the shader's outline and glow for the next draws (inside BeginShaderMode with <see cref="Shader"/>).</summary>
    public unsafe void ApplyEffect(in TextEffect effect)
    {
        float outline = Math.Clamp(effect.OutlineEm * DistancePerEm, 0f, 0.45f);
        float glow = Math.Clamp(effect.GlowEm * DistancePerEm, 0f, 0.49f);
        var oc = ToVector(effect.OutlineColor);
        var gc = ToVector(effect.GlowColor);
        Raylib.SetShaderValue(_shader, _outlineColorLoc, &oc, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _outlineWidthLoc, &outline, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _glowColorLoc, &gc, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _glowWidthLoc, &glow, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Sends new or changed atlas pages to the GPU with their mip levels. The levels are made here and only the rows
    /// written since the last upload are sent, where the driver allows; otherwise the driver makes the levels itself.
    /// </summary>
    private unsafe void Upload()
    {
        if (_uploadFailed) return;
        var atlas = _cache.Atlas;
        int size = atlas.PageSize;
        bool byRows = Lumivane.Desktop.Rendering.Gl.CanUpdateTextureLevels;
        for (int i = 0; i < atlas.PageCount; i++)
        {
            byte[] pixels = atlas.PagePixels(i);
            int version = atlas.PageVersion(i);
            if (i < _pages.Count && _uploadedVersions[i] == version) continue;
            var (top, bottom) = atlas.TakeDirtyRows(i);
            if (i >= _pages.Count)
            {
                var chain = new GlyphMipChain(size);
                Texture2D texture;
                if (byRows)
                {
                    // An empty texture of the page's size, then just the rows in use: a new page is mostly empty.
                    chain.Update(pixels, 0, bottom);
                    uint id = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedGrayscale, chain.Levels);
                    texture = new Texture2D { Id = id, Width = size, Height = size, Mipmaps = chain.Levels, Format = PixelFormat.UncompressedGrayscale };
                }
                else
                {
                    chain.Update(pixels, 0, size);
                    fixed (byte* p = chain.Data)
                        texture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = size, Height = size, Mipmaps = chain.Levels, Format = PixelFormat.UncompressedGrayscale });
                }
                if (texture.Id == 0)
                {
                    _uploadFailed = true;
                    _log.Warning("Text: the glyph atlas could not be put on the GPU; no text will be drawn.");
                    return;
                }
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
                if (byRows) SendRows(texture.Id, chain);
                _pages.Add(texture);
                _chains.Add(chain);
                _uploadedVersions.Add(version);
                continue;
            }
            if (bottom > top)
            {
                if (byRows)
                {
                    var chain = _chains[i];
                    chain.Update(pixels, top, bottom);
                    SendRows(_pages[i].Id, chain);
                }
                else
                {
                    var texture = _pages[i];
                    fixed (byte* p = pixels) Raylib.UpdateTextureRec(texture, new Rectangle(0, top, size, bottom - top), p + (long)top * size);
                    Raylib.GenTextureMipmaps(ref texture);
                    _pages[i] = texture;
                }
            }
            _uploadedVersions[i] = version;
        }
    }

    /// <summary>
    /// Sends the rows the last chain update changed, on every level, with one row more above and below: filtering
    /// reads one row past a glyph's edge, and rows never sent hold whatever the driver left there.
    /// </summary>
    private unsafe void SendRows(uint texture, GlyphMipChain chain)
    {
        fixed (byte* p = chain.Data)
            for (int level = 0; level < chain.Levels; level++)
            {
                var (top, bottom) = chain.Changed(level);
                int side = chain.Side(level);
                top = Math.Max(0, top - 1);
                bottom = Math.Min(side, bottom + 1);
                if (bottom > top)
                    Lumivane.Desktop.Rendering.Gl.UpdateGrayTextureRows(texture, level, top, side, bottom - top, p + chain.Offset(level) + (long)top * side);
            }
    }

    private static Color ToRaylib(Lumivane.Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    private static Vector4 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public void Dispose()
    {
        foreach (var t in _pages) Raylib.UnloadTexture(t);
        _pages.Clear();
        _chains.Clear();
        _uploadedVersions.Clear();
        if (_shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
