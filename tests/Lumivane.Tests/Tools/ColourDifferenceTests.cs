/*
 * Checks the colour arithmetic from the bottom up: first the difference between two Lab colours
 * against published pairs, then the conversion from RGB and the simulated colour deficiencies, and
 * last the colours command that puts them together. The command test paints a small picture with
 * three bands of known colour, writes it as a PNG and reads the closest pair for each view from
 * the printed report.
 */
using Lumivane.Tests.Engine.Services;
using Lumivane.Tools;
using StbImageWriteSharp;

namespace Lumivane.Tests.Tools;

public class ColourDifferenceTests
{
    [Theory]
    // Pairs from Sharma, Wu and Dalal's published CIEDE2000 test data.
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 0, 0, 50, -1, 2, 2.3669)]
    [InlineData(50, 2.49, -0.001, 50, -2.49, 0.0011, 7.2195)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.694, 23.0331, 14.973, -42.5619, 2.0373)]
    public void The_difference_matches_the_published_test_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        // The pair is measured in both orders, since a difference must not depend on which colour
        // comes first. The tolerance of 1e-4 matches the four decimals of the expected values.
        var e = DeltaE2000.Between(new DeltaE2000.Lab(l1, a1, b1), new DeltaE2000.Lab(l2, a2, b2));
        Assert.Equal(expected, e, 1e-4);
        Assert.Equal(expected, DeltaE2000.Between(new DeltaE2000.Lab(l2, a2, b2), new DeltaE2000.Lab(l1, a1, b1)), 1e-4);
    }

    [Fact]
    public void White_converts_to_lightness_100_and_greys_pass_every_simulation_unchanged()
    {
        var white = DeltaE2000.ToLab((1f, 1f, 1f));
        Assert.Equal(100, white.L, 2);
        Assert.Equal(0, white.A, 2);
        Assert.Equal(0, white.B, 2);
        // Goes through the enum itself, so a deficiency added later is tested without a change
        // here.
        foreach (var d in Enum.GetValues<Deficiency>())
        {
            var g = ColourVision.Simulate(d, (0.5f, 0.5f, 0.5f));
            Assert.True(DeltaE2000.Between((0.5f, 0.5f, 0.5f), g) < 0.5, $"{d} moved grey");
        }
    }

    [Theory]
    // A red and a green of like lightness: far apart to normal sight, close for the red-green deficiencies, still
    // apart under tritanopia.
    [InlineData(Deficiency.None, 40, 200)]
    [InlineData(Deficiency.Protanopia, 0, 15)]
    [InlineData(Deficiency.Deuteranopia, 0, 15)]
    [InlineData(Deficiency.Tritanopia, 25, 200)]
    public void Red_and_green_merge_only_for_the_red_green_deficiencies(Deficiency d, double min, double max)
    {
        (float, float, float) red = (0.8f, 0.35f, 0.1f), green = (0.45f, 0.55f, 0.1f);
        // Both colours go through the same simulation before they are compared, so the range is
        // about what one viewer would see.
        double e = DeltaE2000.Between(ColourVision.Simulate(d, red), ColourVision.Simulate(d, green));
        Assert.InRange(e, min, max);
    }

    [Fact]
    public void The_command_samples_pictures_and_names_the_closest_pair_in_each_view()
    {
        using var dir = new TempFolder();
        const int w = 30, h = 10;
        // Three bytes a pixel, row by row, in bands 10 pixels wide. The first two are the red and
        // green of the test above as bytes: 0.8 × 255 is 204, and 0.55 × 255 is about 140.
        var pixels = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                (byte, byte, byte) c = x < 10 ? ((byte)204, (byte)89, (byte)26) : x < 20 ? ((byte)115, (byte)140, (byte)26) : ((byte)20, (byte)20, (byte)30);
                int p = (y * w + x) * 3;
                (pixels[p], pixels[p + 1], pixels[p + 2]) = c;
            }
        // This is the very pixel that the hazard sample names, at 5,5. A command that read just
        // that pixel would print 0,89,26 and not 204,89,26.
        pixels[(5 * w + 5) * 3] = 0; // one stray pixel: the median of the patch ignores it
        var file = dir.File("shot.png");
        using (var fs = File.Create(file)) new ImageWriter().WritePng(pixels, w, h, ColorComponents.RedGreenBlue, fs);

        var o = new StringWriter();
        Assert.Equal(0, Program.Run(["colours", $"hazard={file}@5,5", $"pad={file}@15,5", $"road={file}@25,5"], o, new StringWriter()));
        var text = o.ToString();
        Assert.Contains("sample\thazard\t204,89,26", text);
        Assert.Contains("smallest\tprotanopia\thazard-pad\t", text);
        Assert.Contains("smallest\tdeuteranopia\thazard-pad\t", text);

        // Two samples of one kind are not a pair: with the pad called a hazard too, road is all that is left to compare.
        o = new StringWriter();
        // The part of the name before the dot is the kind, so hazard.a and hazard.b are both
        // hazards.
        Assert.Equal(0, Program.Run(["colours", $"hazard.a={file}@5,5", $"hazard.b={file}@15,5", $"road={file}@25,5"], o, new StringWriter()));
        Assert.DoesNotContain("hazard.a-hazard.b", o.ToString());

        var err = new StringWriter();
        // Four refusals: a single sample, a point at x 50 in a picture 30 wide, one name used
        // twice and a file that is missing. They share one writer, so the text checked at the end
        // is looked for in the messages of all four.
        Assert.Equal(2, Program.Run(["colours", $"hazard={file}@5,5"], new StringWriter(), err));
        Assert.Equal(2, Program.Run(["colours", $"a={file}@5,5", $"b={file}@50,5"], new StringWriter(), err));
        Assert.Equal(2, Program.Run(["colours", $"a={file}@5,5", $"a={file}@15,5"], new StringWriter(), err));
        Assert.Equal(2, Program.Run(["colours", $"a={file}@5,5", $"b={dir.File("none.png")}@1,1"], new StringWriter(), err));
        Assert.Contains("outside the 30 × 10 picture", err.ToString());
    }
}
