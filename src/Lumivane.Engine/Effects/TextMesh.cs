using System.Numerics;
using System.Text;

namespace Lumivane.Engine;

/// <summary>Which point of the text block sits at the object's origin.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>How lines of different widths line up inside the block.</summary>
public enum TextAlignment { Left, Center, Right }

public enum FontStyle { Normal, Bold }

/// <summary>Glyph measures of a font, in pixels at the given font size (the desktop font service provides them).</summary>
public interface IFontMetrics
{
    /// <summary>How far the pen moves after this code point.</summary>
    float Advance(int codepoint, int fontSize, bool bold);

    /// <summary>Height of one line (ascent plus descent plus gap).</summary>
    float LineHeight(int fontSize);
}

/// <summary>
/// One laid-out glyph: the code point and its cell in the text's local plane (X right, Y up, read by a viewer
/// looking along +Z). The cell is the glyph's advance wide and one line tall; the font service places the glyph
/// inside it on its own baseline.
/// </summary>
public struct TextGlyph
{
    public int codepoint;
    public Vector2 min;
    public Vector2 max;
    public int line;
}

public struct TextLayoutSettings
{
    public int fontSize;
    public bool bold;
    public float characterSize;
    public float lineSpacing;
    public int tabSize;
    public TextAnchor anchor;
    public TextAlignment alignment;
}

/// <summary>
/// Lays text out in local units with a font's metrics. Scale: one pixel of the font at its size is
/// characterSize / 10 units, so with a font whose line is as tall as its size a line is characterSize × fontSize / 10
/// units tall (size 48 at character size 0.055 gives 0.264). Text is read by code point: an emoji outside the
/// basic plane is one glyph. Line breaks are '\n' (a '\r' is ignored); a tab advances tabSize spaces; spaces,
/// control characters, variation selectors and joiners take part in spacing but make no glyph. Allocates nothing.
/// </summary>
public static class TextLayout
{
    /// <summary>An upper bound on the glyphs <paramref name="text"/> can produce.</summary>
    public static int MaxGlyphs(ReadOnlySpan<char> text) => text.Length;

    /// <summary>Width and height of the block in local units.</summary>
    public static Vector2 Measure(ReadOnlySpan<char> text, in TextLayoutSettings s, IFontMetrics metrics)
    {
        float scale = Scale(s);
        int size = FontSize(s);
        float lineHeight = metrics.LineHeight(size) * scale;
        int lines = 1;
        float widest = 0f;
        int pos = 0;
        while (true)
        {
            float w = MeasureLine(text, ref pos, s, size, metrics, out bool more) * scale;
            widest = MathF.Max(widest, w);
            if (!more) break;
            lines++;
        }
        if (text.IsEmpty) return Vector2.Zero;
        return new Vector2(widest, lineHeight + (lines - 1) * lineHeight * s.lineSpacing);
    }

    /// <summary>Writes the glyph cells of <paramref name="text"/>; returns how many were written.</summary>
    public static int Layout(ReadOnlySpan<char> text, in TextLayoutSettings s, IFontMetrics metrics, Span<TextGlyph> glyphs)
    {
        if (text.IsEmpty) return 0;
        float scale = Scale(s);
        int size = FontSize(s);
        float lineHeight = metrics.LineHeight(size) * scale;
        float pitch = lineHeight * s.lineSpacing;
        var block = Measure(text, s, metrics);

        int col = (int)s.anchor % 3, row = (int)s.anchor / 3;
        float left = col == 0 ? 0f : col == 1 ? -block.X * 0.5f : -block.X;
        float top = row == 0 ? 0f : row == 1 ? block.Y * 0.5f : block.Y;

        int written = 0;
        int pos = 0;
        int line = 0;
        while (true)
        {
            int lineStart = pos;
            float lineWidth = MeasureLine(text, ref pos, s, size, metrics, out bool more) * scale;
            float x = left + s.alignment switch
            {
                TextAlignment.Center => (block.X - lineWidth) * 0.5f,
                TextAlignment.Right => block.X - lineWidth,
                _ => 0f,
            };
            float yTop = top - line * pitch;
            int end = more ? pos - 1 : pos; // leave the '\n' out
            var span = text[lineStart..end];
            int i = 0;
            while (i < span.Length)
            {
                Rune.DecodeFromUtf16(span[i..], out var rune, out int used);
                i += used;
                float advance = Advance(rune, s, size, metrics) * scale;
                if (MakesGlyph(rune))
                {
                    if (written >= glyphs.Length) throw new ArgumentException("Glyph buffer too small.", nameof(glyphs));
                    glyphs[written++] = new TextGlyph
                    {
                        codepoint = rune.Value,
                        min = new Vector2(x, yTop - lineHeight),
                        max = new Vector2(x + advance, yTop),
                        line = line,
                    };
                }
                x += advance;
            }
            if (!more) break;
            line++;
        }
        return written;
    }

