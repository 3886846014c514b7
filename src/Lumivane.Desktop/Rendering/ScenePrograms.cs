using Lumivane.Engine;
using Raylib_cs;

namespace Lumivane.Desktop.Rendering;

/// <summary>A scene program (lit, unlit or soft) with its uniform locations.</summary>
internal sealed class SceneProgram : IDisposable
{
    public readonly uint Id;
    public readonly bool Lit;
    public readonly int ViewProj, TexST, BaseColor, Emission, CamPos, CamForward, FogMode, FogColor, FogParams;
    public readonly int Specular, LightDir, LightColor, SkyAmbient, GroundAmbient, HasTexture;

    /// <summary>The renderer's frame whose camera, fog and light this program holds; they are set on first use.</summary>
    public int frameStamp = int.MinValue;

    public SceneProgram(string label, string vertex, string fragment, bool lit)
    {
        Id = Gl.LoadProgram(label, vertex, fragment);
        Lit = lit;
        ViewProj = Gl.UniformLocation(Id, "uViewProj");
        TexST = Gl.UniformLocation(Id, "uTexST");
        BaseColor = Gl.UniformLocation(Id, "uBaseColor");
        Emission = Gl.UniformLocation(Id, "uEmission");
        CamPos = Gl.UniformLocation(Id, "uCamPos");
        CamForward = Gl.UniformLocation(Id, "uCamForward");
        FogMode = Gl.UniformLocation(Id, "uFogMode");
        FogColor = Gl.UniformLocation(Id, "uFogColor");
        FogParams = Gl.UniformLocation(Id, "uFogParams");
        Specular = Gl.UniformLocation(Id, "uSpecular");
        LightDir = Gl.UniformLocation(Id, "uLightDir");
        LightColor = Gl.UniformLocation(Id, "uLightColor");
        SkyAmbient = Gl.UniformLocation(Id, "uSkyAmbient");
        GroundAmbient = Gl.UniformLocation(Id, "uGroundAmbient");
        HasTexture = Gl.UniformLocation(Id, "uHasTexture");
        Rlgl.EnableShader(Id);
        Gl.SetInt(Gl.UniformLocation(Id, "uMainTex"), 0);
        Rlgl.DisableShader();
    }

    /// <summary>
    /// The highlight of a surface of this smoothness (0..1): its power and strength are worked out here once per
    /// material rather than for every pixel.
    /// </summary>
    public void SetSmoothness(float smoothness)
    {
        if (Specular < 0) return;
        float s = Math.Clamp(smoothness, 0f, 1f);
        float power = MathF.Pow(2f, 10f * s + 1f);
        Gl.SetVec2(Specular, new System.Numerics.Vector2(power, (power + 8f) * 0.0397887f * s));
    }

    public void Dispose() => Rlgl.UnloadShaderProgram(Id);
}

/// <summary>
/// The scene programs: one per way of shading (the five shader kinds map onto three), for instanced and for
/// world-space vertices, with and without a texture, with and without vertex colours, for each fog mode. Software GL
/// runs both sides of every branch, so what a uniform would switch at run time is compiled in instead; a program is
/// made the first time it is needed.
/// </summary>
internal sealed class ScenePrograms : IDisposable
{
    private const int Shadings = 3, FogModes = 4;
    private static readonly string[] s_labels = { "lit", "unlit", "particle and sprite" };
    private readonly SceneProgram?[] _all = new SceneProgram?[Shadings * 2 * 2 * 2 * FogModes];

    /// <summary>The frame's fog: 0 off, then the engine's fog modes (linear 1, exponential 2, squared 3).</summary>
    public int FogMode { get; set; }

    public SceneProgram For(ShaderKind kind, bool worldSpace, bool textured, bool vertexColors)
    {
        int shading = kind switch
        {
            ShaderKind.Lit or ShaderKind.Standard => 0,
            ShaderKind.Unlit => 1,
            _ => 2,
        };
        int fog = Math.Clamp(FogMode, 0, FogModes - 1);
        int i = (((shading * 2 + (worldSpace ? 1 : 0)) * 2 + (textured ? 1 : 0)) * 2 + (vertexColors ? 1 : 0)) * FogModes + fog;
        return _all[i] ??= Make(shading, worldSpace, textured, vertexColors, fog);
    }

    private static SceneProgram Make(int shading, bool worldSpace, bool textured, bool vertexColors, int fog)
    {
        string defines = (textured ? "#define TEXTURED\n" : "#define UNTEXTURED\n") + $"#define FOG_MODE {fog}\n"
            + (vertexColors ? ShaderSources.VertexColorsDefine : "");
        string fragment = shading switch
        {
            0 => ShaderSources.LitFragment,
            1 => ShaderSources.UnlitFragment,
            _ => ShaderSources.SoftFragment,
        };
        return new SceneProgram(s_labels[shading], ShaderSources.SceneVertex(worldSpace, vertexColors), ShaderSources.WithDefines(fragment, defines), shading == 0);
    }

    public void Dispose()
    {
        for (int i = 0; i < _all.Length; i++)
        {
            _all[i]?.Dispose();
            _all[i] = null;
        }
    }
}
