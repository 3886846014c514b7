using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Runs;

namespace Lumivane.Tests.Runs;

/// <summary>
/// The ghost plays the best run beside the player: where that run's player was at each step, seen through and
/// fading on the player's cube, never met, never heard, gone when switched off; and neither it nor the recorder
/// allocates in a frame once warm.
/// </summary>
public class GhostTests
{
    /// <summary>Level 1 played with the recorder and the ghost of <paramref name="best"/> on, from a fresh start.</summary>
    private static (GameScene scene, Ghost ghost, RunRecording rec) Start(Run best)
    {
        var scene = RunReplayer.Scene(1);
        var ghost = Ghost.Create(scene.Player);
        ghost.path = GhostPath.Of(best);
        ghost.Restart();
        var rec = scene.Manager.gameObject.AddComponent<RunRecording>();
        rec.player = scene.Player;
        rec.Begin(RunHeader.ForLevel(1, scene.TrackBuilder.transform, 0f));
        return (scene, ghost, rec);
    }

    private static void Step(GameScene scene, JumpSchedule s, int f)
    {
        s.Apply(scene.World.Input, f);
        scene.World.Step(1f / 60f);
    }

    [Fact]
    public void The_ghost_of_the_same_run_stays_on_the_player_faint_and_the_run_plays_as_without_it()
    {
        var best = RunReplayTests.Record(1);
        var (scene, ghost, rec) = Start(best);
        var schedule = RecordedRun.Load(1);
        var cube = ghost.transform.Find("GhostCube")!;
        var material = cube.GetComponent<MeshRenderer>()!.sharedMaterial!;
        for (int f = 0; f < best.Steps; f++)
        {
            Step(scene, schedule, f);
            Assert.True(cube.gameObject.activeInHierarchy, $"hidden at frame {f}");
            Assert.Equal(scene.Player.transform.position, ghost.transform.position);
            Assert.Equal(Ghost.NearAlpha, material.color.a, 3);
        }
        // With the ghost there the player's run is the same, checksum for checksum.
        var again = rec.Recorder.Finish(RunEnd.Completed, 10_000)!;
        Assert.Equal(best.Checks, again.Checks);
        Assert.Empty(ghost.GetComponentsInChildren<Collider>());
        Assert.Empty(ghost.GetComponentsInChildren<AudioSource>());
    }

    [Fact]
    public void A_best_that_died_runs_ahead_of_a_later_start_and_is_gone_after_its_end()
    {
        // The best jumps nothing after frame 231's spike and dies there; this attempt plays the whole run.
        var schedule = RecordedRun.Load(1);
        var best = RunReplayTests.Record(1, schedule.Before(200));
        Assert.Equal(RunEnd.Died, best.End);
        var (scene, ghost, _) = Start(best);
        var cube = ghost.transform.Find("GhostCube")!.gameObject;
        for (int f = 0; f < best.Steps + 30; f++)
        {
            Step(scene, schedule, f);
            Assert.Equal(f < best.Steps, cube.activeInHierarchy);
        }
    }

    [Theory]
    [InlineData(0f, Ghost.NearAlpha)]
    [InlineData(Ghost.FadeNear, Ghost.NearAlpha)]
    [InlineData((Ghost.FadeNear + Ghost.FadeFar) / 2f, (Ghost.NearAlpha + Ghost.FarAlpha) / 2f)]
    [InlineData(Ghost.FadeFar, Ghost.FarAlpha)]
    [InlineData(40f, Ghost.FarAlpha)]
    public void The_ghost_fades_as_the_player_comes_near(float distance, float alpha) =>
        Assert.Equal(alpha, Ghost.AlphaAt(distance), 4);

    [Fact]
    public void Switched_off_the_ghost_is_not_drawn_and_switched_on_again_it_is_where_its_run_is()
    {
        var best = RunReplayTests.Record(1);
        var (scene, ghost, _) = Start(best);
        var schedule = RecordedRun.Load(1);
        var cube = ghost.transform.Find("GhostCube")!.gameObject;
        for (int f = 0; f < 100; f++) Step(scene, schedule, f);
        ghost.On = false;
        for (int f = 100; f < 160; f++)
        {
            Step(scene, schedule, f);
            Assert.False(cube.activeInHierarchy);
        }
        ghost.On = true;
        Step(scene, schedule, 160);
        Assert.True(cube.activeInHierarchy);
        Assert.Equal(scene.Player.transform.position, ghost.transform.position);
    }

    [Fact]
    public void A_frame_allocates_nothing_with_the_recorder_and_the_ghost_on()
    {
        // A best that jumps a little later than this run, so the ghost leaves the cube and comes back, fading.
        var schedule = RecordedRun.Load(1);
        var moved = schedule.Events.Select(e => new JumpSchedule.Event(e.From + 4, e.To + 4));
        var best = RunReplayTests.Record(1, JumpSchedule.From(moved, schedule.Turns));
        var (scene, _, _) = Start(best);
        int f = 0;
        for (; f < 300; f++) Step(scene, schedule, f);
        long bytes = SteadyAllocation.Bytes(() =>
        {
            for (int k = 0; k < 120; k++, f++) Step(scene, schedule, f);
        });
        Assert.Equal(0, bytes);
    }
}
