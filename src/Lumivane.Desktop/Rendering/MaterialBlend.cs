using Lumivane.Engine;
using Raylib_cs;
using Material = Lumivane.Engine.Material;

namespace Lumivane.Desktop.Rendering;

/// <summary>How a draw blends and whether it writes depth, in GL's factor numbers (a negative source: no blending).</summary>
internal readonly record struct BlendState(int Src, int Dst, bool DepthWrite)
{
    public static readonly BlendState Opaque = new(-1, -1, true);

    /// <summary>Labels blend by their alpha and, like everything blended, leave the depth alone.</summary>
    public static readonly BlendState Label = new(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, false);

    public bool Blends => Src >= 0;
}

/// <summary>
/// How a material blends, for meshes and effects alike. A mesh blends when its material is transparent, which is
/// also how the draw list sorts it. Lines, trails and particles fade through their vertex alpha, so among effects
/// the particle surface blends too, even when its material never chose a surface type: it is the effects' own
/// surface and exists to fade. Blended effects never write depth; a mesh keeps its material's choice.
/// </summary>
internal static class MaterialBlend
{
    public static bool IsBlended(Material m, bool effect) =>
        m.isTransparent || (effect && m.shader.kind == ShaderKind.ParticleUnlit);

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

    /// <summary>The state a draw of this material takes, as a mesh or as an effect.</summary>
    public static BlendState Of(Material m, bool effect)
    {
        if (!IsBlended(m, effect)) return new BlendState(-1, -1, m.zWrite);
        var (s, d) = Factors(m);
        return new BlendState(GlFactor(s), GlFactor(d), !effect && m.zWrite);
    }

    /// <summary>The material's blend factor numbers (the usual engine numbering) as GL's.</summary>
    public static int GlFactor(BlendFactor f) => (int)f switch
    {
        0 => Rlgl.ZERO,
        1 => Rlgl.ONE,
        2 => Rlgl.DST_COLOR,
        3 => Rlgl.SRC_COLOR,
        4 => Rlgl.ONE_MINUS_DST_COLOR,
        5 => Rlgl.SRC_ALPHA,
        6 => Rlgl.ONE_MINUS_SRC_COLOR,
        7 => Rlgl.DST_ALPHA,
        8 => Rlgl.ONE_MINUS_DST_ALPHA,
        9 => Rlgl.SRC_ALPHA_SATURATE,
        10 => Rlgl.ONE_MINUS_SRC_ALPHA,
        _ => Rlgl.ONE,
    };
}
