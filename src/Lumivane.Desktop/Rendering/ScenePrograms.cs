using Lumivane.Engine;
using Raylib_cs;
using Mesh = Lumivane.Engine.Mesh;
using Material = Lumivane.Engine.Material;
using Texture2D = Lumivane.Engine.Texture2D;

namespace Lumivane.Desktop.Rendering;

/// <summary>A scene program (lit, unlit or soft) with its uniform locations.</summary>
internal sealed class SceneProgram : IDisposable
{
    public readonly uint Id;
    public readonly int ViewProj, TexST, BaseColor, Emission, CamPos, CamForward, FogMode, FogColor, FogParams;
    public readonly int Smoothness, LightDir, LightColor, SkyAmbient, GroundAmbient, HasTexture;

    public SceneProgram(string label, string fragment, bool worldSpace)
    {
        Id = Gl.LoadProgram(label, ShaderSources.SceneVertex(worldSpace), fragment);
        ViewProj = Gl.UniformLocation(Id, "uViewProj");
        TexST = Gl.UniformLocation(Id, "uTexST");
        BaseColor = Gl.UniformLocation(Id, "uBaseColor");
        Emission = Gl.UniformLocation(Id, "uEmission");
        CamPos = Gl.UniformLocation(Id, "uCamPos");
        CamForward = Gl.UniformLocation(Id, "uCamForward");
        FogMode = Gl.UniformLocation(Id, "uFogMode");
        FogColor = Gl.UniformLocation(Id, "uFogColor");
        FogParams = Gl.UniformLocation(Id, "uFogParams");
        Smoothness = Gl.UniformLocation(Id, "uSmoothness");
        LightDir = Gl.UniformLocation(Id, "uLightDir");
        LightColor = Gl.UniformLocation(Id, "uLightColor");
        SkyAmbient = Gl.UniformLocation(Id, "uSkyAmbient");
        GroundAmbient = Gl.UniformLocation(Id, "uGroundAmbient");
        HasTexture = Gl.UniformLocation(Id, "uHasTexture");
        Rlgl.EnableShader(Id);
        Gl.SetInt(Gl.UniformLocation(Id, "uMainTex"), 0);
        Rlgl.DisableShader();
    }

    public void Dispose() => Rlgl.UnloadShaderProgram(Id);
}

/// <summary>
/// The scene programs: one per way of shading (the five shader kinds map onto three), each for instanced and for
/// world-space vertices.
/// </summary>
internal sealed class ScenePrograms : IDisposable
{
    private readonly SceneProgram[] _all;

    public ScenePrograms()
    {
        _all = new[]
        {
            new SceneProgram("lit", ShaderSources.LitFragment, false),
            new SceneProgram("unlit", ShaderSources.UnlitFragment, false),
            new SceneProgram("particle and sprite", ShaderSources.SoftFragment, false),
            new SceneProgram("lit", ShaderSources.LitFragment, true),
            new SceneProgram("unlit", ShaderSources.UnlitFragment, true),
            new SceneProgram("particle and sprite", ShaderSources.SoftFragment, true),
        };
    }

    public int Count => _all.Length;
    public SceneProgram this[int i] => _all[i];
    public bool IsLit(int i) => i % 3 == 0;

    public SceneProgram For(ShaderKind kind, bool worldSpace)
    {
        int shading = kind switch
        {
            ShaderKind.Lit or ShaderKind.Standard => 0,
            ShaderKind.Unlit => 1,
            _ => 2,
        };
        return _all[shading + (worldSpace ? 3 : 0)];
    }

    public void Dispose()
    {
        foreach (var p in _all) p.Dispose();
    }
}
