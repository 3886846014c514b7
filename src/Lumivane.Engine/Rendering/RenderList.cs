using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lumivane.Engine;

/// <summary>
/// Everything drawn with one mesh and one material in a frame: one instanced draw. Its instances sit in
/// <see cref="RenderList.Instances"/> from <see cref="start"/> for <see cref="count"/> matrices. Or, when
/// <see cref="statics"/> is set, a group of still objects of one material kept on the GPU (no mesh, no matrices).
/// </summary>
public sealed class RenderBatch
{
    public Mesh? mesh { get; }
    public Material material { get; }
    public StaticBatch? statics { get; }

    public int start { get; internal set; }
    public int count { get; internal set; }
    public int queue { get; internal set; }
    public bool transparent { get; internal set; }

    /// <summary>Its objects are mirrored (negative scale), so their faces wind the other way round.</summary>
    public bool mirrored { get; }

    /// <summary>Nearest and farthest view depth of the batch's visible instances.</summary>
    public float nearest { get; internal set; }
    public float farthest { get; internal set; }

    /// <summary>Depth reached by its deepest single object (or the whole group, for a static group).</summary>
    public float span { get; internal set; }

    /// <summary>View depth beyond which fog hides this material completely.</summary>
    public float fogCut { get; internal set; }

    /// <summary>A static group lying far enough out in the fog this frame to be drawn from its coarse copy.</summary>
    public bool coarse { get; internal set; }

    internal readonly long serial;
    internal int refreshedFrame = -1;
    internal int usedFrame = -1;
    internal bool retired;
    internal Matrix4x4[] matrices = new Matrix4x4[4];
    internal float[] depths = new float[4];

    internal RenderBatch(Mesh mesh, Material material, bool mirrored, long serial)
    {
        this.mesh = mesh;
        this.material = material;
        this.mirrored = mirrored;
        this.serial = serial;
    }

    internal RenderBatch(StaticBatch statics, long serial)
    {
        this.statics = statics;
        material = statics.material;
        this.serial = serial;
    }

    internal void Add(in Matrix4x4 m, float depth)
    {
        if (count == matrices.Length)
        {
            Array.Resize(ref matrices, count * 2);
            Array.Resize(ref depths, count * 2);
        }
        matrices[count] = m;
        depths[count] = depth;
        count++;
    }
}

/// <summary>
/// Turns a world's mesh renderers into the frame's draw list: frustum and fog culling, one batch per (mesh, material)
/// pair, opaque batches front to back, transparent ones (and their instances) back to front, all matrices in one
/// array ready to upload. No GPU here, so it runs (and is measured) headless. Reuses its storage: building the same
/// scene again allocates nothing.
/// <para>
/// Opaque objects whose transform has not changed for a few frames join a <see cref="StaticBatch"/> of their
/// material and cell of space; from then on the walk only checks that nothing about them changed (change stamp,
/// mesh and its version, material) and the group is culled, sorted and drawn as one. An object that changes leaves
/// its group (the group is made again once) and waits twice as long as before to join again, so objects that move
/// now and then do not keep groups churning.
/// </para>
/// </summary>
public sealed class RenderList
{
    private readonly Dictionary<BatchKey, RenderBatch> _batches = new();
    private readonly List<RenderBatch> _active = new();
    private readonly List<BatchKey> _stale = new();
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private World? _world;
    private TrackedComponents<MeshRenderer>? _renderers;
    private int _frame;
    private long _serial;
    private static readonly Comparison<RenderBatch> s_drawOrder = DrawOrder.Instance.Compare;
    private readonly Dictionary<StaticKey, StaticBatch> _staticByKey = new();
    private readonly List<StaticBatch> _statics = new();

    /// <summary>Frames an object must keep still before it joins a static group (doubled each time it leaves one).</summary>
    public const int SettleFrames = 3;
    public const int MaxSettleFrames = 960;

    /// <summary>Side of the cells of space that static groups are made of, in units.</summary>
    public const float StaticCellSize = 64f;

    /// <summary>
    /// Opaque batches whose objects reach deeper than this (floors under the whole level, the long road) are drawn
    /// after the compact ones: most of what they cover lies behind nearer things, which the depth test then spares
    /// from shading. Sorted by their nearest point they would always come first.
    /// </summary>
    public const float DeepSpan = 2f * StaticCellSize;

