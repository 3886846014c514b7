/*
 * Checks the geometry of the built-in shapes: size, winding, normals, texture direction and the
 * rule that shared meshes cannot be changed. The tests take meshes from PrimitiveMeshes and walk
 * their index arrays three entries at a time. AssertWoundOutward holds the winding and normal
 * check, which the full shapes and the low sphere share, and Outward tells it which side is
 * outside. Since Get hands out shared instances, a test must not leave one altered.
 */
using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Tests.Engine.Rendering;

public class PrimitiveMeshTests
{
    /// <summary>
    /// Feeds the winding and texture tests; the low sphere is no PrimitiveType and has a test of
    /// its own.
    /// </summary>
    public static TheoryData<PrimitiveType> Shapes => new()
    {
        PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Quad,
    };

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Shapes_have_the_agreed_sizes_around_the_origin(PrimitiveType type, float x, float y, float z)
    {
        var b = PrimitiveMeshes.Get(type).bounds;
        AssertNear(new Vector3(x, y, z), b.size, 1e-4f);
        AssertNear(Vector3.Zero, b.center, 1e-4f);
    }

    /// <summary>Where "outside" is for a triangle: away from the centre, or −Z for the flat quad.</summary>
    private static Vector3 Outward(PrimitiveType type, Vector3 centroid) => type == PrimitiveType.Quad ? -Vector3.UnitZ : centroid;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_winds_clockwise_seen_from_outside_and_agrees_with_its_normals(PrimitiveType type) =>
        AssertWoundOutward(PrimitiveMeshes.Get(type), type);

    [Fact]
    public void The_low_sphere_stands_in_for_the_sphere_within_its_bounds_with_fewer_faces_wound_the_same_way()
    {
        var sphere = PrimitiveMeshes.Get(PrimitiveType.Sphere);
        var low = PrimitiveMeshes.LowSphere;
        Assert.Same(low, sphere.coarse);
        Assert.True(low.triangles.Length < sphere.triangles.Length / 4, $"{low.triangles.Length / 3} triangles");
        // A coarse stand-in must not reach outside the mesh it replaces, or culling by the mesh's bounds would cut it.
        Assert.All(low.vertices, p => Assert.True(p.Length() <= 0.5f + 1e-5f, $"{p} lies outside the sphere"));
        AssertWoundOutward(low, PrimitiveType.Sphere);
    }

    /// <summary>
    /// The cross product of two edges points to the side from which the corners run clockwise here.
    /// Corners (-0.5, -0.5, 0), (-0.5, 0.5, 0), (0.5, 0.5, 0) give edges (0, 1, 0) and (1, 1, 0)
    /// and the product (0, 0, -1), which is the quad's outside.
    /// </summary>
    private static void AssertWoundOutward(Mesh m, PrimitiveType type)
    {
        var v = m.vertices;
        var n = m.normals;
        var t = m.triangles;
        // Normals are looked up by vertex index below, so there must be one for each vertex.
        Assert.Equal(v.Length, n.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The product's length is twice the area. A triangle without area has no direction, so
            // it is ruled out before the direction checks.
            Assert.True(face.Length() > 1e-6f, $"{type}: triangle {i / 3} has no area");
            // The solid shapes are convex around the origin, so the way from the origin to a
            // triangle's centroid leads outwards.
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, Outward(type, centroid)) > 0f, $"{type}: triangle {i / 3} faces inwards");
            // For unit normals a dot product above 0.5 means less than 60 degrees apart, which
            // leaves room for smooth normals that lean away from the flat face.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(Vector3.Normalize(face), n[t[i + k]]) > 0.5f, $"{type}: normal of triangle {i / 3} disagrees");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Textures_are_not_mirrored_on_any_face(PrimitiveType type)
    {
        // A clockwise triangle must be clockwise in texture space too (u right, v up), or the picture on it is mirrored.
        var m = PrimitiveMeshes.Get(type);
        var uv = m.uv;
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = uv[t[i]];
            var e1 = uv[t[i + 1]] - a;
            var e2 = uv[t[i + 2]] - a;
            // Twice the signed area, negative when clockwise with v up. For (0, 0), (0, 1), (1, 1)
            // it is 0 * 1 - 1 * 1 = -1.
            float signedArea = e1.X * e2.Y - e1.Y * e2.X;
            Assert.True(signedArea < 0f, $"{type}: triangle {i / 3} is mirrored in texture space ({signedArea})");
        }
    }

    [Fact]
    public void Cube_has_four_corners_per_face_and_the_quad_faces_minus_z_with_uv_origin_bottom_left()
    {
        var cube = PrimitiveMeshes.Get(PrimitiveType.Cube);
        // Six faces of four corners make 24 vertices, unshared so each face can have its own
        // normals and uv; six faces of two triangles make 36 indices.
        Assert.Equal(24, cube.vertexCount);
        Assert.Equal(36, cube.triangles.Length);

        var quad = PrimitiveMeshes.Get(PrimitiveType.Quad);
        Assert.All(quad.normals, nn => AssertNear(-Vector3.UnitZ, nn, 1e-6f));
        // FindIndex gives -1 when no corner has this exact uv, and the lookup on the next line
        // then throws and fails the test.
        int origin = Array.FindIndex(quad.uv, u => u == Vector2.Zero);
        AssertNear(new Vector3(-0.5f, -0.5f, 0f), quad.vertices[origin], 1e-6f);
        int farCorner = Array.FindIndex(quad.uv, u => u == Vector2.One);
        AssertNear(new Vector3(0.5f, 0.5f, 0f), quad.vertices[farCorner], 1e-6f);
    }

    [Fact]
    public void Shared_shapes_refuse_changes_and_primitives_share_them()
    {
        var cube = PrimitiveMeshes.Get(PrimitiveType.Cube);
        // The one cube serves all its users, so an accepted write would change every one of them.
        Assert.Throws<InvalidOperationException>(() => cube.vertices = Array.Empty<Vector3>());
        Assert.Throws<InvalidOperationException>(() => cube.RecalculateNormals());

        var world = new World();
        var a = Primitive.Create(PrimitiveType.Cube);
        var b = Primitive.Create(PrimitiveType.Cube);
        Assert.Same(a.GetComponent<MeshFilter>()!.sharedMesh, b.GetComponent<MeshFilter>()!.sharedMesh);
        // Destroying a shared shape must have no effect, or objects still using it would lose
        // their mesh.
        EngineObject.DestroyImmediate(cube);
        Assert.False(cube.IsDestroyed);
        GC.KeepAlive(world);
    }

    /// <summary>
    /// Compares the straight-line distance, not each component. A NaN in either vector fails, since
    /// the comparison is then false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
