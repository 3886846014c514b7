/*
 * Compares distance fields with answers worked out independently. One test turns an anti-aliased
 * disc into a field and checks it against the exact distance to a circle; the other runs the
 * underlying transform on random grids and checks it against a brute-force search over the seeds.
 */
using Lumivane.Desktop.Text;

namespace Lumivane.Tests.Desktop.Text;

public class SignedDistanceTests
{
    /// <summary>An anti-aliased disc, 4×4 supersampled per pixel.</summary>
    private static byte[] Disc(int size, float cx, float cy, float r)
    {
        var pixels = new byte[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int hits = 0;
            for (int sy = 0; sy < 4; sy++)
            for (int sx = 0; sx < 4; sx++)
            {
                // Sub-samples sit at 1/8, 3/8, 5/8 and 7/8 of the pixel, relative to the centre of
                // the disc. A pixel with 8 of 16 hits stores 8 * 255 / 16 = 127.
                float px = x + (sx + 0.5f) / 4f - cx, py = y + (sy + 0.5f) / 4f - cy;
                if (px * px + py * py <= r * r) hits++;
            }
            pixels[y * size + x] = (byte)(hits * 255 / 16);
        }
        return pixels;
    }

    [Theory]
    [InlineData(1, 0f, 0.6f)]  // coverage alone places the edge to about half a pixel
    [InlineData(2, 0f, 0.3f)]  // drawn at twice the size and averaged down, as glyphs are
    [InlineData(2, 1.5f, 0.3f)] // grown outwards by 1.5 output pixels (how bold is synthesised)
    public void Field_of_a_disc_matches_the_true_distance(int scale, float grow, float tolerance)
    {
        const int spread = 6, padding = 6;
        int size = 40 * scale;
        // The radius grows with the scale, so the disc measures 12.3 output pixels either way: at
        // scale 2 it is 24.6 in an 80 pixel source.
        float r = 12.3f * scale, c = size / 2f;
        var (w, h) = SignedDistance.FromCoverage(Disc(size, c, c, r), size, size, scale, padding, spread, grow, out var field);
        Assert.Equal(40 + 2 * padding, w);
        Assert.Equal(40 + 2 * padding, h);

        float worst = 0;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Output pixel centre, back in source pixels.
            float sx = (x - padding + 0.5f) * scale, sy = (y - padding + 0.5f) * scale;
            // Positive inside, negative outside. The division turns source pixels into output
            // pixels before grow, which is already in output pixels, is added.
            float truth = (r - MathF.Sqrt((sx - c) * (sx - c) + (sy - c) * (sy - c))) / scale + grow;
            if (MathF.Abs(truth) > spread - 1) continue; // saturated
            worst = MathF.Max(worst, MathF.Abs(SignedDistance.Decode(field[y * w + x], spread) - truth));
        }
        Assert.True(worst < tolerance, $"largest error {worst:F2} px");
        Assert.Equal(0, field[0]);                    // far outside saturates low
        Assert.Equal(255, field[(h / 2) * w + w / 2]); // deep inside saturates high
    }

    [Fact]
    public void Distance_transform_is_exact_on_random_shapes()
    {
        var random = new Random(11);
        for (int round = 0; round < 20; round++)
        {
            // Sides run from 1 to 23, so single rows and columns occur too.
            int w = random.Next(1, 24), h = random.Next(1, 24);
            var grid = new float[w * h];
            var seeds = new List<(int x, int y)>();
            for (int i = 0; i < grid.Length; i++)
            {
                bool seed = random.NextDouble() < 0.08;
                grid[i] = seed ? 0 : 1e10f;
                if (seed) seeds.Add((i % w, i / w));
            }
            var expected = new float[w * h];
            // Distances are squared: a seed at (2, 1) gives cell (5, 5) the value 9 + 16 = 25. A
            // grid without seeds must keep its 1e10.
            for (int i = 0; i < grid.Length; i++)
                expected[i] = seeds.Count == 0 ? 1e10f : seeds.Min(s => (float)((s.x - i % w) * (s.x - i % w) + (s.y - i / w) * (s.y - i / w)));

            SignedDistance.Transform(grid, w, h);
            for (int i = 0; i < grid.Length; i++)
                Assert.Equal(expected[i], grid[i], expected[i] >= 1e9f ? 1e6f : 1e-3f);
        }
    }
}
