using System.Numerics;

namespace Lumivane.Engine;

/// <summary>Base of the collision volumes: solid or trigger, switched with <see cref="Component.enabled"/>.</summary>
public abstract class Collider : Component
{
    public bool isTrigger { get; set; }

    /// <summary>The rigidbody on this object or a parent, if any.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space axis-aligned bounds.</summary>
    public virtual Bounds bounds => new(transform.position, Vector3.Zero);
}

/// <summary>A box volume: centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.One;
}

/// <summary>A sphere volume; the radius takes the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;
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
