using Lumivane.Desktop.Text;

namespace Lumivane.Tests.Desktop.Text;

/// <summary>Stands in for raylib: every glyph is a filled block two thirds of an em tall, sitting on the baseline.</summary>
internal sealed class BlockRasterizer : IGlyphRasterizer
{
    public List<(string face, int count, int pixels)> Calls { get; } = new();
    public bool Throw { get; set; }

    public void Rasterize(OpenTypeGlyphFace face, ReadOnlySpan<int> codepoints, int pixelHeight, GlyphBitmap?[] output)
    {
        Calls.Add((face.Font.FamilyName, codepoints.Length, pixelHeight));
        if (Throw) throw new InvalidOperationException("rasteriser broke");
        int w = pixelHeight / 2, h = pixelHeight * 2 / 3;
        for (int i = 0; i < codepoints.Length; i++)
            output[i] = new GlyphBitmap(Enumerable.Repeat((byte)255, w * h).ToArray(), w, h, 2, -h);
    }
}

public class GlyphCacheTests
{
    // Text face: box 1000 units = 1 em, Latin at 0.6 em. Bold face: Latin at 0.7 em. CJK face: box 1.25 em.
    private static readonly OpenTypeGlyphFace Text = Face(new TestFont { Family = "Text" }.WithLatin().With('\t', 200, ink: false).With('▶', 800));
    private static readonly OpenTypeGlyphFace TextBold = Face(new TestFont { Family = "Text", Subfamily = "Bold", Bold = true, Weight = 700 }.With("AB", 700));
    private static readonly OpenTypeGlyphFace Cjk = Face(new TestFont { Family = "Cjk", Ascender = 1000, Descender = -250 }.WithKanji().With('A', 500));

    private static OpenTypeGlyphFace Face(TestFont font)
    {
        Assert.True(OpenTypeFont.TryLoad(font.Build(), 0, out var f, out var e), e);
        return new OpenTypeGlyphFace(f!, font.Family + ".ttf");
    }

    private static (GlyphCache cache, BlockRasterizer raster) Make()
    {
        var raster = new BlockRasterizer();
        return (new GlyphCache(new[] { new FontSlot(Text, TextBold), new FontSlot(Cjk, null) }, raster), raster);
    }

    [Theory]
    [InlineData('A', false, "Text", GlyphOrigin.Font, 0.6f)]
    [InlineData('A', true, "Text Bold", GlyphOrigin.Font, 0.7f)]          // the real bold
    [InlineData('C', true, "Text", GlyphOrigin.SyntheticBold, 0.664f)]    // no bold C: thickened, a little wider
    [InlineData(0x685C, false, "Cjk", GlyphOrigin.Font, 1.0f)]            // 桜 from the CJK face: 1000 of its units, one em
    [InlineData(0x1F3C1, false, null, GlyphOrigin.Icon, 0.94f)]           // 🏁: no face has it, our icon
    [InlineData(0x1F600, false, null, GlyphOrigin.Icon, 0.745f)]          // anything else: the hollow box
    [InlineData(0x25B6, true, null, GlyphOrigin.Icon, 0.823f)]            // ▶: the face has one, ours is drawn
    public void Each_code_point_goes_to_the_first_face_that_has_it(int cp, bool bold, string? face, GlyphOrigin origin, float advance)
    {
        var (cache, _) = Make();
        var plan = cache.Plan(cp, bold);
        Assert.Equal(origin, plan.origin);
        Assert.Equal(face, plan.face == null ? null : plan.face.Name.Replace(" Regular", ""));
        Assert.Equal(advance, plan.advance, 3);
    }

    [Fact]
    public void Measure_reads_code_points_and_lines()
    {
        var (cache, raster) = Make();
        Assert.Equal(new System.Numerics.Vector2(1.2f * 20, 1f * 20), TextLayout.Measure(cache, "AB", 20, false));
        // 🏁 is one glyph (a surrogate pair), the emoji selector takes no space, a line break starts a new line.
        var flag = TextLayout.Measure(cache, "🏁\uFE0F", 20, false);
        Assert.Equal(0.94f * 20, flag.X, 3);
        var twoLines = TextLayout.Measure(cache, "ABC\nA", 20, false);
        Assert.Equal(1.8f * 20, twoLines.X, 3);
        Assert.Equal(2 * 20f, twoLines.Y, 3);
        Assert.Equal(TextLayout.Measure(cache, "    ", 20, false).X, TextLayout.Measure(cache, "\t", 20, false).X, 3);
        Assert.Empty(raster.Calls); // measuring draws nothing
    }

    [Fact]
    public void New_glyphs_are_added_once_in_one_batch_per_face()
    {
        var (cache, raster) = Make();
        cache.AdvanceEm('A', false);           // measured first: queued, not drawn
        Assert.True(cache.Want("AB 桜富士 🔒", false));
        Assert.True(cache.TryGet('B', false, out var b));

        Assert.Equal(2, raster.Calls.Count);  // one call for the text face, one for the CJK face
        Assert.Contains(("Text", 2, 96), raster.Calls);
        Assert.Contains(("Cjk", 3, 120), raster.Calls); // drawn larger: its ascent-to-descent box is 1.25 em
        Assert.True(b.HasImage);
        Assert.True(cache.TryGetExisting(0x1F512, false, out var lockIcon) && lockIcon.Origin == GlyphOrigin.Icon);
        Assert.True(cache.TryGetExisting(' ', false, out var space) && !space.HasImage);

        int version = cache.Atlas.PageVersion(0);
        Assert.False(cache.Want("AB 桜富士 🔒", false));
        Assert.True(cache.TryGet(0x685C, false, out _));
        Assert.Equal(2, raster.Calls.Count);
        Assert.Equal(version, cache.Atlas.PageVersion(0));
        Assert.False(cache.TryGet(0xFE0F, false, out _)); // the selector is never a glyph
    }

