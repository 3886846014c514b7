using System.Diagnostics;
using System.Numerics;
using Lumivane.Engine;
using Raylib_cs;
using Mesh = Lumivane.Engine.Mesh;
using Material = Lumivane.Engine.Material;
using Texture2D = Lumivane.Engine.Texture2D;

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
    /// <summary>Waits for the GPU after the scene and after post-processing to time them (slows the frame; for --stats).</summary>
    public bool profileGpu;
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

/// <summary>
/// Draws a world's scene into the current window (or an offscreen target). Must be created after the window
/// (GL context) exists. The engine's <see cref="RenderList"/> culls and batches the mesh renderers; each batch (one
/// mesh, one material) is one draw: small meshes are placed in world space on the CPU and streamed, larger ones are
/// drawn instanced. The scene goes into a 16-bit float target, then bloom, the tone curve and FXAA put it on screen.
/// Conventions of view and winding: <see cref="RenderConventions"/> and <see cref="Gl.SetCulling"/>.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int MatrixBytes = 64;
    private static readonly int StreamStride = sizeof(StreamVertex);

    private readonly RenderOptions _options;
    private readonly ScenePrograms _programs;
    // Made with the first picture of the scene: the title draws none, so its first frame does not wait on five programs.
    private PostStack? _post;
    private readonly GpuCache _cache;
    private readonly RenderList _list = new();
    private uint _instanceVbo, _singleVbo;
    private int _instanceCapacity;

    // Small meshes drawn many times are placed in world space on the CPU and streamed: software GL pays a lot per
    // instance, far less per vertex of one long draw. Only the triangles that can face the camera go into the
    // frame's index list, which halves the work for closed shapes.
    private StreamVertex[] _stream = new StreamVertex[4096];
    private ushort[] _streamIndices = new ushort[8192];
    private uint _streamVbo, _streamEbo, _streamVao;
    private int _streamCapacity, _streamIndexCapacity;
    private int[] _streamFirst = new int[64];
    private GpuMesh?[] _gpuOf = new GpuMesh?[64];
    private int[] _chunkStart = new int[64];   // per batch: its first chunk
    private int[] _chunkCount = new int[64];
    private StreamChunk[] _chunks = new StreamChunk[64];
    private RenderTarget? _output;
    private bool _disposed;

    // Static groups live on the GPU already in world space; made again only when their version changes.
    private readonly Dictionary<StaticBatch, StaticGpu> _staticGpu = new(ReferenceEqualityComparer.Instance);
    private readonly List<StaticBatch> _staticGone = new();
    private StaticCopy?[] _staticOf = new StaticCopy?[64];
    private StreamVertex[] _bakeVertices = new StreamVertex[1024];
    private ushort[] _bakeIndices = new ushort[2048];
    private int _frameNumber;

    // Draw state as last set, so unchanged state costs nothing.
    private int _blendSrc = -1, _blendDst = -1;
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
        RenderInto(world, width, height, Rlgl.GetActiveFramebuffer());
    }

    /// <summary>
    /// Draws the scene once offscreen while a screen hides it, so its programs, batches and targets are made then
    /// (software GL takes a good tenth of a second over them) rather than in the first frame the player sees.
    /// </summary>
    public void Prewarm(World world, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Rlgl.DrawRenderBatchActive();
        var target = OffscreenTarget(width, height);
        bool hidden = SceneHidden;
        SceneHidden = false;
        uint previous = Rlgl.GetActiveFramebuffer();
        RenderInto(world, width, height, target.fbo);
        Rlgl.EnableFramebuffer(previous);
        SceneHidden = hidden;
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
        RenderInto(world, width, height, target.fbo);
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

    /// <summary>
    /// Set while an opaque screen covers the whole picture: the next frames draw only the overlays on black, which
    /// spares the scene and every post pass.
    /// </summary>
    public bool SceneHidden { get; set; }

    private void RenderInto(World world, int width, int height, uint output)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (width <= 0 || height <= 0) return;
        if (SceneHidden)
        {
            OverlaysOnly(world, width, height, output);
            return;
        }
        if (_options.profileGpu) Gl.Finish();
        long start = Stopwatch.GetTimestamp();
        _drawCalls = _triangles = _staticTriangles = 0;
        _blendSrc = _blendDst = int.MinValue; // unknown: raylib may have changed it since
        _cache.BeginFrame(world);
        if ((++_frameNumber & 63) == 0) SweepStatics();
        var post = _post ??= new PostStack();
        post.EnsureSize(width, height);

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

        ResetBlend();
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

    private void EnsureInstanceCapacity(int instances)
    {
        if (instances <= _instanceCapacity) return;
        int capacity = Math.Max(instances, _instanceCapacity * 2);
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        _instanceVbo = Rlgl.LoadVertexBuffer(null, capacity * MatrixBytes, true);
        _instanceCapacity = capacity;
    }

    /// <summary>Grows the stream buffers; call with the stream vertex array bound (it owns the index buffer binding).</summary>
    private void EnsureStreamCapacity(int vertices, int indices)
    {
        if (vertices > _streamCapacity)
        {
            int capacity = Math.Max(vertices, _streamCapacity * 2);
            if (_streamVbo != 0) Rlgl.UnloadVertexBuffer(_streamVbo);
            _streamVbo = Rlgl.LoadVertexBuffer(null, capacity * StreamStride, true);
            _streamCapacity = capacity;
        }
        if (indices > _streamIndexCapacity)
        {
            int capacity = Math.Max(indices, _streamIndexCapacity * 2);
            if (_streamEbo != 0) Rlgl.UnloadVertexBuffer(_streamEbo);
            _streamEbo = Rlgl.LoadVertexBufferElement(null, capacity * 2, true);
            _streamIndexCapacity = capacity;
        }
    }

    /// <summary>Uploads the instance matrices and the world-space vertices and indices of the streamed batches.</summary>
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

        if (instanced > 0)
        {
            int count = _list.InstanceCount;
            EnsureInstanceCapacity(count);
            fixed (Matrix4x4* p = _list.Instances)
                Gl.StreamVertexBuffer(_instanceVbo, p, count * MatrixBytes, _instanceCapacity * MatrixBytes);
        }
        if (streamed == 0) return;

        if (_stream.Length < streamed) _stream = new StreamVertex[Math.Max(streamed, _stream.Length * 2)];
        if (_streamIndices.Length < maxIndices) _streamIndices = new ushort[Math.Max(maxIndices, _streamIndices.Length * 2)];
        if (_chunks.Length < chunks) _chunks = new StreamChunk[Math.Max(chunks, _chunks.Length * 2)];
        var matrices = _list.Instances;
        int indexAt = 0;
        for (int i = 0; i < n; i++)
        {
            if (_streamFirst[i] < 0 || _gpuOf[i] is null) continue;
            var b = _list[i];
            var gpu = _gpuOf[i]!;
            var vertices = _stream.AsSpan(_streamFirst[i], b.count * gpu.vertexCount);
            Bake(gpu, new ReadOnlySpan<Matrix4x4>(matrices, b.start, b.count), vertices);
            var cull = b.material.cullMode;
            bool keepFront = cull != CullMode.Front, keepBack = cull != CullMode.Back;
            if (b.mirrored) (keepFront, keepBack) = (keepBack, keepFront);
            for (int c = 0; c < _chunkCount[i]; c++)
            {
                int firstCopy = c * gpu.copiesPerDraw;
                int copies = Math.Min(gpu.copiesPerDraw, b.count - firstCopy);
                var chunkVertices = vertices.Slice(firstCopy * gpu.vertexCount, copies * gpu.vertexCount);
                int emitted = EmitFaces(gpu, chunkVertices, copies, eye, keepFront, keepBack, _streamIndices.AsSpan(indexAt));
                _chunks[_chunkStart[i] + c] = new StreamChunk(_streamFirst[i] + firstCopy * gpu.vertexCount, indexAt, emitted);
                indexAt += emitted;
            }
        }

        Rlgl.EnableVertexArray(_streamVao);
        EnsureStreamCapacity(streamed, indexAt);
        fixed (StreamVertex* p = _stream)
            Gl.StreamVertexBuffer(_streamVbo, p, streamed * StreamStride, _streamCapacity * StreamStride);
        fixed (ushort* p = _streamIndices)
            Gl.StreamIndexBuffer(_streamEbo, p, indexAt * 2, _streamIndexCapacity * 2);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Writes the indices (relative to the chunk) of the triangles on the wanted side: a triangle faces the eye when
    /// the eye lies on the side its clockwise winding calls outside.
    /// </summary>
    private static int EmitFaces(GpuMesh g, ReadOnlySpan<StreamVertex> vertices, int copies, Vector3 eye,
        bool keepFront, bool keepBack, Span<ushort> dst)
    {
        var src = g.indices!;
        int vc = g.vertexCount;
        int o = 0;
        if (keepFront && keepBack)
        {
            for (int c = 0; c < copies; c++)
            {
                int baseVertex = c * vc;
                for (int k = 0; k < src.Length; k++) dst[o++] = (ushort)(baseVertex + src[k]);
            }
            return o;
        }
        for (int c = 0; c < copies; c++)
        {
            int baseVertex = c * vc;
            for (int k = 0; k + 2 < src.Length; k += 3)
            {
                int ia = baseVertex + src[k], ib = baseVertex + src[k + 1], ic = baseVertex + src[k + 2];
                var a = vertices[ia].position;
                var outward = Vector3.Cross(vertices[ib].position - a, vertices[ic].position - a);
                bool front = Vector3.Dot(outward, eye - a) > 0f;
                if (front ? !keepFront : !keepBack) continue;
                dst[o++] = (ushort)ia;
                dst[o++] = (ushort)ib;
                dst[o++] = (ushort)ic;
            }
        }
        return o;
    }

    /// <summary>The mesh's vertices once per matrix, in world space (normals by the cofactor, as the shader does).</summary>
    private static void Bake(GpuMesh g, ReadOnlySpan<Matrix4x4> matrices, Span<StreamVertex> dst)
    {
        var pos = g.cpuPosition!;
        var nrm = g.cpuNormal!;
        var uv = g.cpuUv!;
        var col = g.cpuColor!;
        int vc = pos.Length;
        int o = 0;
        for (int k = 0; k < matrices.Length; k++)
        {
            ref readonly var m = ref matrices[k];
            var r1 = new Vector3(m.M11, m.M12, m.M13);
            var r2 = new Vector3(m.M21, m.M22, m.M23);
            var r3 = new Vector3(m.M31, m.M32, m.M33);
            var c1 = Vector3.Cross(r2, r3);
            var c2 = Vector3.Cross(r3, r1);
            var c3 = Vector3.Cross(r1, r2);
            if (Vector3.Dot(r1, c1) < 0f) { c1 = -c1; c2 = -c2; c3 = -c3; }
            var block = dst.Slice(o, vc);
            for (int v = 0; v < vc; v++)
            {
                ref var d = ref block[v];
                d.position = Vector3.Transform(pos[v], m);
                var n = nrm[v];
                d.normal = n.X * c1 + n.Y * c2 + n.Z * c3;
                d.uv = uv[v];
                d.color = col[v];
            }
            o += vc;
        }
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
    internal SceneProgram UseProgram(ShaderKind kind, bool worldSpace, bool textured)
    {
        var p = _programs.For(kind, worldSpace, textured);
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

    private void DrawBatches()
    {
        for (int i = 0; i < _list.Count; i++)
        {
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
                if (chunk.indexCount > 0) DrawStreamed(b.material, b.mirrored, chunk);
            }
        }
    }

    /// <summary>
    /// Draws one mesh once with the scene's shaders, for scene layers (call only from <see cref="ISceneLayer.Draw"/>).
    /// </summary>
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld)
    {
        if (mesh is null || mesh.IsDestroyed || mesh.vertexCount == 0 || material is null || material.IsDestroyed) return;
        var m = localToWorld;
        // A fresh store each time, so the GPU never has to finish the previous draw before the matrix changes.
        Gl.StreamVertexBuffer(_singleVbo, &m, MatrixBytes, MatrixBytes);
        Draw(_cache.Mesh(mesh), material, BoundsUtil.IsMirrored(m), _singleVbo, 0, 1);
    }

    private void Draw(GpuMesh gpu, Material material, bool mirrored, uint instanceVbo, int byteOffset, int count)
    {
        BindMaterial(material, mirrored, worldSpace: false);
        Rlgl.EnableVertexArray(gpu.vao);
        Rlgl.EnableVertexBuffer(instanceVbo);
        for (uint c = 0; c < 4; c++)
            Rlgl.SetVertexAttribute(Gl.AttrInstance + c, 4, Gl.Float, false, MatrixBytes, byteOffset + (int)c * 16);
        _triangles += gpu.drawCount / 3 * count;
        if (gpu.indexed) Rlgl.DrawVertexArrayElementsInstanced(0, gpu.drawCount, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, gpu.drawCount, count);
        Rlgl.DisableVertexArray();
        _drawCalls++;
    }

    private void DrawStreamed(Material material, bool mirrored, in StreamChunk chunk)
    {
        BindMaterial(material, mirrored, worldSpace: true);
        Rlgl.EnableVertexArray(_streamVao);
        Rlgl.EnableVertexBuffer(_streamVbo);
        int at = chunk.firstVertex * StreamStride;
        Rlgl.SetVertexAttribute(Gl.AttrPosition, 3, Gl.Float, false, StreamStride, at);
        Rlgl.SetVertexAttribute(Gl.AttrNormal, 3, Gl.Float, false, StreamStride, at + 12);
        Rlgl.SetVertexAttribute(Gl.AttrUv, 2, Gl.Float, false, StreamStride, at + 24);
        Rlgl.SetVertexAttribute(Gl.AttrColor, 4, Gl.Float, false, StreamStride, at + 32);
        Rlgl.DrawVertexArrayElements(chunk.firstIndex, chunk.indexCount, null);
        _triangles += chunk.indexCount / 3;
        Rlgl.DisableVertexArray();
        _drawCalls++;
    }

    private int CountStaticDraws()
    {
        int c = 0;
        for (int i = 0; i < _list.Count; i++) if (_list[i].statics is not null) c++;
        return c;
    }

    /// <summary>
    /// The group's GPU copy (full or coarse), baked again (members placed in world space) when the group changed.
    /// The coarse copy is baked the first time the group is far enough out to need it.
    /// </summary>
    private StaticCopy? StaticCopyOf(StaticBatch group, bool coarse)
    {
        if (!_staticGpu.TryGetValue(group, out var g))
        {
            g = new StaticGpu { version = int.MinValue };
            _staticGpu.Add(group, g);
        }
        g.lastUsedFrame = _frameNumber;
        if (g.version != group.version)
        {
            g.Free();
            g.version = group.version;
        }
        var copy = coarse ? g.coarse : g.full;
        if (!copy.baked) BakeStatic(group, copy, coarse);
        return copy.indexCount > 0 ? copy : null;
    }

    private void BakeStatic(StaticBatch group, StaticCopy g, bool coarse)
    {
        g.Free();
        g.baked = true;
        int vertices = group.vertexCount, indices = group.indexCount;
        if (vertices == 0 || indices == 0) return;
        if (_bakeVertices.Length < vertices) _bakeVertices = new StreamVertex[Math.Max(vertices, _bakeVertices.Length * 2)];
        if (_bakeIndices.Length < indices) _bakeIndices = new ushort[Math.Max(indices, _bakeIndices.Length * 2)];
        int vAt = 0, iAt = 0;
        for (int m = 0; m < group.Count; m++)
        {
            var member = group[m];
            // A stand-in lies within its mesh and has fewer vertices, so the group's counts still bound the copy.
            var mesh = coarse && member.coarse is { IsDestroyed: false } c ? c : member.mesh;
            var gpu = _cache.Mesh(mesh);
            if (!gpu.bakeable) continue;
            int vc = gpu.vertexCount;
            var src = gpu.indices!;
            if (vAt + vc > StaticBatch.MaxVertices || vAt + vc > _bakeVertices.Length || iAt + src.Length > _bakeIndices.Length) break;
            var matrix = member.localToWorld;
            Bake(gpu, new ReadOnlySpan<Matrix4x4>(in matrix), _bakeVertices.AsSpan(vAt, vc));
            // A mirrored member turns its triangles round, so the whole group shares one winding.
            bool flip = member.mirrored;
            for (int k = 0; k + 2 < src.Length; k += 3)
            {
                _bakeIndices[iAt++] = (ushort)(vAt + src[k]);
                _bakeIndices[iAt++] = (ushort)(vAt + src[flip ? k + 2 : k + 1]);
                _bakeIndices[iAt++] = (ushort)(vAt + src[flip ? k + 1 : k + 2]);
            }
            vAt += vc;
        }
        if (iAt == 0) return;
        g.vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.vao);
        fixed (StreamVertex* p = _bakeVertices) g.vbo = Rlgl.LoadVertexBuffer(p, vAt * StreamStride, false);
        Rlgl.SetVertexAttribute(Gl.AttrPosition, 3, Gl.Float, false, StreamStride, 0);
        Rlgl.SetVertexAttribute(Gl.AttrNormal, 3, Gl.Float, false, StreamStride, 12);
        Rlgl.SetVertexAttribute(Gl.AttrUv, 2, Gl.Float, false, StreamStride, 24);
        Rlgl.SetVertexAttribute(Gl.AttrColor, 4, Gl.Float, false, StreamStride, 32);
        for (uint a = Gl.AttrPosition; a <= Gl.AttrColor; a++) Rlgl.EnableVertexAttribute(a);
        fixed (ushort* p = _bakeIndices) g.ebo = Rlgl.LoadVertexBufferElement(p, iAt * 2, false);
        Rlgl.DisableVertexArray();
        g.indexCount = iAt;
    }

    private void DrawStatic(Material material, StaticCopy g)
    {
        BindMaterial(material, false, worldSpace: true);
        Rlgl.EnableVertexArray(g.vao);
        Rlgl.DrawVertexArrayElements(0, g.indexCount, null);
        Rlgl.DisableVertexArray();
        _triangles += g.indexCount / 3;
        _staticTriangles += g.indexCount / 3;
        _drawCalls++;
    }

    /// <summary>Frees the GPU copies of groups the draw list let go of or that nothing drew for a while.</summary>
    private void SweepStatics()
    {
        foreach (var kv in _staticGpu)
            if (kv.Key.retired || _frameNumber - kv.Value.lastUsedFrame > GpuCache.IdleFrames) _staticGone.Add(kv.Key);
        for (int i = 0; i < _staticGone.Count; i++)
            if (_staticGpu.Remove(_staticGone[i], out var g)) g.Free();
        _staticGone.Clear();
    }

    private void BindMaterial(Material material, bool mirrored, bool worldSpace)
    {
        // State first: changing the blend mode makes rlgl flush its own batch, which unbinds programs.
        ApplyBlend(material);
        if (material.zWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        Gl.SetCulling(material.cullMode, mirrored);

        var texture = material.mainTexture;
        var program = UseProgram(material.shader.kind, worldSpace, texture is not null);
        Gl.SetVec4(program.BaseColor, ColorPipeline.ToLinearWithAlpha(material.color));
        Gl.SetVec3(program.Emission, material.emissionEnabled ? ColorPipeline.ToLinear(material.emissionColor) : Vector3.Zero);
        Gl.SetVec4(program.TexST, material.EffectiveTextureST);
        program.SetSmoothness(material.smoothnessValue);
        Gl.BindTexture(0, _cache.Texture(texture));
    }

    /// <summary>Scene layers that set GPU state themselves call this before handing back to <see cref="DrawMesh"/>.</summary>
    public void InvalidateState() => _blendSrc = _blendDst = int.MinValue;

    // For the effects layer of this assembly: the scene programs (frame uniforms already set), the GPU copies,
    // the frame's view and fog for a program of its own, and its draws in the frame's count.
    internal GpuCache Cache => _cache;
    internal void ApplyFrameUniforms(SceneProgram p) => SetFrameUniforms(p, _frame.View, _fogMode, _fogColor, _fogParams);
    internal void CountDrawCalls(int draws) => _drawCalls += draws;

    private void ApplyBlend(Material material)
    {
        int src = -1, dst = -1;
        if (material.isTransparent)
        {
            var s = (BlendFactor)(int)material.GetFloat(MaterialProperty.SrcBlend);
            var d = (BlendFactor)(int)material.GetFloat(MaterialProperty.DstBlend);
            // A transparent surface that never chose factors blends by its alpha.
            if (s == BlendFactor.One && d == BlendFactor.Zero) { s = BlendFactor.SrcAlpha; d = BlendFactor.OneMinusSrcAlpha; }
            src = GlFactor(s);
            dst = GlFactor(d);
        }
        if (src == _blendSrc && dst == _blendDst) return;
        _blendSrc = src;
        _blendDst = dst;
        if (src < 0)
        {
            Rlgl.DisableColorBlend();
            return;
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendFactors(src, dst, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.Custom);
    }

    private void ResetBlend()
    {
        _blendSrc = _blendDst = -1;
        Rlgl.DisableColorBlend();
    }

    /// <summary>The material's blend factor numbers (the usual engine numbering) as GL's.</summary>
    internal static int GlFactor(BlendFactor f) => (int)f switch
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

    /// <summary>Offscreen checks of the renderer's conventions; one line per check; returns 0 when all pass.</summary>
    public static int RunRenderCheck(TextWriter output) => RenderCheck.Run(output);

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

/// <summary>One vertex placed in world space: position, normal, uv, linear colour (48 bytes, interleaved).</summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
internal struct StreamVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector2 uv;
    public Vector4 color;
}

/// <summary>A static group on the GPU: its full copy and, once needed, its coarse one, for one version of the group.</summary>
internal sealed class StaticGpu
{
    public readonly StaticCopy full = new(), coarse = new();
    public int version;
    public int lastUsedFrame;

    public void Free()
    {
        full.Free();
        coarse.Free();
    }
}

/// <summary>One baked copy of a static group: vertices and indices on the GPU.</summary>
internal sealed class StaticCopy
{
    public uint vao, vbo, ebo;
    public int indexCount;
    /// <summary>Made for the group's current version (possibly empty).</summary>
    public bool baked;

    public void Free()
    {
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        if (ebo != 0) Rlgl.UnloadVertexBuffer(ebo);
        vao = vbo = ebo = 0;
        indexCount = 0;
        baked = false;
    }
}

/// <summary>One streamed draw: where its vertices start and which run of the frame's index list it uses.</summary>
internal readonly record struct StreamChunk(int firstVertex, int firstIndex, int indexCount);
