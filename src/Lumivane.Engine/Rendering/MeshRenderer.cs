namespace Lumivane.Engine;

/// <summary>Holds the mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }

    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}

/// <summary>Base of everything the renderer draws.</summary>
public abstract class Renderer : Component
{
    private Material? _material;
    private bool _ownsMaterial;

    public Material? sharedMaterial
    {
        get => _material;
        set { _material = value; _ownsMaterial = false; }
    }

    /// <summary>The object's own copy of its material, made on first use.</summary>
    public Material? material
    {
        get
        {
            if (_material is null) return null;
            if (!_ownsMaterial)
            {
                _material = new Material(_material);
                _ownsMaterial = true;
            }
            return _material;
        }
        set => sharedMaterial = value;
    }

    /// <summary>Bounds in world space (an estimate where the renderer has no mesh).</summary>
    public virtual Bounds bounds => new(transform.position, Vector3Ext.One);

    public bool castShadows { get; set; }
}

/// <summary>Draws the <see cref="MeshFilter"/> mesh of its object with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Bounds bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null) return new Bounds(transform.position, System.Numerics.Vector3.Zero);
            return BoundsUtil.Transform(mesh.bounds, transform.localToWorldMatrix);
        }
    }
}

internal static class Vector3Ext
{
    public static readonly System.Numerics.Vector3 One = System.Numerics.Vector3.One;
}

public static class BoundsUtil
{
    /// <summary>World bounds of a local box under a matrix (the box around the transformed box).</summary>
    public static Bounds Transform(Bounds local, System.Numerics.Matrix4x4 m)
    {
        var c = System.Numerics.Vector3.Transform(local.center, m);
        var e = local.extents;
        var ex = new System.Numerics.Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { center = c, extents = ex };
    }
}
