using System.Numerics;

namespace Lumivane.Engine;

/// <summary>
/// A polyline drawn as a ribbon that always faces the camera. Points are in world space, or in the object's
/// local space when <see cref="useWorldSpace"/> is false (they then move with the object). Widths are in world
/// units whatever the object's scale. Width and colour are read along the line by distance (0 at the first
/// point, 1 at the last).
/// </summary>
public sealed class LineRenderer : RibbonRenderer, IRibbonRenderer
{
    private Vector3[] _points = { Vector3.Zero, Vector3.UnitZ };
    private int _count = 2;

    // Scratch for building, grown with the point count.

    public bool useWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first (with three points or more).</summary>
    public bool loop { get; set; }

    public LineTextureMode textureMode { get; set; } = LineTextureMode.Stretch;

    public int positionCount
    {
        get => _count;
        set
        {
            if (value < 0) value = 0;
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            for (int i = _count; i < value; i++) _points[i] = Vector3.Zero;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    /// <summary>Sets the first min(positionCount, count) points; set <see cref="positionCount"/> first.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        int n = Math.Min(_count, positions.Length);
        positions[..n].CopyTo(_points);
    }

    public void SetPositions(Vector3[] positions) => SetPositions((ReadOnlySpan<Vector3>)positions);

    public int GetPositions(Span<Vector3> positions)
    {
        int n = Math.Min(_count, positions.Length);
        _points.AsSpan(0, n).CopyTo(positions);
        return n;
    }

    private bool Closes => loop && _count >= 3;

    public int ribbonVertexCount => _count < 2 ? 0 : 2 * (_count + (Closes ? 1 : 0));

    /// <summary>The line's points in world space (the renderer and bounds use them).</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return useWorldSpace ? p : Vector3.Transform(p, transform.localToWorldMatrix);
    }

    public int BuildRibbon(Vector3 cameraPosition, Span<Vector3> positions, Span<Color> colors, Span<Vector2> uvs)
    {
        if (_count < 2) return 0;
        int n = _count + (Closes ? 1 : 0);
        EnsureScratch(n);

        var m = useWorldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix;
        float length = 0f;
        for (int i = 0; i < n; i++)
        {
            _centres[i] = Vector3.Transform(_points[i % _count], m);
            if (i > 0) length += Vector3.Distance(_centres[i - 1], _centres[i]);
            _u[i] = length; // distance so far; turned into a fraction below
        }
        for (int i = 0; i < n; i++)
        {
            float t = length > 1e-6f ? _u[i] / length : i / (float)(n - 1);
            _widths[i] = _style.WidthAt(t);
            _colours[i] = _style.ColorAt(t);
            if (textureMode == LineTextureMode.Stretch) _u[i] = t;
        }
        return Ribbon.Expand(n, _centres, _widths, _colours, _u, cameraPosition, positions, colors, uvs);
    }

    public override Bounds bounds
    {
        get
        {
            if (_count == 0) return new Bounds(transform.position, Vector3.Zero);
            var m = useWorldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < _count; i++)
            {
                var p = Vector3.Transform(_points[i], m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var pad = new Vector3(_style.MaxWidth * 0.5f);
            min -= pad; max += pad;
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }
}
