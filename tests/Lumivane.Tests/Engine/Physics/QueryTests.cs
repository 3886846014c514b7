using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Tests.EnginePhysics;

public class QueryTests
{
    private static readonly Vector3 WallHalf = new(0.4f, 0.4f, 0.05f);  // the runner's head-on wall box
    private static readonly Vector3 ProbeHalf = new(0.42f, 0.05f, 0.42f); // the runner's ground probe
    private const float Root2 = 1.41421356f;

    // A spike: a box 0.8 × 0.7 × 0.7 turned 45° about X, centre (0, 0.5, 5), so its section is a diamond
    // with a ridge along X at height 0.5 + H and a front edge at z = 5 − H.
    private static readonly float H = 0.35f * Root2;

    private static PhysicsScene SpikeScene()
    {
        var scene = new PhysicsScene();
        scene.Box("Spike", new Vector3(0f, 0.5f, 5f), new Vector3(0.8f, 0.7f, 0.7f), Mathx.Euler(45f, 0f, 0f));
        return scene;
    }

    [Theory]
    // Straight down onto the two upper faces.
    [InlineData(0f, 3f, 5.1f, 0f, -1f, 0f, 0.1f, 0f, 1f, 1f)]
    [InlineData(0f, 3f, 4.8f, 0f, -1f, 0f, 0.2f, 0f, 1f, -1f)]
    // Forward into the upper and lower front faces.
    [InlineData(0.3f, 0.6f, 0f, 0f, 0f, 1f, -0.1f, 0f, 1f, -1f)]
    [InlineData(-0.3f, 0.3f, 0f, 0f, 0f, 1f, -0.2f, 0f, -1f, -1f)]
    public void Ray_hits_the_faces_of_a_turned_spike(float ox, float oy, float oz, float dx, float dy, float dz,
        float offset, float nx, float ny, float nz)
    {
        var scene = SpikeScene();
        var origin = new Vector3(ox, oy, oz);
        var dir = new Vector3(dx, dy, dz);
        Assert.True(scene.Physics.Raycast(origin, dir, out var hit, 10f));

        // Downward rays meet the face at ridge height minus the sideways offset; forward rays at the front edge
        // plus the height offset from the centre.
        float expected = dy < 0f ? oy - (0.5f + H - offset) : 5f - H - offset - oz;
        VectorAssert.Near(expected, hit.distance);
        VectorAssert.Near(Vector3.Normalize(new Vector3(nx, ny, nz)), hit.normal);
        VectorAssert.Near(origin + dir * expected, hit.point);
        Assert.Equal("Spike", hit.collider.name);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]     // probe centred over the ridge
    [InlineData(0.3f, 0f, 1f, 0f, 0f)]   // ridge still under the probe's edge
    [InlineData(0.6f, 0.18f, 1f, 1f, 0.18f)] // ridge outside: the probe's edge lands on the sloping face
    public void Ground_probe_lands_on_a_spike_ridge_or_face(float dz, float drop, float ny, float nz, float pz)
    {
        var scene = SpikeScene();
        var start = new Vector3(0f, 2f, 5f + dz);
        Assert.True(scene.Physics.BoxCast(start, ProbeHalf, -Vector3.UnitY, out var hit, Quaternion.Identity, 5f));

        float surface = 0.5f + H - drop;
        VectorAssert.Near(2f - 0.05f - surface, hit.distance);
        VectorAssert.Near(Vector3.Normalize(new Vector3(0f, ny, nz)), hit.normal);
        VectorAssert.Near(new Vector3(0f, surface, 5f + pz), hit.point);
    }

    [Theory]
    [InlineData(0.5f, 0f, 0f, -1f)]   // level with the front edge
    [InlineData(0.95f, 0.05f, 1f, -1f)] // above it: the box's lower edge meets the upper front face
    public void Wall_sweep_meets_a_spike_head_on(float y, float faceOffset, float ny, float nz)
    {
        var scene = SpikeScene();
        Assert.True(scene.Physics.BoxCast(new Vector3(0f, y, 3f), WallHalf, Vector3.UnitZ, out var hit, Quaternion.Identity, 5f));
        VectorAssert.Near(5f - H + faceOffset - 3.05f, hit.distance);
        var n = Vector3.Normalize(new Vector3(0f, ny, nz));
        VectorAssert.Near(n, hit.normal);
        Assert.True(Vector3.Dot(hit.normal, Vector3.UnitZ) < -0.7f);
        VectorAssert.Near(5f - H + faceOffset, hit.point.Z);
    }

