using Lumivane.Core;
using Lumivane.Gameplay;
using Lumivane.Runs;

namespace Lumivane.Tests.Runs;

/// <summary>
/// The timing of a run against the level's windows: the recorded runs, centred in their windows, read 0 within a
/// frame; the same runs with every input moved by k frames read k within half a frame.
/// </summary>
public class RunTimingTests
{
    private static JumpSchedule Moved(JumpSchedule s, int k) => JumpSchedule.From(
        s.Events.Select(e => new JumpSchedule.Event(e.From + k, e.To + k)),
        s.Turns.Select(t => new JumpSchedule.Turn(t.Frame + k, t.Direction)));

    [Fact]
    public void Every_recorded_run_reads_centred_and_moved_by_k_frames_reads_k()
    {
        var faults = new List<string>();
        for (int level = 1; level <= LevelDatabase.TotalLevels; level++)
        {
            var windows = ProvenWindows.For(level);
            var schedule = RecordedRun.Load(level);
            for (int k = -6; k <= 6; k++)
            {
                var offsets = RunTiming.Offsets(windows, RunTiming.EdgesOf(Moved(schedule, k)));
                float median = RunTiming.Median(offsets);
                if (offsets.Count != windows.Count) faults.Add($"level {level} moved {k}: {offsets.Count} inputs read for {windows.Count} windows");
                else if (MathF.Abs(median - k) > (k == 0 ? 1f : 0.5f)) faults.Add($"level {level} moved {k}: median {median}");
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Fact]
    public void An_input_reads_against_the_centre_of_its_own_kinds_window()
    {
        ProvenWindow[] w =
        [
            new(WindowKind.Press, 100, 100, 10, 11, "Spike_Z20"),
            new(WindowKind.Right, 110, 110, 14, 14, "corner"),
            new(WindowKind.Press, 200, 200, 10, 10, "Spike_Z40"),
        ];
        var s = JumpSchedule.Parse("press 103\nright 104\npress 148\npress 151\n");
        var offsets = RunTiming.Offsets(w, RunTiming.EdgesOf(s));
        // 103 against 100.5; the turn against 110 though it comes before the press's window's mark; 148 and 151 either side of halfway.
        Assert.Equal([(103, 2.5f), (104, -6f), (148, 47.5f), (151, -49f)], offsets.Select(o => (o.Step, o.Frames)));
    }
}
