/*
 * Holds the look of a surface as values keyed by property name, and derives from them the draw
 * state a renderer reads. The typed setters first ask the shader whether it has the property, then
 * store the value and raise the version; the getters return the stored value or a default without
 * asking the shader. Colour, main texture and culling members go through these same stores, so
 * writing by member or by property name reaches one slot. The blend presets write several
 * properties plus the render queue, and the transparency, depth-write and cull views read them
 * back.
 */
using System.Numerics;

namespace Lumivane.Engine;

/// <summary>Names of material properties. A property the chosen shader lacks is ignored on write.</summary>
public static class MaterialProperty
{
    public const string BaseColor = "_BaseColor";
    public const string MainColor = "_Color";
    public const string EmissionColor = "_EmissionColor";
    public const string Smoothness = "_Smoothness";
    public const string Glossiness = "_Glossiness";
    public const string BaseMap = "_BaseMap";
    public const string MainTex = "_MainTex";
    public const string BaseMapST = "_BaseMap_ST";
    public const string Surface = "_Surface";
    public const string Blend = "_Blend";
    public const string SrcBlend = "_SrcBlend";
    public const string DstBlend = "_DstBlend";
    public const string ZWrite = "_ZWrite";
    public const string Cull = "_Cull";
}

/// <summary>
/// The numbers of these two enums matter: the values are kept as floats in the property store and
/// cast back on reading, so renumbering a member changes what an already written float means.
/// </summary>
public enum CullMode { Off = 0, Front = 1, Back = 2 }
public enum BlendFactor { Zero = 0, One = 1, SrcAlpha = 5, OneMinusSrcAlpha = 10 }

/// <summary>How a surface looks: a shader kind plus its colours, texture and blend state.</summary>
public sealed class Material : EngineObject
{
    public const string EmissionKeyword = "_EMISSION";
    public const string TransparentKeyword = "_SURFACE_TYPE_TRANSPARENT";

    /// <summary>
    /// The four stores are separate and case-sensitive: a float written under a name is not seen by
    /// a colour read of that name. A missing key means the property reads as its default.
    /// </summary>
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    /// <summary>
    /// Negative means no queue was chosen; the getter turns that into the default.
    /// </summary>
    private int _renderQueue = -1;

    public Shader shader { get; set; }

    /// <summary>Bumped on every change, so the renderer can keep derived state.</summary>
    public int version { get; private set; }

