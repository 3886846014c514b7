/*
 * Checks practice mode by running the game frame by frame, mostly on a bare road and, for the full
 * restore, on a level with moving and pulsing obstacles. That restore test plays a recorded run,
 * lays a checkpoint, lets the cube die, compares two Moment snapshots from Take and then plays the
 * same recording on to the finish. The other tests look at single rules: where and how often
 * checkpoints are laid, what a practice finish records, how leaving practice restarts the level,
 * and that steady running allocates no memory.
 */
using System.Numerics;
using Lumivane.Audio;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Gameplay.Obstacles;
using Lumivane.Player;
using Lumivane.Tests.Runs;

namespace Lumivane.Tests.Core;

/// <summary>Practice runs: checkpoints that bring the whole level back as it was, and a finish that counts for nothing.</summary>
public class PracticeTests
{
    /// <summary>Level 32 has it all: ship corridors, chicanes, moving sawblades and pulsing zappers.</summary>
    private const int Level = 32;

    /// <summary>
    /// The arrays are compared one by one in the test, since record equality would compare them by
    /// reference and two equal snapshots would count as different.
    /// </summary>
    private sealed record Moment(PlayerState Player, bool[] Turns, bool[] Orbs, float Music, int Samples, int Beat,
        Vector3[] Saws, bool[] Zappers);

    /// <summary>
    /// The caller passes the same obstacle arrays both times, so index i means the same saw or
    /// zapper in both snapshots. ToArray reads the values at once; a lazy query would show the
    /// later state when compared.
    /// </summary>
    private static Moment Take(GameFixture g, SawbladeObstacle[] saws, ElectricObstacle[] zappers)
    {
        var audio = AudioManager.Instance!;
        return new Moment(g.Player.CaptureState(),
            TrackTurn.ActiveTurns.Select(t => t.IsTurnExecuted).ToArray(),
            g.World.FindObjectsOfType<JumpOrb>().Select(o => o.CanActivate).ToArray(),
            audio.AttemptTime, audio.musicSource!.timeSamples, audio.lastBeatIndex,
            saws.Select(s => s.transform.position).ToArray(), zappers.Select(z => z.isActive).ToArray());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(-0.15f)]
    [InlineData(0.15f)]
    public void A_death_in_practice_brings_back_the_checkpoint_exactly_and_the_recorded_run_goes_on_to_the_finish(float offset)
    {
        var run = RecordedRun.Load(Level);
        var g = new GameFixture();
        // The offset is set before the level loads, so the whole run, checkpoint included, plays
        // with it.
        AudioManager.Instance!.audioOffset = offset;
        g.Manager.LoadPractice(Level);
        var p = g.Player;
        // Only obstacles that move or pulse are kept, because a still one would match after any
        // restore. The two assertions below stop the test from passing on empty lists.
        var saws = g.World.FindObjectsOfType<SawbladeObstacle>().Where(s => s.moveHorizontally).ToArray();
        var zappers = g.World.FindObjectsOfType<ElectricObstacle>().Where(z => z.isPulsing).ToArray();
        Assert.NotEmpty(saws);
        Assert.NotEmpty(zappers);

        // The recorded run up to a ship corridor after a corner; there a checkpoint by hand (C), mid-flight.
        int limit = RecordedRun.FrameLimit(Level), f = 0;
        for (; f < limit; f++)
        {
            run.Apply(g.World.Input, f);
            g.Step();
            Assert.True(p.IsAlive, $"died at frame {f}");
            // Height above 1.5 in ship mode means the cube is in flight, and an executed turn
            // means the restore has corner state to bring back.
            if (p.CurrentMode == GameMode.Ship && TrackTurn.ActiveTurns.Any(t => t.IsTurnExecuted) && p.transform.position.Y > 1.5f) break;
        }
        Assert.True(f < limit, "no ship flight after a corner");
        // The loop broke on a frame already played, so f moves on by one, and the checkpoint is
        // laid during that next recorded frame.
        int checkpointFrame = ++f;
        run.Apply(g.World.Input, f);
        g.World.Input.SetKey(Key.C, true);
        g.Step();
        g.World.Input.SetKey(Key.C, false);
        var atCheckpoint = Take(g, saws, zappers);
        // Includes the checkpoint just laid by hand, so higher numbers were laid later.
        int laid = g.Manager.Practice.Count;

        // Three seconds further on, then a death; half a second later the cube is back.
        for (int i = 0; i < 180; i++) { run.Apply(g.World.Input, ++f); g.Step(); }
        Assert.True(p.IsAlive);
        // Without this a restore that did nothing could pass unnoticed.
        Assert.NotEqual(atCheckpoint.Player.Position, p.transform.position);
        int latest = g.Manager.Practice.Count;
        // Practice also lays checkpoints by itself, and a death returns to the last one. Those
        // above the hand-laid one are removed first; the count is read beforehand because it
        // shrinks as the loop runs. With 4 laid and 5 now, one goes.
        for (int i = laid; i < latest; i++) g.Manager.Practice.RemoveLast(); // X for each laid since
        p.Die();
        int waited = 0;
        while (!p.IsAlive && waited++ < 60) g.Step();

        Assert.InRange(waited, 29, 32); // the usual half second
        var back = Take(g, saws, zappers);
        Assert.Equal(atCheckpoint.Player, back.Player);
        Assert.Equal(atCheckpoint.Turns, back.Turns);
        // Guards the comparison above: at least one turn must come back as executed, not all of
        // them as untouched.
        Assert.Contains(true, back.Turns);
        Assert.Equal(atCheckpoint.Orbs, back.Orbs);
        // The sample position is a whole number and must match exactly, while the clock is a float
        // and gets a small tolerance.
        Assert.Equal(atCheckpoint.Samples, back.Samples);
        Assert.Equal(atCheckpoint.Music, back.Music, 1e-4f);
        Assert.Equal(atCheckpoint.Beat, back.Beat);
        for (int i = 0; i < saws.Length; i++) Assert.True(Vector3.Distance(atCheckpoint.Saws[i], back.Saws[i]) < 1e-3f, $"saw {i}");
        Assert.Equal(atCheckpoint.Zappers, back.Zappers);

        // Every piece meets the cube in the same phase again: the rest of the recorded run still wins the level.
        // The clock goes on from the checkpoint's moment, the music the offset ahead of it.
        var audio = AudioManager.Instance!;
        float loop = audio.musicSource!.clip!.length;
        // Goes back to the frame after the checkpoint, since the checkpoint frame's input was
        // already played when the snapshot was taken. The recording fits only if the restored
        // state and the obstacles' phases are right.
        for (f = checkpointFrame + 1; f < limit && !g.Manager.IsCompleted; f++)
        {
            run.Apply(g.World.Input, f);
            g.Step();
            if (f - checkpointFrame <= 30)
            {
                // At 60 frames a second, 30 frames after the checkpoint the clock must stand 0.5
                // seconds further on.
                Assert.Equal(atCheckpoint.Music + (f - checkpointFrame) / 60f, audio.AttemptTime, 3);
                // Adding the loop's length keeps the remainder from going negative: with a clock
                // of 0.1, an offset of -0.15 and a loop of 8, the position is 7.95.
                Assert.Equal((audio.AttemptTime + offset + loop) % loop, audio.SoundPosition, 3);
            }
            Assert.True(p.IsAlive, $"died after the checkpoint at frame {f}, z {p.transform.position.Z:F1}");
        }
        Assert.True(g.Manager.IsCompleted);
    }

