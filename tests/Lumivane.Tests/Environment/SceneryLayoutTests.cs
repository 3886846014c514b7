/*
 * Checks where the scenery stands around a generated track: gates, lanterns, trees, rocks,
 * columns, towers and the terrain strips on both sides. Most tests load a level through
 * GameFixture, find the scenery root under the track builder and measure it against the road boxes
 * that Boxes collects from the same track. The level must be loaded first, because Boxes and Relay
 * read the builder's current level and its present children. Distances and heights are compared
 * with the builder's own functions, after a separate test has pinned those functions to worked
 * numbers.
 */
using System.Globalization;
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Environment;
using Lumivane.Gameplay;

namespace Lumivane.Tests.Environment;

public class SceneryLayoutTests
{
    /// <summary>
    /// Half of the road width of 5 that Boxes passes on. The two must agree, or the clearances are
    /// measured from the wrong edge.
    /// </summary>
    private const float HalfW = 2.5f;

    /// <summary>Throws the build's scenery away and lays it again around what the track root holds now.</summary>
    private static Transform Relay(GameFixture g)
    {
        // The old root is destroyed at once, since no frame runs between removing it and building
        // the new one. The length passed is the level's plus 60, as in Boxes.
        var b = g.Builder;
        EngineObject.DestroyImmediate(b.transform.Find(LowPolyEnvironmentBuilder.RootName)!.gameObject);
        var info = b.currentLevelInfo;
        return LowPolyEnvironmentBuilder.BuildEnvironment(b.transform, info, info.Length + 60f, b.trackWidth).transform;
    }

    /// <summary>
    /// Looks at direct children with exactly this name and yields them in child order, which lets
    /// tests compare positions in the order the props were placed.
    /// </summary>
    private static IEnumerable<Transform> Children(Transform t, string name) =>
        Enumerable.Range(0, t.childCount).Select(t.GetChild).Where(c => c.gameObject.name == name);

    /// <summary>
    /// Collected afresh from the track's children on each call, so a list taken before a level
    /// change or an added chicane describes the old track.
    /// </summary>
    private static List<RoadBox2D> Boxes(GameFixture g) =>
        LowPolyEnvironmentBuilder.CollectRoadBoxes(g.Builder.transform, g.Builder.currentLevelInfo.Length + 60f, 5f);

    [Fact]
    public void Level_eleven_with_its_two_chicanes_gets_gates_at_40_300_and_560_and_eighteen_lantern_pairs()
    {
        var g = new GameFixture();
        g.Manager.LoadLevel(11);
        var scenery = g.Builder.transform.Find(LowPolyEnvironmentBuilder.RootName)!;
        var boxes = Boxes(g);
        // The widened leg boxes of the two chicanes.
        Assert.Contains(boxes, b => b.minZ == 175f && b.maxZ == 219f && b.maxX - b.minX > 20f);
        Assert.Contains(boxes, b => b.minZ == 431f && b.maxZ == 475f && b.maxX - b.minX > 20f);

        // Gates come every 260 from Z = 40.
        Assert.Equal(new[] { 40f, 300f, 560f }, Children(scenery, "LP_ToriiGate").Select(t => t.position.Z));
        var lanterns = Children(scenery, "LP_StoneLantern").Select(t => t.position).ToArray();
        Assert.Equal(36, lanterns.Length);
        // Rows run from 25 to 760 in steps of 35. A row is left out when it lies within 15 of a
        // widened box: 160 to 234 takes out 165 and 200, while 235 just stays, and 416 to 490
        // takes out 445 and 480.
        var expectedZ = Enumerable.Range(0, 22).Select(k => 25f + 35f * k).Except(new[] { 165f, 200f, 445f, 480f }).ToArray();
        Assert.Equal(18, expectedZ.Length);
        Assert.Equal(expectedZ, lanterns.Where(p => p.X < 0f).Select(p => p.Z));
        Assert.Equal(expectedZ, lanterns.Where(p => p.X > 0f).Select(p => p.Z));
        Assert.All(lanterns, p => Assert.Equal(3.2f, MathF.Abs(p.X), 5));

        // 29 hills strips a side from Z = −30, left then right, 30 apart.
        string[] hills = Enumerable.Range(0, scenery.childCount).Select(i => scenery.GetChild(i).gameObject.name)
            .Where(n => n.StartsWith("Hills_", StringComparison.Ordinal)).ToArray();
        Assert.Equal(58, hills.Length);
        // Strips start at -30 and the last starts 30 past the given length: (810 + 30) / 30 + 1 =
        // 29, and two sides make 58.
        Assert.Equal(29, LowPolyEnvironmentBuilder.StripCount(780f));
        Assert.Equal("Hills_L_-30", hills[0]);
        Assert.Equal("Hills_R_-30", hills[1]);
        Assert.Equal("Hills_R_810", hills[^1]);
        Assert.NotNull(scenery.Find("Valley_Base_Floor"));
    }

