using Lumivane.Core;
using Lumivane.Gameplay;
using Lumivane.Runs;
using Lumivane.Levels;

namespace Lumivane.Tests.Runs;

/// <summary>
/// The windows the game ships are the ones the fairness tool measures now: for every input of every recorded run,
/// moving it alone to each edge of its shipped window still wins and one frame past an edge does not (an edge at
/// the tool's search reach is only known to win). A change to a level, the player or the beat that moves a window
/// fails here until 'fairness all --windows src/Lumivane/data/runs' is run again.
/// </summary>
public class ProvenWindowsTests
{
    [Fact]
    public void Every_shipped_window_is_what_the_fairness_tool_measures_now()
    {
        var faults = new List<string>[LevelDatabase.TotalLevels];
        Parallel.For(0, faults.Length, i => faults[i] = Stale(i + 1));
        var all = faults.SelectMany(f => f).ToList();
        Assert.True(all.Count == 0, $"{all.Count} shipped windows are not as measured:\n{string.Join('\n', all.Take(40))}");
    }

    private static List<string> Stale(int level)
    {
        var faults = new List<string>();
        var schedule = RecordedRun.Load(level);
        var shipped = ProvenWindows.For(level);
        var inputs = Fairness.Inputs(schedule);
        if (shipped.Count != inputs.Count)
        {
            faults.Add($"level {level}: {shipped.Count} windows shipped for {inputs.Count} inputs");
            return faults;
        }
        int limit = AutoplayRun.FrameLimit(level);
        var replayer = new FairnessReplayer(level);
        var trace = new List<FairnessReplayer.PlayerState>();
        if (!replayer.Play(schedule, limit, trace).Completed) return [$"level {level}: the recorded run does not complete"];
        for (int i = 0; i < inputs.Count; i++)
        {
            var w = shipped[i];
            if (Fairness.ProvenWindowOf(new Fairness.InputWindow(inputs[i].Kind, inputs[i].From, inputs[i].To, 0, 0, default, w.What)) is var x
                && (x.Kind != w.Kind || x.From != w.From || x.To != w.To))
            {
                faults.Add($"level {level}: window {i + 1} is {w.Kind} {w.From}, the run's input is {x.Kind} {x.From}");
                continue;
            }
            foreach (var (side, reach) in new[] { (-1, w.Earlier), (+1, w.Later) })
            {
                bool edgeWins = reach == 0 || Fairness.WinsMoved(replayer, schedule, inputs, i, side * reach, trace, limit);
                bool pastLoses = reach >= Fairness.Reach || !Fairness.WinsMoved(replayer, schedule, inputs, i, side * (reach + 1), trace, limit);
                if (!edgeWins || !pastLoses)
                    faults.Add($"level {level}: {w.Kind} {w.From} window {(side < 0 ? "-" : "+")}{reach}: {(edgeWins ? "wins one frame further" : "does not win at its edge")}");
            }
        }
        return faults;
    }

    [Theory]
    [InlineData("# a level\n\npress 10 -3 +4\n", "line 3: expected 5 words, found 4")]
    [InlineData("jump 10 -3 +4 Spike_Z1\n", "'jump' is not press")]
    [InlineData("press 10 3 +4 Spike_Z1\n", "'3' is not a frame count after '-'")]
    [InlineData("press 20 -3 +4 A\npress 10 -3 +4 B\n", "window 2 stands before")]
    [InlineData("hold 30 20 -3 +4 flight\n", "the hold ends before it starts")]
    public void A_windows_file_that_is_not_one_is_refused_with_its_line(string text, string why)
    {
        var e = Assert.Throws<FormatException>(() => ProvenWindows.Parse(text));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Windows_written_read_back_the_same()
    {
        ProvenWindow[] w =
        [
            new(WindowKind.Press, 101, 101, 11, 11, "Spike_Z24"),
            new(WindowKind.Hold, 1752, 1796, 29, 30, "flight"),
            new(WindowKind.Right, 1800, 1800, 14, 13, "corner"),
        ];
        Assert.Equal(w, ProvenWindows.Parse(ProvenWindows.ToText(1, "Flame Genesis", w)));
    }
}
