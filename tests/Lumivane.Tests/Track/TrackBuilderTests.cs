/*
 * Builds tracks through SimpleTrackBuilder and checks the objects that land under its root: names,
 * positions, scales, colliders and materials. Most tests start from a GameFixture, whose builder
 * already holds a level one track, then rebuild with BuildLevel or load a level through the
 * manager. Pieces are found by name, and the names carry their z, so a change to naming breaks
 * lookups here as surely as a change to geometry. Materials are compared by reference where
 * sharing or overriding matters, and by runtime name or colour where the builder makes its own.
 */
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Tests.Engine.Services;

namespace Lumivane.Tests.Track;

public class TrackBuilderTests
{
    /// <summary>
    /// A missing piece fails with its name here, rather than as a null reference in whichever
    /// assertion uses it next.
    /// </summary>
    private static Transform Child(SimpleTrackBuilder b, string name) =>
        b.transform.Find(name) ?? throw new Xunit.Sdk.XunitException($"no '{name}' under the track root");

    /// <summary>
    /// Names come back in child order, which is the order the pieces were laid; the stripe test
    /// relies on it to read the first and last stripe.
    /// </summary>
    private static string[] ChildNames(SimpleTrackBuilder b) =>
        Enumerable.Range(0, b.transform.childCount).Select(i => b.transform.GetChild(i).gameObject.name).ToArray();

    private static Material? MaterialOf(Transform t) => t.GetComponent<MeshRenderer>()!.sharedMaterial;

    /// <summary>
    /// Stripes start at z 6 and step by 12, so level 1 has 49 with the last at 6 + 48 * 12 = 582.
    /// The next would fall at 594, still on the 600-long road, but is not laid: in all three cases
    /// the last stripe lies 18 before the road's end.
    /// </summary>
    [Theory]
    [InlineData(1, 540f, 49, 582f)]
    [InlineData(11, 720f, 64, 762f)]
    [InlineData(50, 1800f, 154, 1842f)]
    public void The_road_runs_sixty_past_the_finish_with_curbs_as_long_and_stripes_every_twelve(
        int level, float length, int stripes, float lastStripeZ)
    {
        var g = new GameFixture();
        g.Manager.LoadLevel(level);
        var b = g.Builder;
        float full = length + 60f;
        Assert.Equal(length, g.Manager.endZ);

        var road = Child(b, "Main_Road");
        // Boxes are placed by their centre, so the road sits at half its length, and a height of 1
        // centred at -0.5 puts its top surface at y 0.
        Assert.Equal(new Vector3(0f, -0.5f, full / 2f), road.position);
        Assert.Equal(new Vector3(5f, 1f, full), road.localScale);
        // The curbs are centred on the edges of the 5-wide road, at half its width to either side.
        foreach (var (name, x) in new[] { ("Road_Curb_Left", -2.5f), ("Road_Curb_Right", 2.5f) })
        {
            var curb = Child(b, name);
            Assert.Equal(new Vector3(x, 0.05f, full / 2f), curb.position);
            Assert.Equal(new Vector3(0.18f, 0.15f, full), curb.localScale);
        }

        var stripeNames = ChildNames(b).Where(n => n.StartsWith("Road_Stripe_Z", StringComparison.Ordinal)).ToArray();
        Assert.Equal(stripes, stripeNames.Length);
        Assert.Equal("Road_Stripe_Z6", stripeNames[0]);
        // Invariant formatting keeps the expected name the same whatever culture the tests run
        // under.
        Assert.Equal(FormattableString.Invariant($"Road_Stripe_Z{lastStripeZ}"), stripeNames[^1]);
        var last = Child(b, stripeNames[^1]);
        Assert.Equal(new Vector3(0f, 0.02f, lastStripeZ), last.position);
        Assert.Equal(new Vector3(4.4f, 0.02f, 0.35f), last.localScale);

        // The road pieces are solid boxes the player stands on.
        foreach (var n in ChildNames(b).Where(n => n == "Main_Road" || n.StartsWith("Road_", StringComparison.Ordinal)))
        {
            var box = Child(b, n).GetComponent<BoxCollider>();
            Assert.NotNull(box);
            Assert.False(box.isTrigger);
        }
        // The finish line stands at the level's length.
        Assert.Equal(length, Child(b, FormattableString.Invariant($"FinishGate_Z{length}")).position.Z);
    }

