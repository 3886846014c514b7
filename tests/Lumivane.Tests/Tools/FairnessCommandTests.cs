using Lumivane.Core;
using Lumivane.Levels;
using Lumivane.Tests.Engine.Services;
using Lumivane.Tools;

namespace Lumivane.Tests.Tools;

/// <summary>The fairness command as a person runs it: a folder of runs in, the tables out, progress on stderr.</summary>
public class FairnessCommandTests
{
    [Fact]
    public void Presses_and_turns_after_the_finish_are_never_measured_as_windows()
    {
        using var dir = new TempFolder();
        var run = RecordedRuns.For(1)!;
        int finish = AutoplayRun.Play(1, run, AutoplayRun.FrameLimit(1)).Frames;
        // Packed two frames apart, each of these would be hemmed in by its neighbours: a window of 1 frame.
        File.WriteAllText(dir.File("level1.schedule"),
            RecordedRuns.Text(1) + $"press {finish + 1}\npress {finish + 3}\npress {finish + 5}\nright {finish + 4}\n");
        var o = new StringWriter();
        var e = new StringWriter();

        int code = Program.Run(["fairness", "1", "--runs", dir.Path, "--jitter-runs", "10"], o, e);

        string report = o.ToString();
        Assert.True(code == 0, report + e);
        Assert.Contains("  after the finish: 4 inputs, never played, not measured\n", report);
        Assert.DoesNotContain($"press {finish + 3}", report);
        Assert.DoesNotContain("TOO TIGHT", report);
        Assert.Contains($"\tinputs {run.Events.Count + run.Turns.Count}\t", report.Split('\n')[0]);
        // Where it is goes to stderr, a line per level, and nothing else does.
        var progress = e.ToString().TrimEnd('\n').Split('\n');
        Assert.All(progress, line => Assert.StartsWith("fairness: ", line));
        Assert.EndsWith("level 1 done (1 of 1): fair", progress[^1]);
    }

    [Fact]
    public void A_folder_for_the_written_runs_that_cannot_be_made_is_an_error_not_a_crash()
    {
        using var dir = new TempFolder();
        var blocker = dir.File("taken");
        File.WriteAllText(blocker, "a file where the folder should go");
        var e = new StringWriter();

        int code = Program.Run(["fairness", "1", "--jitter-runs", "1", "--write", Path.Combine(blocker, "runs")], new StringWriter(), e);

        Assert.Equal(2, code);
        Assert.Contains($"fairness: cannot make the folder '{Path.Combine(blocker, "runs")}'", e.ToString());
    }
}