    [Fact]
    public void Distances_and_heights_at_their_edge_values()
    {
        var empty = new List<RoadBox2D>();
        foreach (float z in new[] { -500f, 0f, 123.4f, 1e4f })
        {
            // With no boxes the road counts as endless and straight, so Z plays no part: 10 - 2.5
            // = 7.5. A null list acts like an empty one.
            Assert.Equal(7.5f, LowPolyEnvironmentBuilder.GetDistanceToAnyRoad(10f, z, empty, HalfW));
            Assert.Equal(7.5f, LowPolyEnvironmentBuilder.GetDistanceToAnyRoad(-10f, z, null, HalfW));
        }
        var road = new List<RoadBox2D> { new(-HalfW, HalfW, -30f, 650f) };
        // A point inside a box, or exactly on its corner, has distance 0, never a negative one.
        Assert.Equal(0f, LowPolyEnvironmentBuilder.GetDistanceToAnyRoad(0f, 300f, road, HalfW));
        Assert.Equal(0f, LowPolyEnvironmentBuilder.GetDistanceToAnyRoad(HalfW, 650f, road, HalfW));
        // Past a corner the distance is the straight line to it: 3 across and 4 along give 5.
        Assert.Equal(5f, LowPolyEnvironmentBuilder.GetDistanceToAnyRoad(HalfW + 3f, 654f, road, HalfW), 5);

        // 3.5 beside the road edge: the valley's flat verge, the canyon's trench.
        Assert.Equal(-0.55f, LowPolyEnvironmentBuilder.GetGroundHeight(6f, 100f, road, HalfW));
        Assert.Equal(-3.8f, LowPolyEnvironmentBuilder.CalcVolcanicY(6f, 100f, road, HalfW));
        // This point is 4 from the road edge, where the trench ends; the valley's verge already
        // ends at 3.5, which is X = 6.
        Assert.Equal(-3.8f, LowPolyEnvironmentBuilder.CalcVolcanicY(-6.5f, 100f, road, HalfW));
        // Just beyond the edges the ground starts to move, continuously.
        Assert.Equal(-0.55f, LowPolyEnvironmentBuilder.GetGroundHeight(6.01f, 100f, road, HalfW), 2);
        Assert.Equal(-3.8f, LowPolyEnvironmentBuilder.CalcVolcanicY(6.51f, 100f, road, HalfW), 2);
        // Far out the heights stop at their limits.
        Assert.Equal(14f, LowPolyEnvironmentBuilder.GetGroundHeight(400f, 100f, road, HalfW));
        Assert.Equal(20f, LowPolyEnvironmentBuilder.CalcVolcanicY(400f, 100f, road, HalfW));
        // The odd step keeps the samples off round positions, so the slopes between the flat verge
        // and the upper limit are covered as well.
        for (float x = 3f; x < 60f; x += 0.37f)
        {
            Assert.InRange(LowPolyEnvironmentBuilder.GetGroundHeight(x, 77f, road, HalfW), -0.6f, 14f);
            Assert.InRange(LowPolyEnvironmentBuilder.CalcVolcanicY(-x, 77f, road, HalfW), -4f, 20f);
        }
        // Without boxes the heights measure from the straight road only.
        Assert.Equal(LowPolyEnvironmentBuilder.GetGroundHeight(20f, 300f, road, HalfW), LowPolyEnvironmentBuilder.GetGroundHeight(20f, 300f, HalfW));
        // The overloads without a list give the same height here because Z = 300 lies beside the
        // straight box, where both measure 17.5 from the road edge.
        Assert.Equal(LowPolyEnvironmentBuilder.CalcVolcanicY(20f, 300f, road, HalfW), LowPolyEnvironmentBuilder.CalcVolcanicY(20f, 300f, HalfW));
    }

