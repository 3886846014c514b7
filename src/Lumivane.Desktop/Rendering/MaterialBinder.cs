using System.Numerics;
using Lumivane.Engine;
using Material = Lumivane.Engine.Material;

namespace Lumivane.Desktop.Rendering;

/// <summary>
/// The one place a draw's GL state and material are set, for the scene's meshes and the effects alike: blend, depth
/// write, culling, the scene program and the material's colours, texture and highlight. It keeps what it last set,
/// so a draw that changes nothing costs no state calls; whoever else changes that state mid-scene calls
/// <see cref="Forget"/>.
/// </summary>
internal sealed class MaterialBinder
{
    private const int Unknown = int.MinValue;

    private readonly SceneRenderer _renderer;
    private readonly GpuCache _cache;
    private int _src = Unknown, _dst = Unknown, _depthWrite = Unknown, _cull = Unknown;

    public MaterialBinder(SceneRenderer renderer, GpuCache cache)
    {
        _renderer = renderer;
        _cache = cache;
    }

    /// <summary>GL's state is not known any more (a new frame, or someone else set it).</summary>
    public void Forget() => _src = _dst = _depthWrite = _cull = Unknown;

    /// <summary>Blend, depth write and culling, each changed only when it differs from what was set.</summary>
    public void SetState(in BlendState blend, CullMode cull, bool mirrored)
    {
        if (blend.Src != _src || blend.Dst != _dst)
        {
            _src = blend.Src;
            _dst = blend.Dst;
            Gl.SetSceneBlend(blend.Src, blend.Dst);
        }
        int write = blend.DepthWrite ? 1 : 0;
        if (write != _depthWrite)
        {
            _depthWrite = write;
            Gl.SetDepthWrite(blend.DepthWrite);
        }
        int faces = Gl.CulledFaces(cull, mirrored);
        if (faces != _cull)
        {
            _cull = faces;
            Gl.SetCulledFaces(faces);
        }
    }

    /// <summary>
    /// Binds the material's draw: its state, then the scene program for this way of shading and the material's
    /// values. <paramref name="texture"/>, when not 0, is drawn in place of the material's own texture, unscaled.
    /// </summary>
    /// <param name="vertexColors">Some vertex of what is drawn is not white (<see cref="GpuMesh.vertexColors"/>).</param>
    public SceneProgram Bind(Material material, in BlendState blend, CullMode cull, bool mirrored, bool worldSpace, bool vertexColors, uint texture = 0)
    {
        // State first: changing the blend mode makes rlgl flush its own batch, which unbinds programs.
        SetState(blend, cull, mirrored);
        var own = material.mainTexture;
        var program = _renderer.UseProgram(material.shader.kind, worldSpace, texture != 0 || own is not null, vertexColors);
        Gl.SetVec4(program.BaseColor, ColorPipeline.ToLinearWithAlpha(material.color));
        Gl.SetVec3(program.Emission, material.emissionEnabled ? ColorPipeline.ToLinear(material.emissionColor) : Vector3.Zero);
        program.SetSmoothness(material.smoothnessValue);
        if (texture != 0)
        {
            Gl.SetVec4(program.TexST, new Vector4(1f, 1f, 0f, 0f));
            Gl.BindTexture(0, texture);
        }
        else
        {
            Gl.SetVec4(program.TexST, material.EffectiveTextureST);
            Gl.BindTexture(0, _cache.Texture(own));
        }
        return program;
    }

    /// <summary>After the scene: no blending and depth writes on, as the post passes and the next frame's clear expect.</summary>
    public void EndScene()
    {
        SetState(BlendState.Opaque, CullMode.Back, false);
        Forget();
    }
}