    /// <summary>Whether still objects are gathered into static groups (off: every object is drawn as it moves).</summary>
    public bool StaticBatching { get; set; } = true;

    /// <summary>
    /// Share of the fog's distances that is kept: below 1 the list drops what lies deep in the fog sooner, and static
    /// groups take their coarse copies as much sooner, a cheaper picture for a slow machine (the fog still shows a
    /// trace of what is dropped there).
    /// </summary>
    public float FarCutScale { get; set; } = 1f;

    /// <summary>Objects drawn this frame through static groups.</summary>
    public int StaticDrawn { get; private set; }

    /// <summary>Static groups holding objects, drawn or not.</summary>
    public int StaticGroups { get; private set; }

    /// <summary>Static groups drawn from their coarse copy this frame.</summary>
    public int CoarseGroups { get; private set; }

    /// <summary>Frames a batch may go unused before it is forgotten (so dead materials do not pile up).</summary>
    public const int StaleFrames = 120;

    public int Count => _active.Count;
    public RenderBatch this[int index] => _active[index];

    /// <summary>Every drawn instance's world matrix, batch after batch in draw order.</summary>
    public Matrix4x4[] Instances => _instances;
    public int InstanceCount { get; private set; }

    /// <summary>Renderers that were drawable but outside the view or beyond the fog this frame.</summary>
    public int Culled { get; private set; }

    /// <summary>Distinct (mesh, material) pairs and static groups remembered from recent frames.</summary>
    public int KnownBatches => _batches.Count + _statics.Count;

    /// <summary>Every static group the list holds (empty ones wait a while before they go).</summary>
    public IReadOnlyList<StaticBatch> Statics => _statics;

    public void Clear()
    {
        _active.Clear();
        InstanceCount = 0;
        Culled = 0;
        StaticDrawn = 0;
        CoarseGroups = 0;
    }

    public void Build(World world, in CameraView view)
    {
        if (!ReferenceEquals(world, _world))
        {
            _world = world;
            _renderers = world.Track<MeshRenderer>();
            ForgetAll();
        }
        _frame++;
        _active.Clear();
        InstanceCount = 0;
        Culled = 0;
        StaticDrawn = 0;
        var settings = world.RenderSettings;
        var frustum = view.Frustum;

        // A group whose material turned see-through lets its members go before the walk, so they draw sorted.
        for (int i = 0; i < _statics.Count; i++)
        {
            var g = _statics[i];
            Refresh(g.entry, settings);
            if (g.entry.transparent && g.Count > 0) g.Dissolve();
        }

        var renderers = _renderers!;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.isActiveAndEnabled) continue;
            var material = r.sharedMaterial;
            if (material is null || material.IsDestroyed) continue;
            var mesh = r.FindMesh();
            if (mesh is null || mesh.vertexCount == 0 || mesh.triangles.Length == 0) continue;

            var t = r.transform;
            long stamp = t.ChangeStamp;
            var group = r.staticBatch;
            if (group is not null)
            {
                if (stamp == r.stillStamp && ReferenceEquals(group.material, material)
                    && ReferenceEquals(mesh, group[r.staticIndex].mesh) && mesh.version == r.staticMeshVersion)
                {
                    r.staticSeenFrame = _frame;
                    group.seen++;
                    continue;
                }
                group.Remove(r);
                r.settleFrames = Math.Min(Math.Max(r.settleFrames, SettleFrames) * 2, MaxSettleFrames);
            }
            // Still means nothing changed: placement, mesh and material alike.
            if (stamp != r.stillStamp || !ReferenceEquals(material, r.stillMaterial) || !ReferenceEquals(mesh, r.stillMesh))
            {
                r.stillStamp = stamp;
                r.stillMaterial = material;
                r.stillMesh = mesh;
                r.stillFrames = 0;
            }
            else if (r.stillFrames < int.MaxValue) r.stillFrames++;

            var wb = r.CachedWorldBounds(mesh, out var matrix, out bool mirrored);
            var batch = r.cachedBatch;
            if (batch is null || batch.retired || batch.mirrored != mirrored
                || !ReferenceEquals(batch.mesh, mesh) || !ReferenceEquals(batch.material, material))
            {
                batch = GetBatch(mesh, material, mirrored);
                r.cachedBatch = batch;
            }
            if (batch.refreshedFrame != _frame) Refresh(batch, settings);

