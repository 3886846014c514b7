using System.Numerics;
using Lumivane.Engine;
using Raylib_cs;
using Mesh = Lumivane.Engine.Mesh;
using Material = Lumivane.Engine.Material;

namespace Lumivane.Desktop.Rendering;

/// <summary>The streamed path: small shared meshes placed in world space on the CPU and drawn in long runs.</summary>
public sealed unsafe partial class SceneRenderer
{
    private static readonly int StreamStride = sizeof(StreamVertex);

    // Small meshes drawn many times are placed in world space on the CPU and streamed: software GL pays a lot per
    // instance, far less per vertex of one long draw. Only the triangles that can face the camera go into the
    // frame's index list, which halves the work for closed shapes.
    private StreamVertex[] _stream = new StreamVertex[4096];
    private ushort[] _streamIndices = new ushort[8192];
    private uint _streamVbo, _streamEbo, _streamVao;
    private int _streamCapacity, _streamIndexCapacity;
    private StreamChunk[] _chunks = new StreamChunk[64];

    /// <summary>The streamed batches placed in world space, with the faces that can be seen, in one upload.</summary>
    private void UploadStreamed(Vector3 eye, int streamed, int maxIndices, int chunks)
    {
        int n = _list.Count;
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

    private void DrawStreamed(Material material, bool mirrored, bool vertexColors, in StreamChunk chunk)
    {
        BindMaterial(material, mirrored, worldSpace: true, vertexColors);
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

/// <summary>One streamed draw: where its vertices start and which run of the frame's index list it uses.</summary>
internal readonly record struct StreamChunk(int firstVertex, int firstIndex, int indexCount);
