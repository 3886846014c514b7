/*
 * Runs the game frame by frame and checks what the music's beat does to hazards, the camera,
 * pulsars and portals. Most tests build a GameFixture, place their objects, step once so these
 * start, and only then subscribe their own handler to OnBeat. Handlers run in the order they
 * subscribed, so the test's handler reads the state the objects have already set for that beat.
 * Tests that need an exact beat pause the music and call HandleBeat themselves, and the portal
 * tests listen for the sound started instead of the beat.
 */
using System.Numerics;
using Lumivane.Audio;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Gameplay.Obstacles;
using Lumivane.Player;

namespace Lumivane.Tests.Audio;

/// <summary>What reacts to the music's beat in a running game: fire jets, the camera, pulsars and portals.</summary>
public class BeatSubscriberTests
{
    /// <summary>
    /// Looked up again on each use instead of being kept, because every test builds its own world.
    /// It throws at once when there is no manager, so a broken setup shows here and not as a null
    /// further on.
    /// </summary>
    private static AudioManager Audio => AudioManager.Instance ?? throw new InvalidOperationException("No audio manager.");

    [Fact]
    public void A_pulsing_fire_jet_burns_on_the_first_two_beats_of_every_four_and_a_steady_one_always()
    {
        var g = GameFixture.RunningOnBareRoad();
        var pulsing = FireObstacle.Create(new Vector3(0f, 0.1f, 300f), g.Builder.transform, null, pulsing: true);
        var steady = FireObstacle.Create(new Vector3(0f, 0.1f, 310f), g.Builder.transform, null, pulsing: false);
        Audio.RestartMusic();
        // Beat 0 is used up before the list's handler exists, which is why the recorded beats
        // begin at 1.
        g.Step(); // the jets start, hear beat 0
        Assert.True(pulsing.isFlameActive);

        var seen = new List<(int beat, bool burning, bool collider, bool visible, bool steady)>();
        // Subscribed after the jets, so it sees each beat's result.
        Audio.OnBeat += (b, _) => seen.Add((b, pulsing.isFlameActive, pulsing.flameCollider!.enabled,
            pulsing.flameVisual!.activeSelf, steady.isFlameActive));
        g.RunUntil(() => seen.Count >= 9, 600);

        Assert.Equal(Enumerable.Range(1, 9), seen.Select(s => s.beat));
        foreach (var s in seen)
        {
            // The beat's place in its bar of four decides: beats 4 and 5 leave 0 and 1, so the jet
            // burns; 6 and 7 leave 2 and 3, so it is out. Beats 1 to 9 take it through both
            // changes twice.
            bool on = s.beat % 4 < 2;
            Assert.Equal((on, on, on, true), (s.burning, s.collider, s.visible, s.steady));
        }
    }

    [Fact]
    public void Zappers_and_laser_gates_switch_and_mines_throb_on_the_musics_beats_and_a_steady_zapper_stays_live()
    {
        var g = GameFixture.RunningOnBareRoad();
        var root = g.Builder.transform;
        var zapper = ElectricObstacle.Create(new Vector3(0f, 0f, 300f), root, null, null, true);
        var steady = ElectricObstacle.Create(new Vector3(0f, 0f, 320f), root, null, null, false);
        var gate = LaserObstacle.Create(new Vector3(0f, 0f, 340f), root, null, null, 5f, true, 0.55f);
        var mine = VoidMineObstacle.Create(new Vector3(0f, 1.8f, 360f), root, null, null, 1.35f);
        Audio.RestartMusic();
        g.Step(); // they start and hear beat 0

        var seen = new List<(int beat, bool zapper, bool steady, bool gate)>();
        // Subscribed after the hazards, so it sees each beat's result.
        Audio.OnBeat += (b, _) => seen.Add((b, zapper.isActive, steady.isActive, gate.isBeamActive));
        for (int f = 0; f < 600 && seen.Count < 9; f++)
        {
            // A longer list after the step marks a frame in which a beat came; the mine is checked
            // in those frames alone.
            int before = seen.Count;
            float was = mine.transform.localScale.X;
            g.Step();
            if (seen.Count == before) continue;
            // The mine stands at its beat's swell by the frame's end, larger than it was.
            int beat = seen[^1].beat;
            // The expected size uses the time since the beat as it stands after the step, because
            // the frame seldom falls exactly on the beat and the swell has already begun to fade.
            Assert.Equal(VoidMineObstacle.SwellAt(beat % 4 == 0, Audio.TimeSinceBeat), mine.transform.localScale.X, 5);
            // Matching the curve would not show a visible throb, so the mine must also have grown
            // within this one frame: by more than 0.1 on a bar start and 0.04 on other beats.
            Assert.True(mine.transform.localScale.X > was + (beat % 4 == 0 ? 0.1f : 0.04f), $"beat {beat}");
        }

        Assert.Equal(Enumerable.Range(1, 9), seen.Select(s => s.beat));
        foreach (var s in seen)
        {
            bool on = s.beat % 4 < 2;
            Assert.Equal((on, true, on), (s.zapper, s.steady, s.gate));
        }
    }

