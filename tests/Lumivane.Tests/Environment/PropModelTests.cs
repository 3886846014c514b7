/*
 * Checks the measurements, names and part order of the props that LowPolyEnvironmentBuilder makes,
 * and the faceted meshes those props share. A prop test gets an empty parent from Parent, lets the
 * builder add one prop under it, picks that prop up with Only and looks up its parts by name. The
 * mesh tests read FacetedShapes directly, but still call Parent first, because it activates the
 * new world that the meshes belong to.
 */
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Environment;

namespace Lumivane.Tests.Environment;

public class PropModelTests
{
    /// <summary>
    /// Each call activates a fresh world, so no prop or mesh from an earlier test is in the way.
    /// Some tests call it for that effect alone and drop the result.
    /// </summary>
    private static Transform Parent()
    {
        new World { RethrowExceptions = true }.Activate();
        return new GameObject("Scenery").transform;
    }

    /// <summary>
    /// The builder returns nothing used here, so the newest prop is taken as the last child. This
    /// also works when a parent already holds other props, but needs at least one child.
    /// </summary>
    private static Transform Only(Transform parent) => parent.GetChild(parent.childCount - 1);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected} but was {actual}");

    [Fact]
    public void A_pine_of_scale_one_point_three_five_has_its_top_disc_six_point_seven_five_above_its_foot()
    {
        var parent = Parent();
        LowPolyEnvironmentBuilder.CreateLowPolyPineTree(parent, new Vector3(-12f, 1.5f, 40f), 1.35f, null, null);
        var tree = Only(parent);
        Assert.Equal("LP_PineTree", tree.gameObject.name);
        Assert.Equal(new[] { "Trunk", "Needles_0", "Needles_1", "Needles_2" },
            Enumerable.Range(0, tree.childCount).Select(i => tree.GetChild(i).gameObject.name));
        // The disc sits 5 above the foot at scale 1, and 5 * 1.35 = 6.75. World position is
        // compared, so the foot's own height of 1.5 is added.
        Near(new Vector3(-12f, 1.5f + 6.75f, 40f), tree.Find("Needles_2")!.position);
        // The part keeps its unscaled size although the tree was asked for at 1.35: the tree's
        // scale sits on its root, not on the parts.
        Assert.Equal(new Vector3(2.1f, 0.9f, 2.1f), tree.Find("Needles_1")!.localScale);
        Assert.Empty(tree.GetComponentsInChildren<Collider>());
    }

    [Fact]
    public void A_sakura_has_a_trunk_and_four_turned_blossoms()
    {
        var parent = Parent();
        LowPolyEnvironmentBuilder.CreateLowPolySakuraTree(parent, Vector3.Zero, 1f, null, null);
        var tree = Only(parent);
        Assert.Equal("LP_SakuraTree", tree.gameObject.name);
        var c3 = tree.Find("Canopy_3")!;
        Assert.Equal(new Vector3(0.2f, 4.9f, 0.2f), c3.localPosition);
        Assert.Equal(new Vector3(2.1f, 1.6f, 2.1f), c3.localScale);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // tested; near 1 means equal turns. The angles fit a turn of (35, 65, 20) times the
        // blossom's index, which leaves blossom 0 unturned.
        Assert.True(MathF.Abs(Quaternion.Dot(Mathx.Euler(105f, 195f, 60f), c3.localRotation)) > 0.99999f);
        Assert.Equal(Quaternion.Identity, tree.Find("Canopy_0")!.localRotation);
    }

    [Fact]
    public void A_rock_runs_from_a_plain_block_at_zero_draws_to_a_big_turned_one_near_one()
    {
        var (scale, euler) = LowPolyEnvironmentBuilder.RockShape(0f, 0f, 0f, 0f, 0f, 0f);
        Assert.Equal(new Vector3(1f, 0.8f, 1f), scale);
        Assert.Equal(Vector3.Zero, euler);
        // Just under 1, the upper end of a unit draw. Together with the zeros above it fixes the
        // ranges: width 1 to 2.5, height 0.8 to 2, tilt 0 to 40 degrees and heading 0 to 360.
        float u = 0.9999999f;
        (scale, euler) = LowPolyEnvironmentBuilder.RockShape(u, u, u, u, u, u);
        Near(new Vector3(2.5f, 2f, 2.5f), scale);
        Assert.True(Vector3.Distance(new Vector3(40f, 360f, 40f), euler) < 1e-3f);

        // The rock takes exactly six draws, in order, from the caller's source.
        var parent = Parent();
        var rnd = new Lumivane.Gameplay.SeededRandom(5);
        LowPolyEnvironmentBuilder.CreateLowPolyRock(parent, new Vector3(7f, 0.3f, 9f), null, rnd);
        // A second source with the same seed replays the rock's draws. If both give the same raw
        // value after six, the rock took six: one more or fewer would leave the streams out of
        // step.
        var twin = new Lumivane.Gameplay.SeededRandom(5);
        var u6 = Enumerable.Range(0, 6).Select(_ => (float)twin.NextUnit()).ToArray();
        Assert.Equal(twin.NextRaw(), rnd.NextRaw());
        var rock = Only(parent);
        Assert.Equal("LP_Rock", rock.gameObject.name);
        Assert.Equal(new Vector3(7f, 0.3f, 9f), rock.position);
        // The replayed draws are passed in the order they were taken, so a changed order inside
        // the builder shows up as a different scale.
        Assert.Equal(LowPolyEnvironmentBuilder.RockShape(u6[0], u6[1], u6[2], u6[3], u6[4], u6[5]).scale, rock.localScale);
    }

    /// <summary>
    /// Worked cases: 15 * 13 = 195, less 180 leaves 15; 33 * 13 = 429, less 420 leaves 9. The
    /// remainder keeps the sign of Z, so -15 gives -15 and not 45.
    /// </summary>
    [Theory]
    [InlineData(15f, 15f)]
    [InlineData(33f, 9f)]
    [InlineData(0f, 0f)]
    [InlineData(-15f, -15f)]
    public void A_basalt_column_turns_by_thirteen_times_its_z_modulo_sixty(float z, float degrees)
    {
        Assert.Equal(degrees, LowPolyEnvironmentBuilder.BasaltYaw(z), 3);
        var parent = Parent();
        LowPolyEnvironmentBuilder.CreateLowPolyBasaltColumn(parent, new Vector3(-9f, 1f, z), 2.8f, 10f, null);
        var column = Only(parent);
        Assert.Equal("LP_BasaltColumn", column.gameObject.name);
        // The column mesh reaches 1 above and below its centre, so a Y scale of 7 makes the column
        // 14 tall for the height argument of 10.
        Assert.Equal(new Vector3(2.8f, 7f, 2.8f), column.localScale);
        Assert.True(MathF.Abs(Quaternion.Dot(Mathx.Euler(0f, degrees, 0f), column.localRotation)) > 0.99999f);
    }

    [Fact]
    public void A_torii_for_a_road_five_wide_has_its_pillars_at_three_point_seven_and_a_top_beam_nine_point_two_long()
    {
        var parent = Parent();
        LowPolyEnvironmentBuilder.CreateLowPolyToriiGate(parent, new Vector3(0f, 0f, 300f), 5f, null, null);
        var gate = Only(parent);
        Assert.Equal("LP_ToriiGate", gate.gameObject.name);
        // Half the road's width plus 1.2 puts the pillar centres at 2.5 + 1.2 = 3.7, clear of the
        // road on both sides.
        Near(new Vector3(-3.7f, 3.1f, 300f), gate.Find("Pillar_Left")!.position);
        Near(new Vector3(3.7f, 3.1f, 300f), gate.Find("Pillar_Right")!.position);
        // With pillar centres 7.4 apart, the beam passes each by 0.9, the roof trim by 1.1 and the
        // lower beam by 0.4.
        Assert.Equal(9.2f, gate.Find("Kasagi_Beam")!.localScale.X, 5);
        Assert.Equal(9.6f, gate.Find("Kasagi_RoofTrim")!.localScale.X, 5);
        Assert.Equal(8.2f, gate.Find("Nuki_Beam")!.localScale.X, 5);
        Assert.Empty(gate.GetComponentsInChildren<Collider>());
    }

    [Fact]
    public void A_pylon_sits_under_the_road_with_its_neon_band_just_wider_than_it_and_a_lantern_stacks_four_parts()
    {
        var parent = Parent();
        LowPolyEnvironmentBuilder.CreateHighwaySupportPylon(parent, new Vector3(0f, 0f, 48f), 2.5f, null, null);
        var pylon = Only(parent);
        Assert.Equal("LP_SupportPylon", pylon.gameObject.name);
        Assert.Equal(new Vector3(-2.125f, -2.4f, 0f), pylon.Find("Leg_L")!.localPosition);
        // The band is 0.1 wider and 0.1 deeper than the crossbeam below, so it cannot vanish
        // inside it. The crossbeam itself is 0.6 wider than the road of twice 2.5.
        Assert.Equal(new Vector3(5.7f, 0.12f, 0.75f), pylon.Find("NeonBand")!.localScale);
        Assert.Equal(new Vector3(5.6f, 0.45f, 0.65f), pylon.Find("Crossbeam")!.localScale);
        // Everything stays below the road surface.
        Assert.All(pylon.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.bounds.max.Y < 0f));

        // Goes under the same parent as the pylon, so Only now has to return the second child.
        LowPolyEnvironmentBuilder.CreateLowPolyStoneLantern(parent, new Vector3(3.2f, 0f, 25f), null, null);
        var lantern = Only(parent);
        Assert.Equal(new[] { "Base", "Pillar", "LightChamber", "Roof" },
            Enumerable.Range(0, lantern.childCount).Select(i => lantern.GetChild(i).gameObject.name));
        Near(new Vector3(3.2f, 1.7f, 25f), lantern.Find("Roof")!.position);
    }

    /// <summary>
    /// The sphere's 80 faces are an icosahedron's 20, each split in four. A column side accounts
    /// for four triangles: two for the wall and one in each end cap, so 6 sides give 24 faces and 8
    /// sides give 32.
    /// </summary>
    public static TheoryData<string, int, float, float> Shapes => new()
    {
        // name, faces, half the width across X and Z at its widest, half the height
        { "sphere", 80, 0.5f, 0.5f },
        { "column", 6 * 4, 0.5f, 1f },
        { "cylinder", 8 * 4, 0.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_faceted_shapes_keep_the_built_in_sizes_and_face_outward(string kind, int faces, float radius, float halfHeight)
    {
        Parent();
        var mesh = kind switch { "sphere" => FacetedShapes.Sphere, "column" => FacetedShapes.Column, _ => FacetedShapes.Cylinder };
        Assert.Equal(faces * 3, mesh.vertexCount);
        // Plain counting indices mean that no two faces share a vertex. That is what allows one
        // normal per face; shared corners would need blended normals.
        Assert.Equal(Enumerable.Range(0, faces * 3), mesh.triangles);
        Assert.Equal(halfHeight, mesh.vertices.Max(v => v.Y), 4);
        Assert.Equal(-halfHeight, mesh.vertices.Min(v => v.Y), 4);
        Assert.All(mesh.vertices, v => Assert.True(new Vector2(v.X, v.Z).Length() <= radius + 1e-4f));
        Assert.Equal(radius, mesh.vertices.Max(v => new Vector2(v.X, v.Z).Length()), 4);
        for (int t = 0; t < faces; t++)
        {
            Vector3 a = mesh.vertices[3 * t], b = mesh.vertices[3 * t + 1], c = mesh.vertices[3 * t + 2];
            var n = mesh.normals[3 * t];
            // Flat: one normal per face, the winding's own, pointing away from the centre.
            Assert.True(Vector3.Distance(Vector3.Normalize(Vector3.Cross(b - a, c - a)), n) < 1e-4f);
            // The sum of the corners points from the origin towards the middle of the face, so a
            // positive dot product means the normal looks outward. This holds because the shapes
            // are convex and centred on the origin.
            Assert.True(Vector3.Dot(n, a + b + c) > 0f);
        }
        // One mesh per world, shared by every prop of the kind.
        Assert.Same(mesh, kind switch { "sphere" => FacetedShapes.Sphere, "column" => FacetedShapes.Column, _ => FacetedShapes.Cylinder });
    }

    [Fact]
    public void The_sphere_stands_in_far_away_as_the_plain_icosahedron_on_its_own_corners()
    {
        Parent();
        var sphere = FacetedShapes.Sphere;
        var far = sphere.coarse!;
        Assert.Equal(20 * 3, far.vertexCount);
        // Looked up by exact value: a coarse corner has to be the very same point as a fine one,
        // not merely close to it, so the outline keeps its corners when the meshes are swapped.
        var corners = sphere.vertices.ToHashSet();
        Assert.All(far.vertices, v => Assert.Contains(v, corners));
        for (int t = 0; t < 20; t++)
        {
            Vector3 a = far.vertices[3 * t], b = far.vertices[3 * t + 1], c = far.vertices[3 * t + 2];
            Assert.True(Vector3.Distance(Vector3.Normalize(Vector3.Cross(b - a, c - a)), far.normals[3 * t]) < 1e-4f);
            Assert.True(Vector3.Dot(far.normals[3 * t], a + b + c) > 0f);
        }
        // Columns and cylinders have too few faces to spare any.
        Assert.Null(FacetedShapes.Column.coarse);
        Assert.Null(FacetedShapes.Cylinder.coarse);
    }

    [Fact]
    public void Props_of_a_kind_share_their_shapes()
    {
        var parent = Parent();
        LowPolyEnvironmentBuilder.CreateLowPolySakuraTree(parent, Vector3.Zero, 1f, null, null);
        LowPolyEnvironmentBuilder.CreateLowPolySakuraTree(parent, new Vector3(0f, 0f, 20f), 1.2f, null, null);
        LowPolyEnvironmentBuilder.CreateLowPolyBasaltColumn(parent, new Vector3(9f, 0f, 15f), 2.8f, 10f, null);
        // Sorted and without repeats, so neither the order of the parts nor the second tree
        // matters. That tree has another scale and still brings no mesh of its own, since size
        // comes from the transforms.
        var meshes = parent.GetComponentsInChildren<MeshFilter>().Select(f => f.sharedMesh!.name).Distinct().Order();
        Assert.Equal(new[] { "Mesh_FacetedColumn_LP", "Mesh_FacetedCylinder_LP", "Mesh_FacetedSphere_LP" }, meshes);
    }
}
