using System.Numerics;

namespace Lumivane.Engine;

/// <summary>Triangle mesh data. GPU copies are the renderer's business; it re-uploads when <see cref="version"/> changes.</summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();

    public int version { get; private set; }

    /// <summary>How many live mesh filters hold this mesh (not counted for shared meshes).</summary>
    internal int filterUsers;
    public Bounds bounds { get; private set; }

    /// <summary>Built-in primitive meshes are shared by every object (and world), never change and are never released.</summary>
    public bool isShared { get; internal set; }

    // Changing a shared shape would change every cube in the game at once; make a new Mesh instead.
    private void ThrowIfShared()
    {
        if (isShared) throw new InvalidOperationException($"The built-in mesh '{name}' is shared and cannot be changed; make a new Mesh.");
    }

    public Vector3[] vertices
    {
        get => _vertices;
        set { ThrowIfShared(); _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); version++; }
    }

    public Vector3[] normals
    {
        get => _normals;
        set { ThrowIfShared(); _normals = value ?? Array.Empty<Vector3>(); version++; }
    }

    public Color[] colors
    {
        get => _colors;
        set { ThrowIfShared(); _colors = value ?? Array.Empty<Color>(); version++; }
    }

    public Vector2[] uv
    {
        get => _uv;
        set { ThrowIfShared(); _uv = value ?? Array.Empty<Vector2>(); version++; }
    }

    public int[] triangles
    {
        get => _triangles;
        set
        {
            ThrowIfShared();
            var t = value ?? Array.Empty<int>();
            foreach (var i in t)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException("Triangle index out of range.");
            _triangles = t;
            version++;
        }
    }

    public int vertexCount => _vertices.Length;

    private Mesh? _coarse;

    /// <summary>
    /// A coarser stand-in drawn instead of this mesh where it stands far out in the fog (through static groups
    /// only; see <see cref="RenderConventions.CoarseDepth"/>). Purely for drawing: this mesh's own vertices, bounds
    /// and counts are what everything else sees. The stand-in should lie within this mesh's bounds.
    /// </summary>
    public Mesh? coarse
    {
        get => _coarse;
        set
        {
            ThrowIfShared();
            if (ReferenceEquals(value, this)) throw new ArgumentException("A mesh cannot stand in for itself.");
            _coarse = value;
            version++;
        }
    }

    public void SetTriangles(int[] tris, int submesh) => triangles = tris;

    public void Clear()
    {
        ThrowIfShared();
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _colors = Array.Empty<Color>();
        _uv = Array.Empty<Vector2>();
        _triangles = Array.Empty<int>();
        bounds = default;
        version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        var mn = _vertices[0];
        var mx = _vertices[0];
        foreach (var v in _vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        bounds = new Bounds((mn + mx) * 0.5f, mx - mn);
    }

    /// <summary>Area-weighted vertex normals from the triangles (clockwise front faces, left-handed world).</summary>
    public void RecalculateNormals()
    {
        ThrowIfShared();
        _normals = ComputeNormals(_vertices, _triangles);
        version++;
    }

    /// <summary>
    /// Area-weighted vertex normals of a triangle list (clockwise front faces); a vertex on no face gets +Y.
    /// Renderers use it for meshes that come without normals, leaving the mesh as it is.
    /// </summary>
    public static Vector3[] ComputeNormals(Vector3[] vertices, int[] triangles)
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    internal override void DestroyNow()
    {
        if (isShared) return;
        base.DestroyNow();
        World.Current?.NotifyResourceReleased(this);
    }
}
