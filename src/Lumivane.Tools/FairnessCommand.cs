/*
 * Measures how much timing room the recorded runs leave and turns the result into tables, files
 * and an exit code. Run has Parse read the arguments into a Request, reads the schedules up front
 * through RecordedRuns, then works on the levels in parallel. With --centre it writes re-timed
 * schedules and stops there; otherwise it measures, prints the tables and then writes what --write
 * and --windows ask for. Levels, texts and reports are matched by position in the level list, so
 * the parallel steps must keep to their own index.
 */
using System.Globalization;
using Lumivane.Core;
using Lumivane.Gameplay;
using Lumivane.Levels;

namespace Lumivane.Tools;

/// <summary><c>fairness N|all</c>: measures the recorded runs (or those in a folder) and prints the fairness tables.</summary>
internal static class FairnessCommand
{
    public static readonly ToolCommand Command = new("fairness",
        "fairness N|all [--runs DIR] [--jitter-runs R] [--centre OUT_DIR] [--write OUT_DIR] [--windows OUT_DIR]",
        "each input's window and the run's completion with ±2 frames of jitter (exit 1 when unfair)",
        $"""
          for each input of a level's recorded run (the game's own, or levelN.schedule in DIR): how many frames it
          can move alone earlier and later and still win, and what it is for; the tightest five; how often the run
          wins with every input jittered by ±{Fairness.Jitter} frames (R runs, default {Fairness.JitterRuns}); a table per level and per tier.
          Inputs after the finish are never played, so they are listed apart and not measured.
          --centre OUT_DIR  writes the runs with each input moved to the middle of its window
          --write OUT_DIR   writes the runs as they are, with every note as measured
          --windows OUT_DIR writes each run's windows alone (levelN.windows), as the game ships them beside its runs
          says on stderr as each level is done; exit code 1 when any window is under {Fairness.MinWindow} frames, a level
          completes under {Fairness.MinCompletion:P0} of its jittered runs or a retry plays otherwise, 2 on errors
        """,
        Run);

    /// <summary>What the command line asks for.</summary>
    private sealed record Request(List<int> Levels, string? Runs, string? CentreDir, string? WriteDir, string? WindowsDir, int JitterRuns);

