/*
 * Builds hazards through their static Create methods on a GameFixture road and checks them in
 * three ways: by reading the object tree, by feeding beats or frames and watching the state, and
 * by running the cube at them. Most tests use SilentRoad, where no music plays, so a hazard
 * changes state just when the test tells it to; one mine test keeps the music to compare against
 * its clock. SurvivesPast decides the collision tests by stepping until the cube dies or gets
 * past. A run is used up by that, so the searches for a good jump build a new road for each try.
 */
using System.Numerics;
using Lumivane.Audio;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Gameplay.Obstacles;

namespace Lumivane.Tests.Hazards;

/// <summary>
/// The zapper, the laser gate, the sawblade and the void mine on level 1's bare road: their object trees, their
/// on/off patterns on the beat, and the rule that they kill the running cube only while live.
/// </summary>
public class HazardTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Takes a path of child names joined by slashes. A missing part fails with its path and owner
    /// instead of a null reference further on.
    /// </summary>
    private static Transform Part(Component c, string path) =>
        c.transform.Find(path) ?? throw new Xunit.Sdk.XunitException($"no '{path}' under {c.gameObject.name}");

    /// <summary>The bare road with no beats at all, so hazards keep whatever state a test gives them.</summary>
    private static GameFixture SilentRoad() => GameFixture.RunningOnSilentRoad();

    /// <summary>Runs the cube straight down the road until it is past <paramref name="z"/> or dead.</summary>
    private static bool SurvivesPast(GameFixture g, float z, int jumpFrame = -1)
    {
        // Allows ten seconds of frames. Running out is an error, not survival, so a stuck cube
        // cannot pass for a safe one.
        for (int f = 0; f < 600; f++)
        {
            // Written every frame, so Space is down for the one matching frame and released on the
            // next. The default of −1 matches no frame and gives a run without a jump.
            g.World.Input.SetKey(Key.Space, f == jumpFrame);
            g.Step();
            // Death is tested before position, so a cube killed in the same frame that it crosses
            // z counts as dead.
            if (!g.Player.IsAlive) return false;
            if (g.Player.transform.position.Z > z) return true;
        }
        throw new Xunit.Sdk.XunitException("the cube neither died nor got past");
    }

    // ---- Electric zapper ----

    [Fact]
    public void A_zapper_builds_two_posts_an_arc_between_their_tops_and_a_kill_box_up_to_the_arc()
    {
        var g = SilentRoad();
        var z = ElectricObstacle.Create(new Vector3(0f, 0f, 40.4f), g.Builder.transform, null, null, true);
        Assert.Equal("ElectricZapper_Z40", z.gameObject.name);
        Assert.Equal(1.15f, z.height);
        // The posts are centred at half the height, 1.15 / 2 = 0.575, so they stand on the road
        // and end where the arc hangs.
        Near(new Vector3(-1.8f, 0.575f, 0f), Part(z, "Pole_Left").localPosition);
        Near(new Vector3(1.8f, 0.575f, 0f), Part(z, "Pole_Right").localPosition);
        Near(new Vector3(0.25f, 0.575f, 0.25f), Part(z, "Pole_Left").localScale);
        // A collider that is already marked for destruction counts as gone, because it can still
        // be found until the removal takes effect.
        Assert.Null(Part(z, "Pole_Left").GetComponent<Collider>() is { IsDestroyPending: false } c ? c : null);
        Near(new Vector3(0f, 1.15f, 0f), Part(z, "Lightning_Arc").localPosition);
        var box = z.GetComponent<BoxCollider>()!;
        Assert.True(box.isTrigger);
        Near(new Vector3(0f, 0.575f, 0f), box.center);
        // As wide as the distance between the posts, 2 × 1.8. Centred at 0.575 and 1.15 high, it
        // reaches from the road to the arc.
        Near(new Vector3(3.6f, 1.15f, 0.6f), box.size);
        Assert.Equal(9, z.arcLine!.positionCount);
        Assert.Equal(0.22f, z.arcLine.startWidth);
        Assert.False(z.arcLine.useWorldSpace);
    }

    [Fact]
    public void The_arc_jitters_25_times_a_second_between_fixed_ends_and_freezes_while_paused()
    {
        var g = SilentRoad();
        var z = ElectricObstacle.Create(new Vector3(0f, 0f, 300f), g.Builder.transform, null, null, false);
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            g.Step();
            // Points are local to the arc object, so the ends stay at the post tops wherever the
            // zapper stands.
            Assert.Equal(new Vector3(-1.8f, 0f, 0f), z.arcLine!.GetPosition(0));
            Assert.Equal(new Vector3(1.8f, 0f, 0f), z.arcLine.GetPosition(8));
            var mid = z.arcLine.GetPosition(4);
            Assert.InRange(mid.Y, -0.4f, 0.4f);
            Assert.InRange(mid.Z, -0.25f, 0.25f);
            seen.Add(mid.Y);
        }
        // 30 frames at 1/60 s is half a second: a new arc every 0.04 s gives about a dozen shapes, not 30.
        Assert.InRange(seen.Count, 10, 15);

        // Frames still run at time scale 0 but game time stands still, so a jitter driven by frame
        // count would be caught here.
        g.World.Time.TimeScale = 0f;
        var frozen = z.arcLine!.GetPosition(4);
        g.RunFrames(20);
        Assert.Equal(frozen, z.arcLine.GetPosition(4));
    }

    /// <summary>
    /// Live when the beat number modulo 4 is 0 or 1. Beat 31 leaves 3, so it is off, and the drop
    /// back to 0 that follows must switch the hazards on at once.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 31, 0 }, new[] { true, true, false, false, true, true, false, false, false, true })]
    public void Beat_switched_hazards_are_live_on_the_first_two_beats_of_every_four(int[] beats, bool[] live)
    {
        var g = SilentRoad();
        var root = g.Builder.transform;
        var zapper = ElectricObstacle.Create(new Vector3(0f, 0f, 300f), root, null, null, true);
        var laser = LaserObstacle.Create(new Vector3(0f, 0f, 320f), root, null, null, 5f, true, 0.55f);
        // Created with beat switching off: it gets the same beats and must stay live through all
        // of them.
        var steady = ElectricObstacle.Create(new Vector3(0f, 0f, 340f), root, null, null, false);
        for (int i = 0; i < beats.Length; i++)
        {
            zapper.HandleBeat(beats[i], beats[i] % 4 == 0);
            laser.HandleBeat(beats[i], beats[i] % 4 == 0);
            steady.HandleBeat(beats[i], beats[i] % 4 == 0);
            Assert.Equal(live[i], zapper.isActive);
            // The state flag, the kill collider and the drawn arc have to change together;
            // otherwise the player would die to something unseen or pass through something shown
            // as deadly.
            Assert.Equal(live[i], zapper.electricCollider!.enabled);
            Assert.Equal(live[i], zapper.arcLine!.gameObject.activeSelf);
            Assert.Equal(live[i], laser.isBeamActive);
            Assert.Equal(live[i], laser.laserCollider!.enabled);
            Assert.True(steady.isActive);
        }
    }

    /// <summary>Which hazard, switched on or off, stands in the cube's way at Z = 30.</summary>
    public static TheoryData<string, bool> Switched => new()
    {
        { "zapper", true }, { "zapper", false }, { "laser", true }, { "laser", false }, { "fire", true }, { "fire", false },
    };

    [Theory]
    [MemberData(nameof(Switched))]
    public void A_switched_hazard_kills_the_cube_running_into_it_only_while_live(string kind, bool live)
    {
        var g = SilentRoad();
        var root = g.Builder.transform;
        switch (kind)
        {
            case "zapper":
                // Beat switching is off and the state is set directly, so nothing but this call
                // decides whether the zapper is live.
                ElectricObstacle.Create(new Vector3(0f, 0f, 30f), root, null, null, false).SetActive(live);
                break;
            case "laser":
                var gate = LaserObstacle.Create(new Vector3(0f, 0f, 30f), root, null, null, 5f, false, 0.55f);
                gate.SetBeamActive(live);
                break;
            default:
                var jet = FireObstacle.Create(new Vector3(0f, 0.1f, 30f), root, null, true);
                // The jet is put into its state through a beat instead: 0 falls in the live half
                // of the pattern and 2 in the idle half.
                jet.HandleBeat(live ? 0 : 2, false);
                break;
        }
        Assert.Equal(live, !SurvivesPast(g, 32f));
        // Ties the death to the hazard at 30; a cube killed elsewhere on the road would fail here.
        if (live) Assert.InRange(g.Player.transform.position.Z, 28f, 30.5f);
    }

    [Fact]
    public void A_live_zapper_switched_on_around_a_cube_already_between_its_posts_kills_it()
    {
        var g = SilentRoad();
        var zapper = ElectricObstacle.Create(new Vector3(0f, 0f, 30f), g.Builder.transform, null, null, false);
        zapper.SetActive(false);
        // The kill box is 0.6 deep, from 29.7 to 30.3, so past 29.8 the cube is already inside it.
        g.RunUntil(() => g.Player.transform.position.Z > 29.8f, 300);
        Assert.True(g.Player.IsAlive);
        // The cube does not enter the box from outside here; the box appears around it. A kill
        // that relied on crossing the edge would miss this case.
        zapper.SetActive(true);
        g.RunFrames(2);
        Assert.False(g.Player.IsAlive);
    }

    // ---- Laser gate ----

    [Theory]
    [InlineData(4f, 4.6f)]
    [InlineData(5f, 4.7f)]
    [InlineData(6f, 5.64f)]
    public void A_laser_gate_spans_the_road_from_its_centre_line_whatever_position_it_is_given(float width, float span)
    {
        var g = SilentRoad();
        // X and Y are deliberately off the road's centre line: just the Z of the given position is
        // kept.
        var gate = LaserObstacle.Create(new Vector3(3f, 2f, 30f), g.Builder.transform, null, null, width, true, 0.55f);
        float h = span / 2f;
        Assert.Equal("LaserGate_Z30", gate.gameObject.name);
        Near(new Vector3(0f, 0f, 30f), gate.transform.position);
        Assert.Equal(span, gate.trackSpan, 4);
        Near(new Vector3(-h, 0f, 0f), Part(gate, "Pillar_Left").localPosition);
        Near(new Vector3(h, 0f, 0f), Part(gate, "Pillar_Right").localPosition);
        Near(new Vector3(0.4f, 0.55f, 0f), Part(gate, "Pillar_Left/Laser_Lens").localPosition);
        Near(new Vector3(-0.4f, 0.55f, 0f), Part(gate, "Pillar_Right/Laser_Lens").localPosition);
        // The beam starts 0.42 in from the pillar's centre, just past the lens at 0.4. For a road
        // 5 wide the span is 4.7, so the beam runs from −1.93 to 1.93.
        Near(new Vector3(0.42f - h, 0.55f, 0f), gate.laserCoreLine!.GetPosition(0));
        Near(new Vector3(h - 0.42f, 0.55f, 0f), gate.laserCoreLine.GetPosition(1));
        Near(new Vector3(0.42f - h, 0.28f, 0f), gate.laserLowerLine!.GetPosition(0));
        Near(new Vector3(0.42f - h, 0.55f, 0f), Part(gate, "Laser_Beam/Impact_L").localPosition);
        Assert.Equal(0.4f, gate.laserGlowLine!.startWidth);
        Near(new Vector3(0f, 0.52f, 0f), Part(gate, "Road_Hazard_Curb/Curb_Laser_Groove").localPosition);

        var box = gate.laserCollider!;
        Assert.True(box.isTrigger);
        // Centred at 0.42 and 0.65 high, the kill box covers heights from 0.095 to 0.745, which
        // takes in both the lower beam at 0.28 and the main one at 0.55.
        Near(new Vector3(0f, 0.42f, 0f), box.center);
        // The 0.84 is the 0.42 inset at both ends, so the kill box is as wide as the beam: 3.86
        // for a span of 4.7.
        Near(new Vector3(span - 0.84f, 0.65f, 0.55f), box.size);
        // The pillars are solid and stand at the road's edges.
        var pillar = Part(gate, "Pillar_Left").GetComponent<BoxCollider>()!;
        Assert.False(pillar.isTrigger);
        Near(new Vector3(0.68f, 2.1f, 0.68f), pillar.size);
        Assert.Equal(2, gate.laserCoreLine.positionCount);
    }

    [Fact]
    public void The_gate_sign_lenses_and_border_follow_the_beam_and_the_sign_bobs_either_way()
    {
        var g = SilentRoad();
        var gate = LaserObstacle.Create(new Vector3(0f, 0f, 300f), g.Builder.transform, null, null, 5f, true, 0.55f);
        var shadow = Part(gate, "Jump_Prompt_Sign/Sign_Shadow").GetComponent<TextMesh>()!;
        Assert.Equal("▲ JUMP ▲", gate.jumpSignText!.text);
        Assert.Equal("Mat_LaserLens_Active", gate.leftLensRenderer!.sharedMaterial!.name);
        // Seen from the runner's side (−z): text, then the dark frame's face, then the border's, so the text reads
        // against the dark frame with the border as a rim.
        var frameT = Part(gate, "Jump_Prompt_Sign/Sign_Frame");
        var borderT = Part(gate, "Jump_Prompt_Sign/Sign_Border");
        // The face nearest the runner is the centre minus half the depth, since the runner looks
        // along +z.
        float frameFace = frameT.localPosition.Z - frameT.localScale.Z / 2f;
        float borderFace = borderT.localPosition.Z - borderT.localScale.Z / 2f;
        Assert.True(gate.jumpSignText.transform.localPosition.Z < frameFace && frameFace < borderFace,
            $"text {gate.jumpSignText.transform.localPosition.Z}, frame face {frameFace}, border face {borderFace}");

        // Beat 2 is the first idle beat of the four, so the gate goes from its live look to its
        // clear one.
        gate.HandleBeat(2, false);
        Assert.Equal("✔ CLEAR ✔", gate.jumpSignText.text);
        Assert.Equal("✔ CLEAR ✔", shadow.text);
        Assert.True(gate.jumpSignText.color == new Color(0.2f, 1f, 0.4f, 1f));
        Assert.True(shadow.color == Color.black);
        foreach (var r in new[] { gate.leftLensRenderer, gate.rightLensRenderer, gate.leftBeaconRenderer!, gate.rightBeaconRenderer! })
            Assert.Equal("Mat_LaserLens_Idle", r!.sharedMaterial!.name);
        Assert.Equal("Mat_JumpSign_Idle", gate.jumpSignFrameRenderer!.sharedMaterial!.name);
        Assert.False(Part(gate, "Laser_Beam").gameObject.activeSelf);
        // The groove hangs under the curb and not under the beam, so it has to stay visible when
        // the beam object is switched off.
        Assert.True(Part(gate, "Road_Hazard_Curb/Curb_Laser_Groove").gameObject.activeInHierarchy);

        var heights = new HashSet<float>();
        // The beam is off during these frames, which shows that the sign bobs in the idle state
        // too.
        for (int i = 0; i < 20; i++)
        {
            g.Step();
            heights.Add(gate.jumpSignRoot!.transform.localPosition.Y);
        }
        Assert.True(heights.Count > 10);
        // A bob of at most 0.06 either side of 1.62.
        Assert.All(heights, y => Assert.InRange(y, 1.56f, 1.68f));

        // Beat 4 begins the next group of four, so everything must return to the live look, the
        // shadow text included.
        gate.HandleBeat(4, true);
        Assert.Equal("▲ JUMP ▲", shadow.text);
        Assert.Equal("Mat_JumpSign_Active", gate.jumpSignFrameRenderer.sharedMaterial!.name);
        Assert.True(Part(gate, "Laser_Beam").gameObject.activeSelf);
    }

    // ---- Sawblade ----

    [Fact]
    public void A_sawblade_of_radius_one_has_a_disc_one_and_a_half_across_eight_teeth_and_a_kill_box_inside_the_disc()
    {
        var g = SilentRoad();
        var saw = SawbladeObstacle.Create(new Vector3(0f, 1.4f, 300f), g.Builder.transform, null, null, 1f, false);
        Assert.Equal("Sawblade_Z300", saw.gameObject.name);
        Near(new Vector3(1.5f, 0.08f, 1.5f), Part(saw, "Visual/BladeCore").localScale);
        for (int i = 0; i < 8; i++)
        {
            var tooth = Part(saw, $"Visual/Tooth_{i}");
            float a = 45f * i * MathF.PI / 180f;
            // Teeth sit every 45 degrees on a circle of 0.95: tooth 0 at (0.95, 0) and tooth 2 at
            // (0, 0.95).
            Near(new Vector3(0.95f * MathF.Cos(a), 0.95f * MathF.Sin(a), 0f), tooth.localPosition);
            Near(new Vector3(0.5f, 0.5f, 0.06f), tooth.localScale);
        }
        Assert.Null(saw.GetComponent<SphereCollider>());
        var box = saw.GetComponent<BoxCollider>()!;
        Assert.True(box.isTrigger);
        Near(new Vector3(1.38f, 1.4f, 0.16f), box.size);
        // Every corner of the box lies on the drawn blade: the core disc (0.75 across the middle) or a tooth.
        float corner = MathF.Sqrt(0.69f * 0.69f + 0.7f * 0.7f);
        // The corner is about 0.983 from the centre and close to 45 degrees, in line with tooth 1.
        // A tooth is a 0.5 square whose half diagonal is 0.354, so it reaches from 0.596 to 1.304
        // along that line.
        Assert.InRange(corner, 0.95f - 0.354f, 0.95f + 0.354f);
    }

    [Fact]
    public void A_blade_spins_540_degrees_a_second_and_a_moving_one_slides_on_the_game_clock()
    {
        var g = SilentRoad();
        var root = g.Builder.transform;
        var still = SawbladeObstacle.Create(new Vector3(0f, 1.4f, 300f), root, null, null, 1.3f, false);
        var moving = SawbladeObstacle.Create(new Vector3(0f, 1.4f, 340f), root, null, null, 1.3f, true);
        g.Step();
        var before = still.bladeVisual!.transform.localRotation;
        g.RunFrames(10);
        // 10 frames at 1/60 s turn the disc 90 degrees about the road direction.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, still.bladeVisual.transform.localRotation)), 0f, 1f)) * 180f / MathF.PI;
        // The angle comes from the quaternion dot product, which is the cosine of half the turn.
        // Its absolute value is taken because q and −q are the same rotation, and it is clamped
        // because rounding above 1 would make Acos return NaN. This gives the size of the turn,
        // not its direction.
        Assert.Equal(90f, angle, 1);
        Near(new Vector3(0f, 1.4f, 300f), still.transform.position);

        float t = g.World.Time.GameTime;
        // The position is a function of game time, 1.8 × sin(3t), and not a sum of small moves, so
        // it can be compared at any frame.
        Assert.Equal(1.8f * MathF.Sin(3f * t), moving.transform.position.X, 3);
        Assert.Equal(1.4f, moving.transform.position.Y, 4);
        float lo = 0f, hi = 0f;
        // One full swing takes 2π / 3, about 2.09 s, and 130 frames last 2.17 s, so both ends are
        // reached.
        for (int i = 0; i < 130; i++)
        {
            g.Step();
            lo = MathF.Min(lo, moving.transform.position.X);
            hi = MathF.Max(hi, moving.transform.position.X);
        }
        Assert.InRange(lo, -1.8f, -1.75f);
        Assert.InRange(hi, 1.75f, 1.8f);
    }

    [Fact]
    public void A_sawblade_kills_the_cube_running_into_it_but_not_one_jumping_over_it_in_time()
    {
        var g = SilentRoad();
        SawbladeObstacle.Create(new Vector3(0f, 1.4f, 30f), g.Builder.transform, null, null, 1.3f, false);
        Assert.False(SurvivesPast(g, 33f));

        // Tries a jump on every frame from 100 to 139 and needs one that clears the blade. No
        // exact frame is fixed, so small changes in speed or jump do not break the test.
        Assert.Contains(Enumerable.Range(100, 40), f =>
        {
            var run = SilentRoad();
            SawbladeObstacle.Create(new Vector3(0f, 1.4f, 30f), run.Builder.transform, null, null, 1.3f, false);
            return SurvivesPast(run, 33f, f);
        });
    }

    // ---- Void mine ----

    [Fact]
    public void A_mine_of_radius_1_35_has_a_core_2_16_across_rings_3_24_and_2_97_and_kills_within_its_core()
    {
        var g = SilentRoad();
        var mine = VoidMineObstacle.Create(new Vector3(0f, 1.8f, 300f), g.Builder.transform, null, null, 1.35f);
        Assert.Equal("VoidMine_Z300", mine.gameObject.name);
        // Sizes scale with the radius of 1.35: the core is 1.6 times it, and the rings 2.4 and 2.2
        // times.
        Near(new Vector3(2.16f), Part(mine, "SingularityCore").localScale);
        Near(new Vector3(3.24f, 0.05f, 3.24f), Part(mine, "AccretionRingA").localScale);
        Near(new Vector3(2.97f, 0.05f, 2.97f), Part(mine, "AccretionRingB").localScale);
        Near(new Vector3(60f, 30f, 0f), Part(mine, "AccretionRingA").localEulerAngles, 1e-2f);
        var sphere = mine.GetComponent<SphereCollider>()!;
        Assert.True(sphere.isTrigger);
        // Half of the core's 2.16 width, so the kill sphere matches the visible core and leaves
        // the rings harmless.
        Assert.Equal(1.08f, sphere.radius, 5);
    }

    [Theory]
    [InlineData(true, 0f, 0.15f * 5f / 6f)]                 // a bar start's jump, eased once in its own frame
    [InlineData(false, 0.5f / 60f, 0.06f * 5f / 6f)]         // any other beat's, within that frame
    [InlineData(false, 1.01f / 60f, 0.06f * 25f / 36f)]      // a sixth of what is left goes every 1/60 s
    [InlineData(true, 0.46f, 0.15f * 0.00607f)]              // all but settled by the next beat
    public void A_mine_s_swell_is_a_function_of_the_time_since_its_beat(bool barStart, float sinceBeat, float swell)
    {
        // The swell loses a sixth for every 1/60 s begun since the beat, counting the beat's own
        // frame. At 0.46 s that is 28 times, and (5/6)^28 is about 0.00607.
        Assert.Equal(1f + swell, VoidMineObstacle.SwellAt(barStart, sinceBeat), 4);
    }

    [Fact]
    public void A_mine_stands_at_the_swell_the_attempt_s_clock_gives_and_rests_without_music()
    {
        // This road keeps its audio manager, as the mine's swell is to be compared with the real
        // music clock.
        var g = GameFixture.RunningOnBareRoad();
        var audio = AudioManager.Instance!;
        var mine = VoidMineObstacle.Create(new Vector3(0f, 1.8f, 300f), g.Builder.transform, null, null, 1.35f);
        var sphere = mine.GetComponent<SphereCollider>()!;
        g.Step();
        float largest = 0f;
        for (int f = 0; f < 120; f++)
        {
            g.Step();
            int beat = audio.BeatAt(audio.AttemptTime, out float since, out _);
            float scale = mine.transform.localScale.X;
            // The expected scale is worked out afresh from the clock every frame, so a swell that
            // built up its own state and drifted would fail.
            Assert.Equal(VoidMineObstacle.SwellAt(beat % 4 == 0, since), scale, 5);
            // The kill sphere grows with the root.
            Assert.Equal(1.08f * scale, sphere.bounds.extents.X, 3);
            largest = MathF.Max(largest, scale);
        }
        // An ordinary beat peaks at 1 + 0.06 × 5/6 = 1.05, so going above 1.1 proves that a bar
        // start, which peaks at 1.125, was among the frames.
        Assert.InRange(largest, 1.1f, VoidMineObstacle.BarStartScale);

        var silent = SilentRoad();
        var still = VoidMineObstacle.Create(new Vector3(0f, 1.8f, 300f), silent.Builder.transform, null, null, 1.35f);
        silent.RunFrames(60);
        Assert.Equal(Vector3.One, still.transform.localScale);
    }

    [Fact]
    public void The_rings_spin_opposite_ways_at_180_and_220_degrees_a_second()
    {
        var g = SilentRoad();
        var mine = VoidMineObstacle.Create(new Vector3(0f, 1.8f, 300f), g.Builder.transform, null, null, 1.35f);
        g.Step();
        var a0 = mine.ringA!.transform.localRotation;
        var b0 = mine.ringB!.transform.localRotation;
        g.RunFrames(6);
        // 0.1 s: 18 degrees one way about ring A's own axis, 22 the other about ring B's.
        var da = Quaternion.Inverse(a0) * mine.ringA.transform.localRotation;
        // Putting the inverse of the earlier rotation first gives the turn in the ring's own
        // frame, where it lies about Y even though the ring is tilted.
        var db = Quaternion.Inverse(b0) * mine.ringB.transform.localRotation;
        // Asin of the Y part keeps the sign, so this checks the direction of the spin as well as
        // its speed.
        Assert.Equal(18f, 2f * MathF.Asin(da.Y) * 180f / MathF.PI, 1);
        Assert.Equal(-22f, 2f * MathF.Asin(db.Y) * 180f / MathF.PI, 1);
    }

    [Fact]
    public void A_mine_at_rest_kills_the_cube_that_runs_into_its_core_and_a_well_timed_jump_clears_it()
    {
        var g = SilentRoad();
        VoidMineObstacle.Create(new Vector3(0f, 1.8f, 30f), g.Builder.transform, null, null, 1.35f);
        Assert.False(SurvivesPast(g, 33f));
        // The cube meets the core itself, not the rings' reach: dead within a core radius of the mine's centre.
        Assert.InRange(30f - g.Player.transform.position.Z, 0.5f, 0.5f + 1.08f + 0.05f);

        // Runs all forty jump frames, each on a new road, and asks for at least one that gets
        // past.
        var clearing = Enumerable.Range(100, 40).Where(f =>
        {
            var run = SilentRoad();
            VoidMineObstacle.Create(new Vector3(0f, 1.8f, 30f), run.Builder.transform, null, null, 1.35f);
            return SurvivesPast(run, 33f, f);
        }).ToArray();
        Assert.NotEmpty(clearing);
    }

    [Fact]
    public void A_cube_running_under_a_mine_whose_core_clears_it_survives_inside_the_rings_reach()
    {
        // Silence matters here: at a bar start's peak of 1.125 the core would reach down to 2.18 −
        // 1.215 = 0.965, below the cube's top.
        var g = SilentRoad();
        // Core bottom at 1.1, cube top at 1.0: outside the core, well inside the old 1.2 × radius reach.
        VoidMineObstacle.Create(new Vector3(0f, 2.18f, 30f), g.Builder.transform, null, null, 1.35f);
        Assert.True(SurvivesPast(g, 33f));
    }
}