    [Fact]
    public void While_the_music_is_paused_a_pulsing_jet_keeps_its_state()
    {
        var g = GameFixture.RunningOnBareRoad();
        var jet = FireObstacle.Create(new Vector3(0f, 0.1f, 300f), g.Builder.transform, null, pulsing: true);
        Audio.RestartMusic();
        // Beat 2 is the first on which the jet is out. A jet running on its own timer would
        // relight during the paused frames below.
        g.RunUntil(() => Audio.lastBeatIndex == 2, 200);
        Assert.False(jet.isFlameActive);
        Audio.PauseMusic();
        g.RunFrames(120);
        Assert.False(jet.isFlameActive);
        Audio.ResumeMusic();
        // Beat 3 is still an unlit one, so the wait goes on to beat 4, where 4 % 4 = 0 lights the
        // jet again.
        g.RunUntil(() => Audio.lastBeatIndex == 4, 200);
        Assert.True(jet.isFlameActive);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(25)] // pulsing zappers and laser gates
    [InlineData(45)] // void mines
    public void Rebuilding_levels_leaves_no_stale_beat_handlers_behind(int level)
    {
        var g = GameFixture.Running(level);
        g.RunFrames(3);
        // Counted after three frames, and again three frames after each reload, so both counts are
        // taken at the same stage. One handler left behind per load would make the last count
        // three higher.
        int once = Audio.BeatSubscriberCount;
        Assert.True(once > 2); // the camera rig, the level's beat-driven hazards, orb rings and portal frames
        for (int i = 0; i < 3; i++)
        {
            g.Manager.LoadLevel(level);
            g.RunFrames(3);
        }
        Assert.Equal(once, Audio.BeatSubscriberCount);
    }

    [Fact]
    public void The_camera_dips_on_the_musics_bar_starts_only()
    {
        var g = GameFixture.RunningOnBareRoad();
        Audio.RestartMusic();
        g.RunFrames(20);
        var fovAtBeat = new List<(int beat, float fov)>();
        // The field of view is read inside the beat itself, before later frames ease it back, so
        // the full dip of 1.2 can be compared exactly. Five beats in a row include a multiple of
        // 4, so both branches below are reached.
        Audio.OnBeat += (b, _) => fovAtBeat.Add((b, g.Rig.currentFov));
        g.RunUntil(() => fovAtBeat.Count >= 5, 300);
        foreach (var (beat, fov) in fovAtBeat)
        {
            if (beat % 4 == 0) Assert.Equal(g.Rig.baseFov - 1.2f, fov);
            else Assert.Equal(g.Rig.baseFov, fov);
        }
    }

    [Fact]
    public void Orb_rings_and_portal_frames_carry_a_pulsar()
    {
        var g = GameFixture.RunningOnBareRoad();
        g.Builder.CreateJumpOrb(new Vector3(0f, 1.5f, 200f), null, 3f);
        g.Builder.CreatePortal(new Vector3(0f, 2.5f, 220f), GameMode.Ship, null);
        var root = g.Builder.transform;
        var orb = root.Find("JumpOrb_Z200")!;
        var portal = root.Find("Portal_Ship")!;
        var ring = orb.Find("OuterRing")!.GetComponent<BeatPulsar>();
        var frame = portal.Find("Frame")!.GetComponent<BeatPulsar>();
        Assert.NotNull(ring);
        Assert.NotNull(frame);
        // The pulsar sits on the ring child and not on the orb's root, so the beat scales the ring
        // without scaling the whole orb.
        Assert.Null(orb.GetComponent<BeatPulsar>());
        Assert.Equal((1.06f, false, 12f), (ring!.punchScale, ring.onlyBarStart, ring.returnSpeed));
    }