    public Material(Shader shader)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = "New Material";
    }

    /// <summary>
    /// Copies straight into the dictionaries instead of through the setters, so values the current
    /// shader lacks are carried over too and the copy's version starts at 0. The stores are
    /// independent afterwards, but the shader and the textures are the same objects as the
    /// source's.
    /// </summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
        _renderQueue = source._renderQueue;
        _mainTextureScale = source._mainTextureScale;
        _mainTextureOffset = source._mainTextureOffset;
    }

    public bool HasProperty(string property) => shader.HasProperty(property);

    /// <summary>
    /// Chosen afresh on each call, so after a change of shader kind the same member may read a
    /// different slot, and a value stored in the old slot stays there unseen.
    /// </summary>
    private string PrimaryColorProperty => shader.isPipeline ? MaterialProperty.BaseColor : MaterialProperty.MainColor;
    private string PrimaryTextureProperty => shader.isPipeline ? MaterialProperty.BaseMap : MaterialProperty.MainTex;

    /// <summary>The primary colour slot: base colour for pipeline shaders, main colour otherwise.</summary>
    public Color color
    {
        get => GetColor(PrimaryColorProperty);
        set => SetColor(PrimaryColorProperty, value);
    }

    public void SetColor(string property, Color value)
    {
        if (!shader.HasProperty(property)) return;
        _colors[property] = value;
        version++;
    }

    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : DefaultColor(property);

    /// <summary>
    /// Black emission adds no light, and white leaves a texture it multiplies unchanged.
    /// </summary>
    private static Color DefaultColor(string property) =>
        property == MaterialProperty.EmissionColor ? Color.black : Color.white;

    public void SetFloat(string property, float value)
    {
        if (!shader.HasProperty(property)) return;
        _floats[property] = value;
        version++;
    }

    public float GetFloat(string property) => _floats.TryGetValue(property, out var f) ? f : DefaultFloat(property);

    /// <summary>
    /// Together these describe an opaque surface: source One and destination Zero overwrite the
    /// picture, depth is written and back faces are culled. Surface falls to 0, which isTransparent
    /// reads as not transparent.
    /// </summary>
    private static float DefaultFloat(string property) => property switch
    {
        MaterialProperty.Smoothness or MaterialProperty.Glossiness => 0.5f,
        MaterialProperty.SrcBlend => (float)BlendFactor.One,
        MaterialProperty.DstBlend => (float)BlendFactor.Zero,
        MaterialProperty.ZWrite => 1f,
        MaterialProperty.Cull => (float)CullMode.Back,
        _ => 0f,
    };

    public void SetInt(string property, int value) => SetFloat(property, value);
    /// <summary>
    /// The cast drops the fraction, so a stored 2.9 reads as 2.
    /// </summary>
    public int GetInt(string property) => (int)GetFloat(property);

    public void SetVector(string property, Vector4 value)
    {
        if (!shader.HasProperty(property)) return;
        _vectors[property] = value;
        version++;
    }

    /// <summary>
    /// The scale-and-offset default is scale 1 and offset 0, so an untouched texture is mapped as
    /// it is; a zero vector would collapse it to one texel.
    /// </summary>
    public Vector4 GetVector(string property) =>
        _vectors.TryGetValue(property, out var v) ? v : property == MaterialProperty.BaseMapST ? new Vector4(1, 1, 0, 0) : Vector4.Zero;

    public void SetTexture(string property, Texture2D? tex)
    {
        if (!shader.HasProperty(property)) return;
        _textures[property] = tex;
        version++;
    }

    /// <summary>
    /// A destroyed texture reads as null although its entry stays in the store, so callers never
    /// receive a dead one from here.
    /// </summary>
    public Texture2D? GetTexture(string property) => _textures.TryGetValue(property, out var t) && t is not null && !t.IsDestroyed ? t : null;

    /// <summary>The colour texture, through the shader's own main-texture slot.</summary>
    public Texture2D? mainTexture
    {
        get => GetTexture(PrimaryTextureProperty);
        set => SetTexture(PrimaryTextureProperty, value);
    }

    /// <summary>
    /// Used only while the shader has no scale-and-offset property.
    /// </summary>
    private Vector2 _mainTextureScale = Vector2.One;
    private Vector2 _mainTextureOffset = Vector2.Zero;

    // Shaders with a base-map scale-and-offset property keep the main texture's scale and offset there, so
    // writing either way (the property or these two) moves the same texture.
    private bool StoresTextureST => shader.HasProperty(MaterialProperty.BaseMapST);

    public Vector2 mainTextureScale
    {
        get
        {
            if (!StoresTextureST) return _mainTextureScale;
            var st = GetVector(MaterialProperty.BaseMapST);
            return new Vector2(st.X, st.Y);
        }
        set
        {
            if (!StoresTextureST) { _mainTextureScale = value; version++; return; }
            // Reads the whole vector first because scale and offset share it. With (1, 1, 0.5, 0)
            // stored, setting the scale to (2, 3) writes (2, 3, 0.5, 0) and keeps the offset.
            var st = GetVector(MaterialProperty.BaseMapST);
            SetVector(MaterialProperty.BaseMapST, new Vector4(value.X, value.Y, st.Z, st.W));
        }
    }

    public Vector2 mainTextureOffset
    {
        get
        {
            if (!StoresTextureST) return _mainTextureOffset;
            var st = GetVector(MaterialProperty.BaseMapST);
            return new Vector2(st.Z, st.W);
        }
        set
        {
            if (!StoresTextureST) { _mainTextureOffset = value; version++; return; }
            var st = GetVector(MaterialProperty.BaseMapST);
            SetVector(MaterialProperty.BaseMapST, new Vector4(st.X, st.Y, value.X, value.Y));
        }
    }

    /// <summary>Scale (xy) and offset (zw) of the main texture, as the renderer applies them.</summary>
    public Vector4 EffectiveTextureST
    {
        get
        {
            var s = mainTextureScale;
            var o = mainTextureOffset;
            return new Vector4(s.X, s.Y, o.X, o.Y);
        }
    }

    public void EnableKeyword(string keyword)
    {
        // Add returns false for a keyword already present, so repeated enabling leaves the version
        // alone; the property setters raise it even for an equal value.
        if (_keywords.Add(keyword)) version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) version++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Draw order; 3000 and above is the transparent queue. −1 means the shader's default (2000).</summary>
    public int renderQueue
    {
        // Setting any negative number brings back the default queue.
        get => _renderQueue < 0 ? 2000 : _renderQueue;
        set { _renderQueue = value; version++; }
    }

    // Typed views the renderer and tests read.
    public bool emissionEnabled => IsKeywordEnabled(EmissionKeyword) && shader.HasProperty(MaterialProperty.EmissionColor);
    /// <summary>
    /// Needs both the keyword and the shader property: setting an emission colour alone still gives
    /// black here.
    /// </summary>
    public Color emissionColor => emissionEnabled ? GetColor(MaterialProperty.EmissionColor) : Color.black;

    /// <summary>
    /// One condition is enough. Additive blending has destination One, so the last test misses it
    /// and the surface or queue test must catch it; the queue is stored whatever the shader has, so
    /// it works even where a surface write was ignored.
    /// </summary>
    public bool isTransparent =>
        shader.kind == ShaderKind.Sprite
        || GetFloat(MaterialProperty.Surface) >= 1f
        || renderQueue >= 3000
        || (BlendFactor)(int)GetFloat(MaterialProperty.DstBlend) == BlendFactor.OneMinusSrcAlpha;

    /// <summary>
    /// The flag is a float, so 0.5 splits off from on. Sprites never write depth, whatever is
    /// stored.
    /// </summary>
    public bool zWrite => shader.kind != ShaderKind.Sprite && GetFloat(MaterialProperty.ZWrite) >= 0.5f;

    public CullMode cullMode => shader.kind == ShaderKind.Sprite ? CullMode.Off : (CullMode)(int)GetFloat(MaterialProperty.Cull);

    /// <summary>
    /// Asks the shader before reading, because GetFloat would return the 0.5 default for a shader
    /// with neither property, where this must give 0.
    /// </summary>
    public float smoothnessValue =>
        shader.HasProperty(MaterialProperty.Smoothness) ? GetFloat(MaterialProperty.Smoothness)
        : shader.HasProperty(MaterialProperty.Glossiness) ? GetFloat(MaterialProperty.Glossiness) : 0f;

    /// <summary>The transparent alpha-blend state: transparent surface, alpha blending, no depth write, queue 3000.</summary>
    public void ApplyTransparentAlphaBlend() => ApplyTransparent(0f, BlendFactor.OneMinusSrcAlpha);

    /// <summary>The additive state: transparent surface whose light is added by its alpha, no depth write, queue 3000.</summary>
    public void ApplyAdditiveBlend() => ApplyTransparent(2f, BlendFactor.One);

    /// <summary>
    /// Source SrcAlpha weights the new colour by its alpha; the destination factor decides how much
    /// of the picture behind remains. At alpha 0.25, OneMinusSrcAlpha keeps 0.75 of it, while One
    /// keeps it all and only adds light. The version rises once per accepted write, up to six times
    /// in one call.
    /// </summary>
    private void ApplyTransparent(float blendMode, BlendFactor destination)
    {
        SetFloat(MaterialProperty.Surface, 1f);
        SetFloat(MaterialProperty.Blend, blendMode);
        SetFloat(MaterialProperty.SrcBlend, (float)BlendFactor.SrcAlpha);
        SetFloat(MaterialProperty.DstBlend, (float)destination);
        SetFloat(MaterialProperty.ZWrite, 0f);
        renderQueue = 3000;
    }

    public void SetCulling(CullMode mode) => SetFloat(MaterialProperty.Cull, (float)mode);
}
