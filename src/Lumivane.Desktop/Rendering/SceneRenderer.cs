using System.Diagnostics;
using System.Numerics;
using Lumivane.Engine;
using Raylib_cs;
using Mesh = Lumivane.Engine.Mesh;
using Material = Lumivane.Engine.Material;
using Texture2D = Lumivane.Engine.Texture2D;

namespace Lumivane.Desktop.Rendering;

/// <summary>
/// Draws a world's scene into the current window (or an offscreen target). Must be created after the window
/// (GL context) exists. The engine's <see cref="RenderList"/> culls and batches the mesh renderers; each batch (one
/// mesh, one material) is one draw: small meshes are placed in world space on the CPU and streamed, larger ones are
/// drawn instanced. The scene goes into a 16-bit float target, then bloom, the tone curve and FXAA put it on screen.
/// Conventions of view and winding: <see cref="RenderConventions"/> and <see cref="Gl.CulledFaces"/>.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    private readonly RenderOptions _options;
    private readonly ScenePrograms _programs;
    // Made with the first picture of the scene: the title draws none, so its first frame does not wait on the post programs.
    private PostStack? _post;
    private readonly GpuCache _cache;
    private readonly MaterialBinder _binder;
    private readonly RenderList _list = new();

    // Per batch of the frame's list: which of the three draw paths it takes.
    private int[] _streamFirst = new int[64];
    private GpuMesh?[] _gpuOf = new GpuMesh?[64];
    private int[] _chunkStart = new int[64];   // per batch: its first chunk
    private int[] _chunkCount = new int[64];
    private RenderTarget? _output;
    private bool _disposed;

    private StaticCopy?[] _staticOf = new StaticCopy?[64];
    private int _frameNumber;

    private int _triangles, _staticTriangles;
    private int _drawCalls;
    private SceneFrame _frame;
    private int _fogMode;
    private Vector3 _fogColor, _fogParams, _lightDir, _lightColor, _skyAmbient, _groundAmbient;

    public RenderOptions Options => _options;
    public RenderStats Stats { get; private set; }

    /// <summary>The last frame's draw list (batches in draw order).</summary>
    public RenderList DrawList => _list;

    public List<ISceneLayer> SceneLayers { get; } = new();
    public List<IOverlayLayer> Overlays { get; } = new();

    public SceneRenderer(RenderOptions options)
    {
        _options = options ?? new RenderOptions();
        var version = Rlgl.GetVersion();
        if (version is not (GlVersion.OpenGl33 or GlVersion.OpenGl43))
            throw new InvalidOperationException($"The graphics driver offers {version}; the game needs OpenGL 3.3.");
        _programs = new ScenePrograms();
        _cache = new GpuCache();
        _binder = new MaterialBinder(this, _cache);
        _singleVbo = Rlgl.LoadVertexBuffer(null, MatrixBytes, true);
        EnsureInstanceCapacity(1024);
        _streamVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_streamVao);
        for (uint a = Gl.AttrPosition; a <= Gl.AttrColor; a++) Rlgl.EnableVertexAttribute(a);
        EnsureStreamCapacity(1 << 16, 1 << 17);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Renders the world's main camera view at the given size to the screen (or the bound render texture).</summary>
    public void Render(World world, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        RenderInto(world, width, height, Rlgl.GetActiveFramebuffer(), !world.RenderSettings.worldCovered);
    }

    /// <summary>
    /// Draws the scene once offscreen while a screen hides it, so its programs, batches and targets are made then
    /// (software GL takes a good tenth of a second over them) rather than in the first frame the player sees.
    /// </summary>
    public void Prewarm(World world, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Rlgl.DrawRenderBatchActive();
        uint previous = Rlgl.GetActiveFramebuffer();
        RenderTarget target;
        try { target = OffscreenTarget(width, height); }
        catch (InvalidOperationException) { return; } // only a head start: the first real frame makes what it needs
        RenderInto(world, width, height, target.fbo, drawScene: true);
        Rlgl.EnableFramebuffer(previous);
    }

    /// <summary>The overlays over what is on the target, then the viewport as raylib knows its current target.</summary>
    private void DrawOverlaysAndRestore(int width, int height)
    {
        if (Overlays.Count > 0)
        {
            for (int i = 0; i < Overlays.Count; i++) Overlays[i].Draw(_frame);
            Rlgl.DrawRenderBatchActive();
        }
        // Whatever size the picture was.
        int fw = Rlgl.GetFramebufferWidth(), fh = Rlgl.GetFramebufferHeight();
        Gl.RestoreRaylibState(fw > 0 ? fw : width, fh > 0 ? fh : height);
    }

    /// <summary>The offscreen picture target at this size, made again only when the size changes.</summary>
    private RenderTarget OffscreenTarget(int width, int height)
    {
        if (_output is null || _output.width != width || _output.height != height)
        {
            _output?.Dispose();
            _output = null;
            _output = RenderTarget.Create(width, height, PixelFormat.UncompressedR8G8B8A8, false, "picture");
        }
        return _output;
    }

    private void OverlaysOnly(World world, int width, int height, uint output)
    {
        long start = Stopwatch.GetTimestamp();
        _drawCalls = 0;
        _frame = new SceneFrame(world, default, false, width, height);
        _list.Clear();
        Rlgl.EnableFramebuffer(output);
        Gl.RestoreRaylibState(width, height);
        Gl.Clear(new Vector4(0f, 0f, 0f, 1f));
        DrawOverlaysAndRestore(width, height);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Stats = new RenderStats { submitMilliseconds = ms, frameMilliseconds = ms };
    }

    /// <summary>Renders offscreen and returns the picture as RGBA bytes, top row first.</summary>
    public byte[] RenderToImage(World world, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        Rlgl.DrawRenderBatchActive();
        var target = OffscreenTarget(width, height);
        uint previous = Rlgl.GetActiveFramebuffer();
        RenderInto(world, width, height, target.fbo, !world.RenderSettings.worldCovered);
        var result = new byte[width * height * 4];
        byte* pixels = (byte*)Rlgl.ReadTexturePixels(target.color, width, height, PixelFormat.UncompressedR8G8B8A8);
        if (pixels != null)
        {
            // GL hands rows bottom first.
            int row = width * 4;
            for (int y = 0; y < height; y++)
                new ReadOnlySpan<byte>(pixels + (long)(height - 1 - y) * row, row).CopyTo(result.AsSpan(y * row, row));
            Raylib.MemFree(pixels);
        }
        Rlgl.EnableFramebuffer(previous);
        return result;
    }

    /// <param name="drawScene">False while the interface covers the world (<see cref="RenderSettings.worldCovered"/>):
    /// only the overlays are drawn, on black.</param>
    private void RenderInto(World world, int width, int height, uint output, bool drawScene)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (width <= 0 || height <= 0) return;
        if (!drawScene)
        {
            OverlaysOnly(world, width, height, output);
            return;
        }
        if (_options.profileGpu) Gl.Finish();
        long start = Stopwatch.GetTimestamp();
        _drawCalls = _triangles = _staticTriangles = 0;
        _binder.Forget(); // raylib may have changed it since
        _cache.BeginFrame(world);
        if ((++_frameNumber & 63) == 0) SweepStatics();
        var post = _post ??= new PostStack();
        post.EnsureSize(width, height, _options.sceneScale);
        _list.FarCutScale = _options.farCutScale;

        var camera = MainCamera(world);
        var view = camera is null ? default : CameraView.Of(camera, (float)width / height);
        _frame = new SceneFrame(world, view, camera is not null, width, height);

        post.Scene.Bind();
        var clear = camera is null ? Vector3.Zero : ColorPipeline.ToLinear(camera.backgroundColor);
        Gl.Clear(new Vector4(clear, 1f));
        Rlgl.EnableDepthTest();

        int instances = 0, culled = 0;
        if (camera is not null)
        {
            _list.Build(world, view);
            instances = _list.InstanceCount + _list.StaticDrawn;
            culled = _list.Culled;
            PrepareBatches(view.Position);
            SetFrameUniforms(world, view);
            DrawBatches();
            for (int i = 0; i < SceneLayers.Count; i++) SceneLayers[i].Draw(this, _frame);
        }
        else _list.Clear();
        long submitted = Stopwatch.GetTimestamp();
        long sceneDone = submitted, postDone = submitted;
        if (_options.profileGpu) { Gl.Finish(); sceneDone = Stopwatch.GetTimestamp(); }

        _binder.EndScene();
        Rlgl.DisableShader();
        post.Finish(output, _options);
        if (_options.profileGpu) { Gl.Finish(); postDone = Stopwatch.GetTimestamp(); }
        Gl.RestoreRaylibState(width, height);
        DrawOverlaysAndRestore(width, height);
        long end = Stopwatch.GetTimestamp();

        Stats = new RenderStats
        {
            drawCalls = _drawCalls,
            instances = instances,
            culled = culled,
            staticGroups = CountStaticDraws(),
            staticObjects = _list.StaticDrawn,
            triangles = _triangles,
            staticTriangles = _staticTriangles,
            submitMilliseconds = Stopwatch.GetElapsedTime(start, submitted).TotalMilliseconds,
            frameMilliseconds = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds,
            postPasses = post.Passes,
            gpuMeshes = _cache.MeshCount,
            gpuTextures = _cache.TextureCount,
            gpuBytes = _cache.Bytes,
            gpuSceneMilliseconds = Stopwatch.GetElapsedTime(start, sceneDone).TotalMilliseconds,
            gpuPostMilliseconds = Stopwatch.GetElapsedTime(sceneDone, postDone).TotalMilliseconds,
        };
    }

    /// <summary>The camera <see cref="Camera.main"/> would give for this world.</summary>
    private static Camera? MainCamera(World world)
    {
        foreach (var c in world.Track<Camera>())
            if (c.isActiveAndEnabled && c.gameObject.tag == "MainCamera") return c;
        return null;
    }

    private static Light? KeyLight(World world)
    {
        foreach (var l in world.Track<Light>())
            if (l.isActiveAndEnabled) return l;
        return null;
    }

    /// <summary>Sorts the frame's batches into the three draw paths and uploads what the streamed and instanced ones draw.</summary>
    private void PrepareBatches(Vector3 eye)
    {
        int n = _list.Count;
        if (_streamFirst.Length < n)
        {
            int size = Math.Max(n, _streamFirst.Length * 2);
            _streamFirst = new int[size];
            _gpuOf = new GpuMesh?[size];
            _staticOf = new StaticCopy?[size];
            _chunkStart = new int[size];
            _chunkCount = new int[size];
        }
        int streamed = 0, instanced = 0, chunks = 0, maxIndices = 0;
        for (int i = 0; i < n; i++)
        {
            var b = _list[i];
            if (b.statics is { } group)
            {
                _staticOf[i] = StaticCopyOf(group, b.coarse);
                _gpuOf[i] = null;
                _streamFirst[i] = -1;
                continue;
            }
            _staticOf[i] = null;
            var gpu = _cache.Mesh(b.mesh!);
            _gpuOf[i] = gpu;
            // A lone object gains nothing from being streamed.
            if (gpu.streamable && b.count > 1)
            {
                _streamFirst[i] = streamed;
                streamed += b.count * gpu.vertexCount;
                maxIndices += b.count * gpu.drawCount;
                _chunkStart[i] = chunks;
                _chunkCount[i] = (b.count + gpu.copiesPerDraw - 1) / gpu.copiesPerDraw;
                chunks += _chunkCount[i];
            }
            else
            {
                _streamFirst[i] = -1;
                instanced += b.count;
            }
        }

        if (instanced > 0) UploadInstances();
        if (streamed > 0) UploadStreamed(eye, streamed, maxIndices, chunks);
    }

    private void SetFrameUniforms(World world, in CameraView view)
    {
        var s = world.RenderSettings;
        _programs.FogMode = _fogMode = s.fog ? (int)s.fogMode : 0;
        _fogColor = ColorPipeline.ToLinear(s.fogColor);
        _fogParams = new Vector3(s.fogDensity, s.fogStartDistance, s.fogEndDistance);
        var light = KeyLight(world);
        var lightDir = light is null ? Light.DefaultDirection : light.transform.forward;
        _lightDir = lightDir.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDir) : Light.DefaultDirection;
        _lightColor = light is null ? ColorPipeline.ToLinear(Light.DefaultColor) : ColorPipeline.ToLinear(light.color) * MathF.Max(light.intensity, 0f);
        _skyAmbient = ColorPipeline.ToLinear(s.ambientLight);
        _groundAmbient = _skyAmbient * 0.45f;
    }

    /// <summary>Binds the scene program for this way of shading, its camera, fog and light set once a frame.</summary>
    internal SceneProgram UseProgram(ShaderKind kind, bool worldSpace, bool textured, bool vertexColors)
    {
        var p = _programs.For(kind, worldSpace, textured, vertexColors);
        Rlgl.EnableShader(p.Id);
        if (p.frameStamp == _frameNumber) return p;
        p.frameStamp = _frameNumber;
        SetFrameUniforms(p, _frame.View, _fogMode, _fogColor, _fogParams);
        if (!p.Lit) return p;
        Gl.SetVec3(p.LightDir, _lightDir);
        Gl.SetVec3(p.LightColor, _lightColor);
        Gl.SetVec3(p.SkyAmbient, _skyAmbient);
        Gl.SetVec3(p.GroundAmbient, _groundAmbient);
        return p;
    }

    private static void SetFrameUniforms(SceneProgram p, in CameraView view, int fogMode, Vector3 fogColor, Vector3 fogParams)
    {
        Rlgl.EnableShader(p.Id);
        Gl.SetMatrix(p.ViewProj, view.ViewProjection);
        Gl.SetVec3(p.CamPos, view.Position);
        Gl.SetVec3(p.CamForward, view.Forward);
        Gl.SetInt(p.FogMode, fogMode);
        Gl.SetVec3(p.FogColor, fogColor);
        Gl.SetVec3(p.FogParams, fogParams);
    }

    /// <summary>
    /// A software rasteriser starts filling pixels only when it is handed the triangles, which otherwise happens when
    /// the post passes first read the scene: all the scene's vertex work first, then all its pixels. Handing them over
    /// every this many triangles lets its threads fill the first part while this thread works through the rest.
    /// Level 11, then about 51,000 triangles: median frame 22.8–23.3 ms without, 20.0–20.6 ms with one every 20,000.
    /// Now, alternated in the same minutes at loads of 7–11, every 10,000 against every 20,000: level 1 (17,000
    /// triangles) 14.70–15.10 ms against 16.16–16.61, level 11 (35,500) 15.19–16.19 against 16.42–16.45, level 21
    /// 14.25–14.74 against 15.11–15.46, level 11 at Low 11.75–11.78 against 12.42–12.51. Every 7,000 or 14,000 was
    /// no better.
    /// </summary>
    private const int FlushEveryTriangles = 10_000;

    private void DrawBatches()
    {
        int flushedAt = 0;
        for (int i = 0; i < _list.Count; i++)
        {
            if (_triangles - flushedAt >= FlushEveryTriangles)
            {
                Gl.Flush();
                flushedAt = _triangles;
            }
            var b = _list[i];
            if (_staticOf[i] is { } sg)
            {
                DrawStatic(b.material, sg);
                continue;
            }
            var gpu = _gpuOf[i]!;
            if (_streamFirst[i] < 0)
            {
                Draw(gpu, b.material, b.mirrored, _instanceVbo, b.start * MatrixBytes, b.count);
                continue;
            }
            for (int c = 0; c < _chunkCount[i]; c++)
            {
                var chunk = _chunks[_chunkStart[i] + c];
                if (chunk.indexCount > 0) DrawStreamed(b.material, b.mirrored, gpu.vertexColors, chunk);
            }
        }
    }

    /// <summary>A mesh's draw of <paramref name="material"/>: blend, depth and culling as the material says.</summary>
    private void BindMaterial(Material material, bool mirrored, bool worldSpace, bool vertexColors) =>
        _binder.Bind(material, MaterialBlend.Of(material, effect: false), material.cullMode, mirrored, worldSpace, vertexColors);

    /// <summary>Scene layers that set GPU state themselves call this before handing back to <see cref="DrawMesh"/>.</summary>
    public void InvalidateState() => _binder.Forget();

    // For the layers of this assembly: the one material binder, the GPU copies, the frame's view and fog for a
    // program of its own, and their draws in the frame's count.
    internal MaterialBinder Binder => _binder;
    internal GpuCache Cache => _cache;
    internal void ApplyFrameUniforms(SceneProgram p) => SetFrameUniforms(p, _frame.View, _fogMode, _fogColor, _fogParams);
    internal void CountDrawCalls(int draws) => _drawCalls += draws;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var g in _staticGpu.Values) g.Free();
        _staticGpu.Clear();
        _cache.Dispose();
        _post?.Dispose();
        _programs.Dispose();
        _output?.Dispose();
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        if (_singleVbo != 0) Rlgl.UnloadVertexBuffer(_singleVbo);
        if (_streamVbo != 0) Rlgl.UnloadVertexBuffer(_streamVbo);
        if (_streamEbo != 0) Rlgl.UnloadVertexBuffer(_streamEbo);
        if (_streamVao != 0) Rlgl.UnloadVertexArray(_streamVao);
        _instanceVbo = _singleVbo = _streamVbo = _streamEbo = _streamVao = 0;
    }
}
