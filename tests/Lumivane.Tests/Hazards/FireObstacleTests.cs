/*
 * Checks the fire jet's object tree, its beat pattern, the shared flame-strip animation and how
 * the flame faces the camera. Each test first activates a fresh world, because GameObject and
 * FireObstacle.Create take no world argument and the flame material belongs to the current world.
 * Beats go straight into HandleBeat, so no audio is involved. Effects that need time, such as
 * deferred destroys, strip frames and turning to the camera, appear after world.Step(Dt).
 */
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Gameplay.Obstacles;

namespace Lumivane.Tests.Hazards;

public class FireObstacleTests
{
    /// <summary>
    /// The strip test's frame counts depend on this value: 4/60 s is 0.067 and 5/60 s is 0.083, on
    /// either side of 1/14 s (0.071).
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Activate makes the world current and returns it; rethrowing lets an exception in a component
    /// hook fail the test.
    /// </summary>
    private static World NewWorld() => new World { RethrowExceptions = true }.Activate();

    [Fact]
    public void Create_builds_the_named_tree_with_a_burning_trigger()
    {
        var world = NewWorld();
        var track = new GameObject("Track").transform;
        var jet = FireObstacle.Create(new Vector3(0f, 0.1f, 144.6f), track, null, pulsing: true);
        // The name takes Z rounded to a whole number: 144.6 becomes 145.
        Assert.Equal("FireJet_Z145", jet.gameObject.name);
        Assert.Same(track, jet.transform.parent);
        Assert.NotNull(jet.transform.Find("Nozzle"));
        Assert.NotNull(jet.transform.Find("Vent_Glow"));
        Assert.NotNull(jet.transform.Find("Flame_Sprite_Root/Flame_Quad_Front"));
        Assert.NotNull(jet.transform.Find("Flame_Sprite_Root/Flame_Quad_Cross"));
        // Only the jet root keeps a volume once the frame's destroys are done: the trigger.
        world.Step(Dt);
        Assert.Single(jet.GetComponentsInChildren<Collider>());
        Assert.True(jet.flameCollider!.isTrigger);
        Assert.Equal(new Vector3(0.85f, 1.15f, 0.85f), jet.flameCollider.size);
        // A pulsing jet is lit from creation, before its first beat.
        Assert.True(jet.isFlameActive);
        Assert.Equal(Vector3.One, jet.initialFlameScale);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(31, false)]
    public void A_pulsing_jet_burns_for_the_first_half_of_every_four_beats(int beat, bool burning)
    {
        NewWorld();
        var jet = FireObstacle.Create(new Vector3(0f, 0.1f, 10f), null, null, pulsing: true);
        // The beat's place in its group of four decides: 31 % 4 = 3 is off, 4 % 4 = 0 is on again.
        jet.HandleBeat(beat, beat % 4 == 0);
        Assert.Equal(burning, jet.isFlameActive);
        Assert.Equal(burning, jet.flameCollider!.enabled);
        Assert.Equal(burning, jet.flameVisual!.activeSelf);
    }

    [Fact]
    public void A_steady_jet_ignores_beats()
    {
        NewWorld();
        var jet = FireObstacle.Create(new Vector3(0f, 0.1f, 10f), null, null, pulsing: false);
        // Beat 2 would put out a pulsing jet, so it tells the two kinds apart.
        jet.HandleBeat(2, false);
        Assert.True(jet.isFlameActive);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void The_flame_strip_advances_at_the_same_rate_whatever_the_number_of_jets(int jets)
    {
        var world = NewWorld();
        // The strip frame is static: if each jet advanced it, twenty jets would run it ahead of
        // one.
        for (int i = 0; i < jets; i++) FireObstacle.Create(new Vector3(0f, 0.1f, 10f * i), null, null, false);
        // 1/14 s is 4.29 frames at 60 per second: the frame advances on the 5th frame, then the timer restarts.
        for (int f = 0; f < 4; f++) world.Step(Dt);
        Assert.Equal(0, FireObstacle.s_CurrentFrame);
        world.Step(Dt);
        Assert.Equal(1, FireObstacle.s_CurrentFrame);
        for (int f = 0; f < 5; f++) world.Step(Dt);
        Assert.Equal(2, FireObstacle.s_CurrentFrame);
        var m = FireObstacle.GetOrCreateFireSpriteMaterial();
        // Each strip frame shifts the texture by a sixth of its width, so frame 2 sits at 0.333.
        Assert.Equal(2f / 6f, m.mainTextureOffset.X, 5);
    }

    [Fact]
    public void The_shared_flame_material_outlives_a_rebuild()
    {
        var world = NewWorld();
        var first = FireObstacle.GetOrCreateFireSpriteMaterial();
        var jet = FireObstacle.Create(new Vector3(0f, 0.1f, 10f), null, null, false);
        EngineObject.Destroy(jet.gameObject);
        // Destroy takes effect during a step, so the jet must be gone before the material is asked
        // for again.
        world.Step(Dt);
        Assert.Same(first, FireObstacle.GetOrCreateFireSpriteMaterial());
        Assert.NotSame(first, FireTestExtensions.GetOrCreateFireSpriteMaterial_InOtherWorld());
    }

    [Fact]
    public void The_flame_turns_to_the_camera_but_keeps_its_facing_when_the_camera_is_overhead()
    {
        var world = NewWorld();
        var cam = new GameObject("Cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var jet = FireObstacle.Create(new Vector3(0f, 0.1f, 10f), null, null, false);
        // The camera is level with the jet in Z and 5 to its +X side, so the flame must face away
        // along −X, with no tilt for the camera's height.
        cam.transform.position = new Vector3(5f, 3f, 10f);
        world.Step(Dt);
        var flame = jet.flameVisual!.transform;
        // The front quad faces −Z locally: its back (+Z) points away from the camera.
        Assert.True(Vector3.Distance(new Vector3(-1f, 0f, 0f), flame.forward) < 1e-3f, $"{flame.forward}");

        var before = flame.rotation;
        var scaleBefore = flame.localScale;
        // The horizontal offset is now about 0.014, too short to give a steady direction.
        cam.transform.position = new Vector3(0.01f, 8f, 10.01f);
        world.Step(Dt);
        // The absolute value is needed because q and −q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(before, flame.rotation)) > 0.99999f);
        Assert.NotEqual(scaleBefore, flame.localScale); // still flickering
    }
}

internal static class FireTestExtensions
{
    /// <summary>
    /// Activates a second world just for the lookup, then puts the caller's world back so that
    /// later steps and creations still land there.
    /// </summary>
    public static Material GetOrCreateFireSpriteMaterial_InOtherWorld()
    {
        var current = World.Current!;
        new World().Activate();
        var m = FireObstacle.GetOrCreateFireSpriteMaterial();
        current.Activate();
        return m;
    }
}
