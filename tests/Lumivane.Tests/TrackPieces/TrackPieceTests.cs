/*
 * Calls the track builder's methods directly on an emptied root and inspects the children they
 * leave behind, by name, position and component. The constructor sets up an active world, a
 * builder and one shared material. Tests of single pieces call one Create method each, while the
 * last two lay the complete lists of levels 1 and 2 and compare tallies from Count. Turn markers
 * are also read through the static TrackTurn registry, and stepping the world drives their flash
 * and the delayed removal of destroyed objects.
 */
using Lumivane.Core;
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Gameplay.Obstacles;
using Lumivane.Player;

namespace Lumivane.Tests.TrackPieces;

/// <summary>Chicanes, set pieces and the opening levels, laid onto an empty track root.</summary>
public class TrackPieceTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world is active by the time the
    /// first GameObject is made. RethrowExceptions lets an exception from a component fail the
    /// test.
    /// </summary>
    private readonly World _world = new World { RethrowExceptions = true }.Activate();
    private readonly SimpleTrackBuilder _builder;
    private readonly Material _mat;

    public TrackPieceTests()
    {
        _builder = new GameObject("TrackBuilder").AddComponent<SimpleTrackBuilder>();
        // Removes whatever the builder may hold after being added, so that child counts and first
        // or last names refer only to what the test lays.
        ClearRoot();
        _mat = new Material(Shader.Get(ShaderKind.Lit)) { name = "Mat_Test" };
    }

    /// <summary>
    /// DestroyImmediate is essential: Destroy takes effect only at the end of a frame, so
    /// childCount would not fall and the loop would never finish.
    /// </summary>
    private void ClearRoot()
    {
        var root = _builder.transform;
        while (root.childCount > 0) EngineObject.DestroyImmediate(root.GetChild(0).gameObject);
    }

    /// <summary>
    /// Reads the live child list lazily, so the root must not be changed while a caller is still
    /// enumerating.
    /// </summary>
    private IEnumerable<Transform> Children()
    {
        var root = _builder.transform;
        for (int i = 0; i < root.childCount; i++) yield return root.GetChild(i);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(true, new[] { "Turn1_Right_Z245", "Turn2_Left_Z245", "Turn3_Left_Z277", "Turn4_Right_Z277" }, 1f)]
    [InlineData(false, new[] { "Turn1_Left_Z245", "Turn2_Right_Z245", "Turn3_Right_Z277", "Turn4_Left_Z277" }, -1f)]
    public void A_chicane_has_four_markers_on_the_mirrored_square(bool toRight, string[] names, float s)
    {
        // The row's s is the mirror factor: +1 puts the leg of a right-hand chicane at X = 20, -1
        // puts that of a left-hand one at X = -20, while the Z values stay the same.
        _builder.CreateChicaneSegment(245f, toRight, _mat, _mat, _mat, _mat, _mat, _mat);
        var turns = Children().Select(c => c.GetComponent<TrackTurn>()).Where(t => t is not null).ToArray();
        // Markers come in child order, which is the order of travel, so the indexes 0 to 3 below
        // stand for the first to the fourth corner.
        Assert.Equal(names, turns.Select(t => t!.name));
        Near(new Vector3(0f, 0f, 245f), turns[0]!.CornerCenter);
        Near(new Vector3(20f * s, 0f, 245f), turns[1]!.CornerCenter);
        Near(new Vector3(20f * s, 0f, 277f), turns[2]!.CornerCenter);
        Near(new Vector3(0f, 0f, 277f), turns[3]!.CornerCenter);
        Near(new Vector3(s, 0f, 0f), turns[0]!.ExitDirection);
        Near(new Vector3(-s, 0f, 0f), turns[3]!.EntryDirection);
        Assert.All(turns, t => Assert.Equal(3.4f, t!.Tolerance));

        var wall = _builder.transform.Find("Main_Road_Blocked_Z245")!;
        // The name carries the start of the chicane, but the wall stands 3.5 further on, clear of
        // the corner centre at 245. It must be solid as well as an obstacle, hence the trigger
        // check.
        Near(new Vector3(0f, 2f, 248.5f), wall.position);
        Assert.NotNull(wall.GetComponent<Obstacle>());
        Assert.False(wall.GetComponent<Collider>()!.isTrigger);
        Near(new Vector3(20f * s, -0.5f, 261f), _builder.transform.Find("Leg_Road")!.position);
        // For a right-hand chicane this is X = -2.75, the edge of the main road facing away from
        // the leg at +20.
        Near(new Vector3(-0.55f * 5f * s, 1.2f, 277f), _builder.transform.Find("Barrier_Corner4")!.position);
        // Counts direct children only, so parts nested under a marker, such as its arrows, are not
        // included. An added or dropped piece shows up here even if no name above mentions it.
        Assert.Equal(25, _builder.transform.childCount);
    }

    [Fact]
    public void Turn_chevrons_point_to_the_turn_side_and_the_registry_follows_the_markers()
    {
        _builder.CreateChicaneSegment(100f, true, _mat, _mat, _mat, _mat, _mat, _mat);
        // A copy is taken because the registry shrinks later in the test, while turns[3] must
        // still be reachable to be destroyed.
        var turns = TrackTurn.ActiveTurns.ToArray();
        Assert.Equal(4, turns.Length);
        var right = turns[0];
        Assert.Equal(3, right.arrowChevrons.Count);
        Assert.True(right.arrowMaterial!.color == new Color(1f, 0.85f, 0.1f, 1f));
        // The second corner of a right-hand chicane turns left, so this pair of checks covers both
        // colours: yellow for right, cyan for left.
        Assert.True(turns[1].arrowMaterial!.color == new Color(0f, 0.95f, 1f, 1f));
        var indicator = right.transform.Find("Neon_Arrows_Indicator")!;
        Near(new Vector3(0f, 2.8f, 98.5f), indicator.position);
        Near(new Vector3(0f, 0.04f, 97.8f), right.transform.Find("Floor_Turn_Arrow")!.position);
        // Chevron 2 sits towards the turn side (+X for a right turn, in the indicator's frame looking along +Z).
        Assert.True(right.arrowChevrons[2].transform.position.X > 2f);

        // Destroyed markers leave the registry at the end of the frame; an emptied registry refills from the scene.
        EngineObject.Destroy(turns[3].gameObject);
        Assert.Equal(4, TrackTurn.ActiveTurns.Count);
        _world.Step(1f / 60f);
        Assert.Equal(3, TrackTurn.ActiveTurns.Count);
    }

    [Fact]
    public void Executed_turns_flash_hide_and_reset()
    {
        _builder.CreateChicaneSegment(100f, false, _mat, _mat, _mat, _mat, _mat, _mat);
        var turn = TrackTurn.ActiveTurns[0];
        turn.MarkExecuted();
        Assert.True(turn.IsTurnExecuted);
        // Five steps are about 0.08 seconds, early enough that the flash is still running and has
        // enlarged the chevrons.
        for (int i = 0; i < 5; i++) _world.Step(1f / 60f);
        Assert.True(turn.arrowChevrons[0].transform.localScale.X > 1.2f);

        turn.ResetTurn(); // mid-flash: stops it and shows the chevrons at scale 1
        Assert.False(turn.IsTurnExecuted);
        Assert.Equal(Vector3.One, turn.arrowChevrons[1].transform.localScale);

        // Executes the same turn again, which shows that a reset in mid-flash leaves it usable.
        // After 25 steps, about 0.42 seconds, the flash is over and the chevrons are hidden.
        turn.MarkExecuted();
        for (int i = 0; i < 25; i++) _world.Step(1f / 60f);
        Assert.All(turn.arrowChevrons, c => Assert.False(c.activeSelf));

        TrackTurn.ResetAllTurns();
        Assert.All(turn.arrowChevrons, c => Assert.True(c.activeSelf));
    }

    /// <summary>
    /// Arches start 6 beyond the corridor's start, stand 14 apart and keep 6 before its end. From
    /// 100 the first is at 106, which fits when the end is 112 but not 111.9. From 330 to 440 they
    /// run from 336 to 434, which makes 8.
    /// </summary>
    [Theory]
    [InlineData(100f, 111.9f, 0)]
    [InlineData(100f, 112f, 1)]
    [InlineData(330f, 440f, 8)]
    public void Flight_corridor_arches(float start, float end, int arches)
    {
        _builder.CreateFlightCorridor(start, end, _mat, _mat, _mat, _mat);
        var names = Children().Select(c => c.name).ToArray();
        Assert.Equal(arches, names.Count(n => n.StartsWith("Tunnel_Arch_Z", StringComparison.Ordinal)));
        // The portals must be the first and last children laid, so nothing of the corridor may be
        // added before the one or after the other.
        Assert.Equal("Portal_Ship", names[0]);
        Assert.Equal("Portal_Cube", names[^1]);
        var ceiling = _builder.transform.Find("Flight_Ceiling_Boundary")!;
        // The boundary is an invisible but solid ceiling: it has no renderer, and its collider
        // blocks instead of acting as a trigger.
        Assert.Null(ceiling.GetComponent<MeshRenderer>());
        Assert.False(ceiling.GetComponent<BoxCollider>()!.isTrigger);
        Assert.NotNull(_builder.transform.Find("Flight_Gate")!.GetComponent<Obstacle>());
    }

    [Theory]
    [InlineData(-1f, -90f, 2.4f, 3.6f)]
    [InlineData(1f, 90f, 2.4f, 3.6f)]
    [InlineData(0f, 0f, 3.6f, 2.4f)]
    public void Pads_on_side_branches_turn_to_the_travel(float dx, float yaw, float sx, float sz)
    {
        // A row with dx = 0 travels along +Z, the others along X, so the direction is never a zero
        // vector.
        _builder.CreateJumpPad(new Vector3(5f, 0.05f, 60f), _mat, 5f, new Vector3(dx, 0f, dx == 0f ? 1f : 0f));
        var pad = _builder.transform.Find("JumpPad_Z60")!;
        // The scale is local, before the yaw is applied. On a side branch the 3.6 on local Z
        // therefore lies along world X, the direction of travel.
        Assert.Equal(new Vector3(sx, 0.18f, sz), pad.localScale);
        Assert.Equal(Mathx.Wrap360(yaw), pad.eulerAngles.Y, 2);
        Assert.Equal(5f, pad.GetComponent<JumpPad>()!.launchHeight);
    }

    [Theory]
    [InlineData(1, TierThemes.FinishText)]
    [InlineData(2, TierThemes.SakuraFinishText)]
    public void The_finish_gate_is_a_trigger_with_the_tiers_text(int tier, string text)
    {
        // The level must be set before the gate is built, because its text and colour follow from
        // it. Level 11 stands in for tier 2 and level 1 for tier 1.
        _builder.currentLevelInfo = LevelDatabase.GetLevel(tier == 2 ? 11 : 1);
        _builder.CreateFinishLine(540f, _mat);
        var gate = _builder.transform.Find("FinishGate_Z540")!;
        var line = gate.Find("Finish_Line")!;
        Assert.True(line.GetComponent<Collider>()!.isTrigger);
        Assert.NotNull(line.GetComponent<FinishTrigger>());
        Assert.Equal(new Vector3(7.2f, 5f, 1.2f), line.localScale);
        Assert.NotNull(gate.GetComponent<SmoothGateMotion>());
        var label = gate.Find("Text")!.GetComponent<TextMesh>()!;
        var shadow = gate.Find("ShadowText")!.GetComponent<TextMesh>()!;
        Assert.Equal(text, label.text);
        Assert.Equal(text, shadow.text);
        Assert.Equal(48, label.fontSize);
        Assert.True(shadow.color == Color.black);
        Assert.True(label.color == (tier == 2 ? new Color(1f, 0.92f, 0.95f, 1f) : new Color(1f, 0.95f, 0.2f, 1f)));
    }

    /// <summary>
    /// Tallies direct children only. Spikes, signs and corridors are told by name, pads, orbs and
    /// jets by component, and a corridor counts once through its ship portal.
    /// </summary>
    private (int spikes, int pads, int orbs, int steadyJets, int pulsingJets, int signs, int corridors) Count()
    {
        var all = _builder.transform;
        int spikes = 0, pads = 0, orbs = 0, steady = 0, pulsing = 0, signs = 0, corridors = 0;
        foreach (var c in Children())
        {
            if (c.name.StartsWith("Spike_Z", StringComparison.Ordinal) || c.name.StartsWith("CeilingSpike_Z", StringComparison.Ordinal)) spikes++;
            if (c.GetComponent<JumpPad>() is not null) pads++;
            if (c.GetComponent<JumpOrb>() is not null) orbs++;
            // Splits jets by isPulsing, so a level that has the right number of jets but the wrong
            // kind still fails.
            if (c.GetComponent<FireObstacle>() is { } f) { if (f.isPulsing) pulsing++; else steady++; }
            if (c.name.StartsWith("CyberSign_Z", StringComparison.Ordinal)) signs++;
            if (c.name == "Portal_Ship") corridors++;
        }
        return (spikes, pads, orbs, steady, pulsing, signs, corridors);
    }

    // Every role wears the test material, as the old hand-laid builders were given it.
    private TrackMaterials Materials() => new()
    {
        road = _mat, spike = _mat, pad = _mat, orb = _mat, shipPortal = _mat, cubePortal = _mat, finish = _mat, fire = _mat,
        elec = _mat, laser = _mat, saw = _mat, voidMine = _mat, neonCurb = _mat, stripe = _mat,
    };

    [Fact]
    public void Level_one_lays_its_pieces()
    {
        _builder.LayPieces(SimpleTrackBuilder.Level1Pieces(_builder.trackWidth), Materials());
        // 5 of its own plus the corridor's ground and ceiling spikes.
        Assert.Equal((7, 2, 1, 2, 0, 3, 1), Count());
        Assert.NotNull(_builder.transform.Find("Plat_Z100"));
        // LayPieces adds no finish gate here, so the bound holds for every child. It looks at
        // centres, not far edges, and the extra 0.01 allows for rounding.
        Assert.True(Children().All(c => c.position.Z <= 482.01f));
    }

    [Fact]
    public void Level_two_lays_its_pieces()
    {
        _builder.LayPieces(SimpleTrackBuilder.Level2Pieces(_builder.trackWidth), Materials());
        // In contrast to level 1, its three jets pulse and none burns steadily. The six spikes
        // again include those on the corridor's ceiling.
        Assert.Equal((6, 5, 3, 0, 3, 2, 1), Count());
        // The tally does not see roads, curbs or platforms, so these are looked up by name.
        foreach (var n in new[] { "High_Highway_1", "High_Highway_2", "High_Curb_L1", "High_Curb_R1", "High_Curb_L2", "High_Curb_R2", "Plat_Combo_Z370" })
            Assert.NotNull(_builder.transform.Find(n));
        Assert.True(Children().All(c => c.position.Z <= 482.01f));
    }
}
