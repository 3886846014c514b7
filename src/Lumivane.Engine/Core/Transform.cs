/*
 * Keeps an object's place in a parent-child tree and turns its local position, rotation and scale
 * into world values on demand. Local setters store the value and mark the transform and its
 * descendants dirty; the next world read runs Recompute, which asks the parent first, so unread
 * transforms cost nothing more. World setters convert into the parent's space and then use the
 * local setters. SetParent relinks the tree and, when the move switches the object on or off,
 * tells its components through PropagateActivation.
 */
using System.Numerics;

namespace Lumivane.Engine;

/// <summary>Placement of an object: local position, rotation and scale under an optional parent.</summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private readonly List<Transform> _children = new();
    /// <summary>
    /// Must agree with the parent's _children; SetParent and DetachForDestroy change both ends
    /// together.
    /// </summary>
    internal Transform? parentInternal;

    /// <summary>
    /// Covers the cached matrix, rotation, scale and stamp below. It starts true so that the first
    /// world read computes them.
    /// </summary>
    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    private long _stamp;

    /// <summary>Changes whenever this transform's world placement is worked out anew; caches compare against it.</summary>
    public long ChangeStamp
    {
        get { if (_dirty) Recompute(); return _stamp; }
    }

    /// <summary>
    /// Shared by all transforms, so two recomputes never get the same stamp, even on different
    /// objects. The first stamp handed out is 1.
    /// </summary>
    private static long s_stampSource;

    internal Transform(GameObject owner)
    {
        Bind(owner);
        awoken = true;
    }

    public Transform? parent
    {
        get => parentInternal;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentInternal is not null) t = t.parentInternal;
            return t;
        }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    internal List<Transform> ChildrenList => _children;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    public Vector3 localEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => localRotation = Mathx.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { if (_dirty) Recompute(); return _localToWorld; }
    }

    /// <summary>
    /// The inverse is not cached: each read inverts the matrix again, and so does each
    /// InverseTransformPoint call.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set
        {
            // Under a parent at (10,0,0) with scale 2 and no rotation, setting world (14,0,0)
            // stores local (2,0,0).
            if (parentInternal is null) localPosition = value;
            else localPosition = parentInternal.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get { if (_dirty) Recompute(); return _worldRotation; }
        set
        {
            // Recompute forms parent * local, so multiplying by the parent's inverse on the left
            // leaves just the local part.
            if (parentInternal is null) localRotation = value;
            else localRotation = Quaternion.Inverse(parentInternal.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => Mathx.ToEuler(rotation);
        set => rotation = Mathx.Euler(value);
    }

    /// <summary>World scale, ignoring any skew a rotated parent would add.</summary>
    public Vector3 lossyScale
    {
        get { if (_dirty) Recompute(); return _lossyScale; }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Mathx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        // Writes the fields directly so that the subtree is invalidated once, not once per
        // property.
        _localPosition = pos;
        _localRotation = Quaternion.Normalize(rot);
        Invalidate();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Rotation alone, so the length is kept; TransformPoint also applies scale and translation,
    /// and TransformVector applies scale but no translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        // The delta is in world units either way; without worldSpace it is only turned to the
        // object's own axes, not scaled.
        if (worldSpace) position += delta;
        else position += TransformDirection(delta);
    }

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Mathx.Euler(eulerDegrees);
        // The right-hand quaternion acts first: q on the left turns about the world axes, q on the
        // right about the object's own.
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Mathx.LookRotation(dir, worldUp);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentInternal) return;
        // The walk starts at newParent itself, so parenting to itself is refused too, and it
        // throws before anything has changed.
        for (var p = newParent; p is not null; p = p.parentInternal)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be its own ancestor.");

        bool wasActive = gameObject.activeInHierarchy;
        Vector3 wPos = default; Quaternion wRot = default; Vector3 wScale = default;
        // Must be read before relinking, because these getters go through the current parent.
        if (worldPositionStays) { wPos = position; wRot = rotation; wScale = lossyScale; }

        parentInternal?._children.Remove(this);
        parentInternal = newParent;
        newParent?._children.Add(this);

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                _localPosition = wPos; _localRotation = wRot; _localScale = wScale;
            }
            else
            {
                _localPosition = newParent.InverseTransformPoint(wPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wRot);
                var ps = newParent.lossyScale;
                // Undoes the per-axis product in Recompute: world scale 6 under a parent scale of
                // 2 gives local 3.
                _localScale = new Vector3(SafeDiv(wScale.X, ps.X), SafeDiv(wScale.Y, ps.Y), SafeDiv(wScale.Z, ps.Z));
            }
        }
        // Needed even when the local values are unchanged: a clean transform under a dirty parent
        // would break the rule that lets Invalidate stop early.
        Invalidate();

        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) PropagateActivation(nowActive);
    }

    /// <summary>
    /// With a parent scale near zero no local scale can restore the world one, so the world value
    /// is kept instead of dividing: 6 over 0 gives 6.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public void SetAsLastSibling()
    {
        if (parentInternal is null) return;
        var list = parentInternal._children;
        list.Remove(this);
        list.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (parentInternal is null) return;
        var list = parentInternal._children;
        list.Remove(this);
        list.Insert(0, this);
    }

    public void SetSiblingIndex(int index)
    {
        if (parentInternal is null) return;
        var list = parentInternal._children;
        list.Remove(this);
        // Count is taken after the removal, so with four siblings it is 3, and index 9 becomes 3,
        // the end of the list.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int GetSiblingIndex() => parentInternal?._children.IndexOf(this) ?? 0;

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (current is null) return null;
            Transform? next = null;
            foreach (var c in current._children)
            {
                // Takes the first match in sibling order and never backtracks: if two children are
                // named "a" and only the second holds "b", "a/b" gives null. Inactive children
                // match too.
                if (!c.IsDestroyed && c.gameObject.name == part) { next = c; break; }
            }
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it returns true for itself.
        for (var t = this; t is not null; t = t.parentInternal)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void DetachChildren()
    {
        // SetParent removes the child from this list, so walking backwards keeps the remaining
        // indexes valid.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    internal T? FindInChildren<T>(bool includeInactive) where T : class
    {
        // An inactive object ends the search of its whole branch; otherwise the object comes
        // before its children, depth first.
        if (!includeInactive && !gameObject.activeInHierarchy) return null;
        var c = gameObject.GetComponent<T>();
        if (c is not null) return c;
        foreach (var child in _children)
        {
            var r = child.FindInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !gameObject.activeInHierarchy) return;
        foreach (var comp in gameObject.components)
            if (comp is T t && !comp.IsDestroyed) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    internal void PropagateActivation(bool active)
    {
        var go = gameObject;
        // An object switched off by itself stays inactive when its parent comes on, and so does
        // everything below it.
        if (!go.activeSelf && active) return;
        // Snapshot: hooks may add components.
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.IsDestroyed) continue;
            if (active)
            {
                if (c.enabled) c.RunAwakeAndEnable();
            }
            else c.NotifyDisabled();
        }
        if (!active) world.StopCoroutinesOf(go);
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            // A child that is off by itself was already inactive, so neither direction changes
            // anything for it.
            if (child.gameObject.activeSelf) child.PropagateActivation(active);
        }
    }

    internal void DetachForDestroy()
    {
        parentInternal?._children.Remove(this);
        parentInternal = null;
    }

    // While a transform is dirty its whole subtree is dirty too, so the walk can stop there.
    private void Invalidate()
    {
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].Invalidate();
    }

    private void Recompute()
    {
        // Vectors multiply from the left, so scale acts first and translation last: point (1,0,0)
        // with scale 2 at position (5,0,0) lands on (7,0,0), where translating first would give
        // 12.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);
        if (parentInternal is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // Reading the parent's matrix recomputes a dirty parent first, up to the root, so no
            // transform turns clean under a dirty one. Matrices go local then parent, quaternions
            // the other way round.
            _localToWorld = local * parentInternal.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(parentInternal.rotation * _localRotation);
            _lossyScale = parentInternal.lossyScale * _localScale;
        }
        _dirty = false;
        _stamp = Interlocked.Increment(ref s_stampSource);
    }
}
