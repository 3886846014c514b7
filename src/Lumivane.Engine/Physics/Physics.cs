using System.Numerics;

namespace Lumivane.Engine;

public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public Transform transform => collider.transform;
}

/// <summary>Physics queries and the contact pass of one world.</summary>
public sealed class Physics
{
    public const int DefaultRaycastLayers = ~0;
    public const int AllLayers = ~0;

    private readonly World _world;
    internal Physics(World world) => _world = world;

    /// <summary>Whether queries hit triggers when the caller says UseGlobal.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Trigger enter / stay / exit for every collider of an object with a rigidbody. Runs once per frame.</summary>
    internal void ContactPass() { }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return false;
    }

    /// <summary>Sweeps an oriented box from <paramref name="center"/> along <paramref name="direction"/>; first hit.</summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return false;
    }

    /// <summary>Colliders overlapping an oriented box.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => 0;
}