    /// <summary>
    /// Levels are kept in the order given and repeats are not removed: "3 all" puts level 3 first
    /// and again in its usual place, and both entries are worked on.
    /// </summary>
    private static Request Parse(string[] args)
    {
        string? runs = null, centreDir = null, writeDir = null, windowsDir = null;
        int jitterRuns = Fairness.JitterRuns;
        var levels = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "all":
                    for (int l = 1; l <= LevelDatabase.TotalLevels; l++) levels.Add(l);
                    break;
                // The length check in the guard sends an option that comes last, without a value,
                // to the default case, whose message hints at the missing value.
                case "--runs" when i + 1 < args.Length:
                    runs = args[++i];
                    break;
                case "--centre" when i + 1 < args.Length:
                    centreDir = args[++i];
                    break;
                case "--write" when i + 1 < args.Length:
                    writeDir = args[++i];
                    break;
                case "--windows" when i + 1 < args.Length:
                    windowsDir = args[++i];
                    break;
                case "--jitter-runs" when i + 1 < args.Length:
                    // NumberStyles.None takes digits only, so "+5", "-5" and " 5" fail here just
                    // as 0 does.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out jitterRuns) || jitterRuns < 1)
                        throw new ToolArgumentException($"'{JumpSchedule.Shown(args[i])}' is not a number of runs (1 or more)");
                    break;
                default:
                    // A negative number such as "-3" is let through so that LevelArgument.Parse
                    // can say there is no such level; "--foo" stops here, and "abc" is refused by
                    // Parse.
                    if (!LevelArgument.LooksLikeOne(args[i]) && args[i].StartsWith('-'))
                        throw new ToolArgumentException($"unexpected argument '{JumpSchedule.Shown(args[i])}' (an option without its value?)");
                    levels.Add(LevelArgument.Parse(args[i]));
                    break;
            }
        }
        if (levels.Count == 0) throw new ToolArgumentException($"name a level (1 to {LevelDatabase.TotalLevels}) or 'all'");
        return new Request(levels, runs, centreDir, writeDir, windowsDir, jitterRuns);
    }

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var (levels, runs, centreDir, writeDir, windowsDir, jitterRuns) = Parse(args);
        bool centre = centreDir is not null;

        // Read before the parallel part, so a file that cannot be used is one clear message, not a fault in a worker.
        var recorded = new Dictionary<int, JumpSchedule>();
        // The dictionary is filled on this thread and only read by the workers below, so they need
        // no lock.
        foreach (var level in levels) recorded[level] = RecordedRuns(runs, level);
        var progress = new ToolProgress(error, "fairness");
        progress.Line(Inv($"{(centre ? "centring" : "measuring")} {levels.Count} {(levels.Count == 1 ? "level" : "levels")}"));

        if (centre)
        {
            ToolFiles.MakeFolder(centreDir!);
            // Each worker fills only its own slot, so the order in which levels finish does not
            // matter.
            var texts = new string[levels.Count];
            int centred = 0;
            Parallel.For(0, levels.Count, i =>
            {
                var s = Fairness.Centred(levels[i], recorded[levels[i]], progress.Line);
                // ScheduleText needs a report on the centred schedule, so it is measured again;
                // one jitter run is asked for here, whatever --jitter-runs says.
                texts[i] = Fairness.ScheduleText(levels[i], s, Fairness.Measure(levels[i], s, 1));
                progress.Line(Inv($"level {levels[i]} centred ({Interlocked.Increment(ref centred)} of {levels.Count})"));
            });
            // Files are written only after every worker has ended, so a level that throws leaves
            // no schedule from this pass behind.
            for (int i = 0; i < levels.Count; i++) ToolFiles.WriteText(Path.Combine(centreDir!, Inv($"level{levels[i]}.schedule")), texts[i]);
            output.WriteLine(Inv($"centred {levels.Count} runs into {centreDir}"));
            // Centring returns before the tables: --write and --windows have no effect with it,
            // and the exit code says nothing about fairness.
            return 0;
        }

        var reports = new Fairness.LevelReport[levels.Count];
        int done = 0;
        Parallel.For(0, levels.Count, i =>
        {
            reports[i] = Fairness.Measure(levels[i], recorded[levels[i]], jitterRuns);
            var r = reports[i];
            // The number comes from the increment's own return value, so two levels that finish
            // together still get different counts.
            progress.Line(Inv($"level {r.Level} done ({Interlocked.Increment(ref done)} of {levels.Count}): {(r.IsFair ? "fair" : "NOT FAIR")}"));
        });
        // The tables come before the optional files, so an unusable output folder does not cost
        // the measurements.
        Fairness.Write(output, reports);
        if (writeDir is not null)
        {
            // The same runs again with every note as measured.
            ToolFiles.MakeFolder(writeDir);
            // Runs that do not complete are skipped, so a file already in the folder for such a
            // level stays as it was.
            for (int i = 0; i < levels.Count; i++)
                if (reports[i].Completes)
                    ToolFiles.WriteText(Path.Combine(writeDir, Inv($"level{levels[i]}.schedule")),
                        Fairness.ScheduleText(levels[i], recorded[levels[i]], reports[i]));
        }
        if (windowsDir is not null) WriteWindows(windowsDir, reports);
        // One unfair level is enough for exit 1, even when files were written for the others.
        return reports.All(r => r.IsFair) ? 0 : 1;
    }

    /// <summary>The windows the game ships beside its runs, to say why a death happened.</summary>
    private static void WriteWindows(string dir, Fairness.LevelReport[] reports)
    {
        ToolFiles.MakeFolder(dir);
        foreach (var r in reports)
            if (r.Completes)
                ToolFiles.WriteText(Path.Combine(dir, Lumivane.Runs.ProvenWindows.FileName(r.Level)),
                    Lumivane.Runs.ProvenWindows.ToText(r.Level, LevelDatabase.GetLevel(r.Level).Name, r.Inputs.Select(Fairness.ProvenWindowOf)));
    }

    /// <summary>
    /// Without a folder the game's own run is used; with one, a file that cannot be read is an
    /// error and does not fall back to the game's run.
    /// </summary>
    private static JumpSchedule RecordedRuns(string? dir, int level)
    {
        if (dir is null) return Bench.RecordedSchedule(level);
        var path = Path.Combine(dir, Inv($"level{level}.schedule"));
        if (ScheduleFile.TryRead(path, out var schedule, out string why)) return schedule;
        throw new ToolArgumentException($"cannot use the schedule '{JumpSchedule.Shown(path, 300)}': {why}");
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting, so numbers are written the same way
    /// whatever the machine's culture; a plain string parameter would arrive already formatted.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
