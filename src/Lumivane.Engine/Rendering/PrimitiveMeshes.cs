using System.Numerics;

namespace Lumivane.Engine;

/// <summary>
/// The shared meshes of the built-in shapes: cube 1×1×1, sphere of diameter 1, cylinder of diameter 1 and height 2
/// along Y (with caps), quad 1×1 in X–Y facing −Z. Every triangle is clockwise seen from outside, as
/// <see cref="RenderConventions"/> wants. They are shared by every world and never change.
/// </summary>
public static class PrimitiveMeshes
{
    public const int SphereSlices = 24;
    public const int SphereStacks = 16;
    /// <summary>
    /// The low sphere: 168 triangles against the sphere's 720, for shapes seen only as an outline far off (unlit
    /// cloud puffs), whose twelve-sided edge reads as round at that size.
    /// </summary>
    public const int LowSphereSlices = 12;
    public const int LowSphereStacks = 8;
    public const int CylinderSlices = 24;

    private static readonly Mesh s_cube = Seal(BuildCube(), "Cube");
    private static readonly Mesh s_lowSphere = Seal(BuildSphere(LowSphereSlices, LowSphereStacks), "SphereLow");
    // Far out in the fog a sphere (a jump orb, a few pixels across there) is drawn as the low one.
    private static readonly Mesh s_sphere = Seal(BuildSphere(SphereSlices, SphereStacks), "Sphere", coarse: s_lowSphere);
    private static readonly Mesh s_cylinder = Seal(BuildCylinder(), "Cylinder");
    private static readonly Mesh s_quad = Seal(BuildQuad(), "Quad");