    [Fact]
    public void A_restore_puts_mines_swell_and_gates_bob_back_as_they_were_without_replaying_the_beat()
    {
        var g = GameFixture.RunningOnBareRoad();
        g.Manager.SetPracticeMode(true);
        var root = g.Builder.transform;
        var mine = VoidMineObstacle.Create(new Vector3(0f, 1.3f, 300f), root, null, null, 1.35f);
        var gate = new GameObject("Gate");
        gate.transform.SetParent(root, false);
        gate.transform.localPosition = new Vector3(0f, 0f, 250f);
        gate.AddComponent<SmoothGateMotion>();
        var audio = AudioManager.Instance!;
        // A checkpoint a frame after a bar start, while the mine is at its largest.
        g.RunFrames(30);
        // A beat index divisible by 4 is a bar start, so 8 will do and 9 will not; the second
        // condition accepts only the frame nearest the beat.
        g.RunUntil(() => audio.lastBeatIndex % 4 == 0 && audio.TimeSinceBeat < 1f / 60f, 240);
        g.Tap(Key.C);
        g.Step();
        // Vector3 is a value type, so these are copies that stay as they are while the objects
        // move on.
        var (swell, bob) = (mine.transform.localScale, gate.transform.localPosition);
        // The mine must be visibly swollen here, or a restore to its resting size would pass too.
        Assert.True(swell.X > 1.08f);

        g.RunFrames(50);
        Assert.NotEqual(bob, gate.transform.localPosition);
        g.Player.Die();
        // Forty frames leave room for the half second before the cube returns.
        g.RunUntil(() => g.Player.IsAlive, 40);
        Assert.Equal(swell, mine.transform.localScale);
        Assert.Equal(bob, gate.transform.localPosition);
    }

    [Fact]
    public void Practice_lays_checkpoints_on_safe_ground_every_two_seconds_and_x_takes_the_last_away()
    {
        var g = GameFixture.RunningOnBareRoad();
        g.Manager.SetPracticeMode(true);
        // Seven seconds and a few frames: checkpoints fall due at about 2, 4 and 6 seconds, which
        // makes three.
        g.RunFrames(60 * 7 + 5);
        Assert.Equal(3, g.Manager.Practice.Count);
        Assert.Equal(3, g.World.FindObjectsOfType<MeshRenderer>().Count(r => r.gameObject.name.StartsWith("Checkpoint_", StringComparison.Ordinal)));

        g.Tap(Key.X);
        g.Step();
        Assert.Equal(2, g.Manager.Practice.Count);

        // Not in the air: mid-jump the ground is not safe to come back to.
        g.Tap(Key.Space);
        g.RunFrames(10);
        // Makes sure the jump is still going on, so the refusal below is about being in the air.
        Assert.False(g.Player.IsGrounded);
        Assert.False(g.Manager.Practice.IsSafeGround(g.Player));
    }

