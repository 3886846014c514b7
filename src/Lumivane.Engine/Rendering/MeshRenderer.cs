namespace Lumivane.Engine;

/// <summary>Holds the mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _released;

    public Mesh? sharedMesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            if (!_released) Count(_mesh, -1);
            _mesh = value;
            if (!_released) Count(value, +1);
        }
    }

    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }

    // The renderer lets a mesh's GPU copy go soon after no filter holds the mesh any more.
    private static void Count(Mesh? m, int delta)
    {
        if (m is not null && !m.isShared) m.filterUsers += delta;
    }

    public override void OnDestroy()
    {
        if (_released) return;
        Count(_mesh, -1);
        _released = true;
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
    // What the draw list found last time; checked, not trusted, on every use.
    private MeshFilter? _filter;
    private long _boundsStamp = -1;
    private Mesh? _boundsMesh;
    private int _boundsMeshVersion;
    private Bounds _worldBounds;
    private bool _mirrored;
    internal RenderBatch? cachedBatch;

    // Stillness and static-group membership, kept by the draw list.
    internal StaticBatch? staticBatch;
    internal int staticIndex = -1;
    internal int staticMeshVersion;
    internal int staticSeenFrame = -1;
    internal long stillStamp = -1;
    internal Material? stillMaterial;
    internal Mesh? stillMesh;
    internal int stillFrames;
    internal int settleFrames;

    /// <summary>Whether the renderer currently draws this object from a static group on the GPU.</summary>
    public bool isBatchedStatically => staticBatch is not null;

    public override Bounds bounds
    {
        get
        {
            var mesh = FindMesh();
            if (mesh is null) return new Bounds(transform.position, System.Numerics.Vector3.Zero);
            return CachedWorldBounds(mesh, out _, out _);
        }
    }

    /// <summary>The mesh of this object's filter, or null.</summary>
    internal Mesh? FindMesh()
    {
        var f = _filter;
        if (f is null || f.IsDestroyed)
        {
            f = GetComponent<MeshFilter>();
            _filter = f;
            if (f is null) return null;
        }
        var mesh = f.sharedMesh;
        return mesh is null || mesh.IsDestroyed ? null : mesh;
    }

    /// <summary>
    /// World bounds of <paramref name="mesh"/> here, worked out again only when the object or mesh changed;
    /// <paramref name="mirrored"/> when the placement turns the mesh inside out (an odd number of negative scales).
    /// </summary>
    internal Bounds CachedWorldBounds(Mesh mesh, out System.Numerics.Matrix4x4 localToWorld, out bool mirrored)
    {
        var t = transform;
        long stamp = t.ChangeStamp;
        localToWorld = t.localToWorldMatrix;
        if (stamp != _boundsStamp || !ReferenceEquals(mesh, _boundsMesh) || mesh.version != _boundsMeshVersion)
        {
            _worldBounds = BoundsUtil.Transform(mesh.bounds, localToWorld);
            _mirrored = BoundsUtil.IsMirrored(localToWorld);
            _boundsStamp = stamp;
            _boundsMesh = mesh;
            _boundsMeshVersion = mesh.version;
        }
        mirrored = _mirrored;
        return _worldBounds;
    }
}

internal static class Vector3Ext
{
    public static readonly System.Numerics.Vector3 One = System.Numerics.Vector3.One;
}

public static class BoundsUtil
{
    /// <summary>True when the matrix's 3×3 part flips handedness (its determinant is negative).</summary>
    public static bool IsMirrored(in System.Numerics.Matrix4x4 m)
    {
        float det = m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
                  - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
                  + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
        return det < 0f;
    }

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
