/*
 * Renders procedural icons into distance fields and checks their shape from the bytes alone,
 * without reference images. A byte above 128 counts as ink and one below 128 as clear. The tests
 * ask that icons have enough ink, keep off their border, differ from one another where confusion
 * would matter, and scale with the box. Unknown code points are checked through Distance, whose
 * sign runs the other way: negative is inside the shape.
 */
using System.Numerics;
using Lumivane.Desktop.Text;

namespace Lumivane.Tests.Desktop.Text;

public class ProceduralIconsTests
{
    private const float Box = 40f, Spread = 6f;
    private const int Padding = 6;

    public static TheoryData<int> InterfaceIcons => new()
    {
        0x1F5FA, 0x1F3E0, 0x1F50A, 0x1F507, 0x1F513, 0x1F512, 0x1F3C1, 0x26E9, 0x26A1, 0x2699, 0x26A0, 0x25B6, 0x2714,
        0x2715, 0x275A, 0x21BB, 0x25C0, 0x25B2, 0x221E,
    };

    private static (byte[] field, int w, int h) Render(int cp)
    {
        var (w, h) = ProceduralIcons.Render(cp, Box, Padding, Spread, 0f, out var field);
        return (field, w, h);
    }

    [Theory]
    [MemberData(nameof(InterfaceIcons))]
    public void Each_icon_has_its_own_shape_inside_its_box(int cp)
    {
        Assert.True(ProceduralIcons.HasIcon(cp));
        var (field, w, h) = Render(cp);
        // The limit is 40 * 40 * 0.08 = 128 pixels, enough to catch an empty or nearly empty
        // drawing.
        int inked = field.Count(v => v > 128);
        Assert.True(inked > Box * Box * 0.08f, $"only {inked} pixels of ink");

        // The padding ring stays clear, so neighbours in the atlas never touch.
        for (int x = 0; x < w; x++) { Assert.True(field[x] < 128); Assert.True(field[(h - 1) * w + x] < 128); }
        for (int y = 0; y < h; y++) { Assert.True(field[y * w] < 128); Assert.True(field[y * w + w - 1] < 128); }

        var (box, bw, bh) = Render(ProceduralIcons.GenericBox);
        // An icon that fell back to the generic box would match it byte for byte; fields of
        // different sizes cannot be the same drawing, so they are not compared.
        if (bw == w && bh == h) Assert.NotEqual(box, field);
    }

    [Theory]
    [InlineData(0x1F512, 0x1F513)] // the open padlock is not the closed one
    [InlineData(0x1F50A, 0x1F507)] // waves are not a cross
    public void Paired_icons_differ(int a, int b)
    {
        var (fa, _, _) = Render(a);
        var (fb, _, _) = Render(b);
        // Counts pixels that lie inside one icon and outside the other. More than 80 must change
        // sides, so small differences in edge shading are not enough.
        int differing = fa.Zip(fb).Count(p => (p.First > 128) != (p.Second > 128));
        Assert.True(differing > Box * 2, $"{differing} pixels differ");
    }

    [Fact]
    public void Unknown_code_points_get_the_hollow_box()
    {
        Assert.False(ProceduralIcons.HasIcon(0x1F600));
        Assert.True(ProceduralIcons.Distance(0x1F600, Vector2.Zero) > 0);           // hollow middle
        Assert.True(ProceduralIcons.Distance(0x1F600, new Vector2(0.6f, 0f)) < 0);  // its wall
        // The same distance at a point off the axes shows that the fallback is the generic box
        // itself, not merely another hollow shape.
        Assert.Equal(ProceduralIcons.Distance(ProceduralIcons.GenericBox, new Vector2(0.6f, 0.2f)),
                     ProceduralIcons.Distance(0x1F600, new Vector2(0.6f, 0.2f)));
    }

    [Theory]
    [InlineData(0x25B6)]
    [InlineData(0x1F3E0)]
    public void Icon_fields_are_distances_in_pixels_of_the_box_size(int cp)
    {
        // Twice the box with twice the spread stores the same bytes at the same places of the shape.
        var (w1, h1) = ProceduralIcons.Render(cp, Box, Padding, Spread, 0f, out var small);
        var (w2, _) = ProceduralIcons.Render(cp, Box * 2, Padding * 2, Spread * 2, 0f, out var big);
        float worst = 0;
        for (int y = 0; y < h1; y++)
        for (int x = 0; x < w1; x++)
        {
            // Small pixel x has its centre at x + 0.5, which is 2x + 1 in the big field: the
            // corner shared by pixels 2x and 2x + 1. Averaging that 2×2 block therefore samples
            // the same place of the shape.
            float avg = (big[2 * y * w2 + 2 * x] + big[2 * y * w2 + 2 * x + 1] + big[(2 * y + 1) * w2 + 2 * x] + big[(2 * y + 1) * w2 + 2 * x + 1]) / 4f;
            worst = MathF.Max(worst, MathF.Abs(avg - small[y * w1 + x]));
        }
        Assert.True(worst < 12, $"largest difference {worst}");
    }
}
