/*
 * Checks the levels GlyphMipChain derives from a square page of bytes, and that updating a band of
 * rows matches rebuilding everything. Full gives the reference chain, and seeded noise keeps the
 * compared bytes the same on each run.
 */
using Lumivane.Desktop.Text;

namespace Lumivane.Tests.Desktop.Text;

public class GlyphMipChainTests
{
    private const int Size = 64;

    private static byte[] Noise(int seed)
    {
        var page = new byte[Size * Size];
        new Random(seed).NextBytes(page);
        return page;
    }

    private static GlyphMipChain Full(byte[] page)
    {
        var chain = new GlyphMipChain(Size);
        chain.Update(page, 0, Size);
        return chain;
    }

    [Fact]
    public void EachLevelIsTheRoundedAverageOfFourPixelsAbove()
    {
        var page = new byte[Size * Size];
        page[0] = 255; page[1] = 0; page[Size] = 0; page[Size + 1] = 1; // (256 + 2) / 4 rounds down to 64
        page[2] = 1; page[3] = 1; page[Size + 2] = 0; page[Size + 3] = 0; // 0.5 rounds up to 1
        var chain = Full(page);

        // Sides run 64, 32, 16, 8, 4, 2, 1, and Data holds all seven squares.
        Assert.Equal(7, chain.Levels);
        Assert.Equal(4096 + 1024 + 256 + 64 + 16 + 4 + 1, chain.Data.Length);
        Assert.Equal(64, chain.Level(1)[0]);
        Assert.Equal(1, chain.Level(1)[1]);
        Assert.Equal(page, chain.Level(0).ToArray());
    }

    [Theory]
    [InlineData(0, 64)]
    [InlineData(5, 6)]   // one odd row
    [InlineData(7, 10)]  // a band that straddles pairs of rows on every level
    [InlineData(63, 64)] // the last row
    [InlineData(0, 1)]
    public void ABandUpdateLeavesEveryLevelAsAFullRebuildWould(int top, int bottom)
    {
        var page = Noise(1);
        var chain = Full(page);

        var changed = Noise(2);
        // Only rows from top up to, but not including, bottom change, and Update is told of just
        // those.
        for (int y = top; y < bottom; y++) Array.Copy(changed, y * Size, page, y * Size, Size);
        chain.Update(page, top, bottom);

        var expected = Full(page);
        Assert.Equal(expected.Data, chain.Data);
        // The rows reported changed cover the change on every level, and the last level is its one pixel.
        for (int level = 0; level < chain.Levels; level++)
        {
            var band = chain.Changed(level);
            // The exclusive bottom rounds up: rows 7 to 10 at level 1 need at least 3 to 5, since
            // 11 >> 1 is 5. A wider band also passes.
            Assert.True(band.top <= top >> level && band.bottom >= (bottom + (1 << level) - 1) >> level, $"level {level}: {band}");
            Assert.InRange(band.bottom, 1, chain.Side(level));
        }
    }

    /// <summary>
    /// 48 halves evenly only down to 3, where rows no longer pair up.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(48)]
    public void SidesThatAreNotAPowerOfTwoAreRefused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new GlyphMipChain(size));
}
