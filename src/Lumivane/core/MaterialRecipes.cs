using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Core;

/// <summary>
/// The material recipes every builder shares. Each looks up the best shader it can from a fixed preference list,
/// so the game still shows coloured geometry where only the fallback shaders exist.
/// </summary>
public static class MaterialRecipes
{
    /// <summary>The first shader of the list that the platform has, or null.</summary>
    public static Shader? FirstAvailable(params string[] names)
    {
        foreach (var n in names)
        {
            var s = Shader.Find(n);
            if (s is not null) return s;
        }
        return null;
    }

    /// <summary>Writes the same colour to the base colour and the main colour, so it shows whichever shader was found.</summary>
    public static void SetBaseAndMainColor(Material m, Color c)
    {
        m.SetColor(MaterialProperty.BaseColor, c);
        m.SetColor(MaterialProperty.MainColor, c);
    }

    /// <summary>Switches emission on with the given colour (components above 1 glow).</summary>
    public static void SetEmission(Material m, Color emission)
    {
        m.EnableKeyword(Material.EmissionKeyword);
        m.SetColor(MaterialProperty.EmissionColor, emission);
    }

    /// <summary>Lit (else unlit, else standard) with a base colour and, unless it is opaque black, emission.</summary>
    public static Material ColorAndEmission(string name, Color baseColor, Color emissionColor)
    {
        var shader = FirstAvailable(Shader.LitName, Shader.UnlitName, Shader.StandardName) ?? Shader.Get(ShaderKind.Standard);
        var m = new Material(shader) { name = name };
        SetBaseAndMainColor(m, baseColor);
        if (emissionColor == Color.black) return m;
        SetEmission(m, emissionColor);
        return m;
    }

    /// <summary>The dark sign-board surface: lit, else standard; no emission.</summary>
    public static Material CarbonBoard()
    {
        var shader = FirstAvailable(Shader.LitName, Shader.StandardName) ?? Shader.Get(ShaderKind.Standard);
        var m = new Material(shader) { name = "Mat_CarbonSignBoard" };
        m.color = new Color(0.04f, 0.05f, 0.08f, 1f);
        if (m.HasProperty(MaterialProperty.Smoothness)) m.SetFloat(MaterialProperty.Smoothness, 0.1f);
        return m;
    }

    /// <summary>Unlit (else sprite, else standard) colour with an optional texture.</summary>
    public static Material Unlit(string name, Color baseColor, Texture2D? texture)
    {
        var shader = FirstAvailable(Shader.UnlitName, Shader.SpriteName, Shader.StandardName) ?? Shader.Get(ShaderKind.Standard);
        var m = new Material(shader) { name = name };
        SetBaseAndMainColor(m, baseColor);
        if (texture is not null) m.mainTexture = texture;
        return m;
    }

    /// <summary>A white lit surface, meant for meshes that carry their own vertex colours.</summary>
    public static Material LitVertexColor(string name)
    {
        var shader = FirstAvailable(Shader.LitName, Shader.UnlitName, Shader.StandardName) ?? Shader.Get(ShaderKind.Standard);
        var m = new Material(shader) { name = name };
        SetBaseAndMainColor(m, Color.white);
        return m;
    }

    /// <summary>Unlit (else sprite) colour and texture with the transparent alpha-blend state.</summary>
    public static Material TransparentUnlit(string name, Color baseColor, Texture2D? texture)
    {
        var shader = FirstAvailable(Shader.UnlitName, Shader.SpriteName) ?? Shader.Get(ShaderKind.Sprite);
        var m = new Material(shader) { name = name };
        SetBaseAndMainColor(m, baseColor);
        if (texture is not null) m.mainTexture = texture;
        m.ApplyTransparentAlphaBlend();
        m.EnableKeyword(Material.TransparentKeyword);
        return m;
    }

    /// <summary>Frames in the optional flame strip image, laid side by side.</summary>
    public const int FireFrames = 6;

    /// <summary>The flame sprite surface: unlit (else sprite, else standard), the optional flame strip, warm glow.</summary>
    public static Material FireSprite(Resources resources)
    {
        var shader = FirstAvailable(Shader.UnlitName, Shader.SpriteName, Shader.StandardName) ?? Shader.Get(ShaderKind.Standard);
        var m = new Material(shader) { name = "Mat_Fire_Sprite_Runtime" };
        // Without the optional image the flame draws from our own strip, so it always reads as a flame.
        var strip = resources.Load("Tex_Fire_Spritesheet") ?? FlameStrip.Create();
        {
            m.mainTexture = strip;
            if (m.HasProperty(MaterialProperty.BaseMap)) m.SetTexture(MaterialProperty.BaseMap, strip);
            m.mainTextureScale = new Vector2(1f / FireFrames, 1f);
            if (m.HasProperty(MaterialProperty.BaseMapST)) m.SetVector(MaterialProperty.BaseMapST, new Vector4(1f / FireFrames, 1f, 0f, 0f));
        }
        if (shader.kind == ShaderKind.Unlit)
        {
            m.ApplyTransparentAlphaBlend();
            m.SetCulling(CullMode.Off);
        }
        else
        {
            m.SetCulling(CullMode.Off);
        }
        SetBaseAndMainColor(m, Color.white);
        SetEmission(m, new Color(2.2f, 1.32f, 0.33f, 2.2f));
        return m;
    }

    /// <summary>
    /// The flame's hot core: the same strip as <paramref name="flame"/>, white-yellow, adding its light over the
    /// outer flame and whatever is behind it.
    /// </summary>
    public static Material FireCore(Material flame)
    {
        var m = new Material(flame) { name = "Mat_Fire_Core_Runtime" };
        m.ApplyAdditiveBlend();
        m.SetCulling(CullMode.Off);
        SetBaseAndMainColor(m, new Color(1f, 0.95f, 0.75f, 0.9f));
        SetEmission(m, new Color(2.6f, 2.2f, 1.1f, 2.6f));
        return m;
    }
}
