/*
 * Checks what RenderList draws for a world and in which order: instanced batches, culling by view
 * and fog, sorting, and the merging of still objects into static groups. Most tests fill a Scene,
 * call Build once per simulated frame and read batches, instance matrices and counters from the
 * list. Settle repeats Build until still objects have joined groups, and OnlyGroup picks out the
 * single group expected. The list carries state from frame to frame, so the number and order of
 * Build calls matter.
 */
using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Tests.Engine.Rendering;

public class RenderListTests
{
    /// <summary>A world with a camera at the origin looking along +Z, and helpers to put shapes in front of it.</summary>
    private sealed class Scene
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world exists before the
        /// camera's game object is created.
        /// </summary>
        public readonly World World = new();
        public readonly RenderList List = new();
        public readonly Camera Camera;

        public Scene()
        {
            var go = new GameObject("Main Camera") { tag = "MainCamera" };
            Camera = go.AddComponent<Camera>();
            // Far enough that the pieces placed ahead in these tests are not lost to the far
            // plane.
            Camera.farClipPlane = 1000f;
        }

        /// <summary>
        /// Without a scale the object keeps the one it was created with. The material goes in as
        /// sharedMaterial, so pieces given the same one can share a batch.
        /// </summary>
        public GameObject Add(PrimitiveType type, Material material, float x, float y, float z, Vector3? scale = null)
        {
            var go = Primitive.Create(type);
            go.transform.position = new Vector3(x, y, z);
            if (scale is { } s) go.transform.localScale = s;
            go.GetComponent<MeshRenderer>()!.sharedMaterial = material;
            return go;
        }

