namespace Lumivane.Engine;

/// <summary>The five kinds of surface the game asks for by name.</summary>
public enum ShaderKind
{
    /// <summary>Physically lit surface: base colour, emission, smoothness.</summary>
    Lit,
    /// <summary>Unlit colour × texture, optional transparency (emission adds glow).</summary>
    Unlit,
    /// <summary>Unlit particle surface.</summary>
    ParticleUnlit,
    /// <summary>Unlit, alpha-blended, tinted by the main colour.</summary>
    Sprite,
    /// <summary>The old lit surface, last resort.</summary>
    Standard,
}

/// <summary>A named shader kind and the material properties it understands.</summary>
public sealed class Shader
{
    public const string LitName = "Lumivane/Lit";
    public const string UnlitName = "Lumivane/Unlit";
    public const string ParticleUnlitName = "Lumivane/Particles/Unlit";
    public const string SpriteName = "Sprites/Default";
    public const string StandardName = "Standard";

    private readonly HashSet<string> _properties;

    public string name { get; }
    public ShaderKind kind { get; }

    /// <summary>True for the render pipeline's own shaders (lit, unlit, particle-unlit).</summary>
    public bool isPipeline => kind is ShaderKind.Lit or ShaderKind.Unlit or ShaderKind.ParticleUnlit;

    private Shader(string name, ShaderKind kind, params string[] props)
    {
        this.name = name;
        this.kind = kind;
        _properties = new HashSet<string>(props, StringComparer.Ordinal);
    }

    public bool HasProperty(string property) => _properties.Contains(property);

    private static readonly Shader s_lit = new(LitName, ShaderKind.Lit,
        MaterialProperty.BaseColor, MaterialProperty.BaseMap, MaterialProperty.BaseMapST, MaterialProperty.EmissionColor,
        MaterialProperty.Smoothness, MaterialProperty.Surface, MaterialProperty.Blend, MaterialProperty.SrcBlend,
        MaterialProperty.DstBlend, MaterialProperty.ZWrite, MaterialProperty.Cull);

    private static readonly Shader s_unlit = new(UnlitName, ShaderKind.Unlit,
        MaterialProperty.BaseColor, MaterialProperty.BaseMap, MaterialProperty.BaseMapST, MaterialProperty.EmissionColor,
        MaterialProperty.Surface, MaterialProperty.Blend, MaterialProperty.SrcBlend, MaterialProperty.DstBlend,
        MaterialProperty.ZWrite, MaterialProperty.Cull);

    private static readonly Shader s_particle = new(ParticleUnlitName, ShaderKind.ParticleUnlit,
        MaterialProperty.BaseColor, MaterialProperty.BaseMap, MaterialProperty.BaseMapST, MaterialProperty.EmissionColor,
        MaterialProperty.Surface, MaterialProperty.Blend, MaterialProperty.SrcBlend, MaterialProperty.DstBlend,
        MaterialProperty.ZWrite, MaterialProperty.Cull);

    private static readonly Shader s_sprite = new(SpriteName, ShaderKind.Sprite,
        MaterialProperty.MainColor, MaterialProperty.MainTex);

    private static readonly Shader s_standard = new(StandardName, ShaderKind.Standard,
        MaterialProperty.MainColor, MaterialProperty.MainTex, MaterialProperty.EmissionColor, MaterialProperty.Glossiness,
        MaterialProperty.SrcBlend, MaterialProperty.DstBlend, MaterialProperty.ZWrite, MaterialProperty.Cull);

    public static Shader Get(ShaderKind kind) => kind switch
    {
        ShaderKind.Lit => s_lit,
        ShaderKind.Unlit => s_unlit,
        ShaderKind.ParticleUnlit => s_particle,
        ShaderKind.Sprite => s_sprite,
        _ => s_standard,
    };

    /// <summary>Looks a shader up by name; null when unknown or withheld by the current world.</summary>
    public static Shader? Find(string name)
    {
        Shader? s = name switch
        {
            LitName => s_lit,
            UnlitName => s_unlit,
            ParticleUnlitName => s_particle,
            SpriteName => s_sprite,
            StandardName => s_standard,
            _ => null,
        };
        if (s is null) return null;
        var w = World.Current;
        if (w is not null && w.UnavailableShaders.Contains(s.kind)) return null;
        return s;
    }

    public override string ToString() => name;
}