    /// <summary>
    /// The count is taken right after the second build, before a frame passes, so the old pieces
    /// must already be gone from the root by then. The step afterwards looks through the whole
    /// world, which would also reveal an old road that had merely been detached from the root.
    /// </summary>
    [Fact]
    public void Building_twice_in_one_frame_leaves_exactly_one_copy_of_each_piece()
    {
        var g = new GameFixture();
        int once = g.Builder.transform.childCount;
        g.Builder.BuildLevel(1);
        g.Builder.BuildLevel(1);
        Assert.Equal(once, g.Builder.transform.childCount);
        Assert.Equal(ChildNames(g.Builder).Length, ChildNames(g.Builder).Distinct().Count());
        g.Step();
        Assert.Single(g.World.FindObjectsOfType<MeshRenderer>(), r => r.gameObject.name == "Main_Road");
    }

    /// <summary>
    /// Goes from tier 1 to tier 2 and back. Level 1 uses the supplied materials, level 11 replaces
    /// them with the anime set, and level 3 must show the same override instances again, so
    /// building the anime tier must not overwrite the builder's override fields.
    /// </summary>
    [Fact]
    public void The_anime_tier_keeps_its_own_materials_and_the_overrides_come_back_after_it()
    {
        var g = new GameFixture();
        var b = g.Builder;
        Material Override(string n) => new(Shader.Get(ShaderKind.Lit)) { name = n };
        b.SetMaterials(Override("road"), Override("obstacle"), Override("pad"), Override("orb"), Override("ship"),
            Override("cube"), Override("finish"));

        b.BuildLevel(1);
        Assert.Same(b.roadMaterial, MaterialOf(Child(b, "Main_Road")));
        Assert.Same(b.obstacleMaterial, b.Materials.spike);
        Assert.Same(b.finishMaterial, b.Materials.finish);

        b.BuildLevel(11);
        Assert.Equal(2, b.currentLevelInfo.Tier);
        var road = MaterialOf(Child(b, "Main_Road"))!;
        Assert.Equal("Mat_AnimeRoad_Runtime", road.name);
        Assert.False(road.emissionEnabled);
        Assert.Equal("Mat_AnimeSpike_Runtime", b.Materials.spike.name);
        Assert.Equal("Mat_AnimeCurb_Runtime", MaterialOf(Child(b, "Road_Curb_Left"))!.name);
        Assert.Equal("Mat_AnimeStripe_Runtime", MaterialOf(Child(b, "Road_Stripe_Z6"))!.name);

        b.BuildLevel(3);
        Assert.Same(b.roadMaterial, MaterialOf(Child(b, "Main_Road")));
        Assert.Same(b.padMaterial, b.Materials.pad);
    }

    /// <summary>
    /// Both kinds take the theme colour at different strengths: a curb has the full colour with 2.2
    /// times as much emission, a stripe 0.4 of the colour with 1.2 times emission. The
    /// multiplication must match the builder's exactly, since the colours are compared without a
    /// tolerance.
    /// </summary>
    [Fact]
    public void Curbs_and_stripes_glow_in_the_level_theme_colour()
    {
        var g = new GameFixture();
        var theme = g.Builder.currentLevelInfo.ThemeColor;
        var curb = MaterialOf(Child(g.Builder, "Road_Curb_Right"))!;
        Assert.Equal("Mat_NeonCurb_Runtime", curb.name);
        Assert.Equal(theme, curb.color);
        Assert.Equal(theme * 2.2f, curb.emissionColor);
        var stripe = MaterialOf(Child(g.Builder, "Road_Stripe_Z18"))!;
        Assert.Equal(theme * 0.4f, stripe.color);
        Assert.Equal(theme * 1.2f, stripe.emissionColor);
        // One material per kind, shared by every stripe.
        Assert.Same(stripe, MaterialOf(Child(g.Builder, "Road_Stripe_Z30")));
    }