    [Fact]
    public void Crossed_edges_meet_where_only_an_edge_axis_separates_them()
    {
        // A unit cube turned 45° about Z drops its lower edge (along Z) onto the ridge (along X) of a unit cube
        // turned 45° about X: the contact is edge against edge, at the ridge height √2/2.
        var scene = new PhysicsScene();
        scene.Box("Ridge", Vector3.Zero, Vector3.One, Mathx.Euler(45f, 0f, 0f));
        Assert.True(scene.Physics.BoxCast(new Vector3(0f, 5f, 0f), new Vector3(0.5f), -Vector3.UnitY, out var hit,
            Mathx.Euler(0f, 0f, 45f), 10f));
        VectorAssert.Near(5f - Root2, hit.distance);
        VectorAssert.Near(Vector3.UnitY, hit.normal);
        VectorAssert.Near(new Vector3(0f, Root2 / 2f, 0f), hit.point);
    }

    // Runner on flat ground (top at 0, centre at 0.5); a ledge of the given height whose face is at z = 0.25.
    private static PhysicsScene LedgeScene(float height)
    {
        var scene = new PhysicsScene();
        scene.Block("Ground", new Vector3(-6f, -1f, -10f), new Vector3(6f, 0f, 50f));
        scene.Block("Ledge", new Vector3(-2f, 0f, 0.25f), new Vector3(2f, height, 3f));
        return scene;
    }

    [Fact]
    public void Wall_sweep_passes_over_a_ledge_0_2_high_and_hits_one_0_25_high()
    {
        var low = LedgeScene(0.2f);
        Assert.False(low.Physics.BoxCast(new Vector3(0f, 0.6f, 0f), WallHalf, Vector3.UnitZ, out _, Quaternion.Identity, 0.25f));

        var high = LedgeScene(0.25f);
        Assert.True(high.Physics.BoxCast(new Vector3(0f, 0.6f, 0f), WallHalf, Vector3.UnitZ, out var hit, Quaternion.Identity, 0.25f));
        Assert.Equal("Ledge", hit.collider.name);
        VectorAssert.Near(0.2f, hit.distance);
        VectorAssert.Near(-Vector3.UnitZ, hit.normal);
        // Middle of where the box's front face meets the ledge face: y from 0.2 to 0.25.
        VectorAssert.Near(new Vector3(0f, 0.225f, 0.25f), hit.point);
    }

