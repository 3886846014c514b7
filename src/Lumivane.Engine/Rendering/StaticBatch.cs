using System.Numerics;

namespace Lumivane.Engine;

/// <summary>One still object inside a <see cref="StaticBatch"/>: what it drew and where, when it joined.</summary>
public readonly struct StaticMember
{
    public readonly Mesh mesh;
    /// <summary>The mesh's coarse stand-in when it joined, if it had one.</summary>
    public readonly Mesh? coarse;
    public readonly Matrix4x4 localToWorld;
    public readonly bool mirrored;
    internal readonly MeshRenderer renderer;
    internal readonly Bounds bounds;

    internal StaticMember(MeshRenderer renderer, Mesh mesh, in Matrix4x4 localToWorld, bool mirrored, in Bounds bounds)
    {
        this.renderer = renderer;
        this.mesh = mesh;
        coarse = mesh.coarse is { IsDestroyed: false } c ? c : null;
        this.localToWorld = localToWorld;
        this.mirrored = mirrored;
        this.bounds = bounds;
    }
}

/// <summary>
/// Objects of one material in one cell of space that have stopped moving: the renderer keeps their geometry on the
/// GPU already placed in world space and draws the whole group at once, culled by the group's bounds. Membership
/// changes (an object moves, changes mesh or material, goes away) bump <see cref="version"/>, and only then does the
/// GPU copy need making again.
/// </summary>
public sealed class StaticBatch
{
    /// <summary>Vertices one group holds at most (what 16-bit indices reach).</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    private StaticMember[] _members = new StaticMember[8];

    public Material material { get; }
    public int Count { get; private set; }
    public StaticMember this[int index] => _members[index];

    /// <summary>Changes whenever the members change; the GPU copy is made again when it differs.</summary>
    public int version { get; private set; }
    public int vertexCount { get; private set; }
    public int indexCount { get; private set; }

    /// <summary>Members that have a coarse stand-in; with none the group has no coarse copy.</summary>
    public int coarseMembers { get; private set; }
    public Bounds bounds { get; private set; }

    /// <summary>True once the draw list has let the group go (its GPU copy can go too).</summary>
    public bool retired { get; internal set; }

    internal readonly RenderBatch entry;
    internal readonly StaticKey key;
    internal StaticBatch? next;          // the next group of the same key, when this one is full
    internal int seen;                   // members found unchanged in this frame's walk
    internal bool dirty;
    internal int emptySince = -1;

    internal StaticBatch(Material material, StaticKey key, long serial)
    {
        this.material = material;
        this.key = key;
        entry = new RenderBatch(this, serial);
    }

    internal bool HasRoomFor(Mesh mesh) => vertexCount + mesh.vertexCount <= MaxVertices;

    internal void Add(MeshRenderer r, Mesh mesh, in Matrix4x4 m, bool mirrored, in Bounds wb)
    {
        if (Count == _members.Length) Array.Resize(ref _members, Count * 2);
        r.staticBatch = this;
        r.staticIndex = Count;
        var member = new StaticMember(r, mesh, m, mirrored, wb);
        _members[Count++] = member;
        vertexCount += mesh.vertexCount;
        indexCount += mesh.triangles.Length;
        if (member.coarse is not null) coarseMembers++;
        dirty = true;
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.staticIndex;
        if (!ReferenceEquals(r.staticBatch, this) || i < 0 || i >= Count || !ReferenceEquals(_members[i].renderer, r)) return;
        var mesh = _members[i].mesh;
        vertexCount -= mesh.vertexCount;
        indexCount -= mesh.triangles.Length;
        if (_members[i].coarse is not null) coarseMembers--;
        int last = --Count;
        if (i != last)
        {
            _members[i] = _members[last];
            _members[i].renderer.staticIndex = i;
        }
        _members[last] = default;
        r.staticBatch = null;
        r.staticIndex = -1;
        dirty = true;
    }

    /// <summary>Lets every member go at once (back to being drawn one by one).</summary>
    internal void Dissolve()
    {
        for (int i = 0; i < Count; i++)
        {
            var r = _members[i].renderer;
            r.staticBatch = null;
            r.staticIndex = -1;
            _members[i] = default;
        }
        Count = vertexCount = indexCount = coarseMembers = 0;
        dirty = true;
    }

    /// <summary>Drops members the frame's walk did not find unchanged (destroyed, switched off, no longer tracked).</summary>
    internal void DropUnseen(int frame)
    {
        for (int i = Count - 1; i >= 0; i--)
            if (_members[i].renderer.staticSeenFrame != frame) Remove(_members[i].renderer);
    }

    /// <summary>After a change: the bounds around the members, and a new version.</summary>
    internal void Settle()
    {
        dirty = false;
        version++;
        if (Count == 0) { bounds = default; return; }
        var b = _members[0].bounds;
        var lo = b.min;
        var hi = b.max;
        for (int i = 1; i < Count; i++)
        {
            var m = _members[i].bounds;
            lo = Vector3.Min(lo, m.min);
            hi = Vector3.Max(hi, m.max);
        }
        bounds = new Bounds { center = (lo + hi) * 0.5f, extents = (hi - lo) * 0.5f };
    }
}

/// <summary>Which group a still object joins: its material, and the cell of space its centre lies in.</summary>
internal readonly record struct StaticKey(Material material, int x, int y, int z)
{
    public bool Equals(StaticKey o) => ReferenceEquals(material, o.material) && x == o.x && y == o.y && z == o.z;
    public override int GetHashCode() =>
        ((System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(material) * 397 ^ x) * 31 ^ y) * 31 ^ z;
}
