using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Environment;

/// <summary>
/// The faceted shapes the roadside props are made of, at the sizes of the built-in ones (sphere of diameter 1,
/// cylinder of diameter 1 and height 2 along Y): flat-shaded, with few faces, so the props look cut rather than
/// smooth and a valley of trees is a fraction of the triangles. Basalt columns are six-sided (their turn repeats
/// every 60 degrees), every other cylinder eight-sided. One mesh of each kind per world, shared by every prop.
/// </summary>
internal static class FacetedShapes
{
    public const int ColumnSides = 6;
    public const int CylinderSides = 8;

    private static readonly WorldLocal<Mesh?> s_sphere = new();
    private static readonly WorldLocal<Mesh?> s_column = new();
    private static readonly WorldLocal<Mesh?> s_cylinder = new();

    /// <summary>A once-divided icosahedron: 80 flat faces; far out in the fog it is drawn as the plain icosahedron.</summary>
    public static Mesh Sphere => s_sphere.Value ??= BuildSphere();

    public static Mesh Column => s_column.Value ??= BuildPrism(ColumnSides, "Mesh_FacetedColumn_LP");

    public static Mesh Cylinder => s_cylinder.Value ??= BuildPrism(CylinderSides, "Mesh_FacetedCylinder_LP");

    internal static Mesh BuildSphere()
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] c =
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        int[] faces =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        var tris = new List<Vector3>(80 * 3);
        var coarse = new List<Vector3>(20 * 3);
        Vector3 OnSphere(Vector3 p) => Vector3.Normalize(p) * 0.5f;
        for (int f = 0; f < faces.Length; f += 3)
        {
            Vector3 a = OnSphere(c[faces[f]]), b = OnSphere(c[faces[f + 1]]), d = OnSphere(c[faces[f + 2]]);
            Vector3 ab = OnSphere(a + b), bd = OnSphere(b + d), da = OnSphere(d + a);
            tris.AddRange(new[] { a, ab, da, ab, b, bd, da, bd, d, ab, bd, da });
            coarse.AddRange(new[] { a, b, d });
        }
        // The stand-in's corners are corners of the sphere, so it never reaches outside it.
        var sphere = Flat(tris, "Mesh_FacetedSphere_LP");
        sphere.coarse = Flat(coarse, "Mesh_FacetedSphere_Far_LP");
        return sphere;
    }

    internal static Mesh BuildPrism(int sides, string name)
    {
        var tris = new List<Vector3>(sides * 12);
        Vector3 Rim(int k, float y)
        {
            float a = 2f * MathF.PI * k / sides;
            return new Vector3(0.5f * MathF.Sin(a), y, 0.5f * MathF.Cos(a));
        }
        for (int k = 0; k < sides; k++)
        {
            Vector3 b0 = Rim(k, -1f), b1 = Rim(k + 1, -1f), t0 = Rim(k, 1f), t1 = Rim(k + 1, 1f);
            tris.AddRange(new[] { b0, t0, t1, b0, t1, b1 });
            tris.AddRange(new[] { new Vector3(0f, 1f, 0f), t0, t1 });
            tris.AddRange(new[] { new Vector3(0f, -1f, 0f), b0, b1 });
        }
        return Flat(tris, name);
    }

    /// <summary>
    /// A mesh of unshared triangles with their face normals, each wound clockwise seen from outside (the shapes
    /// are convex around their centre, so outside is away from it).
    /// </summary>
    private static Mesh Flat(List<Vector3> corners, string name)
    {
        int n = corners.Count;
        var vertices = new Vector3[n];
        var normals = new Vector3[n];
        var indices = new int[n];
        for (int i = 0; i < n; i += 3)
        {
            Vector3 a = corners[i], b = corners[i + 1], c = corners[i + 2];
            var normal = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(normal, a + b + c) < 0f)
            {
                (b, c) = (c, b);
                normal = -normal;
            }
            normal = Vector3.Normalize(normal);
            vertices[i] = a; vertices[i + 1] = b; vertices[i + 2] = c;
            normals[i] = normals[i + 1] = normals[i + 2] = normal;
            indices[i] = i; indices[i + 1] = i + 1; indices[i + 2] = i + 2;
        }
        return new Mesh { name = name, vertices = vertices, normals = normals, triangles = indices };
    }
}
