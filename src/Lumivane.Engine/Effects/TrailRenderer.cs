using System.Numerics;

namespace Lumivane.Engine;

/// <summary>
/// A ribbon left behind by its moving object. After the frame's updates it records the object's world position:
/// a new point once the object has moved <see cref="minVertexDistance"/> from the last one, while the head of the
/// ribbon follows the object itself. Points older than <see cref="time"/> seconds of game time are dropped, so the
/// trail freezes while the game is paused. Width and colour are read by age: 0 at the object, 1 at
/// <see cref="time"/> old. The points live in a ring buffer that only grows, so a steady trail allocates nothing.
/// </summary>
public sealed class TrailRenderer : RibbonRenderer, IRibbonRenderer
{
    private struct TrailPoint
    {
        public Vector3 position;
        public double birth;
    }

    // Far beyond any trail the game draws; past it the oldest points give way.
    private const int MaxPoints = 16384;

    private TrailPoint[] _ring = new TrailPoint[64];
    private int _first, _count;
    private Vector3 _head;
    private bool _hasHead;
    private bool _hadPoints;


    /// <summary>How long a point lives, in seconds of game time.</summary>
    public float time { get; set; } = 5f;

    public float minVertexDistance { get; set; } = 0.1f;

    /// <summary>When false no new points are added and the head stops following the object; old points still expire.</summary>
    public bool emitting { get; set; } = true;

    /// <summary>Destroys the object once every point has expired (the object has stood still for <see cref="time"/>).</summary>
    public bool autodestruct { get; set; }

    public LineTextureMode textureMode { get; set; } = LineTextureMode.Stretch;

    /// <summary>Recorded points (the moving head not included).</summary>
    public int positionCount => _count;

    /// <summary>Recorded point <paramref name="index"/>, 0 being the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _ring[(_first + index) % _ring.Length].position;
    }

    /// <summary>Removes every point; the trail starts afresh from where the object is next frame.</summary>
    public void Clear()
    {
        _first = 0;
        _count = 0;
        _hasHead = false;
        _hadPoints = false;
    }

    /// <summary>Adds a point now, wherever the object is.</summary>
    public void AddPosition(Vector3 position) => Push(position, world.Time.GameTimeExact);

    public override void OnDisable() => Clear();

    public override void LateUpdate()
    {
        double now = world.Time.GameTimeExact;
        Expire(now);
        if (_count == 0 && _hadPoints && autodestruct)
        {
            Destroy(gameObject);
            return;
        }
        if (!emitting)
        {
            _hasHead = false;
            return;
        }

        var p = transform.position;
        _head = p;
        _hasHead = true;
        if (_count == 0) { Push(p, now); return; }
        var last = _ring[(_first + _count - 1) % _ring.Length].position;
        if (Vector3.DistanceSquared(last, p) >= minVertexDistance * minVertexDistance) Push(p, now);
    }

    private void Expire(double now)
    {
        while (_count > 0 && now - _ring[_first].birth > time)
        {
            _first = (_first + 1) % _ring.Length;
            _count--;
        }
        if (_count == 0) _first = 0;
    }

    private void Push(Vector3 p, double now)
    {
        if (_count == _ring.Length)
        {
            if (_ring.Length >= MaxPoints)
            {
                _first = (_first + 1) % _ring.Length;
                _count--;
            }
            else
            {
                var bigger = new TrailPoint[_ring.Length * 2];
                for (int i = 0; i < _count; i++) bigger[i] = _ring[(_first + i) % _ring.Length];
                _ring = bigger;
                _first = 0;
            }
        }
        _ring[(_first + _count) % _ring.Length] = new TrailPoint { position = p, birth = now };
        _count++;
        _hadPoints = true;
    }

    // The head is drawn only when it has moved off the newest point.
    private bool DrawsHead =>
        _hasHead && emitting && _count > 0 &&
        Vector3.DistanceSquared(_head, _ring[(_first + _count - 1) % _ring.Length].position) > 1e-10f;

    public int ribbonVertexCount
    {
        get
        {
            int n = _count + (DrawsHead ? 1 : 0);
            return n < 2 ? 0 : 2 * n;
        }
    }

    public int BuildRibbon(Vector3 cameraPosition, Span<Vector3> positions, Span<Color> colors, Span<Vector2> uvs)
    {
        bool head = DrawsHead;
        int n = _count + (head ? 1 : 0);
        if (n < 2) return 0;
        EnsureScratch(n);

        double now = world.Time.GameTimeExact;
        float life = time > 0f ? time : 1e-6f;
        int k = 0;
        float length = 0f;
        // Newest first: the head (age 0), then the recorded points back to the oldest.
        if (head) Put(ref k, ref length, _head, 0f, life);
        for (int i = _count - 1; i >= 0; i--)
        {
            ref readonly var tp = ref _ring[(_first + i) % _ring.Length];
            Put(ref k, ref length, tp.position, (float)(now - tp.birth), life);
        }
        if (textureMode == LineTextureMode.Stretch)
            for (int i = 0; i < n; i++) _u[i] = length > 1e-6f ? _u[i] / length : i / (float)(n - 1);
        return Ribbon.Expand(n, _centres, _widths, _colours, _u, cameraPosition, positions, colors, uvs);
    }

    private void Put(ref int k, ref float length, Vector3 p, float age, float life)
    {
        float t = Math.Clamp(age / life, 0f, 1f);
        if (k > 0) length += Vector3.Distance(_centres[k - 1], p);
        _centres[k] = p;
        _widths[k] = _style.WidthAt(t);
        _colours[k] = _style.ColorAt(t);
        _u[k] = length;
        k++;
    }

    public override Bounds bounds
    {
        get
        {
            if (_count == 0) return new Bounds(transform.position, Vector3.Zero);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < _count; i++)
            {
                var p = _ring[(_first + i) % _ring.Length].position;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            if (_hasHead) { min = Vector3.Min(min, _head); max = Vector3.Max(max, _head); }
            var pad = new Vector3(_style.MaxWidth * 0.5f);
            min -= pad; max += pad;
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }
}
