namespace Lumivane.Desktop.Text;

/// <summary>
/// Pages of distance-field glyphs packed on shelves. A page never moves or resizes its glyphs, so an atlas rectangle
/// handed out stays valid; when a page is full a new one is opened. Pixels start at 0 (far outside every glyph).
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>Empty pixels around every glyph, so filtering and smaller mip levels do not pick up a neighbour.</summary>
    public const int Gap = 2;

    private readonly List<Page> _pages = new();

    public GlyphAtlas(int pageSize = 2048, int maxPages = 8)
    {
        if (pageSize < 64) throw new ArgumentOutOfRangeException(nameof(pageSize));
        PageSize = pageSize;
        MaxPages = maxPages;
    }

    public int PageSize { get; }
    public int MaxPages { get; }
    public int PageCount => _pages.Count;

    /// <summary>Pixels of a page, row by row, one byte each.</summary>
    public byte[] PagePixels(int page) => _pages[page].Pixels;

    /// <summary>Changes with every write to the page.</summary>
    public int PageVersion(int page) => _pages[page].Version;

    /// <summary>Rows written since <see cref="TakeDirtyRows"/> was last called for the page (empty when none).</summary>
    public (int top, int bottom) TakeDirtyRows(int page)
    {
        var p = _pages[page];
        var rows = p.DirtyTop < p.DirtyBottom ? (p.DirtyTop, p.DirtyBottom) : (0, 0);
        p.DirtyTop = int.MaxValue;
        p.DirtyBottom = 0;
        return rows;
    }

    /// <summary>Copies a glyph into the atlas. False when it is larger than a page or every page is full.</summary>
    public bool TryAdd(ReadOnlySpan<byte> pixels, int width, int height, out int page, out int x, out int y)
    {
        page = x = y = 0;
        if (width <= 0 || height <= 0 || width + Gap > PageSize || height + Gap > PageSize) return false;
        page = -1;
        for (int i = 0; i < _pages.Count && page < 0; i++)
            if (_pages[i].TryPlace(width + Gap, height + Gap, out x, out y)) page = i;
        if (page < 0)
        {
            if (_pages.Count >= MaxPages) { page = 0; return false; }
            _pages.Add(new Page(PageSize));
            page = _pages.Count - 1;
            if (!_pages[page].TryPlace(width + Gap, height + Gap, out x, out y)) return false;
        }
        var target = _pages[page];
        for (int row = 0; row < height; row++)
            pixels.Slice(row * width, width).CopyTo(target.Pixels.AsSpan((y + row) * PageSize + x, width));
        target.Version++;
        target.DirtyTop = Math.Min(target.DirtyTop, y);
        target.DirtyBottom = Math.Max(target.DirtyBottom, y + height);
        return true;
    }

    private sealed class Page
    {
        private readonly int _size;
        private readonly List<(int y, int height, int used)> _shelves = new();
        private int _bottom;

        public Page(int size)
        {
            _size = size;
            Pixels = new byte[size * size];
        }

        public byte[] Pixels { get; }
        public int Version;
        public int DirtyTop = int.MaxValue, DirtyBottom;

        /// <summary>Best-fitting shelf with room, else a new shelf under the last one.</summary>
        public bool TryPlace(int w, int h, out int x, out int y)
        {
            int best = -1;
            for (int i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                if (s.height < h || s.height > h + h / 3 + 4 || s.used + w > _size) continue;
                if (best < 0 || s.height < _shelves[best].height) best = i;
            }
            if (best < 0)
            {
                if (_bottom + h > _size) { x = y = 0; return false; }
                _shelves.Add((_bottom, h, 0));
                best = _shelves.Count - 1;
                _bottom += h;
            }
            var shelf = _shelves[best];
            x = shelf.used;
            y = shelf.y;
            _shelves[best] = (shelf.y, shelf.height, shelf.used + w);
            return true;
        }
    }
}
