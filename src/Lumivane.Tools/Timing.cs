using System.Globalization;
using Lumivane.Core;
using Lumivane.Gameplay;
using Lumivane.Runs;

namespace Lumivane.Tools;

/// <summary>
/// <c>timing FILE</c>: how early or late each input of a recorded schedule or a kept run came against the centre of
/// its proven window, in frames, and the median; the same reading the victory screen and the offset advice take.
/// </summary>
internal static class Timing
{
    public static readonly ToolCommand Command = new("timing", "timing FILE",
        "each input's offset from the centre of its proven window, in frames, and the median",
        "  reads a recorded schedule (its first line names the level, as in levelN.schedule) or a run the game kept\n" +
        "  (.run) and prints, for each jump press and turn, its step, what its window is for and its offset from the\n" +
        "  window's centre in frames (negative is early); the last line is 'median offset: <frames>'\n",
        Run);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 1) throw new ToolArgumentException("name one schedule or run file");
        var (level, edges) = Read(args[0]);
        var offsets = RunTiming.Offsets(ProvenWindows.For(level), edges);
        foreach (var o in offsets)
            output.WriteLine(Inv($"step {o.Step}\t{o.Window.What}\toffset {o.Frames:+0.0;-0.0;0.0}"));
        output.WriteLine(Inv($"median offset: {RunTiming.Median(offsets):0.0}"));
        return 0;
    }

    // The level and the inputs on 1/60 s steps, from either kind of file.
    private static (int Level, IReadOnlyList<RunEdge> Edges) Read(string path)
    {
        string shown = JumpSchedule.Shown(path, 300);
        if (path.EndsWith(RunFile.Extension, StringComparison.OrdinalIgnoreCase))
        {
            if (!RunFile.TryRead(path, out var run, out _, out string why))
                throw new ToolArgumentException($"cannot use the run '{shown}': {why}");
            if (run!.Header.Level is not { } n || n < 1 || n > LevelDatabase.TotalLevels)
                throw new ToolArgumentException($"cannot use the run '{shown}': it is a run of {run.Header.LevelName}, and only the built-in levels have proven windows");
            return (n, run.EdgesOnSteps());
        }
        if (!ScheduleFile.TryRead(path, out var schedule, out int? named, out string reason))
            throw new ToolArgumentException($"cannot use the schedule '{shown}': {reason}");
        if (named is not { } level || level < 1 || level > LevelDatabase.TotalLevels)
            throw new ToolArgumentException($"cannot use the schedule '{shown}': its first line names no level from 1 to {LevelDatabase.TotalLevels} ('# Level N ...')");
        return (level, RunTiming.EdgesOf(schedule));
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
