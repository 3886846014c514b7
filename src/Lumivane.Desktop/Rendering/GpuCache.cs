using System.Numerics;
using Lumivane.Engine;
using Raylib_cs;
using Mesh = Lumivane.Engine.Mesh;
using Material = Lumivane.Engine.Material;
using Texture2D = Lumivane.Engine.Texture2D;

namespace Lumivane.Desktop.Rendering;

/// <summary>A mesh's copy on the GPU: one vertex array with positions, uvs, normals, colours and 16-bit indices.</summary>
internal sealed class GpuMesh
{
    public uint vao;
    public uint vboPosition, vboUv, vboNormal, vboColor, ebo;
    public int drawCount;      // indices, or vertices when not indexed
    public bool indexed;
    /// <summary>Some vertex colour is not white: only then do the scene programs carry colours to the pixels.</summary>
    public bool vertexColors;
    public int version;
    public int lastUsedFrame;
    public long bytes;

    // Indexed meshes keep their prepared vertices on the CPU too, to be placed in world space (streamed or baked).
    public Vector3[]? cpuPosition, cpuNormal;
    public Vector2[]? cpuUv;
    public Vector4[]? cpuColor;
    public ushort[]? indices;
    public int vertexCount;

    /// <summary>Copies of the mesh that 16-bit indices reach in one streamed draw.</summary>
    public int copiesPerDraw => (ushort.MaxValue + 1) / Math.Max(1, vertexCount);

    public bool streamable => cpuPosition is not null && vertexCount <= GpuCache.StreamMaxVertices;
    public bool bakeable => cpuPosition is not null;
}

internal sealed class GpuTexture
{
    public uint id;
    public int version;
    public FilterMode filter;
    public TextureWrapMode wrap;
    public int aniso;
    public int lastUsedFrame;
    public long bytes;
}

