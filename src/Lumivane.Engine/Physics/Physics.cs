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

/// <summary>
/// Physics queries and the contact pass of one world.
/// <para>
/// Every collider of the world is kept in a registry with its world shape cached; a shape is rebuilt only when
/// its transform's change stamp (or its own centre/size/radius) changes, and only then is it filed again in the
/// broad-phase grid. Colliders under a <see cref="Rigidbody"/> are the moving bodies: they stay out of the grid
/// and are tested against everything each frame.
/// </para>
/// </summary>
public sealed partial class Physics
{
    public const int DefaultRaycastLayers = ~0;
    public const int AllLayers = ~0;

    private readonly World _world;
    private TrackedComponents<Collider>? _tracked;
    private TrackedComponents<Rigidbody>? _trackedBodies;
    private int _trackedVersion = int.MinValue;
    private int _bodiesVersion = int.MinValue;
    private int _nextId;

    // Parallel arrays so the per-query stamp scan touches only the transforms.
    private Collider[] _registry = new Collider[64];
    private Transform[] _registryTransforms = new Transform[64];
    private long[] _registryStamps = new long[64];
    private int _registryCount;
    private Collider[] _large = new Collider[16];   // too big for the grid
    private int _largeCount;
    private Collider[] _bodies = new Collider[8];   // under a rigidbody
    private int _bodyCount;
    private readonly ColliderGrid _grid = new();

    private Collider[] _candidates = new Collider[64];
    private int _candidateCount;
    private int _mark;

    internal Physics(World world) => _world = world;

    /// <summary>Whether queries hit triggers when the caller says UseGlobal.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    // ------------------------------------------------------------------ queries

    /// <summary>
    /// First shape along a ray. A shape that contains the origin is not hit (the ray looks out of it).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!PrepareDirection(direction, maxDistance, out var d) || !WorldShape.IsFinite(origin)) return false;
        Sync();
        bool withTriggers = HitsTriggers(triggers);
        SegmentBounds(origin, origin, d, maxDistance, out var min, out var max);
        Gather(min, max);

        float best = float.PositiveInfinity;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        for (int i = 0; i < _candidateCount; i++)
        {
            var c = _candidates[i];
            if (!Accepts(c, layerMask, withTriggers)) continue;
            if (!Geometry.Ray(c.Shape, origin, d, maxDistance, out float t, out var n)) continue;
            if (t < best || t == best && bestCollider is not null && c.physicsId < bestCollider.physicsId)
            {
                best = t;
                bestCollider = c;
                bestNormal = n;
            }
        }
        ClearCandidates();
        if (bestCollider is null) return false;
        hit.point = origin + d * best;
        hit.normal = bestNormal;
        hit.distance = best;
        hit.collider = bestCollider;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Sweeps an oriented box from <paramref name="center"/> along <paramref name="direction"/>; first hit.
    /// <para>
    /// The distance is where the box first touches; a shape the box only brushes (flush against a wall it slides
    /// along, or resting exactly on a ledge top) is not hit, and neither is a shape the box already sinks into
    /// at the start, as common engines do. The player's ground probe depends on that: it must not climb the face
    /// of a block it has run into, so that the wall test alone decides.
    /// </para>
    /// </summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!PrepareDirection(direction, maxDistance, out var d)) return false;
        var box = WorldShape.Box(center, halfExtents, orientation);
        if (!box.valid) return false;
        Sync();
        bool withTriggers = HitsTriggers(triggers);
        SegmentBounds(box.min, box.max, d, maxDistance, out var min, out var max);
        Gather(min, max);