    public static Mesh Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => s_cube,
        PrimitiveType.Sphere => s_sphere,
        PrimitiveType.Cylinder => s_cylinder,
        _ => s_quad,
    };

    /// <summary>A sphere of diameter 1 with fewer faces (<see cref="LowSphereSlices"/>).</summary>
    public static Mesh LowSphere => s_lowSphere;

    private static Mesh Seal(MeshBuilder b, string name, Mesh? coarse = null)
    {
        var m = b.ToMesh();
        m.name = name;
        m.coarse = coarse;
        m.isShared = true;
        return m;
    }

    private static MeshBuilder BuildCube()
    {
        var b = new MeshBuilder();
        // Each face: outward normal and the direction that is "up" on it; right follows from the two.
        AddFace(b, -Vector3.UnitZ, Vector3.UnitY);
        AddFace(b, Vector3.UnitZ, Vector3.UnitY);
        AddFace(b, -Vector3.UnitX, Vector3.UnitY);
        AddFace(b, Vector3.UnitX, Vector3.UnitY);
        AddFace(b, Vector3.UnitY, Vector3.UnitZ);
        AddFace(b, -Vector3.UnitY, -Vector3.UnitZ);
        return b;
    }

    private static MeshBuilder BuildQuad()
    {
        var b = new MeshBuilder();
        AddFace(b, -Vector3.UnitZ, Vector3.UnitY, centreOffset: 0f);
        return b;
    }

    /// <summary>One square face of side 1; uv (0,0) at its bottom left as seen from outside.</summary>
    private static void AddFace(MeshBuilder b, Vector3 normal, Vector3 up, float centreOffset = 0.5f)
    {
        // Seen from outside (looking along −normal) with 'up' up, right is cross(normal, up).
        var right = Vector3.Cross(normal, up);
        var c = normal * centreOffset;
        int i0 = b.Add(c - right * 0.5f - up * 0.5f, normal, new Vector2(0, 0));
        int i1 = b.Add(c + right * 0.5f - up * 0.5f, normal, new Vector2(1, 0));
        int i2 = b.Add(c + right * 0.5f + up * 0.5f, normal, new Vector2(1, 1));
        int i3 = b.Add(c - right * 0.5f + up * 0.5f, normal, new Vector2(0, 1));
        // Bottom left → top left → top right is clockwise for the outside viewer.
        b.Tri(i0, i3, i2);
        b.Tri(i0, i2, i1);
    }

    private static MeshBuilder BuildSphere(int slices, int stacks)
    {
        var b = new MeshBuilder();
        const float r = 0.5f;
        int ring = slices + 1;
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks - MathF.PI / 2f; // −90° at the bottom
            for (int j = 0; j <= slices; j++)
            {
                // u runs to the right of a viewer outside (westward round the Y axis), so the texture is not mirrored.
                float theta = 2f * MathF.PI * j / slices;
                var n = new Vector3(-MathF.Cos(phi) * MathF.Sin(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Cos(theta));
                if (i == 0) n = -Vector3.UnitY;
                if (i == stacks) n = Vector3.UnitY;
                b.Add(n * r, n, new Vector2((float)j / slices, (float)i / stacks));
            }
        }
        for (int i = 0; i < stacks; i++)
        {
            for (int j = 0; j < slices; j++)
            {
                int a = i * ring + j, a1 = a + 1, c = a + ring, c1 = c + 1;
                // The pole rows collapse to a point: keep only the triangle with area.
                if (i != 0) b.TriOutward(a, a1, c1, Vector3.Zero);
                if (i != stacks - 1) b.TriOutward(a, c1, c, Vector3.Zero);
            }
        }
        return b;
    }

    private static MeshBuilder BuildCylinder()
    {
        var b = new MeshBuilder();
        const float r = 0.5f, h = 1f;
        int side = 0;
        for (int j = 0; j <= CylinderSlices; j++)
        {
            float theta = 2f * MathF.PI * j / CylinderSlices;
            var n = new Vector3(-MathF.Sin(theta), 0f, MathF.Cos(theta));
            float u = (float)j / CylinderSlices;
            b.Add(new Vector3(n.X * r, -h, n.Z * r), n, new Vector2(u, 0));
            b.Add(new Vector3(n.X * r, h, n.Z * r), n, new Vector2(u, 1));
        }
        for (int j = 0; j < CylinderSlices; j++)
        {
            int lo = side + j * 2, hi = lo + 1, lo1 = lo + 2, hi1 = lo + 3;
            b.TriOutward(lo, hi, hi1, Vector3.Zero);
            b.TriOutward(lo, hi1, lo1, Vector3.Zero);
        }
        AddCap(b, h, Vector3.UnitY, r);
        AddCap(b, -h, -Vector3.UnitY, r);
        return b;
    }

    private static void AddCap(MeshBuilder b, float y, Vector3 normal, float r)
    {
        int centre = b.Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = centre + 1;
        for (int j = 0; j <= CylinderSlices; j++)
        {
            float theta = 2f * MathF.PI * j / CylinderSlices;
            float x = MathF.Sin(theta) * r, z = MathF.Cos(theta) * r;
            // Seen from outside: the top with +Z up, the bottom with −Z up, x to the right either way.
            b.Add(new Vector3(x, y, z), normal, new Vector2(x + 0.5f, normal.Y * z + 0.5f));
        }
        for (int j = 0; j < CylinderSlices; j++)
            b.TriOutward(centre, first + j, first + j + 1, Vector3.Zero);
    }

    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _pos = new();
        private readonly List<Vector3> _nrm = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _tris = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            _pos.Add(p);
            _nrm.Add(n);
            _uv.Add(uv);
            return _pos.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            _tris.Add(a); _tris.Add(b); _tris.Add(c);
        }

        /// <summary>Adds the triangle facing away from <paramref name="inside"/> (a point inside the shape).</summary>
        public void TriOutward(int a, int b, int c, Vector3 inside)
        {
            var face = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
            var centroid = (_pos[a] + _pos[b] + _pos[c]) / 3f;
            if (Vector3.Dot(face, centroid - inside) < 0f) (b, c) = (c, b);
            Tri(a, b, c);
        }

        public Mesh ToMesh()
        {
            var m = new Mesh
            {
                vertices = _pos.ToArray(),
                normals = _nrm.ToArray(),
                uv = _uv.ToArray(),
            };
            m.triangles = _tris.ToArray();
            return m;
        }
    }
}