    [Fact]
    public void Only_boxes_reaching_past_three_from_the_centre_put_a_z_near_a_chicane()
    {
        var g = new GameFixture();
        g.Manager.LoadLevel(21);
        var boxes = Boxes(g);
        // The main road's own box covers this Z too, but reaches just 2.5 from the centre and so
        // does not count as a chicane.
        Assert.False(LowPolyEnvironmentBuilder.IsNearChicane(100f, boxes));
        // The first chicane's leg runs from 192.5 to 229.5, its widened box from 189 to 233.
        Assert.Contains(boxes, b => b.minZ == 189f && b.maxZ == 233f);
        Assert.False(LowPolyEnvironmentBuilder.IsNearChicane(173.5f, boxes));
        // The margin is 15 at both ends and includes its limits: 189 - 15 = 174 and 233 + 15 = 248
        // are near, half a unit further is not.
        Assert.True(LowPolyEnvironmentBuilder.IsNearChicane(174f, boxes));
        Assert.True(LowPolyEnvironmentBuilder.IsNearChicane(248f, boxes));
        Assert.False(LowPolyEnvironmentBuilder.IsNearChicane(248.5f, boxes));
        Assert.False(LowPolyEnvironmentBuilder.IsNearChicane(180f, null));
        Assert.False(LowPolyEnvironmentBuilder.IsNearChicane(180f, new List<RoadBox2D>()));

        // Counted as road: the chicane's named pieces; not counted: its turn markers, pads, spikes and orbs.
        int named = Enumerable.Range(0, g.Builder.transform.childCount).Select(g.Builder.transform.GetChild)
            .Count(t => new[] { "Road", "Plat", "Corner", "Branch", "Leg" }.Any(p => t.gameObject.name.Contains(p, StringComparison.Ordinal))
                && t.localScale.X > 0.1f && t.localScale.Z > 0.1f);
        int legs = Enumerable.Range(0, g.Builder.transform.childCount).Count(i => g.Builder.transform.GetChild(i).gameObject.name.Contains("Leg_Road"));
        // A leg piece yields two boxes, its own and a widened one, so the legs are added a second
        // time. The remaining one is the box that comes on top of the named pieces.
        Assert.Equal(1 + named + legs, boxes.Count);
    }

    // Generated levels of both checked biomes, with one chicane (right) or two (right, then left).
    public static TheoryData<int> ChicaneLevels => new() { 1, 3, 6, 10, 11, 12, 15, 20 };