        float best = float.PositiveInfinity;
        Collider? bestCollider = null;
        Vector3 bestNormal = default, bestPoint = default;
        for (int i = 0; i < _candidateCount; i++)
        {
            var c = _candidates[i];
            if (!Accepts(c, layerMask, withTriggers)) continue;
            ref readonly var s = ref c.Shape;
            if (!s.valid) continue;
            if (!Geometry.Sweep(box, d, maxDistance, s, out float t, out var n, out var p)) continue;
            if (t < best || t == best && bestCollider is not null && c.physicsId < bestCollider.physicsId)
            {
                best = t;
                bestCollider = c;
                bestNormal = n;
                bestPoint = p;
            }
        }
        ClearCandidates();
        if (bestCollider is null) return false;
        hit.point = bestPoint;
        hit.normal = bestNormal;
        hit.distance = best;
        hit.collider = bestCollider;
        return true;
    }

    /// <summary>Colliders overlapping an oriented box; fills <paramref name="results"/> and returns how many.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Overlap(WorldShape.Box(center, halfExtents, orientation), results, layerMask, triggers);

    /// <summary>Colliders overlapping a sphere; fills <paramref name="results"/> and returns how many.</summary>
    public int OverlapSphere(Vector3 position, float radius, Collider[] results,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Overlap(WorldShape.Sphere(position, radius), results, layerMask, triggers);

    /// <summary>Whether any collider overlaps the oriented box.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Overlap(WorldShape.Box(center, halfExtents, orientation), null, layerMask, triggers) > 0;

    /// <summary>Whether any collider overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 position, float radius,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Overlap(WorldShape.Sphere(position, radius), null, layerMask, triggers) > 0;

    private int Overlap(in WorldShape shape, Collider[]? results, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!shape.valid) return 0;
        Sync();
        bool withTriggers = HitsTriggers(triggers);
        Gather(shape.min, shape.max);
        int found = 0;
        for (int i = 0; i < _candidateCount; i++)
        {
            var c = _candidates[i];
            if (!Accepts(c, layerMask, withTriggers) || !Geometry.Overlap(shape, c.Shape)) continue;
            if (results is null) { found = 1; break; }
            if (found >= results.Length) break;
            results[found++] = c;
        }
        ClearCandidates();
        return found;
    }

    private bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers;

    private static bool Accepts(Collider c, int layerMask, bool withTriggers) =>
        c.enableNotified && ((1 << c.gameObject.layer) & layerMask) != 0 && (withTriggers || !c.isTrigger);

    private static bool PrepareDirection(Vector3 direction, float maxDistance, out Vector3 d)
    {
        d = default;
        if (float.IsNaN(maxDistance) || maxDistance < 0f || !WorldShape.IsFinite(direction)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f)) return false;
        d = direction / len;
        return true;
    }

    // Bounds of [min, max] swept along d for dist (which may be infinite).
    private static void SegmentBounds(Vector3 min, Vector3 max, Vector3 d, float dist, out Vector3 outMin, out Vector3 outMax)
    {
        outMin = min;
        outMax = max;
        Extend(ref outMin.X, ref outMax.X, d.X, dist);
        Extend(ref outMin.Y, ref outMax.Y, d.Y, dist);
        Extend(ref outMin.Z, ref outMax.Z, d.Z, dist);
    }

    private static void Extend(ref float lo, ref float hi, float d, float dist)
    {
        if (d > 0f) hi = float.IsPositiveInfinity(dist) ? float.PositiveInfinity : hi + d * dist;
        else if (d < 0f) lo = float.IsPositiveInfinity(dist) ? float.NegativeInfinity : lo + d * dist;
    }

    // ------------------------------------------------------------------ candidates

    private void Gather(Vector3 min, Vector3 max)
    {
        _candidateCount = 0;
        int mark = NextMark();
        if (!_grid.Gather(min, max, this, mark))
        {
            // Too wide for the grid: everything is a candidate.
            for (int i = 0; i < _registryCount; i++) AddCandidate(_registry[i], mark, min, max);
            return;
        }
        for (int i = 0; i < _largeCount; i++) AddCandidate(_large[i], mark, min, max);
        for (int i = 0; i < _bodyCount; i++) AddCandidate(_bodies[i], mark, min, max);
    }

    internal void AddCandidate(Collider c, int mark, Vector3 min, Vector3 max)
    {
        if (c.queryMark == mark) return;
        c.queryMark = mark;
        ref readonly var s = ref c.Shape;
        if (!s.valid || s.min.X > max.X || s.max.X < min.X || s.min.Y > max.Y || s.max.Y < min.Y
            || s.min.Z > max.Z || s.max.Z < min.Z) return;
        if (_candidateCount == _candidates.Length) Array.Resize(ref _candidates, _candidates.Length * 2);
        _candidates[_candidateCount++] = c;
    }

    private void ClearCandidates()
    {
        Array.Clear(_candidates, 0, _candidateCount);
        _candidateCount = 0;
    }

    private int NextMark()
    {
        if (_mark == int.MaxValue)
        {
            _mark = 0;
            for (int i = 0; i < _registryCount; i++) _registry[i].queryMark = 0;
        }
        return ++_mark;
    }

    // ------------------------------------------------------------------ registry

    /// <summary>
    /// Brings the registry up to date: new and destroyed colliders, moved transforms, changed rigidbodies.
    /// Runs before every query and the contact pass; with nothing changed it is one stamp check per collider.
    /// </summary>
    internal void Sync()
    {
        _tracked ??= _world.Track<Collider>();
        _trackedBodies ??= _world.Track<Rigidbody>();
        if (_tracked.Version != _trackedVersion) Reconcile();
        if (_trackedBodies.Version != _bodiesVersion)
        {
            // Rare: a rigidbody came or went, so every collider looks for its body again.
            _bodiesVersion = _trackedBodies.Version;
            for (int i = 0; i < _registryCount; i++) _registryStamps[i] = long.MinValue;
        }
        var xfs = _registryTransforms;
        var stamps = _registryStamps;
        int n = _registryCount;
        for (int i = 0; i < n; i++)
        {
            long stamp = xfs[i].ChangeStamp;
            if (stamp != stamps[i])
            {
                stamps[i] = stamp;
                Refresh(_registry[i]);
            }
        }
    }

    /// <summary>A collider's own centre, size or radius changed: refresh it at the next sync.</summary>
    internal void ShapeParametersChanged(Collider c)
    {
        int i = c.registryIndex;
        if (i >= 0 && i < _registryCount && ReferenceEquals(_registry[i], c)) _registryStamps[i] = long.MinValue;
    }

    private void Reconcile()
    {
        var tracked = _tracked!;
        _trackedVersion = tracked.Version;
        for (int i = _registryCount - 1; i >= 0; i--)
        {
            var c = _registry[i];
            if (c.IsDestroyed) Unregister(c);
        }
        for (int i = 0; i < tracked.Count; i++)
        {
            var c = tracked[i];
            if (c.registryIndex >= 0 || c.IsDestroyed) continue;
            if (_registryCount == _registry.Length)
            {
                int size = _registry.Length * 2;
                Array.Resize(ref _registry, size);
                Array.Resize(ref _registryTransforms, size);
                Array.Resize(ref _registryStamps, size);
            }
            c.registryIndex = _registryCount;
            _registry[_registryCount] = c;
            _registryTransforms[_registryCount] = c.Xf;
            _registryStamps[_registryCount] = long.MinValue;
            _registryCount++;
            if (c.physicsId < 0) c.physicsId = _nextId++;
        }
    }

    private void Unregister(Collider c)
    {
        Unfile(c);
        RemoveBody(c);
        int i = c.registryIndex;
        int last = --_registryCount;
        if (i != last)
        {
            var moved = _registry[last];
            _registry[i] = moved;
            _registryTransforms[i] = _registryTransforms[last];
            _registryStamps[i] = _registryStamps[last];
            moved.registryIndex = i;
        }
        _registry[last] = null!;
        _registryTransforms[last] = null!;
        c.registryIndex = -1;
        c.body = null;
    }

    private void Refresh(Collider c)
    {
        // The hierarchy may have changed with the stamp, so the owning body is looked up again.
        c.body = c.GetComponentInParent<Rigidbody>();
        ref readonly var s = ref c.Shape;
        if (c.body is not null)
        {
            Unfile(c);
            if (c.bodyIndex < 0)
            {
                if (_bodyCount == _bodies.Length) Array.Resize(ref _bodies, _bodies.Length * 2);
                c.bodyIndex = _bodyCount;
                _bodies[_bodyCount++] = c;
            }
            return;
        }
        RemoveBody(c);
        if (s.valid && ColliderGrid.SameCells(c, s.min, s.max)) return;
        Unfile(c);
        if (!s.valid) return;
        if (_grid.TryInsert(c, s.min, s.max)) return;
        if (_largeCount == _large.Length) Array.Resize(ref _large, _large.Length * 2);
        c.largeIndex = _largeCount;
        _large[_largeCount++] = c;
    }

    private void Unfile(Collider c)
    {
        _grid.Remove(c);
        int i = c.largeIndex;
        if (i < 0) return;
        int last = --_largeCount;
        if (i != last)
        {
            var moved = _large[last];
            _large[i] = moved;
            moved.largeIndex = i;
        }
        _large[last] = null!;
        c.largeIndex = -1;
    }

    private void RemoveBody(Collider c)
    {
        int i = c.bodyIndex;
        if (i < 0) return;
        int last = --_bodyCount;
        if (i != last)
        {
            var moved = _bodies[last];
            _bodies[i] = moved;
            moved.bodyIndex = i;
        }
        _bodies[last] = null!;
        c.bodyIndex = -1;
    }

    /// <summary>Registered colliders (for tests and the bench).</summary>
    internal int RegisteredCount => _registryCount;
}
