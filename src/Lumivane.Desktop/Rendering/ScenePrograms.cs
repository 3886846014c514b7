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
    public readonly int Smoothness, LightDir, LightColor, SkyAmbient, GroundAmbient;

    public SceneProgram(string label, string fragment)
    {
        Id = Gl.LoadProgram(label, ShaderSources.SceneVertex, fragment);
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
        Rlgl.EnableShader(Id);
        Gl.SetInt(Gl.UniformLocation(Id, "uMainTex"), 0);
        Rlgl.DisableShader();
    }

    public void Dispose() => Rlgl.UnloadShaderProgram(Id);
}

/// <summary>The scene programs, one per way of shading; the five shader kinds map onto them.</summary>
internal sealed class ScenePrograms : IDisposable
{
    public readonly SceneProgram Lit, Unlit, Soft;

    public ScenePrograms()
    {
        Lit = new SceneProgram("lit", ShaderSources.LitFragment);
        Unlit = new SceneProgram("unlit", ShaderSources.UnlitFragment);
        Soft = new SceneProgram("particle and sprite", ShaderSources.SoftFragment);
    }

    public SceneProgram For(ShaderKind kind) => kind switch
    {
        ShaderKind.Lit or ShaderKind.Standard => Lit,
        ShaderKind.Unlit => Unlit,
        _ => Soft,
    };

    public void Dispose()
    {
        Lit.Dispose();
        Unlit.Dispose();
        Soft.Dispose();
    }
}
