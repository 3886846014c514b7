using Lumivane.Desktop.Text;
using Lumivane.Engine;
using Material = Lumivane.Engine.Material;

namespace Lumivane.Desktop.Rendering.Effects;

/// <summary>Where 3D labels get their glyphs: the font service in the window, a fixed table in tests.</summary>
internal interface IGlyphSource
{
    IFontMetrics Metrics { get; }

    /// <summary>The glyph's atlas place and measures (see <see cref="GlyphInfo"/>); false when it draws nothing.</summary>
    bool TryGetGlyph(int codepoint, bool bold, out GlyphInfo glyph);
}

internal sealed class FontGlyphSource : IGlyphSource
{
    private readonly FontService _fonts;

    public FontGlyphSource(FontService fonts) => _fonts = fonts;

    public IFontMetrics Metrics => _fonts.Metrics;

    public bool TryGetGlyph(int codepoint, bool bold, out GlyphInfo glyph) => _fonts.TryGetGlyph(codepoint, bold, out glyph);
}

/// <summary>
/// The GPU state one run of effect triangles is drawn with. Runs that follow each other with equal states are drawn
/// as one.
/// </summary>
internal readonly struct EffectState : IEquatable<EffectState>
{
    /// <summary>The effect's material; null for text.</summary>
    public readonly Material? Material;

    /// <summary>Text: the atlas page (a GL texture id).</summary>
    public readonly uint GlyphTexture;

    /// <summary>An untextured billboard: drawn with the round dot in place of a texture.</summary>
    public readonly bool Dot;

    public readonly bool Blended;
    public readonly CullMode Cull;

    private EffectState(Material? material, uint glyphTexture, bool dot, bool blended, CullMode cull)
    {
        Material = material;
        GlyphTexture = glyphTexture;
        Dot = dot;
        Blended = blended;
        Cull = cull;
    }

    public bool IsText => Material is null;

    public static EffectState ForMaterial(Material material, bool dot, CullMode cull) =>
        new(material, 0, dot, MaterialBlend.IsBlended(material, effect: true), cull);

    public static EffectState ForText(uint glyphTexture) => new(null, glyphTexture, false, true, CullMode.Off);

    public bool Equals(EffectState o) =>
        ReferenceEquals(Material, o.Material) && GlyphTexture == o.GlyphTexture && Dot == o.Dot && Blended == o.Blended && Cull == o.Cull;

    public override bool Equals(object? obj) => obj is EffectState s && Equals(s);

    public override int GetHashCode() =>
        HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Material), GlyphTexture, Dot, Blended, Cull);
}

/// <summary>One draw of the effects pass: <see cref="IndexCount"/> indices from <see cref="FirstIndex"/>, relative to <see cref="FirstVertex"/>.</summary>
internal struct EffectDraw
{
    public EffectState State;
    public int FirstVertex;
    public int VertexCount;
    public int FirstIndex;
    public int IndexCount;
}