    /// <summary>
    /// Takes every placed tree, rock and column and measures it against all road boxes, widened
    /// legs included. Trees and rocks need 4.5, columns 3.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChicaneLevels))]
    public void No_tree_rock_or_column_stands_within_its_clearance_of_any_road_box(int level)
    {
        var g = new GameFixture();
        g.Manager.LoadLevel(level);
        var scenery = g.Builder.transform.Find(LowPolyEnvironmentBuilder.RootName)!;
        var boxes = Boxes(g);
        // Makes sure a bend is really there, so that the clearances are not tested against a
        // straight road alone.
        if (level > 2) Assert.NotNull(g.Builder.transform.Find("Leg_Road"));
        int props = 0;
        foreach (var t in Enumerable.Range(0, scenery.childCount).Select(scenery.GetChild))
        {
            var p = t.position;
            switch (t.gameObject.name)
            {
                case "LP_SakuraTree" or "LP_PineTree" or "LP_Rock":
                    Assert.True(LowPolyEnvironmentBuilder.GetDistanceToAnyRoad(p.X, p.Z, boxes, HalfW) >= 4.5f, $"{t.gameObject.name} at {p}");
                    props++;
                    break;
                case "LP_BasaltColumn":
                    // Sampled at its row (15 + 18 k), placed up to 3 along the road from it.
                    float row = 15f + 18f * MathF.Round((p.Z - 15f) / 18f);
                    // Rows are 18 apart and a column strays by at most 3, so rounding finds its
                    // row without doubt: Z = 35.5 gives 20.5 / 18, rounded to 1, hence row 33 and
                    // an offset of 2.5. The clearance is measured at the row, because the builder
                    // sampled it there.
                    Assert.InRange(p.Z - row, -3f, 3f);
                    Assert.True(LowPolyEnvironmentBuilder.GetDistanceToAnyRoad(p.X, row, boxes, HalfW) >= 3.5f, $"column at {p}");
                    props++;
                    break;
            }
        }
        Assert.True(props > 40);
        // Trees stand on the ground the terrain shows.
        foreach (var tree in Children(scenery, "LP_SakuraTree").Concat(Children(scenery, "LP_PineTree")))
        {
            var p = tree.position;
            // Uses the tree's own X and Z with the same boxes as the terrain, so a tree pushed
            // sideways must also have taken the height of its new place.
            Assert.Equal(LowPolyEnvironmentBuilder.GetGroundHeight(p.X, p.Z, boxes, HalfW), p.Y, 4);
        }
    }

    [Fact]
    public void A_right_hand_tree_beside_a_chicane_leg_is_pushed_out_past_it()
    {
        // Right-hand chicanes only: their legs run 17.5 to 22.5 right of the centre line.
        var g = new GameFixture();
        g.Manager.LoadLevel(11);
        var m = g.Builder.Materials;
        // Adds four more chicanes to the loaded track. The scenery already there was laid without
        // them, which is why it is relaid before anything is measured.
        foreach (float z in new[] { 100f, 250f, 400f, 550f })
            g.Builder.CreateChicaneSegment(z, true, m.road, m.neonCurb, m.neonCurb, m.spike, m.pad, m.orb);
        var scenery = Relay(g);
        // The "or" belongs to the name pattern, so the test for the right-hand side applies to
        // both kinds of tree.
        var right = scenery.GetComponentsInChildren<Transform>().Where(t => t.gameObject.name is "LP_SakuraTree" or "LP_PineTree" && t.position.X > 0f).ToArray();
        // Drawn between 7 and 25 out; beside a leg the only way clear is the 22 further out.
        Assert.Contains(right, t => t.position.X > 7f + 22f - 0.001f && t.position.Z is > 94f and < 140f);
        // A tree is either left where it was drawn, 7 to 25 out, or moved by the full 22 to
        // between 29 and 47. Nothing can end up between 25 and 29.
        Assert.All(right, t => Assert.True(t.position.X <= 25f || t.position.X >= 29f));
    }

