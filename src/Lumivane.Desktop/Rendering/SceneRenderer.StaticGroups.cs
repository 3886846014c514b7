using System.Numerics;
using Lumivane.Engine;
using Raylib_cs;
using Mesh = Lumivane.Engine.Mesh;
using Material = Lumivane.Engine.Material;

namespace Lumivane.Desktop.Rendering;

/// <summary>The static-group path: still geometry baked once into world-space buffers, one draw per group.</summary>
public sealed unsafe partial class SceneRenderer
{
    // Static groups live on the GPU already in world space; made again only when their version changes.
    private readonly Dictionary<StaticBatch, StaticGpu> _staticGpu = new(ReferenceEqualityComparer.Instance);
    private readonly List<StaticBatch> _staticGone = new();
    private StreamVertex[] _bakeVertices = new StreamVertex[1024];
    private ushort[] _bakeIndices = new ushort[2048];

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
            g.vertexColors |= gpu.vertexColors;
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
        BindMaterial(material, false, worldSpace: true, g.vertexColors);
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
    /// <summary>Some member has vertex colours (<see cref="GpuMesh.vertexColors"/>).</summary>
    public bool vertexColors;
    /// <summary>Made for the group's current version (possibly empty).</summary>
    public bool baked;

    public void Free()
    {
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        if (ebo != 0) Rlgl.UnloadVertexBuffer(ebo);
        vao = vbo = ebo = 0;
        indexCount = 0;
        vertexColors = false;
        baked = false;
    }
}