    [Fact]
    public void A_pulsar_punches_on_the_beat_and_relaxes_by_a_fifth_a_frame_at_60_fps()
    {
        var g = GameFixture.RunningOnBareRoad();
        Lumivane.Gameplay.GameSettings.ReduceFlashing = false; // the full punch
        var go = new GameObject("Pulse");
        go.transform.localScale = new Vector3(2f, 1f, 3f);
        var pulsar = go.AddComponent<BeatPulsar>();
        g.Step();
        var rest = new Vector3(2f, 1f, 3f);
        Assert.Equal(rest, pulsar.initialScale);

        int beat = Audio.lastBeatIndex;
        // Waits for any change of the index and not for a larger one, so it would also hold if the
        // count began again.
        g.RunUntil(() => Audio.lastBeatIndex != beat, 60);
        // The beat arrived this frame, and the pulsar moved a fifth of the way back the same frame.
        AssertScale(rest * 1.048f, go.transform.localScale);
        g.Step();
        AssertScale(rest * (1f + 0.048f * 0.8f), go.transform.localScale);

        // A beat in quick succession starts again from the rest size times 1.06, never compounding.
        Audio.PauseMusic();
        // The music is paused so that no real beat mixes with these two. If the second started
        // from the current size, the scale would be 1.06 × 1.06 = 1.1236.
        pulsar.HandleBeat(5, false);
        pulsar.HandleBeat(6, false);
        Assert.Equal(rest * 1.06f, pulsar.currentScale);
        // Shrinking by a fifth each frame, the offset drops below the tolerance after about 45
        // frames, so 90 leave ample room.
        g.RunFrames(90);
        // Back at rest within the tolerance, where it stops changing.
        var settled = go.transform.localScale;
        Assert.True(Vector3.DistanceSquared(settled, rest) < 1e-10f);
        g.Step();
        Assert.Equal(settled, go.transform.localScale);
    }

    [Fact]
    public void A_bar_start_only_pulsar_ignores_the_other_beats()
    {
        var g = GameFixture.RunningOnBareRoad();
        Lumivane.Gameplay.GameSettings.ReduceFlashing = false;
        Audio.PauseMusic();
        var pulsar = new GameObject("Pulse").AddComponent<BeatPulsar>();
        pulsar.onlyBarStart = true;
        g.Step();
        // None of these is a multiple of 4, so each arrives with the bar-start flag false; beat 8
        // then brings it as true.
        foreach (int b in new[] { 1, 2, 3, 5 })
        {
            pulsar.HandleBeat(b, b % 4 == 0);
            Assert.Equal(Vector3.One, pulsar.currentScale);
        }
        pulsar.HandleBeat(8, true);
        Assert.Equal(new Vector3(1.06f), pulsar.currentScale);
    }

    [Theory]
    // Reduced flashing halves the swell; reduced motion leaves a quarter of it; both, an eighth.
    [InlineData(true, false, 0.03f)]
    [InlineData(false, true, 0.015f)]
    [InlineData(true, true, 0.0075f)]
    public void The_comfort_switches_soften_a_pulsars_swell(bool flashing, bool motion, float swell)
    {
        var g = GameFixture.RunningOnBareRoad();
        Audio.PauseMusic();
        Lumivane.Gameplay.GameSettings.ReduceFlashing = flashing;
        Lumivane.Gameplay.GameSettings.ReduceMotion = motion;
        var pulsar = new GameObject("Pulse").AddComponent<BeatPulsar>();
        g.Step();
        // The size is read straight after the call, before a frame can ease it. With both switches
        // on, the 0.06 swell becomes 0.06 × 0.5 × 0.25 = 0.0075.
        pulsar.HandleBeat(0, true);
        Assert.Equal(1f + swell, pulsar.currentScale.X, 5);
    }