    [Theory]
    [InlineData(0.2f, -1f, 0f)]    // on flat ground before the ledge
    [InlineData(0.2f, 1f, 0.2f)]   // over the ledge
    [InlineData(0.2f, 0.25f, 0.2f)] // straddling the ledge's edge: the higher surface wins
    [InlineData(0.25f, 1f, 0.25f)]
    public void Ground_probe_reports_the_surface_height_under_the_runner(float ledge, float z, float surface)
    {
        var scene = LedgeScene(ledge);
        // The probe of a runner centred at 0.5: from 0.1 above the centre, 0.6 down.
        Assert.True(scene.Physics.BoxCast(new Vector3(0f, 0.6f, z), ProbeHalf, -Vector3.UnitY, out var hit,
            Quaternion.Identity, 0.6f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        VectorAssert.Near(surface, hit.point.Y);
        VectorAssert.Near(0.55f - surface, hit.distance);
        VectorAssert.Near(Vector3.UnitY, hit.normal);
    }

    [Theory]
    [InlineData(0f)]      // flush with the wall
    [InlineData(0.01f)]   // a hair away
    [InlineData(-0.01f)]  // caught slightly inside it
    public void Side_wall_brushed_at_right_angles_is_never_hit_ahead(float gap)
    {
        var scene = new PhysicsScene();
        scene.Block("SideWall", new Vector3(0.4f + gap, -1f, -10f), new Vector3(1.5f, 3f, 10f));
        Assert.False(scene.Physics.BoxCast(new Vector3(0f, 0.6f, 0f), WallHalf, Vector3.UnitZ, out _, Quaternion.Identity, 0.25f));
    }

    [Fact]
    public void Side_wall_flush_with_a_turned_runner_is_not_hit()
    {
        // After a quarter turn the runner moves along +X; the rotation's rounding must not make the wall count.
        var scene = new PhysicsScene();
        scene.Block("SideWall", new Vector3(-10f, -1f, 0.4f), new Vector3(10f, 3f, 1.4f));
        var yaw = Mathx.Euler(0f, 90f, 0f);
        var dir = Vector3.Transform(Vector3.UnitZ, yaw);
        for (int i = 0; i < 50; i++)
        {
            var start = new Vector3(i * 0.2f - 5f, 0.6f, 0f);
            Assert.False(scene.Physics.BoxCast(start, WallHalf, dir, out _, yaw, 0.25f));
        }
    }

    [Fact]
    public void Box_that_starts_inside_a_shape_looks_past_it()
    {
        var scene = new PhysicsScene();
        scene.Block("Wall", new Vector3(-2f, -0.5f, 0f), new Vector3(2f, 1.5f, 1f));
        scene.Block("Beyond", new Vector3(-2f, -0.5f, 1.2f), new Vector3(2f, 1.5f, 2f));
        Assert.True(scene.Physics.BoxCast(new Vector3(0f, 0.6f, 0.02f), WallHalf, Vector3.UnitZ, out var hit, Quaternion.Identity, 2f));
        Assert.Equal("Beyond", hit.collider.name);
        VectorAssert.Near(1.2f - 0.02f - WallHalf.Z, hit.distance);
        VectorAssert.Near(-Vector3.UnitZ, hit.normal);
    }

    [Fact]
    public void Ray_from_inside_a_shape_looks_past_it()
    {
        var scene = new PhysicsScene();
        scene.Block("Around", new Vector3(-1f, -1f, -1f), new Vector3(1f, 1f, 1f));
        scene.Block("Beyond", new Vector3(-1f, -1f, 4f), new Vector3(1f, 1f, 5f));
        scene.Sphere("Ball", new Vector3(0f, 0f, 0f), 0.5f);
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Beyond", hit.collider.name);
        VectorAssert.Near(4f, hit.distance);
    }

    [Fact]
    public void Nearest_of_many_is_reported_and_max_distance_is_respected()
    {
        var scene = new PhysicsScene();
        for (int i = 10; i >= 1; i--) scene.Block("B" + i, new Vector3(-0.5f, 0f, i * 100f), new Vector3(0.5f, 1f, i * 100f + 1f));
        Assert.True(scene.Physics.Raycast(new Vector3(0f, 0.5f, 150f), Vector3.UnitZ, out var hit));
        Assert.Equal("B2", hit.collider.name);
        VectorAssert.Near(50f, hit.distance);
        Assert.False(scene.Physics.Raycast(new Vector3(0f, 0.5f, 150f), Vector3.UnitZ, out _, 49.9f));
        Assert.True(scene.Physics.BoxCast(new Vector3(0f, 0.5f, 150f), new Vector3(0.2f), Vector3.UnitZ, out hit, Quaternion.Identity));
        Assert.Equal("B2", hit.collider.name);
        VectorAssert.Near(49.8f, hit.distance, 2e-3f);
    }

    [Theory]
    [InlineData(0, ~0, false, QueryTriggerInteraction.UseGlobal, true, true)]
    [InlineData(3, 1 << 3, false, QueryTriggerInteraction.Ignore, true, true)]
    [InlineData(3, ~(1 << 3), false, QueryTriggerInteraction.UseGlobal, true, false)]
    [InlineData(0, 0, false, QueryTriggerInteraction.Collide, true, false)]
    [InlineData(0, ~0, true, QueryTriggerInteraction.Ignore, true, false)]
    [InlineData(0, ~0, true, QueryTriggerInteraction.Collide, false, true)]
    [InlineData(0, ~0, true, QueryTriggerInteraction.UseGlobal, true, true)]
    [InlineData(0, ~0, true, QueryTriggerInteraction.UseGlobal, false, false)]
    public void Layer_mask_and_trigger_rules_apply_to_rays_sweeps_and_overlaps(int layer, int mask, bool trigger,
        QueryTriggerInteraction rule, bool globalHitsTriggers, bool expected)
    {
        var scene = new PhysicsScene();
        var box = scene.Block("Target", new Vector3(-1f, -1f, 5f), new Vector3(1f, 1f, 6f), trigger);
        box.gameObject.layer = layer;
        scene.Physics.queriesHitTriggers = globalHitsTriggers;
        var physics = scene.Physics;
        Assert.Equal(expected, physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f, mask, rule));
        Assert.Equal(expected, physics.BoxCast(Vector3.Zero, new Vector3(0.3f), Vector3.UnitZ, out _, Quaternion.Identity, 10f, mask, rule));
        var results = new Collider[4];
        Assert.Equal(expected ? 1 : 0, physics.OverlapSphere(new Vector3(0f, 0f, 5.5f), 0.2f, results, mask, rule));
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("inactive parent")]
    [InlineData("destroyed")]
    public void Switched_off_colliders_are_never_hit(string how)
    {
        var scene = new PhysicsScene();
        var parent = new GameObject("Parent", scene.World);
        var box = scene.Box("Target", new Vector3(0f, 0f, 5f), Vector3.One, parent: parent.transform);
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _)); // filed before it goes

