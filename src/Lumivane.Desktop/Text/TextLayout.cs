using System.Numerics;

namespace Lumivane.Desktop.Text;

/// <summary>Line metrics of a text, by code point (an emoji or a kanji is one glyph). Allocates nothing.</summary>
public static class TextLayout
{
    /// <summary>Width of the widest line and height of all lines, in pixels at <paramref name="sizePx"/>.</summary>
    public static Vector2 Measure(GlyphCache cache, string? text, float sizePx, bool bold)
    {
        if (string.IsNullOrEmpty(text) || !(sizePx > 0)) return Vector2.Zero;
        float widest = 0, line = 0;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            line += cache.AdvanceEm(cp, bold);
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest * sizePx, lines * cache.LineHeightEm * sizePx);
    }
}

/// <summary>
/// Advances and line height for the engine's 3D text layout. Same members as the engine's font metrics interface,
/// so it implements it by adding the interface to this declaration.
/// </summary>
public sealed class FontMetrics : Lumivane.Engine.IFontMetrics
{
    /// <summary>Size used when a caller passes 0 or less (the engine's "font's own size").</summary>
    public const int DefaultFontSize = 16;

    private readonly GlyphCache _cache;

    internal FontMetrics(GlyphCache cache) => _cache = cache;

    /// <summary>Horizontal advance of a code point in pixels at <paramref name="fontSize"/> (0 for the emoji selector).</summary>
    public float Advance(int codepoint, int fontSize, bool bold) => _cache.AdvanceEm(codepoint, bold) * Size(fontSize);

    /// <summary>Distance between baselines in pixels at <paramref name="fontSize"/>.</summary>
    public float LineHeight(int fontSize) => _cache.LineHeightEm * Size(fontSize);

    private static int Size(int fontSize) => fontSize > 0 ? fontSize : DefaultFontSize;
}
