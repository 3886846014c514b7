/*
 * Runs the timing command in-process through Program.Run with string writers, so the exit code and
 * both streams can be checked directly. The accepted case shifts a recorded run, writes it to a
 * fresh temporary directory and parses the median from the last output line. The refusal case
 * prepares one unusable file per row and checks the message on stderr.
 */
using System.Globalization;
using Lumivane.Core;
using Lumivane.Tests.Runs;
using Lumivane.Tools;

namespace Lumivane.Tests.Tools;

/// <summary>
/// <c>timing FILE</c> reads a schedule file as the game's recorded runs are kept: a recorded run reads centred, the
/// same run with every input moved reads the move, and files it cannot use are refused with exit code 2.
/// </summary>
public class TimingCommandTests
{
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    private static float MedianOf(string stdout)
    {
        // The trailing newline is trimmed first, otherwise the last element of the split would be
        // an empty string.
        var last = stdout.TrimEnd('\n').Split('\n')[^1];
        Assert.StartsWith("median offset: ", last);
        return float.Parse(last["median offset: ".Length..], CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(12, 0)]
    [InlineData(12, 4)]
    [InlineData(37, -3)]
    public void A_schedule_file_reads_its_offset_from_the_windows_centres(int level, int moved)
    {
        var s = RecordedRun.Load(level);
        // Both ends of each event and each turn's frame move by the same amount, so only the
        // offset changes. With moved = -3 the median must lie between -4 and -2.
        s = JumpSchedule.From(
            s.Events.Select(e => new JumpSchedule.Event(e.From + moved, e.To + moved)),
            s.Turns.Select(t => new JumpSchedule.Turn(t.Frame + moved, t.Direction)));
        var path = Path.Combine(Directory.CreateTempSubdirectory("lumivane-timing-").FullName, "run.schedule");
        File.WriteAllText(path, s.ToText([ScheduleFile.LevelLine(level, " (moved)")]));

        var (code, stdout, _) = Run("timing", path);

        Assert.Equal(0, code);
        Assert.InRange(MedianOf(stdout), moved - 1f, moved + 1f);
    }

    [Theory]
    [InlineData("missing.schedule", "there is no such file")]
    [InlineData("nolevel.schedule", "names no level")]
    [InlineData("broken.run", "cannot use the run")]
    public void A_file_it_cannot_use_is_refused_with_exit_code_2(string name, string says)
    {
        var dir = Directory.CreateTempSubdirectory("lumivane-timing-").FullName;
        var path = Path.Combine(dir, name);
        // For missing.schedule neither condition holds, so the path stays without a file. The
        // nolevel text comes from a real run, written without the level line.
        if (name == "nolevel.schedule") File.WriteAllText(path, RecordedRun.Load(1).ToText());
        if (name == "broken.run") File.WriteAllText(path, "not a run\n");

        var (code, _, stderr) = Run("timing", path);

        Assert.Equal(2, code);
        Assert.StartsWith("timing: ", stderr);
        Assert.Contains(says, stderr);
    }
}