        switch (how)
        {
            case "disabled": box.enabled = false; break;
            case "inactive": box.gameObject.SetActive(false); break;
            case "inactive parent": parent.SetActive(false); break;
            case "destroyed": EngineObject.Destroy(box.gameObject); scene.Step(); break;
        }
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.False(scene.Physics.BoxCast(Vector3.Zero, new Vector3(0.3f), Vector3.UnitZ, out _, Quaternion.Identity));
        Assert.False(scene.Physics.CheckBox(new Vector3(0f, 0f, 5f), new Vector3(0.1f), Quaternion.Identity));

        if (how == "destroyed") return;
        box.enabled = true;
        box.gameObject.SetActive(true);
        parent.SetActive(true);
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Theory]
    [InlineData(1f, 3f, 2f, 1f, 1f, 0.5f, 1.5f)]  // largest axis of the product (1, 3, 1)
    [InlineData(1f, 1f, 1f, -4f, 1f, 1f, 2f)]    // absolute value of a mirrored axis
    [InlineData(0.5f, 0.5f, 0.5f, 1f, 1f, 1f, 0.25f)]
    public void Sphere_radius_takes_the_largest_world_scale_axis(float px, float py, float pz, float cx, float cy, float cz,
        float expectedRadius)
    {
        var scene = new PhysicsScene();
        var parent = new GameObject("Parent", scene.World);
        parent.transform.localScale = new Vector3(px, py, pz);
        var child = new GameObject("Ball", scene.World);
        child.transform.SetParent(parent.transform, false);
        child.transform.localScale = new Vector3(cx, cy, cz);
        child.AddComponent<SphereCollider>().radius = 0.5f;

        Assert.True(scene.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        VectorAssert.Near(10f - expectedRadius, hit.distance);
        Assert.True(scene.Physics.Raycast(new Vector3(-10f, 0f, 0f), Vector3.UnitX, out hit));
        VectorAssert.Near(10f - expectedRadius, hit.distance);
    }

    [Fact]
    public void Box_follows_the_whole_transform_chain()
    {
        // Parent at (10, 0, 0), turned 90° about Y, stretched 2× along its X; the child box is offset and
        // stretched 3× along its Z, with a local centre of (0, 0, 0.5). World box: x 10..13, y −0.5..0.5, z −3..−1.
        var scene = new PhysicsScene();
        var parent = new GameObject("Parent", scene.World);
        parent.transform.position = new Vector3(10f, 0f, 0f);
        parent.transform.rotation = Mathx.Euler(0f, 90f, 0f);
        parent.transform.localScale = new Vector3(2f, 1f, 1f);
        var box = scene.Box("Child", new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, 3f), parent: parent.transform);
        box.center = new Vector3(0f, 0f, 0.5f);

        var b = box.bounds;
        VectorAssert.Near(new Vector3(10f, -0.5f, -3f), b.min);
        VectorAssert.Near(new Vector3(13f, 0.5f, -1f), b.max);

        Assert.True(scene.Physics.Raycast(new Vector3(20f, 0f, -2f), -Vector3.UnitX, out var hit));
        VectorAssert.Near(7f, hit.distance);
        VectorAssert.Near(Vector3.UnitX, hit.normal);
        Assert.True(scene.Physics.Raycast(new Vector3(11.5f, 5f, -2f), -Vector3.UnitY, out hit));
        VectorAssert.Near(4.5f, hit.distance);
        Assert.True(scene.Physics.Raycast(new Vector3(11.5f, 0f, 5f), -Vector3.UnitZ, out hit));
        VectorAssert.Near(6f, hit.distance);
        VectorAssert.Near(Vector3.UnitZ, hit.normal);

        // Moving the parent far down the road moves the box with it; the old place is empty.
        parent.transform.position = new Vector3(10f, 0f, 1000f);
        Assert.False(scene.Physics.Raycast(new Vector3(11.5f, 5f, -2f), -Vector3.UnitY, out _));
        Assert.True(scene.Physics.Raycast(new Vector3(11.5f, 5f, 998f), -Vector3.UnitY, out hit));
        Assert.Same(box, hit.collider);

        // A new size takes effect without touching the transform.
        box.size = new Vector3(1f, 3f, 1f);
        Assert.True(scene.Physics.Raycast(new Vector3(11.5f, 5f, 998f), -Vector3.UnitY, out hit));
        VectorAssert.Near(3.5f, hit.distance);
    }

    [Theory]
    [InlineData(0f, 0f, 2f)]           // face against the sphere
    [InlineData(0.8f, 0f, 2.1f)]       // an edge of the box (dx 0.3 → dz 0.4)
    [InlineData(0.8f, 0.8f, 2.2354f)]  // a corner (dx = dy = 0.3 → dz 0.2646)
    [InlineData(0.8f, 0.95f, float.NaN)] // passes the corner by
    public void Box_sweep_against_a_sphere_is_exact(float sx, float sy, float expected)
    {
        var scene = new PhysicsScene();
        scene.Sphere("Ball", new Vector3(sx, sy, 3f), 0.5f);
        bool hitIt = scene.Physics.BoxCast(Vector3.Zero, new Vector3(0.5f), Vector3.UnitZ, out var hit, Quaternion.Identity, 10f);
        Assert.Equal(!float.IsNaN(expected), hitIt);
        if (!hitIt) return;
        VectorAssert.Near(expected, hit.distance);
        // The normal points from the sphere's centre to the touching point of the box.
        var touch = new Vector3(MathF.Min(sx, 0.5f), MathF.Min(sy, 0.5f), 0.5f + expected);
        VectorAssert.Near(touch, hit.point);
        VectorAssert.Near(Vector3.Normalize(touch - new Vector3(sx, sy, 3f)), hit.normal);
    }

    [Fact]
    public void Overlap_queries_list_what_they_touch()
    {
        var scene = new PhysicsScene();
        scene.Block("A", new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 1f));
        scene.Block("B", new Vector3(1.5f, 0f, 0f), new Vector3(2.5f, 1f, 1f));
        scene.Sphere("C", new Vector3(10f, 0f, 0f), 1f);
        var results = new Collider[4];
        int n = scene.Physics.OverlapBox(new Vector3(1.25f, 0.5f, 0.5f), new Vector3(0.5f, 0.1f, 0.1f), results, Quaternion.Identity);
        Assert.Equal(2, n);
        Assert.Equal(new[] { "A", "B" }, results.Take(n).Select(c => c.name).Order());
        // Touching is not overlapping.
        Assert.Equal(0, scene.Physics.OverlapBox(new Vector3(1.25f, 0.5f, 0.5f), new Vector3(0.25f, 0.1f, 0.1f), results, Quaternion.Identity));
        Assert.Equal(1, scene.Physics.OverlapSphere(new Vector3(10f, 1.5f, 0f), 0.6f, results));
        Assert.Equal("C", results[0].name);
        // The results array bounds the count.
        Assert.Equal(1, scene.Physics.OverlapBox(new Vector3(1.25f, 0.5f, 0.5f), new Vector3(0.5f, 0.1f, 0.1f), new Collider[1], Quaternion.Identity));
    }
}
