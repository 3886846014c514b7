using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Tests.Engine.Effects;

public class TextMeshTests
{
    // Every character half a size wide, wide ones (emoji, kana, CJK) a full size; a line is one size tall.
    private sealed class FakeMetrics : IFontMetrics
    {
        /// <summary>
        /// At size 40 a Latin letter advances 20 px and a kana 40 px. Bold adds one pixel to each
        /// character, so a test can tell whether the style reached the metrics.
        /// </summary>
        public float Advance(int codepoint, int fontSize, bool bold) =>
            (codepoint >= 0x2E80 ? 1f : 0.5f) * fontSize + (bold ? 1f : 0f);

        public float LineHeight(int fontSize) => fontSize;
    }

    private static readonly FakeMetrics Metrics = new();

    private static TextMesh NewLabel(string text, TextAnchor anchor = TextAnchor.UpperLeft, TextAlignment alignment = TextAlignment.Left)
    {
        // The world must be active before the label's object is created. It is not kept, because
        // layout needs no steps.
        new World { RethrowExceptions = true }.Activate();
        var label = new GameObject("Text").AddComponent<TextMesh>();
        label.text = text;
        label.fontSize = 40;
        label.characterSize = 0.05f;
        label.anchor = anchor;
        label.alignment = alignment;
        return label;
    }

    private static TextGlyph[] Glyphs(TextMesh label)
    {
        // MaxGlyphs gives an upper bound, as spaces and line breaks use no glyph, so the buffer is
        // cut to the count that Layout returns.
        var buffer = new TextGlyph[TextLayout.MaxGlyphs(label.text)];
        int n = label.Layout(Metrics, buffer);
        return buffer[..n];
    }

    [Fact]
    public void A_line_is_character_size_times_font_size_over_ten_tall()
    {
        var label = NewLabel("A");
        label.fontSize = 48;
        label.characterSize = 0.055f;
        // 48 px × 0.055 / 10 = 0.264.
        Assert.Equal(0.264f, label.Measure(Metrics).Y, 5);
    }

    // "AB" is 2 × 20 px = 40 px wide and 40 px tall; at 0.05 / 10 units per pixel that is 0.2 × 0.2.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, -0.1f, 0f)]
    [InlineData(TextAnchor.UpperRight, -0.2f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.1f)]
    [InlineData(TextAnchor.MiddleCenter, -0.1f, 0.1f)]
    [InlineData(TextAnchor.MiddleRight, -0.2f, 0.1f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 0.2f)]
    [InlineData(TextAnchor.LowerCenter, -0.1f, 0.2f)]
    [InlineData(TextAnchor.LowerRight, -0.2f, 0.2f)]
    public void Anchor_puts_that_point_of_the_block_at_the_origin(TextAnchor anchor, float left, float top)
    {
        var g = Glyphs(NewLabel("AB", anchor));
        Assert.Equal(2, g.Length);
        Assert.Equal(left, g[0].min.X, 5);
        // A glyph's max.Y is the top of its line and min.Y the bottom, 0.2 lower. With a lower
        // anchor the top sits at 0.2 so that the bottom lands on the origin.
        Assert.Equal(top, g[0].max.Y, 5);
        Assert.Equal(top - 0.2f, g[0].min.Y, 5);
        Assert.Equal(left + 0.2f, g[1].max.X, 5);
    }

    [Theory]
    [InlineData(TextAlignment.Left, 0f)]
    [InlineData(TextAlignment.Center, 0.1f)]
    [InlineData(TextAlignment.Right, 0.2f)]
    public void Alignment_lines_up_shorter_lines_inside_the_block(TextAlignment alignment, float shortLineLeft)
    {
        // "ABCD" is 0.4 wide, "AB" 0.2; the block is centred on the origin.
        var label = NewLabel("ABCD\r\nAB", TextAnchor.MiddleCenter, alignment);
        var g = Glyphs(label);

        // The carriage return and newline count as one break and make no glyph, leaving four
        // letters and two.
        Assert.Equal(6, g.Length);
        var size = label.Measure(Metrics);
        Assert.Equal(0.4f, size.X, 5);
        Assert.Equal(0.4f, size.Y, 5);
        Assert.Equal(-0.2f, g[0].min.X, 5);
        Assert.Equal(0.2f, g[0].max.Y, 5);
        Assert.Equal(1, g[4].line);
        // The short line has 0.2 to spare. Left uses none of it, centre half and right all,
        // measured from the block's left edge at -0.2.
        Assert.Equal(-0.2f + shortLineLeft, g[4].min.X, 5);
        Assert.Equal(0f, g[4].max.Y, 5); // the second line starts one line lower
    }

    [Fact]
    public void Line_spacing_stretches_the_gap_between_lines()
    {
        var label = NewLabel("A\nB\nC");
        label.lineSpacing = 1.5f;
        var g = Glyphs(label);
        // Lines are 0.2 × 1.5 = 0.3 apart, so the third begins 0.6 down. The block is 0.8 tall and
        // not 0.9, because the last line adds only its own height.
        Assert.Equal(-0.6f, g[2].max.Y, 5);
        Assert.Equal(0.2f + 2 * 0.3f, label.Measure(Metrics).Y, 5);
    }

    [Fact]
    public void Text_is_read_by_code_point_so_emoji_and_japanese_are_one_glyph_each()
    {
        var g = Glyphs(NewLabel("🏁  FINISH  🏁"));
        // Two flags and six letters make eight.
        Assert.Equal(8, g.Length); // spaces take room but make no glyph
        Assert.Equal(0x1F3C1, g[0].codepoint);
        Assert.Equal(0x1F3C1, g[7].codepoint);
        Assert.Equal(0.2f, g[0].max.X - g[0].min.X, 5); // one wide glyph, not two surrogate halves
        Assert.Equal(0.2f + 2 * 0.1f, g[1].min.X, 5);

        var jp = Glyphs(NewLabel("⛩ 桜ゴール"));
        // The space is left out here too, and each kana keeps its own code point.
        Assert.Equal(new[] { 0x26E9, 0x685C, 0x30B4, 0x30FC, 0x30EB }, jp.Select(x => x.codepoint));

        var selector = Glyphs(NewLabel("\u2714\uFE0F OK")); // a check mark with an emoji selector
        // The check mark, O and K remain. The selector, like the space, yields no glyph of its
        // own.
        Assert.Equal(3, selector.Length);
    }

    [Fact]
    public void Bold_reaches_the_metrics_and_layout_changes_bump_the_version()
    {
        var label = NewLabel("AB");
        int v = label.version;
        label.fontStyle = FontStyle.Bold;
        Assert.True(label.version > v);
        // Two letters at 21 px are 42 px, which is 0.21 units.
        Assert.Equal(0.2f + 2 * 0.005f, Glyphs(label)[1].max.X, 5);

        // Assigning the text it already has, or only changing the colour, must leave the version
        // alone, so that a reader comparing versions does not lay out again for nothing.
        v = label.version;
        label.text = "AB";
        label.color = Color.black;
        Assert.Equal(v, label.version);
        label.text = "▲ JUMP ▲";
        Assert.True(label.version > v);
    }

    [Fact]
    public void Empty_text_lays_out_nothing()
    {
        var label = NewLabel("");
        Assert.Empty(Glyphs(label));
        // No text measures zero in height as well, not one empty line.
        Assert.Equal(Vector2.Zero, label.Measure(Metrics));
        // Null is stored as an empty string, so readers of text need no null check.
        label.text = null!;
        Assert.Equal("", label.text);
    }
}
