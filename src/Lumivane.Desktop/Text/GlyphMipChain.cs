namespace Lumivane.Desktop.Text;

/// <summary>
/// The mip levels of one square atlas page, made on the CPU: a software GL driver takes a hundred milliseconds and
/// more to make them for a 2048 page itself, and it redoes the whole page for every change. Here only the rows that
/// changed are filtered again (a 2×2 box, rounded), and only those rows are sent. All levels lie in one buffer, level
/// 0 first, the way a texture upload with mipmaps reads them.
/// </summary>
public sealed class GlyphMipChain
{
    private readonly int[] _offsets;
    private readonly (int top, int bottom)[] _changed;

    public GlyphMipChain(int size)
    {
        if (size < 1 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), "a page side is a power of two");
        Size = size;
        Levels = System.Numerics.BitOperations.Log2((uint)size) + 1;
        _offsets = new int[Levels + 1];
        for (int level = 0, side = size; level < Levels; level++, side /= 2) _offsets[level + 1] = _offsets[level] + side * side;
        Data = new byte[_offsets[Levels]];
        _changed = new (int, int)[Levels];
    }

    public int Size { get; }

    /// <summary>Levels down to 1 × 1.</summary>
    public int Levels { get; }

    /// <summary>Every level, level 0 first, each row by row.</summary>
    public byte[] Data { get; }

    public int Side(int level) => Size >> level;

    public int Offset(int level) => _offsets[level];

    /// <summary>One level's pixels.</summary>
    public Span<byte> Level(int level) => Data.AsSpan(_offsets[level], _offsets[level + 1] - _offsets[level]);

    /// <summary>Rows [top, bottom) of a level that the last <see cref="Update"/> changed.</summary>
    public (int top, int bottom) Changed(int level) => _changed[level];

    /// <summary>
    /// Takes rows [<paramref name="top"/>, <paramref name="bottom"/>) of the page and refilters what they touch on
    /// every level; <see cref="Changed"/> then tells which rows of each level that was.
    /// </summary>
    public void Update(ReadOnlySpan<byte> page, int top, int bottom)
    {
        if (page.Length != Size * Size) throw new ArgumentException("the page is not this chain's size", nameof(page));
        top = Math.Clamp(top, 0, Size);
        bottom = Math.Clamp(bottom, top, Size);
        page.Slice(top * Size, (bottom - top) * Size).CopyTo(Level(0).Slice(top * Size));
        _changed[0] = (top, bottom);
        for (int level = 1; level < Levels; level++)
        {
            // A row below depends on two rows above it.
            top /= 2;
            bottom = (bottom + 1) / 2;
            Downsample(Level(level - 1), Side(level - 1), Level(level), top, bottom);
            _changed[level] = (top, bottom);
        }
    }

    private static void Downsample(ReadOnlySpan<byte> above, int aboveSide, Span<byte> below, int top, int bottom)
    {
        int side = aboveSide / 2;
        for (int y = top; y < bottom; y++)
        {
            var a = above.Slice(2 * y * aboveSide, aboveSide);
            var b = above.Slice((2 * y + 1) * aboveSide, aboveSide);
            var row = below.Slice(y * side, side);
            for (int x = 0; x < side; x++)
                row[x] = (byte)((a[2 * x] + a[2 * x + 1] + b[2 * x] + b[2 * x + 1] + 2) >> 2);
        }
    }
}
