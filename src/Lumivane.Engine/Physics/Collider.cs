using System.Numerics;

namespace Lumivane.Engine;

/// <summary>Base of the collision volumes: solid or trigger, switched with <see cref="Component.enabled"/>.</summary>
public abstract class Collider : Component
{
    public bool isTrigger { get; set; }

    /// <summary>The rigidbody on this object or a parent, if any.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space axis-aligned bounds.</summary>
    public virtual Bounds bounds
    {
        get
        {
            ref readonly var s = ref Shape;
            if (!s.valid) return new Bounds(transform.position, Vector3.Zero);
            return new Bounds((s.min + s.max) * 0.5f, s.max - s.min);
        }
    }

    /// <summary>The point of this volume nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        ref readonly var s = ref Shape;
        if (!s.valid) return transform.position;
        return s.isSphere ? Geometry.ClosestPointSphere(s, point) : Geometry.ClosestPointBox(s, point);
    }

    // ---- Book-keeping of the physics of this world (see Physics). ----

    internal int physicsId = -1;     // stable id for pair keys, given on registration
    internal int registryIndex = -1; // slot in the physics registry
    internal int largeIndex = -1;    // slot in the list of volumes too big for the grid
    internal int bodyIndex = -1;     // slot in the list of moving bodies
    internal bool inGrid;
    internal int gx0, gz0, gx1, gz1; // grid cells the volume is filed under
    internal int queryMark;
    internal Rigidbody? body;        // cached attached rigidbody, refreshed when the transform changes
    internal Transform? cachedTransform;

    // Local shape parameters bump this so the cached world shape is rebuilt.
    internal int paramVersion;
    private int _shapeParam = -1;
    private long _shapeStamp = long.MinValue;
    private WorldShape _shape;

    private protected void ParametersChanged()
    {
        paramVersion++;
        if (registryIndex >= 0) gameObject.world.Physics.ShapeParametersChanged(this);
    }

    internal Transform Xf => cachedTransform ??= transform;

    /// <summary>The world shape, rebuilt only when the transform's stamp or the local parameters changed.</summary>
    internal ref readonly WorldShape Shape
    {
        get
        {
            long stamp = Xf.ChangeStamp;
            if (stamp != _shapeStamp || paramVersion != _shapeParam)
            {
                BuildShape(Xf, ref _shape);
                _shapeStamp = stamp;
                _shapeParam = paramVersion;
            }
            return ref _shape;
        }
    }

    private protected abstract void BuildShape(Transform t, ref WorldShape shape);
}

/// <summary>A box volume: centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set { _center = value; ParametersChanged(); }
    }

    public Vector3 size
    {
        get => _size;
        set { _size = value; ParametersChanged(); }
    }

    private protected override void BuildShape(Transform t, ref WorldShape s) =>
        WorldShape.FromBox(t.localToWorldMatrix, t.rotation, _center, _size * 0.5f, ref s);
}

/// <summary>A sphere volume; the radius takes the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set { _center = value; ParametersChanged(); }
    }

    public float radius
    {
        get => _radius;
        set { _radius = value; ParametersChanged(); }
    }

    private protected override void BuildShape(Transform t, ref WorldShape s)
    {
        var ls = t.lossyScale;
        float scale = MathF.Max(MathF.Abs(ls.X), MathF.Max(MathF.Abs(ls.Y), MathF.Abs(ls.Z)));
        WorldShape.FromSphere(Vector3.Transform(_center, t.localToWorldMatrix), MathF.Abs(_radius) * scale, ref s);
    }
}

/// <summary>Marks an object as a moving body whose colliders get contacts. Only kinematic bodies are simulated.</summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic { get; set; }
    public bool useGravity { get; set; } = true;
}

public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size => extents * 2f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    public void Encapsulate(Vector3 p)
    {
        var mn = Vector3.Min(min, p);
        var mx = Vector3.Max(max, p);
        center = (mn + mx) * 0.5f;
        extents = (mx - mn) * 0.5f;
    }
}