    /// <summary>
    /// Turns a scenery tree into lines, parents before children, so that two builds can be compared
    /// as plain text and a difference names the object's path.
    /// </summary>
    private static string[] Describe(Transform root)
    {
        var lines = new List<string>();
        void Walk(Transform t, string path)
        {
            string p = path + "/" + t.gameObject.name;
            var r = t.localRotation;
            var mesh = t.GetComponent<MeshFilter>()?.sharedMesh;
            // Rotations are written in round-trip form, so that even the smallest change shows,
            // and the culture is fixed. Meshes owned by one object add the sum of their vertex
            // heights, which reveals changed terrain; shared shapes add 0, as they do not depend
            // on the level.
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{p} {t.localPosition} {t.localScale} {r.X:R} {r.Y:R} {r.Z:R} {r.W:R} {mesh?.name} {mesh?.vertexCount} {(mesh is null || mesh.isShared ? 0 : mesh.vertices.Sum(v => v.Y))}"));
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), p);
        }
        Walk(root, "");
        return lines.ToArray();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    [InlineData(31)]
    public void A_second_build_lays_exactly_the_same_scenery(int level)
    {
        var g = new GameFixture();
        g.Manager.LoadLevel(level);
        var first = Describe(g.Builder.transform.Find(LowPolyEnvironmentBuilder.RootName)!);
        // A different level goes in between, so the second build starts after other scenery has
        // been laid and random numbers may have been used. Level 1 needs another partner than
        // itself.
        g.Manager.LoadLevel(level == 1 ? 2 : 1);
        g.Step();
        g.Manager.LoadLevel(level);
        var second = Describe(g.Builder.transform.Find(LowPolyEnvironmentBuilder.RootName)!);
        Assert.Equal(first, second);
        // Two nearly empty descriptions would match as well, so a minimum size is required.
        Assert.True(first.Length > 100);
    }

    [Fact]
    public void Each_biome_gets_its_floor_and_props_and_no_scenery_can_be_touched()
    {
        var g = new GameFixture();
        // One level for each kind of surroundings, with its floor, a typical prop and the number
        // of those props. Level 41 has to stay last, because the checks after the loop read the
        // scenery it leaves behind.
        foreach (var (level, floor, prop, count) in new[] { (1, "Lava_River_Chasm", "LP_SupportPylon", 21), (11, "Valley_Base_Floor", "LP_ToriiGate", 3), (41, "Cyber_Base_Floor", "CyberTower_L", 62) })
        {
            g.Manager.LoadLevel(level);
            var scenery = g.Builder.transform.Find(LowPolyEnvironmentBuilder.RootName)!;
            Assert.Equal(Vector3.Zero, scenery.localPosition);
            Assert.NotNull(scenery.Find(floor));
            Assert.Equal(count, Children(scenery, prop).Count());
            Assert.Empty(scenery.GetComponentsInChildren<Collider>());
        }
        // Cyber corridor: pylons every 30 from Z = 20 with a tower each side, 14 beyond the road edge.
        var cyber = g.Builder.transform.Find(LowPolyEnvironmentBuilder.RootName)!;
        var towers = Children(cyber, "CyberTower_R").ToArray();
        // The road edge at 2.5 plus 14 gives 16.5.
        Assert.Equal(new Vector3(16.5f, 7f, 20f), towers[0].position);
        Assert.Equal(new Vector3(6f, 18f, 6f), towers[0].localScale);
        // The 62 towers of a side stand 30 apart, so the last is at 20 + 61 * 30 = 1850.
        Assert.Equal(1850f, towers[^1].position.Z);
        // A ray down through the road beside the start meets only the road, never scenery.
        Assert.True(g.World.Physics.Raycast(new Vector3(0f, 20f, 20f), -Vector3.UnitY, out var hit, 100f));
        Assert.Equal("Main_Road", hit.collider.gameObject.name);
    }

    [Fact]
    public void Terrain_strips_are_faceted_meshes_released_with_the_track()
    {
        var g = new GameFixture();
        g.Manager.LoadLevel(1);
        var scenery = g.Builder.transform.Find(LowPolyEnvironmentBuilder.RootName)!;
        var strip = scenery.Find("VolcanicCliffs_R_-30")!;
        var mesh = strip.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal("Mesh_VolcanicCliffs_R_-30", mesh.name);
        // 1728 vertices are 576 triangles of three unshared corners, or 288 grid cells of two
        // triangles each.
        Assert.Equal(1728, mesh.vertexCount);
        Assert.Equal(Enumerable.Range(0, 1728), mesh.triangles);
        for (int t = 0; t < 576; t++)
        {
            var a = mesh.vertices[3 * t];
            var n = Vector3.Cross(mesh.vertices[3 * t + 1] - a, mesh.vertices[3 * t + 2] - a);
            Assert.Equal(Vector3.Normalize(n), mesh.normals[3 * t]);
            Assert.True(n.Y > 0f); // every facet faces up
        }
        // The inner edge starts 0.2 beside the road, the outer one 45 out; heights come from the canyon.
        Assert.Equal(2.7f, mesh.vertices.Min(v => v.X), 4);
        Assert.Equal(47.5f, mesh.vertices.Max(v => v.X), 4);
        Assert.Equal(-30f, mesh.vertices.Min(v => v.Z), 4);
        // A strip is 30.6 long while strips start 30 apart, so each reaches 0.6 into the next and
        // leaves no gap at the seam.
        Assert.Equal(0.6f, mesh.vertices.Max(v => v.Z), 3);
        var boxes = Boxes(g);
        // Every corner takes its height from the same function of X and Z, so overlapping strips
        // follow the same ground.
        Assert.All(mesh.vertices, v => Assert.Equal(LowPolyEnvironmentBuilder.CalcVolcanicY(v.X, v.Z, boxes, HalfW), v.Y, 4));
        Assert.Equal(2 * 23, Enumerable.Range(0, scenery.childCount).Count(i => scenery.GetChild(i).gameObject.name.StartsWith("VolcanicCliffs_")));

        // Its stand-in for far away: a quarter of the cells on every other corner of the same grid, inside its bounds.
        var coarse = mesh.coarse!;
        Assert.Equal("Mesh_VolcanicCliffs_Far_R_-30", coarse.name);
        Assert.Equal(LowPolyEnvironmentBuilder.CoarseTerrainVertices, coarse.vertexCount);
        // Skipping every other corner halves the grid both ways, which leaves 72 of the 288 cells
        // and 432 vertices.
        Assert.Equal(1728 / 4, coarse.vertexCount);
        var corners = mesh.vertices.ToHashSet();
        Assert.All(coarse.vertices, v => Assert.Contains(v, corners));
        // The smaller of the two minimum corners is still the fine mesh's own, so the coarse mesh
        // does not stick out on any axis; the next check does the same for the maximum.
        Assert.Equal(mesh.bounds.min, Vector3.Min(mesh.bounds.min, coarse.bounds.min));
        Assert.Equal(mesh.bounds.max, Vector3.Max(mesh.bounds.max, coarse.bounds.max));
        for (int t = 0; t < coarse.vertexCount / 3; t++)
        {
            var a = coarse.vertices[3 * t];
            var n = Vector3.Cross(coarse.vertices[3 * t + 1] - a, coarse.vertices[3 * t + 2] - a);
            Assert.Equal(Vector3.Normalize(n), coarse.normals[3 * t]);
            Assert.True(n.Y > 0f);
        }
        // The thinned grid has to keep the outermost rows, or the strip would shrink away from the
        // road and from its neighbour when seen from afar.
        Assert.Equal(mesh.vertices.Min(v => v.X), coarse.vertices.Min(v => v.X));
        Assert.Equal(mesh.vertices.Max(v => v.Z), coarse.vertices.Max(v => v.Z));

        // Gathered before the level changes, while the strips can still be found under the scenery
        // root. Children without a mesh give null and are dropped.
        var stripMeshes = Enumerable.Range(0, scenery.childCount).Select(i => scenery.GetChild(i).GetComponent<MeshFilter>()?.sharedMesh)
            .Where(m => m is not null && m.name.StartsWith("Mesh_VolcanicCliffs_", StringComparison.Ordinal)).ToArray();
        var released = new List<EngineObject>();
        // The listener must be in place before the next level loads, or releases made during the
        // load would be missed. The step after the load lets the frame finish before the list is
        // checked.
        g.World.ResourceReleased += released.Add;
        g.Manager.LoadLevel(2);
        g.Step();
        Assert.True(mesh.IsDestroyed);
        Assert.Contains(mesh, released);
        Assert.True(coarse.IsDestroyed);
        Assert.Contains(coarse, released);
        // Without this count the check below would also pass for an empty array.
        Assert.Equal(2 * 23, stripMeshes.Length);
        Assert.All(stripMeshes, m => Assert.Contains(m!, released));
    }
}
