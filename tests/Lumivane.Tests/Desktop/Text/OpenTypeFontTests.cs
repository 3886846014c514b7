/*
 * Checks the OpenType reader against fonts that TestFont builds in memory, so no font file on disk
 * is needed. A test describes a font, builds its bytes, opens them through Load and compares
 * coverage, metrics and names with the numbers the font was built from. The damage test calls
 * TryLoad directly instead, because there a refusal is as acceptable as a success.
 */
using Lumivane.Desktop.Text;

namespace Lumivane.Tests.Desktop.Text;

public class OpenTypeFontTests
{
    private static OpenTypeFont Load(byte[] data, int face = 0)
    {
        Assert.True(OpenTypeFont.TryLoad(data, face, out var font, out var error), error);
        return font!;
    }

    /// <summary>
    /// The height is 900 + 300 = 1200 units while UnitsPerEm stays 1000, so dividing by the wrong
    /// one shows: 600 must give 0.5, not 0.6.
    /// </summary>
    private static TestFont Sample() => new TestFont { Ascender = 900, Descender = -300 }
        .With('A', 600).With('Ж', 720).With(0x1F3C1, 1200).With(' ', 300, ink: false).With('B', 610, ink: false);

    [Theory]
    [InlineData('A', true, 600)]
    [InlineData('Ж', true, 720)]
    [InlineData(0x1F3C1, true, 1200)]   // beyond the BMP: read from the format 12 map
    [InlineData(' ', true, 300)]        // an empty outline is fine for a space
    [InlineData('B', false, 610)]       // mapped, but an empty outline draws nothing
    [InlineData('C', false, 500)]       // not mapped: the .notdef advance, and no glyph
    public void Reads_coverage_and_advances(int codepoint, bool hasGlyph, int advanceUnits)
    {
        var font = Load(Sample().Build());
        Assert.Equal(hasGlyph, font.HasGlyph(codepoint));
        Assert.Equal(advanceUnits / 1200f, font.AdvanceEm(codepoint), 4); // ascent − descent = 1200 units
    }

    [Fact]
    public void Reads_vertical_metrics_names_and_weight()
    {
        // 750 + 250 makes a height of 1000, hence an ascent of 0.75; the line gap adds 100, so a
        // line is 1100 / 1000 = 1.1.
        var font = Load(new TestFont { Family = "Neon Sans", Subfamily = "Bold", Weight = 700, Bold = true, Ascender = 750, Descender = -250, LineGap = 100 }
            .WithLatin().Build());
        Assert.Equal("Neon Sans", font.FamilyName);
        Assert.True(font.IsBold);
        Assert.False(font.IsItalic);
        Assert.Equal(0.75f, font.AscentEm, 4);
        Assert.Equal(1.1f, font.LineHeightEm, 4);
    }

    [Fact]
    public void Faces_of_a_collection_load_and_copy_out_as_plain_files()
    {
        // Only the second face has the kanji 0x685C, so finding it shows that the face index was
        // followed.
        var data = TestFont.Collection(
            new TestFont { Family = "Coll KR" }.WithLatin(),
            new TestFont { Family = "Coll JP" }.WithLatin().WithKanji());
        Assert.Equal(2, OpenTypeFont.FaceCount(data));
        var jp = Load(data, 1);
        Assert.Equal("Coll JP", jp.FamilyName);
        Assert.True(jp.HasGlyph(0x685C));

        // Table offsets inside a collection count from the start of the whole collection, so the
        // copy has to rewrite them to load alone.
        var alone = Load(jp.ToStandaloneFile());
        Assert.Equal(1, OpenTypeFont.FaceCount(alone.FileData));
        Assert.Equal("Coll JP", alone.FamilyName);
        Assert.True(alone.HasGlyph(0x685C));
        Assert.Equal(jp.AdvanceEm('A'), alone.AdvanceEm('A'));
        Assert.False(OpenTypeFont.TryLoad(data, 2, out _, out _));
    }

    [Fact]
    public void A_bitmap_only_font_is_refused_and_cff_outlines_are_accepted()
    {
        // Outlines.None writes a CBDT bitmap table and no outline table.
        Assert.False(OpenTypeFont.TryLoad(new TestFont { Kind = TestFont.Outlines.None }.WithLatin().Build(), 0, out _, out var why));
        Assert.Contains("outlines", why);
        var cff = Load(new TestFont { Kind = TestFont.Outlines.Cff }.WithLatin().Build());
        Assert.True(cff.HasGlyph('A'));
    }

    [Fact]
    public void Damaged_files_fail_with_a_reason_and_never_throw()
    {
        var good = Sample().Build();
        // The fixed seed makes a failing round repeat on the next run.
        var random = new Random(5);
        for (int cut = 0; cut < good.Length; cut += 7)
        {
            var truncated = good.AsSpan(0, cut).ToArray();
            if (OpenTypeFont.TryLoad(truncated, 0, out var font, out _))
            {
                // Whatever loads must answer queries without reading past the end.
                font!.HasGlyph('A');
                font.AdvanceEm(0x1F3C1);
            }
        }
        for (int i = 0; i < 200; i++)
        {
            var noisy = (byte[])good.Clone();
            // Damage starts at byte 12, past the file header, so it lands in the table directory
            // or the tables.
            for (int k = 0; k < 4; k++) noisy[random.Next(12, noisy.Length)] = (byte)random.Next(256);
            // Answers are ignored because damaged data may give any; the test fails here only if a
            // call throws.
            if (OpenTypeFont.TryLoad(noisy, 0, out var font, out _))
                foreach (int cp in new[] { 'A', 'Ж', ' ', 0x1F3C1, 0x10FFFF }) { font!.HasGlyph(cp); font.AdvanceEm(cp); }
        }
        Assert.False(OpenTypeFont.TryLoad("this is not a font at all"u8.ToArray(), 0, out _, out var reason));
        Assert.NotEmpty(reason);
    }
}