/// <summary>
/// GPU copies of the engine's meshes and textures, made on first use and made again when their version changes.
/// A copy goes when its owner is destroyed (the world says so) or when nothing has drawn it for a while, so
/// rebuilding levels over and over does not pile up GPU memory.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>Frames a copy may sit unused before it is let go (it is made again if needed).</summary>
    public const int IdleFrames = 120;

    /// <summary>Frames a mesh that no filter holds any more may sit unused (meshes drawn by hand have no filter).</summary>
    public const int OrphanFrames = 2;

    /// <summary>Meshes up to this many vertices are placed in world space on the CPU rather than drawn instanced.</summary>
    public const int StreamMaxVertices = 128;

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineObject> _released = new();
    private readonly List<Mesh> _idleMeshes = new();
    private readonly List<Texture2D> _idleTextures = new();
    private readonly Action<EngineObject> _onReleased;
    private World? _world;
    private int _frame;

    public long Bytes { get; private set; }
    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;
    public uint WhiteTexture { get; }

    public GpuCache()
    {
        _onReleased = o => { lock (_released) _released.Add(o); };
        WhiteTexture = Rlgl.GetTextureIdDefault();
    }

    /// <summary>Listens to the world whose frames are drawn, frees what was released, and lets idle copies go.</summary>
    public void BeginFrame(World world)
    {
        _frame++;
        if (!ReferenceEquals(world, _world))
        {
            if (_world is not null) _world.ResourceReleased -= _onReleased;
            _world = world;
            world.ResourceReleased += _onReleased;
        }
        lock (_released)
        {
            for (int i = 0; i < _released.Count; i++)
            {
                switch (_released[i])
                {
                    case Mesh m: FreeMesh(m); break;
                    case Texture2D t: FreeTexture(t); break;
                }
            }
            _released.Clear();
        }
        if (_frame % 10 == 0) SweepIdle(_frame % 30 == 0);
    }

    private void SweepIdle(bool textures)
    {
        foreach (var kv in _meshes)
        {
            var m = kv.Key;
            int idle = _frame - kv.Value.lastUsedFrame;
            if (!m.isShared && (idle > IdleFrames || (m.filterUsers <= 0 && idle > OrphanFrames))) _idleMeshes.Add(m);
        }
        if (textures)
            foreach (var kv in _textures)
                if (_frame - kv.Value.lastUsedFrame > IdleFrames) _idleTextures.Add(kv.Key);
        for (int i = 0; i < _idleMeshes.Count; i++) FreeMesh(_idleMeshes[i]);
        for (int i = 0; i < _idleTextures.Count; i++) FreeTexture(_idleTextures[i]);
        _idleMeshes.Clear();
        _idleTextures.Clear();
    }

    public GpuMesh Mesh(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var g))
        {
            if (g.version != mesh.version)
            {
                FreeMesh(mesh);
                g = Upload(mesh);
            }
        }
        else g = Upload(mesh);
        g.lastUsedFrame = _frame;
        return g;
    }

    /// <summary>The most anisotropy asked of the GPU; 16 is the usual ceiling and software GL offers it.</summary>
    public const int MaxAnisotropy = 16;

    public uint Texture(Texture2D? texture)
    {
        if (texture is null || texture.IsDestroyed) return WhiteTexture;
        if (!_textures.TryGetValue(texture, out var g))
        {
            g = new GpuTexture();
            fixed (Color32* p = texture.pixels)
                g.id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
            if (g.id == 0) return WhiteTexture;
            if (texture.mipmaps)
            {
                int levels = 1;
                Rlgl.GenTextureMipmaps(g.id, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, &levels);
            }
            g.version = texture.version;
            g.bytes = (long)texture.width * texture.height * 4 * (texture.mipmaps ? 4 : 3) / 3;
            g.filter = (FilterMode)(-1);
            Bytes += g.bytes;
            _textures.Add(texture, g);
        }
        else if (g.version != texture.version)
        {
            // Row 0 is the bottom row both here and in GL's texture space, so pixels go up as they are.
            fixed (Color32* p = texture.pixels)
                Rlgl.UpdateTexture(g.id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, p);
            if (texture.mipmaps)
            {
                int levels = 1;
                Rlgl.GenTextureMipmaps(g.id, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, &levels);
            }
            g.version = texture.version;
        }
        if (g.filter != texture.filterMode || g.wrap != texture.wrapMode || g.aniso != texture.anisoLevel)
        {
            g.filter = texture.filterMode;
            g.wrap = texture.wrapMode;
            g.aniso = texture.anisoLevel;
            int mag = g.filter == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
            int min = g.filter switch
            {
                FilterMode.Point => Rlgl.TEXTURE_FILTER_NEAREST,
                FilterMode.Trilinear when texture.mipmaps => Rlgl.TEXTURE_FILTER_MIP_LINEAR,
                _ when texture.mipmaps => Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST,
                _ => Rlgl.TEXTURE_FILTER_LINEAR,
            };
            int wrap = g.wrap switch
            {
                TextureWrapMode.Clamp => Rlgl.TEXTURE_WRAP_CLAMP,
                TextureWrapMode.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
                _ => Rlgl.TEXTURE_WRAP_REPEAT,
            };
            Rlgl.TextureParameters(g.id, Rlgl.TEXTURE_MAG_FILTER, mag);
            Rlgl.TextureParameters(g.id, Rlgl.TEXTURE_MIN_FILTER, min);
            Rlgl.TextureParameters(g.id, Rlgl.TEXTURE_WRAP_S, wrap);
            Rlgl.TextureParameters(g.id, Rlgl.TEXTURE_WRAP_T, wrap);
            // Only with mipmaps: a grazing floor then stays sharp near by and smooth (no moiré) far away.
            if (texture.mipmaps && g.aniso > 1)
                Rlgl.TextureParameters(g.id, Rlgl.TEXTURE_FILTER_ANISOTROPIC, Math.Min(g.aniso, MaxAnisotropy));
        }
        g.lastUsedFrame = _frame;
        return g.id;
    }

    private GpuMesh Upload(Mesh mesh)
    {
        var g = new GpuMesh { version = mesh.version };
        var src = mesh.vertices;
        int n = src.Length;
        g.vertexCount = n;
        var tris = mesh.triangles;
        var normals = mesh.normals.Length == n ? mesh.normals : Lumivane.Engine.Mesh.ComputeNormals(src, tris);
        var uvs = mesh.uv.Length == n ? mesh.uv : null;
        var colors = mesh.colors.Length == n ? mesh.colors : null;

        // rlgl draws 16-bit indices; bigger meshes are spread out into plain triangles.
        g.indexed = n <= ushort.MaxValue + 1;
        Vector3[] pos;
        Vector3[] nrm;
        Vector2[] uv;
        Vector4[] col;
        if (g.indexed)
        {
            pos = src;
            nrm = normals;
            uv = uvs ?? new Vector2[n];
            col = new Vector4[n];
            for (int i = 0; i < n; i++) col[i] = colors is null ? Vector4.One : ColorPipeline.ToLinearWithAlpha(colors[i]);
        }
        else
        {
            int m = tris.Length;
            pos = new Vector3[m];
            nrm = new Vector3[m];
            uv = new Vector2[m];
            col = new Vector4[m];
            for (int i = 0; i < m; i++)
            {
                int k = tris[i];
                pos[i] = src[k];
                nrm[i] = normals[k];
                if (uvs is not null) uv[i] = uvs[k];
                col[i] = colors is null ? Vector4.One : ColorPipeline.ToLinearWithAlpha(colors[k]);
            }
        }

        if (colors is not null)
            foreach (var c in col)
                if (c != Vector4.One) { g.vertexColors = true; break; }

        g.vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.vao);
        fixed (Vector3* p = pos) g.vboPosition = Attribute(Gl.AttrPosition, p, pos.Length * 12, 3);
        fixed (Vector2* p = uv) g.vboUv = Attribute(Gl.AttrUv, p, uv.Length * 8, 2);
        fixed (Vector3* p = nrm) g.vboNormal = Attribute(Gl.AttrNormal, p, nrm.Length * 12, 3);
        fixed (Vector4* p = col) g.vboColor = Attribute(Gl.AttrColor, p, col.Length * 16, 4);
        g.bytes = pos.Length * (12L + 8 + 12 + 16);
        if (g.indexed)
        {
            var idx = new ushort[tris.Length];
            for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)tris[i];
            fixed (ushort* p = idx) g.ebo = Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false);
            g.drawCount = idx.Length;
            g.bytes += idx.Length * 2L;
            // Kept on the CPU as well: small meshes are streamed from these, and static groups are baked from them.
            if (idx.Length > 0)
            {
                g.cpuPosition = pos;
                g.cpuNormal = nrm;
                g.cpuUv = uv;
                g.cpuColor = col;
                g.indices = idx;
            }
        }
        else g.drawCount = pos.Length;
        // The instance matrix: four vec4 columns stepping once per instance; where they point is set per draw.
        for (uint c = 0; c < 4; c++)
        {
            Rlgl.EnableVertexAttribute(Gl.AttrInstance + c);
            Rlgl.SetVertexAttributeDivisor(Gl.AttrInstance + c, 1);
        }
        Rlgl.DisableVertexArray();
        Bytes += g.bytes;
        _meshes[mesh] = g;
        return g;
    }

    private static uint Attribute(uint slot, void* data, int bytes, int components)
    {
        uint vbo = Rlgl.LoadVertexBuffer(data, bytes, false);
        Rlgl.SetVertexAttribute(slot, components, Gl.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(slot);
        return vbo;
    }


    private void FreeMesh(Mesh mesh)
    {
        if (!_meshes.Remove(mesh, out var g)) return;
        Rlgl.UnloadVertexArray(g.vao);
        Rlgl.UnloadVertexBuffer(g.vboPosition);
        Rlgl.UnloadVertexBuffer(g.vboUv);
        Rlgl.UnloadVertexBuffer(g.vboNormal);
        Rlgl.UnloadVertexBuffer(g.vboColor);
        if (g.ebo != 0) Rlgl.UnloadVertexBuffer(g.ebo);
        Bytes -= g.bytes;
    }

    private void FreeTexture(Texture2D texture)
    {
        if (!_textures.Remove(texture, out var g)) return;
        Rlgl.UnloadTexture(g.id);
        Bytes -= g.bytes;
    }

    public void Dispose()
    {
        if (_world is not null) _world.ResourceReleased -= _onReleased;
        _world = null;
        _idleMeshes.AddRange(_meshes.Keys);
        foreach (var m in _idleMeshes) FreeMesh(m);
        _idleMeshes.Clear();
        _idleTextures.AddRange(_textures.Keys);
        foreach (var t in _idleTextures) FreeTexture(t);
        _idleTextures.Clear();
    }
}
