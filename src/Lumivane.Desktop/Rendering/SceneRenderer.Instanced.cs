using System.Numerics;
using Lumivane.Engine;
using Raylib_cs;
using Mesh = Lumivane.Engine.Mesh;
using Material = Lumivane.Engine.Material;

namespace Lumivane.Desktop.Rendering;

/// <summary>The instanced path: larger meshes drawn with one matrix per copy from the frame's instance buffer.</summary>
public sealed unsafe partial class SceneRenderer
{
    private const int MatrixBytes = 64;

    private uint _instanceVbo, _singleVbo;
    private int _instanceCapacity;

    /// <summary>The frame's instance matrices, in the list's order, in one upload.</summary>
    private void UploadInstances()
    {
        int count = _list.InstanceCount;
        EnsureInstanceCapacity(count);
        fixed (Matrix4x4* p = _list.Instances)
            Gl.StreamVertexBuffer(_instanceVbo, p, count * MatrixBytes, _instanceCapacity * MatrixBytes);
    }

    private void EnsureInstanceCapacity(int instances)
    {
        if (instances <= _instanceCapacity) return;
        int capacity = Math.Max(instances, _instanceCapacity * 2);
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        _instanceVbo = Rlgl.LoadVertexBuffer(null, capacity * MatrixBytes, true);
        _instanceCapacity = capacity;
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
        BindMaterial(material, mirrored, worldSpace: false, gpu.vertexColors);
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
}