    [Fact]
    public void Without_an_audio_manager_a_pulsar_never_changes_size()
    {
        var world = new World { RethrowExceptions = true };
        world.Activate();
        var go = new GameObject("Pulse");
        // A size other than 1 also catches a pulsar that resets the scale to one instead of
        // leaving it alone.
        go.transform.localScale = new Vector3(1.5f);
        go.AddComponent<BeatPulsar>();
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        Assert.Equal(new Vector3(1.5f), go.transform.localScale);
    }

    [Fact]
    public void A_portal_the_cube_runs_through_sounds_its_warp_and_pulses_once_and_a_second_one_stays_quiet()
    {
        var g = GameFixture.RunningOnBareRoad();
        var p = g.Player;
        var warps = new List<float>();
        g.World.Audio.OneShotStarted += (_, clip, v) => { if (clip.name == "PortalSFX") warps.Add(v); };
        float z = p.transform.position.Z;
        g.Builder.CreatePortal(new Vector3(0f, 2.5f, z + 6f), GameMode.Ship, null);
        var first = g.Builder.transform.Find("Portal_Ship")!.GetComponent<Portal>()!;
        // Both portals are created under the same name, so the first is renamed before the second
        // is made; otherwise Find could return the first one again.
        first.gameObject.name = "Portal_Ship_First";
        g.Builder.CreatePortal(new Vector3(0f, 2.5f, z + 16f), GameMode.Ship, null);
        var second = g.Builder.transform.Find("Portal_Ship")!.GetComponent<Portal>()!;

        float firstPeak = 0f, secondPeak = 0f;
        // The peaks are gathered while the run goes on, because the pulse is over by the end, when
        // the first portal's scale is back at one.
        g.RunUntil(() =>
        {
            firstPeak = MathF.Max(firstPeak, first.transform.localScale.X);
            secondPeak = MathF.Max(secondPeak, second.transform.localScale.X);
            return p.transform.position.Z > z + 20f;
        }, 200);

        Assert.Equal(GameMode.Ship, p.CurrentMode);
        var a = Audio;
        // Comparing the whole list checks two things: that one warp sounded, and its volume, in
        // which sfxVolume counts twice.
        Assert.Equal(new[] { a.masterVolume * a.sfxVolume * a.sfxVolume * 0.95f }, warps);
        // The pulse is sampled once a frame and may miss its top of 1.35, hence the room below;
        // the 0.0001 above allows for rounding.
        Assert.InRange(firstPeak, 1.3f, 1.3501f);
        Assert.Equal(1f, secondPeak);
        Assert.Equal(Vector3.One, first.transform.localScale);
    }

    [Fact]
    public void A_portal_left_to_switch_the_mode_itself_also_sounds()
    {
        var g = GameFixture.RunningOnBareRoad();
        var p = g.Player;
        int warps = 0;
        g.World.Audio.OneShotStarted += (_, clip, _) => { if (clip.name == "PortalSFX") warps++; };
        g.Builder.CreatePortal(new Vector3(0f, 2.5f, 100f), GameMode.Ship, null);
        var portal = g.Builder.transform.Find("Portal_Ship")!.GetComponent<Portal>()!;
        g.Step();
        var body = p.GetComponent<Collider>()!;

        // Entry is simulated by a direct call, so the portal has to change the mode itself.
        portal.OnTriggerEnter(body);
        Assert.Equal((GameMode.Ship, 1, true), (p.CurrentMode, warps, portal.isAnimating));
        // A switch noted in an earlier frame is not this entry's.
        g.RunFrames(20);
        // The player is already in Ship mode, so this entry switches nothing and the count stays
        // at 1.
        portal.OnTriggerEnter(body);
        Assert.Equal(1, warps);
    }

    private static void AssertScale(Vector3 expected, Vector3 actual)
    {
        // A float as third argument is an absolute tolerance, whereas the whole number 5 used in
        // other checks means decimal places.
        Assert.Equal(expected.X, actual.X, 1e-4f);
        Assert.Equal(expected.Y, actual.Y, 1e-4f);
        Assert.Equal(expected.Z, actual.Z, 1e-4f);
    }
}
