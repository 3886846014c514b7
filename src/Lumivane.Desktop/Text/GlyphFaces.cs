namespace Lumivane.Desktop.Text;

/// <summary>
/// A source of glyphs with its metrics. Sizes are fractions of the face's ascent-to-descent box, which is what a
/// "font size" in pixels measures (raylib's convention), so faces of different design sizes line up.
/// </summary>
public abstract class GlyphFace
{
    public abstract string Name { get; }
    public abstract bool HasGlyph(int codepoint);
    public abstract float AdvanceEm(int codepoint);
    /// <summary>Baseline below the top of the line box.</summary>
    public abstract float AscentEm { get; }
    public abstract float LineHeightEm { get; }
    public override string ToString() => Name;
}

/// <summary>A scalable TrueType / OpenType face.</summary>
public sealed class OpenTypeGlyphFace : GlyphFace
{
    public OpenTypeGlyphFace(OpenTypeFont font, string path)
    {
        // raylib reads plain font files only: a collection's face is copied out once, and the (often large)
        // collection is let go.
        if (font.FaceOffset != 0 && OpenTypeFont.TryLoad(font.ToStandaloneFile(), 0, out var alone, out _)) font = alone!;
        Font = font;
        Path = path;
    }

    public OpenTypeFont Font { get; }
    public string Path { get; }
    public override string Name => Font.ToString();
    public override bool HasGlyph(int codepoint) => Font.HasGlyph(codepoint);
    public override float AdvanceEm(int codepoint) => Font.AdvanceEm(codepoint);
    public override float AscentEm => Font.AscentEm;
    public override float LineHeightEm => Font.LineHeightEm;

    /// <summary>The face as a plain font file.</summary>
    public byte[] FileData => Font.FaceOffset == 0 ? Font.FileData : Font.ToStandaloneFile();
}

/// <summary>
/// A small bitmap font held in memory (raylib's built-in font when no font file exists). Glyphs are scaled up
/// pixel by pixel before their distance field is made, so they stay sharp-edged at any size.
/// </summary>
public sealed class BitmapGlyphFace : GlyphFace
{
    private readonly Dictionary<int, (GlyphBitmap bitmap, float advance)> _glyphs;

    public BitmapGlyphFace(string name, int pixelHeight, float ascentEm, Dictionary<int, (GlyphBitmap bitmap, float advancePixels)> glyphs)
    {
        Name = name;
        PixelHeight = pixelHeight;
        AscentEm = ascentEm;
        _glyphs = glyphs;
    }

    public override string Name { get; }
    public int PixelHeight { get; }
    public override float AscentEm { get; }
    public override float LineHeightEm => 1.2f;
    public override bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);
    public override float AdvanceEm(int codepoint) => _glyphs.TryGetValue(codepoint, out var g) ? g.advance / PixelHeight : 0f;

    /// <summary>The glyph scaled (nearest neighbour) to <paramref name="pixelHeight"/> pixels per em.</summary>
    public GlyphBitmap? Scaled(int codepoint, int pixelHeight)
    {
        if (!_glyphs.TryGetValue(codepoint, out var g)) return null;
        var src = g.bitmap;
        float k = (float)pixelHeight / PixelHeight;
        int w = (int)MathF.Round(src.Width * k), h = (int)MathF.Round(src.Height * k);
        if (w <= 0 || h <= 0) return null;
        var coverage = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Min(src.Height - 1, (int)(y / k));
            for (int x = 0; x < w; x++)
                coverage[y * w + x] = src.Coverage[sy * src.Width + Math.Min(src.Width - 1, (int)(x / k))];
        }
        return new GlyphBitmap(coverage, w, h, (int)MathF.Round(src.Left * k), (int)MathF.Round(src.Top * k));
    }
}

/// <summary>A glyph's coverage, 0–255 per pixel. Left: pixels right of the pen; Top: pixels from the baseline to the
/// first row (negative above it).</summary>
public sealed record GlyphBitmap(byte[] Coverage, int Width, int Height, int Left, int Top);

/// <summary>Draws outline glyphs as coverage bitmaps (raylib in the game, something simpler in tests).</summary>
public interface IGlyphRasterizer
{
    /// <summary>
    /// Fills <paramref name="output"/> with one bitmap per code point at <paramref name="pixelHeight"/> pixels per
    /// ascent-to-descent box; null where the face draws nothing.
    /// </summary>
    void Rasterize(OpenTypeGlyphFace face, ReadOnlySpan<int> codepoints, int pixelHeight, GlyphBitmap?[] output);
}

/// <summary>One font of the chain and its bold partner (null: bold is made by thickening the regular glyphs).</summary>
public sealed record FontSlot(GlyphFace Regular, GlyphFace? Bold);