    private static float Scale(in TextLayoutSettings s) => s.characterSize / 10f;

    private static int FontSize(in TextLayoutSettings s) => s.fontSize > 0 ? s.fontSize : TextMesh.DefaultFontSize;

    // Width in pixels of the line starting at pos; moves pos past the line and its '\n'.
    private static float MeasureLine(ReadOnlySpan<char> text, ref int pos, in TextLayoutSettings s, int size, IFontMetrics metrics, out bool more)
    {
        float w = 0f;
        more = false;
        while (pos < text.Length)
        {
            if (text[pos] == '\n') { pos++; more = true; break; }
            Rune.DecodeFromUtf16(text[pos..], out var rune, out int used);
            pos += used;
            w += Advance(rune, s, size, metrics);
        }
        return w;
    }

    private static float Advance(Rune r, in TextLayoutSettings s, int size, IFontMetrics metrics)
    {
        int v = r.Value;
        if (v == '\t') return metrics.Advance(' ', size, s.bold) * Math.Max(0, s.tabSize);
        if (IsZeroWidth(v)) return 0f;
        return metrics.Advance(v, size, s.bold);
    }

    private static bool IsZeroWidth(int v) =>
        v < 0x20 || v == 0x7F || v == 0x200B || v == 0x200C || v == 0x200D || v is >= 0xFE00 and <= 0xFE0F || v == 0xFEFF;

    private static bool MakesGlyph(Rune r) => !IsZeroWidth(r.Value) && !Rune.IsWhiteSpace(r);
}

/// <summary>
/// A 3D text label in the engine's default font. It is complete on its own (no mesh renderer needed): the desktop
/// renderer lays it out with <see cref="Layout"/> and draws the glyphs in the object's space, coloured
/// <see cref="color"/>. <see cref="version"/> changes whenever anything that moves the glyphs changes.
/// </summary>
public sealed class TextMesh : Component
{
    /// <summary>The size used when <see cref="fontSize"/> is 0.</summary>
    public const int DefaultFontSize = 13;

    private string _text = "";
    private int _fontSize;
    private float _characterSize = 1f;
    private FontStyle _fontStyle;
    private TextAnchor _anchor = TextAnchor.UpperLeft;
    private TextAlignment _alignment = TextAlignment.Left;
    private float _lineSpacing = 1f;
    private int _tabSize = 4;

    public int version { get; private set; }

    public string text
    {
        get => _text;
        set { value ??= ""; if (!string.Equals(_text, value, StringComparison.Ordinal)) { _text = value; version++; } }
    }

    /// <summary>Font size in pixels; 0 means <see cref="DefaultFontSize"/>.</summary>
    public int fontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Max(0, value); version++; } } }

    public float characterSize { get => _characterSize; set { if (_characterSize != value) { _characterSize = value; version++; } } }

    public FontStyle fontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; version++; } } }

    public TextAnchor anchor { get => _anchor; set { if (_anchor != value) { _anchor = value; version++; } } }

    public TextAlignment alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; version++; } } }

    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; version++; } } }

    public int tabSize { get => _tabSize; set { if (_tabSize != value) { _tabSize = value; version++; } } }

    /// <summary>Colour of the glyphs; may exceed 1 (glow). Changing it does not move glyphs.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Markup is never interpreted: the text always shows as written.</summary>
    public bool richText { get; set; }

    public TextLayoutSettings settings => new()
    {
        fontSize = _fontSize > 0 ? _fontSize : DefaultFontSize,
        bold = _fontStyle == FontStyle.Bold,
        characterSize = _characterSize,
        lineSpacing = _lineSpacing,
        tabSize = _tabSize,
        anchor = _anchor,
        alignment = _alignment,
    };

    /// <summary>Glyph cells in local space; the buffer needs <see cref="TextLayout.MaxGlyphs"/> entries.</summary>
    public int Layout(IFontMetrics metrics, Span<TextGlyph> glyphs)
    {
        var s = settings;
        return TextLayout.Layout(_text, s, metrics, glyphs);
    }

    /// <summary>Size of the text block in local units.</summary>
    public Vector2 Measure(IFontMetrics metrics)
    {
        var s = settings;
        return TextLayout.Measure(_text, s, metrics);
    }
}
