/*
 * Produces one-byte-per-pixel coverage bitmaps whose vertical offset is measured from the
 * baseline, negative above it. One path has raylib rasterize requested code points from a font
 * file's bytes; the other reads raylib's default font texture back from the GPU and cuts it into
 * glyphs, so it needs a live graphics context. The two share no state. Both copy pixels into
 * managed arrays before freeing the native memory in a finally block.
 */
using Raylib_cs;

namespace Lumivane.Desktop.Text;

/// <summary>Outline glyphs through raylib's font loader (stb_truetype), as coverage bitmaps.</summary>
internal sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    /// <summary>
    /// Results are matched by index, so output must be at least as long as codepoints. A glyph
    /// without a usable grayscale image leaves its entry untouched.
    /// </summary>
    public void Rasterize(OpenTypeGlyphFace face, ReadOnlySpan<int> codepoints, int pixelHeight, GlyphBitmap?[] output)
    {
        if (codepoints.Length == 0) return;
        byte[] data = face.FileData;
        // raylib puts each glyph's top this far below the line top; take it off to get the baseline offset back.
        float scale = (float)pixelHeight / face.Font.PixelHeightUnits;
        // The cast drops the fraction: with 1200 height units, an ascender of 950 and 32 pixels,
        // 25.33 becomes 25, and an OffsetY of 7 is stored as -18.
        int ascentPixels = (int)(face.Font.Ascender * scale);
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            Raylib_cs.GlyphInfo* glyphs = Raylib.LoadFontData(file, data.Length, pixelHeight, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return;
            try
            {
                for (int i = 0; i < codepoints.Length; i++)
                {
                    var g = glyphs[i];
                    var image = g.Image;
                    if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedGrayscale) continue;
                    var coverage = new byte[image.Width * image.Height];
                    new ReadOnlySpan<byte>(image.Data, coverage.Length).CopyTo(coverage);
                    output[i] = new GlyphBitmap(coverage, image.Width, image.Height, g.OffsetX, g.OffsetY - ascentPixels);
                }
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
    }

    /// <summary>raylib's built-in font as a bitmap face (the last resort when no font file exists).</summary>
    public static BitmapGlyphFace? BuiltinFace()
    {
        var font = Raylib.GetFontDefault();
        if (font.Texture.Id == 0 || font.GlyphCount <= 0 || font.Recs == null || font.Glyphs == null) return null;
        var image = Raylib.LoadImageFromTexture(font.Texture);
        if (image.Data == null) return null;
        try
        {
            // Four bytes per pixel are what the span length and the alpha lookup (offset 3) below
            // rely on.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            int height = Math.Max(1, font.BaseSize);
            int ascent = (int)MathF.Round(height * 0.8f);
            var glyphs = new Dictionary<int, (GlyphBitmap, float)>();
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var rec = font.Recs[i];
                var info = font.Glyphs[i];
                int w = (int)rec.Width, h = (int)rec.Height, x0 = (int)rec.X, y0 = (int)rec.Y;
                // A rectangle reaching outside the image would make the lookup read a wrong row or
                // run past the span.
                if (w <= 0 || h <= 0 || x0 < 0 || y0 < 0 || x0 + w > image.Width || y0 + h > image.Height) continue;
                var coverage = new byte[w * h];
                for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    coverage[y * w + x] = rgba[((y0 + y) * image.Width + x0 + x) * 4 + 3];
                float advance = (info.AdvanceX > 0 ? info.AdvanceX : w) + 1; // raylib spaces its own font by one pixel
                // A repeated code point overwrites the earlier glyph.
                glyphs[info.Value] = (new GlyphBitmap(coverage, w, h, info.OffsetX, info.OffsetY - ascent), advance);
            }
            return glyphs.Count == 0 ? null : new BitmapGlyphFace("raylib built-in font", height, 0.8f, glyphs);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
