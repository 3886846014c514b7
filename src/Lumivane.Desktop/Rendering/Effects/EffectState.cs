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
/// How an effect's material blends. Lines, trails and particles fade through their vertex alpha, so besides the
/// transparent materials the particle surface blends too, even when its material never chose a surface type: it
/// is the effects' own surface and exists to fade. Blended effects are depth-tested and never write depth.
/// </summary>
internal static class EffectBlend
{
    public static bool IsBlended(Material m) => m.isTransparent || m.shader.kind == ShaderKind.ParticleUnlit;

    /// <summary>Source and destination factors of a blended material (the engine's numbering).</summary>
    public static (BlendFactor src, BlendFactor dst) Factors(Material m)
    {
        var s = (BlendFactor)(int)m.GetFloat(MaterialProperty.SrcBlend);
        var d = (BlendFactor)(int)m.GetFloat(MaterialProperty.DstBlend);
        // Never chose its factors: particle surfaces (trails, sparks) add their light, so a warm trail glows over
        // a dark road instead of darkening into brown; anything else blends by its alpha.
        if (s == BlendFactor.One && d == BlendFactor.Zero)
            return m.shader.kind == ShaderKind.ParticleUnlit
                ? (BlendFactor.SrcAlpha, BlendFactor.One)
                : (BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
        return (s, d);
    }

    /// <summary>Adding light needs no back-to-front order; everything else blended does.</summary>
    public static bool NeedsSorting(Material m) => Factors(m).dst != BlendFactor.One;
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
        new(material, 0, dot, EffectBlend.IsBlended(material), cull);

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