        /// <summary>
        /// One call is one frame. It refills and returns the same list each time, so a result kept
        /// from an earlier call shows the newest frame.
        /// </summary>
        public RenderList Build()
        {
            List.Build(World, CameraView.Of(Camera, 16f / 9f));
            return List;
        }
    }

    /// <summary>
    /// Each call makes a new material. Two with the same colour are still different materials and
    /// do not share a batch.
    /// </summary>
    private static Material Lit(float r = 0.5f) => new(Shader.Get(ShaderKind.Lit)) { color = new Color(r, r, r) };

    /// <summary>
    /// Half alpha alone is not what the sorting tests rely on: ApplyTransparentAlphaBlend is what
    /// moves the material to the transparent pass.
    /// </summary>
    private static Material Glass()
    {
        var m = new Material(Shader.Get(ShaderKind.Unlit)) { color = new Color(1, 1, 1, 0.5f) };
        m.ApplyTransparentAlphaBlend();
        return m;
    }

    [Fact]
    public void Pieces_sharing_mesh_and_material_become_one_batch_with_their_matrices()
    {
        var s = new Scene();
        var a = Lit();
        var b = Lit();
        // Integer division lays out ten rows of ten: i = 37 lands at x 2, z 13.
        for (int i = 0; i < 100; i++) s.Add(PrimitiveType.Cube, a, i % 10 - 5, 0, 10 + i / 10);
        for (int i = 0; i < 10; i++) s.Add(PrimitiveType.Cube, b, i - 5, 2, 12);
        var moved = s.Add(PrimitiveType.Sphere, a, 0, 0, 30);

        var list = s.Build();
        // Material a appears with two meshes and so needs two batches, b needs one: 100 + 10 + 1 =
        // 111 instances.
        Assert.Equal(3, list.Count);
        Assert.Equal(111, list.InstanceCount);
        // Sorted by count, so the check does not depend on the drawing order.
        var counts = Enumerable.Range(0, list.Count).Select(i => (list[i].mesh!.name, list[i].count)).OrderBy(c => c.count).ToArray();
        Assert.Equal(new[] { ("Sphere", 1), ("Cube", 10), ("Cube", 100) }, counts);

        // Matrices follow the objects from one frame to the next.
        moved.transform.position = new Vector3(1, 2, 40);
        list = s.Build();
        // The start field is the index of a batch's first matrix in Instances; the sphere's batch
        // has just that one.
        var sphere = Enumerable.Range(0, list.Count).Select(i => list[i]).Single(x => x.mesh!.name == "Sphere");
        Assert.Equal(moved.transform.localToWorldMatrix, list.Instances[sphere.start]);
    }

    [Fact]
    public void Only_active_enabled_renderers_with_a_mesh_and_a_live_material_are_drawn()
    {
        var s = new Scene();
        var m = Lit();
        // The only piece that should be drawn; each piece after it fails one condition.
        s.Add(PrimitiveType.Cube, m, 0, 0, 10);
        s.Add(PrimitiveType.Cube, m, 1, 0, 10).SetActive(false);
        s.Add(PrimitiveType.Cube, m, 2, 0, 10).GetComponent<MeshRenderer>()!.enabled = false;
        s.Add(PrimitiveType.Cube, m, 3, 0, 10).GetComponent<MeshFilter>()!.sharedMesh = null;
        s.Add(PrimitiveType.Cube, m, 4, 0, 10).GetComponent<MeshRenderer>()!.sharedMaterial = null;
        var doomed = Lit();
        s.Add(PrimitiveType.Cube, doomed, 5, 0, 10);
        // The renderer still refers to this material, so the list has to notice for itself that it
        // is destroyed.
        EngineObject.DestroyImmediate(doomed);

        var list = s.Build();
        Assert.Equal(1, list.InstanceCount);
        // Culled counts pieces that could be drawn but are out of view or range, so the undrawable
        // ones do not add to it.
        Assert.Equal(0, list.Culled);
    }

    [Fact]
    public void Out_of_view_and_fogged_out_pieces_are_culled_but_glowing_ones_carry_further()
    {
        var s = new Scene();
        var settings = s.World.RenderSettings;
        settings.fog = true;
        settings.fogMode = FogMode.Exponential;
        settings.fogDensity = 0.05f;
        var plain = Lit(0.5f);
        var glowing = Lit(0.5f);
        glowing.EnableKeyword(Material.EmissionKeyword);
        glowing.SetColor(MaterialProperty.EmissionColor, new Color(8, 8, 8));
        // The fog cut for brightness 1, the reach expected of the plain material.
        float plainCut = RenderConventions.FogCutDistance(settings, 1f);
        float between = plainCut + 20f;
        // Makes sure the setup is meaningful: the glow must carry past the spot where both far
        // pieces stand, or the counts below would prove nothing.
        Assert.True(RenderConventions.FogCutDistance(settings, RenderList.Brightness(glowing)) > between + 1f);

        s.Add(PrimitiveType.Cube, plain, 0, 0, 10);        // drawn
        s.Add(PrimitiveType.Cube, plain, 0, 0, -10);       // behind the camera
        s.Add(PrimitiveType.Cube, plain, 0, 0, between);   // lost in the fog
        s.Add(PrimitiveType.Cube, glowing, 0, 0, between); // still shines through

        var list = s.Build();
        Assert.Equal(2, list.InstanceCount);
        Assert.Equal(2, list.Culled);

        // A lower picture quality keeps only a share of the cut: with it at 30 units the piece at 10 stays and the
        // glowing one far out goes too.
        s.List.FarCutScale = 30f / plainCut;
        list = s.Build();
        // Only the plain piece at 10 is left. The glowing one joins the two culled before.
        Assert.Equal(1, list.InstanceCount);
        Assert.Equal(3, list.Culled);
    }

    [Fact]
    public void Opaque_batches_go_front_to_back_then_transparent_ones_back_to_front()
    {
        var s = new Scene();
        Material near = Lit(), far = Lit(), early = Lit(), glassA = Glass(), glassB = Glass();
        // The queue is compared before the distance, so this one goes first although it stands
        // farthest away.
        early.renderQueue = 1000;
        s.Add(PrimitiveType.Cube, far, 0, 0, 50);
        s.Add(PrimitiveType.Cube, near, 0, 0, 5);
        s.Add(PrimitiveType.Cube, early, 0, 0, 80);
        s.Add(PrimitiveType.Quad, glassA, 0, 0, 8);
        s.Add(PrimitiveType.Quad, glassB, 0, 0, 30);
        // Two panes of one glass material: inside the batch the far one comes first.
        s.Add(PrimitiveType.Quad, glassA, 1, 0, 40);

        var list = s.Build();
        var order = Enumerable.Range(0, list.Count).Select(i => list[i].material).ToArray();
        // The glassA panes are at 8 and 40, glassB is at 30. The batch with glassA goes first
        // because its farthest pane decides; by its nearest one it would come after glassB.
        Assert.Equal(new[] { early, near, far, glassA, glassB }, order);
        // Index 3 is the glassA batch in the order just checked.
        var a = list[3];
        Assert.True(a.transparent);
        Assert.Equal(40f, list.Instances[a.start].Translation.Z);
        Assert.Equal(8f, list.Instances[a.start + 1].Translation.Z);
    }

    [Fact]
    public void A_floor_reaching_far_ahead_is_drawn_after_the_compact_pieces_standing_on_it()
    {
        var s = new Scene();
        Material floor = Lit(), road = Lit(), nearBox = Lit(), farBox = Lit(), glass = Glass();
        s.Add(PrimitiveType.Cube, farBox, 0, 0, 200);
        // A unit cube stretched to 700 around z 300 spans -50 to 650. The road below spans -10 to
        // 210, so the floor starts nearer and comes before it.
        s.Add(PrimitiveType.Cube, floor, 0, -5, 300, new Vector3(130f, 1f, 700f));
        s.Add(PrimitiveType.Cube, nearBox, 0, 0, 10);
        s.Add(PrimitiveType.Cube, road, 0, -1, 100, new Vector3(5f, 1f, 220f));
        s.Add(PrimitiveType.Quad, glass, 0, 0, 6);

        foreach (var list in new[] { s.Build(), Settle(s) })
        {
            var order = Enumerable.Range(0, list.Count).Select(i => list[i].material).ToArray();
            // Deep ones last among the opaque, nearest first among them; see-through still after all.
            Assert.Equal(new[] { nearBox, farBox, floor, road, glass }, order);
        }
    }

    [Fact]
    public void Mirrored_pieces_get_their_own_batch()
    {
        var s = new Scene();
        var m = Lit();
        s.Add(PrimitiveType.Cube, m, 0, 0, 10);
        // One negative axis reverses the winding of each triangle, so this piece cannot be drawn
        // with the same face culling as the others.
        s.Add(PrimitiveType.Cube, m, 2, 0, 10, new Vector3(-1, 1, 1));
        s.Add(PrimitiveType.Cube, m, 4, 0, 10, new Vector3(-1, -1, 1)); // two flips make a rotation

        var list = s.Build();
        Assert.Equal(2, list.Count);
        var mirrored = Enumerable.Range(0, list.Count).Select(i => list[i]).Single(b => b.mirrored);
        Assert.Equal(1, mirrored.count);
    }

    [Fact]
    public void Building_the_same_scene_again_allocates_nothing()
    {
        var s = new Scene();
        var mats = new[] { Lit(), Lit(0.2f), Glass() };
        // Two opaque materials and one transparent one, so the sorting of see-through pieces is
        // measured as well.
        for (int i = 0; i < 300; i++) s.Add(i % 3 == 0 ? PrimitiveType.Cube : PrimitiveType.Quad, mats[i % 3], i % 20 - 10, i % 7, 5 + i);
        // The first builds may allocate while the list gets to know the scene; only repeats are
        // measured.
        for (int i = 0; i < 5; i++) s.Build();

        Assert.Equal(0, SteadyAllocation.Bytes(() => { for (int i = 0; i < 50; i++) s.Build(); }));
    }

    /// <summary>
    /// Batches are remembered between frames, so without a clean-up each new material would leave
    /// one behind for good.
    /// </summary>
    [Fact]
    public void Batches_of_materials_no_longer_drawn_are_forgotten()
    {
        var s = new Scene();
        var go = s.Add(PrimitiveType.Cube, Lit(), 0, 0, 10);
        s.Build();
        Assert.Equal(1, s.List.KnownBatches);
        // Each "level" gives the piece a new material, as a rebuild does.
        for (int level = 0; level < 5; level++)
        {
            go.GetComponent<MeshRenderer>()!.sharedMaterial = Lit();
            s.Build();
        }
        // The first material and the five that replaced it: a batch is not dropped as soon as its
        // material goes out of use.
        Assert.Equal(6, s.List.KnownBatches);
        // The extra 70 frames are slack: the test requires that old batches go some time after the
        // limit, not on an exact frame.
        for (int i = 0; i < RenderList.StaleFrames + 70; i++) s.Build();
        Assert.Equal(1, s.List.KnownBatches);
    }

    /// <summary>Builds enough frames for still objects to settle into static groups.</summary>
    private static RenderList Settle(Scene s)
    {
        // Runs SettleFrames + 1 builds: the first one meets the objects, the rest see them
        // standing still.
        for (int i = 0; i <= RenderList.SettleFrames; i++) s.Build();
        return s.List;
    }

    /// <summary>
    /// Batches of separately drawn objects have no statics. Single fails on none as well as on
    /// several, so each use also checks that there is exactly one group.
    /// </summary>
    private static StaticBatch OnlyGroup(RenderList list)
    {
        var groups = Enumerable.Range(0, list.Count).Select(i => list[i].statics).Where(g => g is not null).ToArray();
        return Assert.Single(groups)!;
    }

    [Fact]
    public void Still_opaque_objects_settle_into_one_static_group_per_material_and_cell()
    {
        var s = new Scene();
        var a = Lit();
        var glass = Glass();
        // Ten cubes and ten spheres alternate in a 5 by 4 grid. A static group can mix meshes,
        // which an instanced batch cannot.
        for (int i = 0; i < 20; i++) s.Add(i % 2 == 0 ? PrimitiveType.Cube : PrimitiveType.Sphere, a, i % 5, i / 5, 10);
        s.Add(PrimitiveType.Quad, glass, 0, 0, 12);

        // The first frames draw them one by one, as moving objects.
        var list = s.Build();
        Assert.Equal(21, list.InstanceCount);
        Assert.Equal(0, list.StaticDrawn);

        list = Settle(s);
        var group = OnlyGroup(list);
        Assert.Equal(20, group.Count);
        Assert.Equal(a, group.material);
        // The group holds the vertices of every member: ten cubes of 24 and ten spheres.
        Assert.Equal(20 / 2 * (24 + PrimitiveMeshes.Get(PrimitiveType.Sphere).vertexCount), group.vertexCount);
        // Bounds around all of them: cubes and spheres of one unit from x 0..4, y 0..3.
        Assert.Equal(new Vector3(-0.5f, -0.5f, 9.5f), group.bounds.min, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(4.5f, 3.5f, 10.5f), group.bounds.max, new Vector3Comparer(1e-4f));
        // Glass needs sorting every frame, so it stays out.
        Assert.Equal(1, list.InstanceCount);
        // Members of a group are counted here and no longer as instances, so the two counters
        // together still make 21.
        Assert.Equal(20, list.StaticDrawn);
        // One batch for the group and one for the glass.
        Assert.Equal(2, list.Count);
    }

    /// <summary>
    /// Each name selects a case in the switch below. A name without a case would change nothing,
    /// and the group would keep its six members and fail the test.
    /// </summary>
    public static TheoryData<string> Changes => new() { "moved", "mesh", "material", "inactive", "disabled", "destroyed", "mesh edited" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void An_object_that_changes_leaves_its_group_at_once(string change)
    {
        var s = new Scene();
        var m = Lit();
        for (int i = 0; i < 5; i++) s.Add(PrimitiveType.Cube, m, i * 2, 0, 10);
        var odd = s.Add(PrimitiveType.Cube, m, 0, 3, 10);
        // The built-in cube refuses edits, so the odd piece gets a mesh of its own that the last
        // case can change.
        var own = new Mesh();
        own.vertices = PrimitiveMeshes.Get(PrimitiveType.Cube).vertices;
        own.triangles = PrimitiveMeshes.Get(PrimitiveType.Cube).triangles;
        odd.GetComponent<MeshFilter>()!.sharedMesh = own;
        var group = OnlyGroup(Settle(s));
        // Six members although the odd one has another mesh: material and place decide the group.
        Assert.Equal(6, group.Count);
        int version = group.version;
        var renderer = odd.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.isBatchedStatically);

        switch (change)
        {
            case "moved": odd.transform.position = new Vector3(1, 5, 10); break;
            case "mesh": odd.GetComponent<MeshFilter>()!.sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Sphere); break;
            case "material": renderer.sharedMaterial = Lit(0.9f); break;
            case "inactive": odd.SetActive(false); break;
            case "disabled": renderer.enabled = false; break;
            case "destroyed": EngineObject.DestroyImmediate(odd); break;
            // The new array goes in through the setter of the same Mesh object, so the list has to
            // notice changed content and not just a changed reference.
            case "mesh edited": own.vertices = own.vertices.Select(v => v * 2f).ToArray(); break;
        }
        var list = s.Build();
        // The group object lives on with one member fewer, and its version changes so that a
        // holder can tell that its content did.
        Assert.Equal(5, group.Count);
        Assert.NotEqual(version, group.version);
        Assert.False(renderer.isBatchedStatically);
        Assert.Equal(5, list.StaticDrawn);
        // A changed but visible object is drawn on its own in that very frame, so it neither
        // vanishes nor shows twice. The other three changes take it off the screen.
        bool stillDrawn = change is "moved" or "mesh" or "material" or "mesh edited";
        Assert.Equal(stillDrawn ? 1 : 0, list.InstanceCount);
        // It is the only instance left, so its matrix is the first; it must show the new position
        // already.
        if (change == "moved") Assert.Equal(odd.transform.localToWorldMatrix, list.Instances[0]);
    }

    [Fact]
    public void Objects_that_keep_moving_stay_out_and_one_that_moved_waits_longer_to_return()
    {
        var s = new Scene();
        var m = Lit();
        var runner = s.Add(PrimitiveType.Cube, m, 0, 0, 10);
        var door = s.Add(PrimitiveType.Cube, m, 3, 0, 10);
        var door2 = s.Add(PrimitiveType.Cube, m, 6, 0, 10); // keeps the group alive while the door is away
        var rr = runner.GetComponent<MeshRenderer>()!;
        var dr = door.GetComponent<MeshRenderer>()!;
        for (int f = 0; f < 40; f++)
        {
            // Moves 0.1 a frame, so the runner is never still for long enough. At f = 0 it is set
            // to where it already stands.
            runner.transform.position = new Vector3(0, 0, 10 + f * 0.1f);
            s.Build();
            Assert.False(rr.isBatchedStatically);
        }
        // The door has to have joined a group before the test can look at how it comes back.
        Assert.True(dr.isBatchedStatically);
        Assert.True(door2.GetComponent<MeshRenderer>()!.isBatchedStatically);

        door.transform.position = new Vector3(3, 1, 10);
        int frames = 0;
        // The first build counted here sees the move itself, which is the + 1 in the check below.
        // The limit of 100 ends the loop if the door never returns.
        do { s.Build(); frames++; } while (!dr.isBatchedStatically && frames < 100);
        // It joined first after SettleFrames still frames; after leaving once it waits twice that.
        Assert.Equal(2 * RenderList.SettleFrames + 1, frames);
    }

    [Fact]
    public void A_group_far_out_in_the_fog_is_drawn_coarse_only_when_a_member_has_a_stand_in()
    {
        var (s, switchAt) = FoggedValley();
        var m = Lit();
        // Cells of their own: near, just past the switch, and far without a stand-in (another material).
        Place(StripWithStandIn(), 20f, m);
        // Past the switch depth by 40, so this group should use the coarse copies that its mesh
        // offers.
        Place(StripWithStandIn(), switchAt + 40f, m);
        var plain = Lit(0.3f);
        Place(CubeCopy(), switchAt + 40f, plain);

        var list = Settle(s);
        var groups = Enumerable.Range(0, list.Count).Select(i => list[i]).Where(b => b.statics is not null).ToArray();
        Assert.Equal(3, groups.Length);
        // Only the strip at z 20 starts nearer than 100; Single also fails if another group did.
        Assert.False(groups.Single(b => b.nearest < 100f).coarse);
        Assert.True(groups.Single(b => b.nearest > switchAt && b.material == m).coarse);
        Assert.False(groups.Single(b => b.material == plain).coarse);
        Assert.Equal(1, list.CoarseGroups);
        Assert.All(groups, b => Assert.Equal(b.material == plain ? 0 : 1, b.statics!.coarseMembers));
    }

    [Fact]
    public void A_lower_picture_quality_hands_over_to_the_coarse_copies_as_much_nearer_as_it_cuts_the_far_end()
    {
        var (s, switchAt) = FoggedValley();
        // With the scale at 0.7 the switch moves to 0.7 of its depth. The strip at 0.8 is before
        // the switch at full quality and behind it at the lower one.
        Place(StripWithStandIn(), 0.8f * switchAt, Lit());

        Assert.Equal(0, Settle(s).CoarseGroups);
        s.List.FarCutScale = 0.7f;
        // One build is enough, because the group has settled and only the switch depth moves.
        s.Build();
        Assert.Equal(1, s.List.CoarseGroups);
    }

    /// <summary>A scene in the valley's thin fog, and the depth where static groups switch to coarse copies there.</summary>
    private static (Scene scene, float switchAt) FoggedValley()
    {
        var s = new Scene();
        s.World.RenderSettings.fog = true;
        s.World.RenderSettings.fogMode = FogMode.Exponential;
        s.World.RenderSettings.fogDensity = 0.0032f;
        // Computed after the fog is set, since the depth follows from these settings.
        return (s, RenderConventions.CoarseDepth(s.World.RenderSettings));
    }

    /// <summary>
    /// Has no coarse mesh of its own, and its arrays are copies, so it can be changed without
    /// touching the shared cube.
    /// </summary>
    private static Mesh CubeCopy() => new()
    {
        vertices = PrimitiveMeshes.Get(PrimitiveType.Cube).vertices.ToArray(),
        triangles = PrimitiveMeshes.Get(PrimitiveType.Cube).triangles.ToArray(),
    };

    /// <summary>A cube with a one-triangle coarse stand-in.</summary>
    private static Mesh StripWithStandIn()
    {
        var full = CubeCopy();
        // The first three vertices and one triangle are enough: the tests look only at which
        // version is chosen.
        full.coarse = new Mesh { vertices = full.vertices.Take(3).ToArray(), triangles = new[] { 0, 1, 2 } };
        return full;
    }

    /// <summary>
    /// Builds the object by hand where Scene.Add would create a primitive, because these meshes are
    /// not built-in shapes. It takes no scene, so the scene has to be made before.
    /// </summary>
    private static void Place(Mesh mesh, float z, Material material)
    {
        var go = new GameObject("strip");
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        go.transform.position = new Vector3(0f, 0f, z);
    }

    [Fact]
    public void A_static_group_out_of_view_is_culled_whole()
    {
        var s = new Scene();
        var m = Lit();
        for (int i = 0; i < 8; i++) s.Add(PrimitiveType.Cube, m, i, 0, -20);   // behind the camera
        s.Add(PrimitiveType.Cube, m, 0, 0, 10);
        var list = Settle(s);
        // The counter goes by members: the group behind the camera adds 8, not 1.
        Assert.Equal(8, list.Culled);
        Assert.Equal(1, list.StaticDrawn);
        // One material but two groups, because pieces this far apart fall into different cells. A
        // single group would reach into view and draw all nine.
        Assert.Equal(2, list.Statics.Count);
    }

    [Fact]
    public void A_rebuilt_track_empties_its_groups_and_they_are_forgotten()
    {
        var s = new Scene();
        var m = Lit();
        var pieces = Enumerable.Range(0, 10).Select(i => s.Add(PrimitiveType.Cube, m, i, 0, 10)).ToList();
        var group = OnlyGroup(Settle(s));
        // Destroys at once and not at the next step, so the following build already finds them
        // gone.
        foreach (var p in pieces) EngineObject.DestroyImmediate(p);
        s.Build();
        // The list keeps the emptied group for now; the test still holds it to watch what happens
        // to it.
        Assert.Equal(0, group.Count);
        // The new track's pieces, of the new track's material.
        var next = Lit(0.7f);
        for (int i = 0; i < 5; i++) s.Add(PrimitiveType.Cube, next, i, 1, 10);
        var list = Settle(s);
        // Pieces of another material start a group of their own and do not fill the empty one.
        Assert.Equal(0, group.Count);
        Assert.Equal(5, list.StaticDrawn);
        for (int i = 0; i < RenderList.StaleFrames + 70; i++) s.Build();
        // The group itself carries the flag, so whoever still holds it can see that the list has
        // dropped it.
        Assert.True(group.retired);
        Assert.Single(list.Statics);
    }

    /// <summary>
    /// Lets Assert.Equal accept rounding in the bounds, which are built up from transformed
    /// vertices.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must have equal hashes, and near ones cannot be told apart
        /// by hash, so all share one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
