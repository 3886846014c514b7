using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Desktop.Rendering;

/// <summary>Per-frame figures of the last rendered frame.</summary>
public struct RenderStats
{
    /// <summary>Instanced draws of scene geometry (full-screen passes not counted).</summary>
    public int drawCalls;
    /// <summary>Objects drawn: instanced and streamed ones plus those inside static groups.</summary>
    public int instances;
    public int culled;
    /// <summary>Static groups drawn, and objects drawn through them.</summary>
    public int staticGroups;
    public int staticObjects;
    /// <summary>Triangles handed to GL for the scene's meshes (culled or not), and those drawn through static groups.</summary>
    public int triangles;
    public int staticTriangles;
    /// <summary>CPU time from the start of the frame to the last scene draw issued: walk, cull, sort, upload, draws.</summary>
    public double submitMilliseconds;
    /// <summary>CPU time of the whole <see cref="SceneRenderer.Render"/> call, post-processing included.</summary>
    public double frameMilliseconds;
    public int postPasses;
    public int gpuMeshes;
    public int gpuTextures;
    public long gpuBytes;
    /// <summary>With <see cref="RenderOptions.profileGpu"/>: time until the GPU finished the scene, and then the passes after it.</summary>
    public double gpuSceneMilliseconds;
    public double gpuPostMilliseconds;
}

public sealed class RenderOptions
{
    public bool bloom = true;
    public float bloomThreshold = 1f;
    /// <summary>Soft start below the threshold, as a share of it.</summary>
    public float bloomKnee = 0.5f;
    public float bloomStrength = 0.9f;
    public float exposure = 1f;
    public bool fxaa = true;
    public bool dither = true;
    /// <summary>The scene's target against the output, each way (0.25..1); the last pass scales it up.</summary>
    public float sceneScale = 1f;
    /// <summary>Share of the fog's far cut that is drawn (see <see cref="RenderList.FarCutScale"/>).</summary>
    public float farCutScale = 1f;
    /// <summary>Waits for the GPU after the scene and after post-processing to time them (slows the frame; for --stats).</summary>
    public bool profileGpu;

    /// <summary>Takes on what a picture quality draws (see <see cref="RenderQuality"/>).</summary>
    public void Apply(in QualityProfile quality)
    {
        bloom = quality.Bloom;
        fxaa = quality.EdgeSmoothing;
        sceneScale = quality.SceneScale;
        farCutScale = quality.FarCutScale;
    }
}

/// <summary>What a frame is looking at, handed to extra scene layers and overlays.</summary>
public readonly struct SceneFrame
{
    public readonly World World;
    public readonly CameraView View;
    public readonly bool HasCamera;
    public readonly int Width, Height;

    public SceneFrame(World world, in CameraView view, bool hasCamera, int width, int height)
    {
        World = world;
        View = view;
        HasCamera = hasCamera;
        Width = width;
        Height = height;
    }
}

/// <summary>
/// Draws after the scene's meshes, into the HDR target with the scene's depth, before bloom and tone mapping — the
/// place for glowing lines, trails, particles and 3D text. <see cref="SceneRenderer.DrawMesh"/> draws with the
/// scene's shaders.
/// </summary>
public interface ISceneLayer
{
    void Draw(SceneRenderer renderer, in SceneFrame frame);
}

/// <summary>Draws over the finished picture at output resolution (the interface), with raylib's usual 2D state.</summary>
public interface IOverlayLayer
{
    void Draw(in SceneFrame frame);
}
