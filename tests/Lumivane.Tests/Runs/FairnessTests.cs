using Lumivane.Core;
using Lumivane.Gameplay;
using Lumivane.Levels;

namespace Lumivane.Tests.Runs;

/// <summary>
/// Every level is fair for a person: each input of its recorded run can move alone by frames enough to make a
/// window of at least 8 and still win, the run wins at least 95 times in 100 with every input off by up to two
/// frames, and a retry plays as the first attempt did.
/// </summary>
public class FairnessTests
{
    [Fact]
    public void Every_level_leaves_each_input_a_window_of_8_frames_and_wins_with_two_frames_of_jitter()
    {
        var reports = new Fairness.LevelReport[LevelDatabase.TotalLevels];
        // Searching a window as far as 8 either way tells whether it spans 8, and keeps the run short.
        Parallel.For(0, reports.Length, i => reports[i] = Fairness.Measure(i + 1, RecordedRun.Load(i + 1), reach: Fairness.MinWindow));
        var unfair = reports.Where(r => !r.IsFair).ToList();
        if (unfair.Count == 0) return;
        var text = new StringWriter();
        Fairness.Write(text, unfair);
        Assert.Fail($"{unfair.Count} levels are not fair:\n{text}");
    }

    [Fact]
    public void A_jittered_run_moves_each_input_by_at_most_two_frames_and_keeps_them_apart()
    {
        var s = JumpSchedule.Parse("press 10\npress 12\nhold 30 40\nleft 50\nright 52\n");
        for (int seed = 0; seed < 200; seed++)
        {
            var j = Fairness.Jittered(s, new Random(seed));
            Assert.Equal(s.Events.Count, j.Events.Count);
            Assert.Equal(s.Turns.Count, j.Turns.Count);
            Assert.InRange(j.Events[0].From - 10, -2, 2);
            Assert.InRange(j.Events[1].From - 12, -2, 4); // pushed on past a neighbour it would touch
            Assert.InRange(j.Events[2].From - 30, -2, 2);
            Assert.InRange(j.Events[2].To - 40, -2, 2);
            Assert.InRange(j.Turns[0].Frame - 50, -2, 2);
            for (int i = 1; i < j.Events.Count; i++) Assert.True(j.Events[i].From >= j.Events[i - 1].To + 2);
            Assert.True(j.Turns[1].Frame >= j.Turns[0].Frame + 2);
            Assert.Equal(s.Turns.Select(t => t.Direction), j.Turns.Select(t => t.Direction));
        }
    }
}