    /// <summary>Every kind of hazard, built as the track builder builds it at a given place on the road.</summary>
    public static TheoryData<string, Func<Vector3, Transform, GameObject>> HazardKinds => new()
    {
        { "spike", (at, parent) =>
            {
                var spike = Primitive.Create(PrimitiveType.Cube, "Spike_Test");
                spike.AddComponent<Obstacle>();
                spike.transform.SetParent(parent, false);
                // Set after the parenting, so the spike ends at this world position wherever the
                // parent stands.
                spike.transform.position = at;
                return spike;
            } },
        { "fire jet", (at, parent) => FireObstacle.Create(at, parent, null, pulsing: false).gameObject },
        { "laser gate", (at, parent) => LaserObstacle.Create(at, parent, null, null, vertical: false, pulsing: false).gameObject },
        { "zapper", (at, parent) => ElectricObstacle.Create(at, parent, null, null, pulsing: false).gameObject },
        { "sawblade", (at, parent) => SawbladeObstacle.Create(at, parent, null, null, 1f, moving: false).gameObject },
        { "void mine", (at, parent) => VoidMineObstacle.Create(at, parent, null, null, 1f).gameObject },
    };

    [Theory]
    [MemberData(nameof(HazardKinds))]
    public void No_checkpoint_is_laid_by_itself_just_before_a_hazard(string _, Func<Vector3, Transform, GameObject> build)
    {
        var g = GameFixture.RunningOnBareRoad();
        g.Manager.SetPracticeMode(true);
        // Five units ahead is too near. The same hazard is then moved to twenty, where the ground
        // counts as safe, so the refusal comes from its distance and not from its mere presence.
        var hazard = build(g.Player.transform.position + new Vector3(0f, 0.5f, 5f), g.Builder.transform);
        Assert.False(g.Manager.Practice.IsSafeGround(g.Player));
        hazard.transform.position = g.Player.transform.position + new Vector3(0f, 0.5f, 20f);
        Assert.True(g.Manager.Practice.IsSafeGround(g.Player));
    }

    [Fact]
    public void Finishing_in_practice_completes_and_unlocks_nothing_and_marks_the_card()
    {
        var run = RecordedRun.Load(1);
        var g = new GameFixture();
        g.Manager.LoadPractice(1);
        // The frame limit ends the loop if the recording fails to win, and the first assertion
        // then reports it.
        for (int f = 0; f < RecordedRun.FrameLimit(1) && !g.Manager.IsCompleted; f++)
        {
            run.Apply(g.World.Input, f);
            g.Step();
        }

        Assert.True(g.Manager.IsCompleted);
        // The run itself is completed, but the saved record of the level is not.
        Assert.False(g.Manager.IsLevelCompleted(1));
        Assert.Equal(1, g.Manager.UnlockedLevel);
        Assert.True(LevelRecords.Practiced(g.World.Preferences, 1));
        Assert.Equal(0, LevelRecords.Attempts(g.World.Preferences, 1));
        Assert.Equal(0f, LevelRecords.BestPercent(g.World.Preferences, 1));
    }

    [Fact]
    public void Leaving_practice_starts_the_level_again_from_its_start_as_a_normal_attempt()
    {
        var g = GameFixture.RunningOnBareRoad();
        g.Manager.SetPracticeMode(true);
        // Two hundred frames are over three seconds, enough for the first checkpoint at two.
        g.RunFrames(200);
        Assert.True(g.Manager.Practice.Count > 0);

        g.Manager.SetPracticeMode(false);

        // No step is run in between, so the restart must happen within SetPracticeMode itself.
        Assert.False(g.Manager.IsPractice);
        Assert.Equal(0, g.Manager.Practice.Count);
        Assert.Equal(0.5f, g.Player.transform.position.Y, 3);
        Assert.Equal(0f, g.Player.transform.position.Z, 3);
        Assert.Equal(1, g.Manager.CurrentAttempt);
    }

    [Fact]
    public void A_practice_run_with_checkpoints_allocates_nothing_per_frame()
    {
        var g = GameFixture.RunningOnBareRoad();
        g.Manager.SetPracticeMode(true);
        g.RunFrames(60 * 5); // warm: checkpoints laid, diamonds placed
        long allocated = SteadyAllocation.Bytes(() => g.RunFrames(60 * 3)); // each window lays at least one more
        // A death during the measurement would have measured a respawn instead of steady running.
        Assert.True(g.Player.IsAlive);
        Assert.True(g.Manager.Practice.Count >= 3, $"{g.Manager.Practice.Count} checkpoints");
        Assert.Equal(0, allocated);
    }
}