    /// <summary>
    /// Covers no images, images on the builder's own materials, and images together with a supplied
    /// pad material. The emission colours are scaled with their alpha, so (1, 0.8, 0, 1) at
    /// strength 2 is expected as (2, 1.6, 0, 2).
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_optional_neon_images_dress_pads_and_spikes_when_present(bool imagesPresent, bool withOverride)
    {
        using var folder = new TempFolder();
        if (imagesPresent)
        {
            var png = TinyPng.Encode(4, 4, (_, _) => (255, 128, 0, 255));
            File.WriteAllBytes(folder.File("Tex_JumpPad_Neon.png"), png);
            File.WriteAllBytes(folder.File("Tex_HazardSpike_Neon.png"), png);
        }
        // The image folder has to be in place before the fixture starts, because the first build
        // already creates the materials.
        var g = new GameFixture(beforeStart: w => w.Resources = new Resources(folder.Path));
        var b = g.Builder;
        // The supplied material stays the one in use, yet the checks below still expect the image,
        // white colour and new emission on it: the builder dresses the override in place instead
        // of copying it.
        if (withOverride)
        {
            b.padMaterial = new Material(Shader.Get(ShaderKind.Lit)) { name = "MyPad" };
            b.BuildLevel(1);
            Assert.Same(b.padMaterial, b.Materials.pad);
        }
        var pad = b.Materials.pad;
        var spike = b.Materials.spike;
        if (!imagesPresent)
        {
            Assert.Null(pad.mainTexture);
            Assert.Null(spike.mainTexture);
            Assert.Equal(new Color(1f, 0.85f, 0f, 1f), pad.color);
            Assert.Equal(new Color(2f, 1.6f, 0f, 2f), pad.emissionColor);
            Assert.Equal(new Color(1.5f, 0.15f, 0.3f, 1.5f), spike.emissionColor);
            return;
        }
        Assert.NotNull(pad.mainTexture);
        Assert.Equal(Color.white, pad.color);
        Assert.Equal(new Color(1.8f, 1.53f, 0.36f, 1.8f), pad.emissionColor);
        Assert.NotNull(spike.mainTexture);
        Assert.Equal(Vector2.One, spike.mainTextureScale);
        Assert.Equal(Color.white, spike.color);
        Assert.Equal(new Color(1.6f, 0.4f, 0.24f, 1.6f), spike.emissionColor);
    }

    /// <summary>
    /// The name uses the rounded z, so 24.6 gives 25, while the position keeps 24.6. A ceiling
    /// spike is pitched by -45 degrees, which reads back as 315.
    /// </summary>
    [Theory]
    [InlineData(false, 24.6f, "Spike_Z25", 45f)]
    [InlineData(false, 100f, "Spike_Z100", 45f)]
    [InlineData(true, 24.6f, "CeilingSpike_Z25", 315f)]
    public void Spikes_are_diamonds_named_by_their_whole_z_that_kill(bool inverted, float z, string name, float pitch)
    {
        var g = new GameFixture();
        var at = new Vector3(0f, 0.5f, z);
        var spike = inverted ? g.Builder.CreateInvertedSpike(at, null) : g.Builder.CreateSpike(at, null);
        Assert.Equal(name, spike.name);
        Assert.Same(g.Builder.transform, spike.transform.parent);
        Assert.Equal(at, spike.transform.position);
        Assert.Equal(new Vector3(1.2f), spike.transform.localScale);
        var e = Mathx.ToEuler(spike.transform.rotation);
        Assert.Equal(pitch, e.X, 1e-3f);
        Assert.Equal(0f, e.Y, 1e-3f);
        Assert.NotNull(spike.GetComponent<Obstacle>());
        // Spikes are solid boxes, not triggers; the Obstacle component is what marks them as
        // deadly.
        Assert.False(spike.GetComponent<BoxCollider>()!.isTrigger);
    }

    /// <summary>
    /// The track is already there when AddComponent returns, before any step has run. The closing
    /// step, with exceptions rethrown, makes an error in the first frame fail the test too.
    /// </summary>
    [Fact]
    public void Without_a_game_manager_the_builder_still_builds_level_one_when_created()
    {
        var world = new World { RethrowExceptions = true };
        var b = new GameObject("TrackBuilder").AddComponent<SimpleTrackBuilder>();
        Assert.Equal(1, b.currentLevelInfo.Number);
        Assert.NotNull(b.transform.Find("Main_Road"));
        Assert.NotNull(b.transform.Find("Spike_Z24"));
        Assert.NotNull(b.transform.Find("FinishGate_Z540/Finish_Line"));
        world.Step(1f / 60f);
    }

    /// <summary>
    /// The material is cached on the builder instance: a rebuild returns the same object, while a
    /// second builder gets its own.
    /// </summary>
    [Fact]
    public void The_carbon_board_material_is_made_once_per_builder_and_kept_across_rebuilds()
    {
        var g = new GameFixture();
        var first = g.Builder.GetCarbonBoardMaterial();
        g.Builder.BuildLevel(2);
        Assert.Same(first, g.Builder.GetCarbonBoardMaterial());
        var other = new GameObject("Other").AddComponent<SimpleTrackBuilder>();
        Assert.NotSame(first, other.GetCarbonBoardMaterial());
    }
}