            if (StaticBatching && !batch.transparent && r.stillFrames >= Math.Max(r.settleFrames, SettleFrames)
                && mesh.vertexCount <= StaticBatch.MaxVertices)
            {
                group = StaticGroupFor(material, mesh, wb.center);
                group.Add(r, mesh, matrix, mirrored, wb);
                r.staticMeshVersion = mesh.version;
                r.staticSeenFrame = _frame;
                group.seen++;
                continue;
            }

            if (!frustum.Intersects(wb)) { Culled++; continue; }
            view.DepthRange(wb, out float nearest, out float farthest);
            if (nearest > batch.fogCut) { Culled++; continue; }

            if (batch.usedFrame != _frame)
            {
                batch.usedFrame = _frame;
                batch.count = 0;
                batch.nearest = float.PositiveInfinity;
                batch.farthest = float.NegativeInfinity;
                batch.span = 0f;
                _active.Add(batch);
            }
            batch.Add(matrix, view.Depth(wb.center));
            if (nearest < batch.nearest) batch.nearest = nearest;
            if (farthest > batch.farthest) batch.farthest = farthest;
            if (farthest - nearest > batch.span) batch.span = farthest - nearest;
        }

        AddStaticGroups(view);

        // Through a span with a kept delegate: List.Sort(IComparer) would make a new delegate every frame.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_active).Sort(s_drawOrder);
        int total = 0;
        for (int i = 0; i < _active.Count; i++) total += _active[i].count;
        if (_instances.Length < total) _instances = new Matrix4x4[Math.Max(total, _instances.Length * 2)];
        int at = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var b = _active[i];
            if (b.transparent && b.count > 1)
            {
                // Far first, so blending sees what lies behind. Negated depth as key: the sort is ascending.
                for (int k = 0; k < b.count; k++) b.depths[k] = -b.depths[k];
                Array.Sort(b.depths, b.matrices, 0, b.count);
            }
            b.start = at;
            Array.Copy(b.matrices, 0, _instances, at, b.count);
            at += b.count;
        }
        InstanceCount = at;

        if ((_frame & 63) == 0) ForgetStale();
    }

    private StaticBatch StaticGroupFor(Material material, Mesh mesh, Vector3 centre)
    {
        var key = new StaticKey(material, (int)MathF.Floor(centre.X / StaticCellSize),
            (int)MathF.Floor(centre.Y / StaticCellSize), (int)MathF.Floor(centre.Z / StaticCellSize));
        _staticByKey.TryGetValue(key, out var first);
        for (var g = first; g is not null; g = g.next)
            if (g.HasRoomFor(mesh)) return g;
        var made = new StaticBatch(material, key, _serial++);
        made.entry.refreshedFrame = -1;
        if (first is null) _staticByKey.Add(key, made);
        else
        {
            var last = first;
            while (last.next is not null) last = last.next;
            last.next = made;
        }
        _statics.Add(made);
        return made;
    }

    /// <summary>Settles the groups that changed this frame, and puts the ones in view (and not lost in fog) in the list.</summary>
    private void AddStaticGroups(in CameraView view)
    {
        var frustum = view.Frustum;
        int groups = 0, coarse = 0;
        float coarseDepth = RenderConventions.CoarseDepth(_world!.RenderSettings) * Math.Clamp(FarCutScale, 0f, 1f);
        for (int i = 0; i < _statics.Count; i++)
        {
            var g = _statics[i];
            if (g.seen != g.Count) g.DropUnseen(_frame);
            g.seen = 0;
            if (g.dirty) g.Settle();
            if (g.Count == 0)
            {
                if (g.emptySince < 0) g.emptySince = _frame;
                continue;
            }
            g.emptySince = -1;
            groups++;
            var b = g.entry;
            if (b.refreshedFrame != _frame) Refresh(b, _world!.RenderSettings);
            var wb = g.bounds;
            if (!frustum.Intersects(wb)) { Culled += g.Count; continue; }
            view.DepthRange(wb, out float nearest, out float farthest);
            if (nearest > b.fogCut) { Culled += g.Count; continue; }
            b.usedFrame = _frame;
            b.count = 0;
            b.nearest = nearest;
            b.farthest = farthest;
            b.span = farthest - nearest;
            b.coarse = g.coarseMembers > 0 && nearest > coarseDepth;
            if (b.coarse) coarse++;
            StaticDrawn += g.Count;
            _active.Add(b);
        }
        StaticGroups = groups;
        CoarseGroups = coarse;
    }

    private RenderBatch GetBatch(Mesh mesh, Material material, bool mirrored)
    {
        var key = new BatchKey(mesh, material, mirrored);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new RenderBatch(mesh, material, mirrored, _serial++);
            _batches.Add(key, batch);
        }
        return batch;
    }

    private void Refresh(RenderBatch b, RenderSettings settings)
    {
        b.refreshedFrame = _frame;
        var m = b.material;
        b.queue = m.renderQueue;
        b.transparent = m.isTransparent;
        b.fogCut = RenderConventions.FogCutDistance(settings, Brightness(m)) * Math.Clamp(FarCutScale, 0f, 1f);
    }

    /// <summary>The brightest a material can come out (its colour plus its glow), at least 1.</summary>
    public static float Brightness(Material m)
    {
        var c = m.color;
        float b = MathF.Max(c.r, MathF.Max(c.g, c.b));
        if (m.emissionEnabled) b += m.emissionColor.maxColorComponent;
        return MathF.Max(b, 1f);
    }

    private void ForgetStale()
    {
        _stale.Clear();
        foreach (var kv in _batches)
            if (_frame - Math.Max(kv.Value.usedFrame, kv.Value.refreshedFrame) > StaleFrames) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++)
        {
            if (_batches.Remove(_stale[i], out var b)) b.retired = true;
        }
        _stale.Clear();
        for (int i = _statics.Count - 1; i >= 0; i--)
        {
            var g = _statics[i];
            if (g.Count > 0 || g.emptySince < 0 || _frame - g.emptySince <= StaleFrames) continue;
            RetireStatic(g);
            _statics.RemoveAt(i);
        }
    }

    private void RetireStatic(StaticBatch g)
    {
        g.retired = true;
        g.Dissolve();
        if (!_staticByKey.TryGetValue(g.key, out var first)) return;
        if (ReferenceEquals(first, g))
        {
            if (g.next is null) _staticByKey.Remove(g.key);
            else _staticByKey[g.key] = g.next;
            return;
        }
        for (var p = first; p.next is not null; p = p.next)
            if (ReferenceEquals(p.next, g)) { p.next = g.next; return; }
    }

    private void ForgetAll()
    {
        foreach (var kv in _batches) kv.Value.retired = true;
        _batches.Clear();
        _active.Clear();
        foreach (var g in _statics)
        {
            g.retired = true;
            g.Dissolve();
        }
        _statics.Clear();
        _staticByKey.Clear();
    }

    private readonly struct BatchKey : IEquatable<BatchKey>
    {
        private readonly Mesh _mesh;
        private readonly Material _material;
        private readonly bool _mirrored;

        public BatchKey(Mesh mesh, Material material, bool mirrored)
        {
            _mesh = mesh;
            _material = material;
            _mirrored = mirrored;
        }

        public bool Equals(BatchKey o) =>
            ReferenceEquals(_mesh, o._mesh) && ReferenceEquals(_material, o._material) && _mirrored == o._mirrored;
        public override bool Equals(object? obj) => obj is BatchKey k && Equals(k);
        public override int GetHashCode() =>
            (RuntimeHelpers.GetHashCode(_mesh) * 397 ^ RuntimeHelpers.GetHashCode(_material)) * 2 + (_mirrored ? 1 : 0);
    }

    /// <summary>
    /// Render queue first; within it opaque front to back (compact batches before deep ones), transparent back to
    /// front; then first seen first.
    /// </summary>
    private sealed class DrawOrder : IComparer<RenderBatch>
    {
        public static readonly DrawOrder Instance = new();

        public int Compare(RenderBatch? a, RenderBatch? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            if (a is null) return -1;
            if (b is null) return 1;
            int q = a.queue.CompareTo(b.queue);
            if (q != 0) return q;
            if (a.transparent != b.transparent) return a.transparent ? 1 : -1;
            if (!a.transparent)
            {
                bool deepA = a.span > DeepSpan, deepB = b.span > DeepSpan;
                if (deepA != deepB) return deepA ? 1 : -1;
            }
            int d = a.transparent ? b.farthest.CompareTo(a.farthest) : a.nearest.CompareTo(b.nearest);
            if (d != 0) return d;
            return a.serial.CompareTo(b.serial);
        }
    }
}
