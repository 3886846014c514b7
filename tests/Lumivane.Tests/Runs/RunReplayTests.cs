using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Player;
using Lumivane.Runs;

namespace Lumivane.Tests.Runs;

/// <summary>
/// The game's own recording of an attempt replays as it was played: each level's recorded run, played with the
/// recorder on, written out and read back, replays to the same end with every checksum met; and the same recording
/// on a level with one hazard moved into its path is caught within a checksum's spacing of meeting it.
/// </summary>
public class RunReplayTests
{
    /// <summary>Plays a level's recorded run from a fresh start with the recorder on, as an attempt is recorded.</summary>
    internal static Run Record(int level, JumpSchedule? schedule = null, Action<GameScene>? beforePlay = null)
    {
        schedule ??= RecordedRun.Load(level);
        var scene = RunReplayer.Scene(level);
        beforePlay?.Invoke(scene);
        var recording = scene.Manager.gameObject.AddComponent<RunRecording>();
        recording.player = scene.Player;
        recording.Begin(RunHeader.ForLevel(level, scene.TrackBuilder.transform, 0f));
        int limit = RecordedRun.FrameLimit(level);
        var end = RunEnd.Left;
        for (int f = 0; f < limit; f++)
        {
            schedule.Apply(scene.World.Input, f);
            scene.World.Step(1f / 60f);
            if (scene.Manager.IsCompleted) { end = RunEnd.Completed; break; }
            if (!scene.Player.IsAlive) { end = RunEnd.Died; break; }
        }
        return recording.Recorder.Finish(end, (int)(scene.Manager.LevelProgressPercentage * 100f))!;
    }

    private static void ForEveryLevel(Func<int, string?> fault)
    {
        var faults = new string?[LevelDatabase.TotalLevels];
        Parallel.For(0, faults.Length, i => faults[i] = fault(i + 1));
        var bad = faults.Where(f => f is not null).ToList();
        Assert.True(bad.Count == 0, $"{bad.Count}/{faults.Length} levels:\n{string.Join('\n', bad)}");
    }

    [Fact]
    public void Every_recorded_run_recorded_by_the_game_replays_with_every_checksum_met()
    {
        ForEveryLevel(level =>
        {
            var recorded = Record(level);
            if (recorded.End != RunEnd.Completed) return $"level {level}: the recording ended {recorded.End}";
            var run = RunText.Parse(RunText.Write(recorded));
            var result = RunReplayer.Play(RunReplayer.Scene(level), run, RunReplayer.StepLimit(run, level));
            if (result.End != RunEnd.Completed || result.Steps != run.Steps)
                return $"level {level}: replay {result.End} after {result.Steps} steps, recorded {run.Steps}";
            return result.Matches && result.Checks == Run.CheckCount(run.Steps) ? null
                : $"level {level}: {result.Mismatches} mismatches of {result.Checks}, first at step {result.FirstMismatch}";
        });
    }

    [Fact]
    public void A_hazard_moved_into_the_run_is_caught_by_the_next_checksum_after_it_is_met()
    {
        ForEveryLevel(level =>
        {
            var run = Record(level);
            // Where the player is at each step, to put a spike in its way in the second half of the run.
            var path = new List<Vector3>();
            RunReplayer.Play(RunReplayer.Scene(level), run, run.Steps, (_, p) => path.Add(p.transform.position));
            int meet = path.Count * 2 / 3;
            var scene = RunReplayer.Scene(level);
            var spike = NearestSpike(scene, path[meet].Z);
            if (spike is null) return $"level {level}: no spike near z {path[meet].Z:F1}";
            spike.transform.position = path[meet];
            var result = RunReplayer.Play(scene, run, RunReplayer.StepLimit(run, level));
            if (result.Matches) return $"level {level}: a spike moved to z {path[meet].Z:F1} went unnoticed";
            // Met in step meet + 1 or a step or two before (the cube is 0.9 across); told at the next checksum.
            return result.FirstMismatch > meet - 5 && result.FirstMismatch <= meet + 1 + Run.CheckEvery ? null
                : $"level {level}: moved to step {meet + 1}'s place, first mismatch at step {result.FirstMismatch}";
        });
    }

    /// <summary>The level's spike nearest to <paramref name="z"/> along the road.</summary>
    private static GameObject? NearestSpike(GameScene scene, float z)
    {
        GameObject? best = null;
        foreach (var o in scene.World.FindObjectsOfType<Obstacle>())
        {
            var at = o.transform.position.Z;
            // A spike: always deadly and small, unlike a beat-switched jet or a wide saw.
            if (!o.gameObject.name.StartsWith("Spike", StringComparison.Ordinal)) continue;
            // Not one of the start-up build's, which the load has let go and the first frame destroys.
            if (!o.transform.IsChildOf(scene.TrackBuilder.transform)) continue;
            if (best is null || MathF.Abs(at - z) < MathF.Abs(best.transform.position.Z - z)) best = o.gameObject;
        }
        return best;
    }
}