    [Fact]
    public void Glyph_fields_land_in_the_atlas_where_the_entry_says()
    {
        var (cache, _) = Make();
        Assert.True(cache.TryGet('A', false, out var g));
        var pixels = cache.Atlas.PagePixels(g.Page);
        int size = cache.Atlas.PageSize;
        Assert.True(pixels[(g.Y + g.Height / 2) * size + g.X + g.Width / 2] > 200); // middle of the block: inside
        Assert.True(pixels[g.Y * size + g.X] < 40);                                 // margin corner: outside
        // The block sits on the baseline: its bottom edge is where the quad's offset says the baseline is.
        float baselineRow = (cache.AscentEm - g.OffsetY) * GlyphCache.EmPixels;
        Assert.Equal(GlyphCache.Spread + 32, baselineRow, 0.6f); // 2/3 em of 48 px = 32 px above the baseline
    }

    [Fact]
    public void A_failing_rasteriser_leaves_boxes_and_no_exception()
    {
        var (cache, raster) = Make();
        raster.Throw = true;
        Assert.True(cache.TryGet('Q', false, out var q));
        Assert.Equal(GlyphOrigin.Icon, q.Origin);
        Assert.True(q.HasImage);
    }

    [Fact]
    public void A_failing_rasteriser_is_reported_once_per_face_not_swallowed()
    {
        var raster = new BlockRasterizer { Throw = true };
        var warnings = new List<string>();
        var cache = new GlyphCache(new[] { new FontSlot(Text, TextBold), new FontSlot(Cjk, null) }, raster, warn: warnings.Add);

        cache.TryGet('Q', false, out _);
        cache.TryGet('R', false, out _);
        cache.TryGet(0x685C, false, out _);

        Assert.Equal(3, cache.RasterFailures);
        Assert.Equal(2, warnings.Count); // Text once, Cjk once
        Assert.Contains("rasteriser broke", warnings[0]);
    }

    [Fact]
    public void An_empty_chain_still_draws_icons_and_boxes()
    {
        var cache = new GlyphCache(Array.Empty<FontSlot>(), rasterizer: null);
        Assert.True(cache.TryGet('A', false, out var a) && a.Origin == GlyphOrigin.Icon);
        Assert.True(cache.TryGet(' ', false, out var s) && !s.HasImage && s.AdvanceEm > 0);
    }

    [Fact]
    public void Metrics_scale_with_font_size_and_use_a_default_for_zero()
    {
        var (cache, _) = Make();
        var metrics = new FontMetrics(cache);
        Assert.Equal(0.6f * 30, metrics.Advance('A', 30, false), 3);
        Assert.Equal(0.7f * 30, metrics.Advance('A', 30, true), 3);
        Assert.Equal(0f, metrics.Advance(0xFE0F, 30, false));
        Assert.Equal(metrics.Advance('A', FontMetrics.DefaultFontSize, false), metrics.Advance('A', 0, false));
        Assert.Equal(30f, metrics.LineHeight(30), 3);
    }
}

public class GlyphAtlasTests
{
    [Fact]
    public void Glyphs_never_overlap_and_a_full_page_opens_the_next()
    {
        var atlas = new GlyphAtlas(pageSize: 128, maxPages: 3);
        var random = new Random(3);
        var placed = new List<(int page, int x, int y, int w, int h)>();
        while (true)
        {
            int w = random.Next(4, 30), h = random.Next(4, 30);
            var pixels = Enumerable.Repeat((byte)(placed.Count % 250 + 1), w * h).ToArray();
            if (!atlas.TryAdd(pixels, w, h, out int page, out int x, out int y)) break;
            Assert.InRange(x + w, 0, 128);
            Assert.InRange(y + h, 0, 128);
            placed.Add((page, x, y, w, h));
        }
        Assert.Equal(3, atlas.PageCount);
        for (int i = 0; i < placed.Count; i++)
        for (int j = i + 1; j < placed.Count; j++)
        {
            var a = placed[i];
            var b = placed[j];
            bool apart = a.page != b.page || a.x + a.w + GlyphAtlas.Gap <= b.x || b.x + b.w + GlyphAtlas.Gap <= a.x
                         || a.y + a.h + GlyphAtlas.Gap <= b.y || b.y + b.h + GlyphAtlas.Gap <= a.y;
            Assert.True(apart, $"glyphs {i} and {j} touch");
        }
        // Every glyph's pixels are still its own.
        for (int i = 0; i < placed.Count; i++)
        {
            var p = placed[i];
            Assert.Equal((byte)(i % 250 + 1), atlas.PagePixels(p.page)[(p.y + p.h - 1) * 128 + p.x + p.w - 1]);
        }
        Assert.False(atlas.TryAdd(new byte[200 * 200], 200, 200, out _, out _, out _)); // larger than a page
    }
}
