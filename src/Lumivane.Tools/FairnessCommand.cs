using System.Globalization;
using Lumivane.Core;
using Lumivane.Gameplay;
using Lumivane.Levels;

namespace Lumivane.Tools;

/// <summary><c>fairness N|all</c>: measures the recorded runs (or those in a folder) and prints the fairness tables.</summary>
internal static class FairnessCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0) throw new ToolArgumentException("fairness: name a level (1 to 50) or 'all'");
        string? runs = null, outDir = null, writeDir = null;
        bool centre = false;
        int jitterRuns = Fairness.JitterRuns;
        var levels = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "all":
                    for (int l = 1; l <= LevelDatabase.TotalLevels; l++) levels.Add(l);
                    break;
                case "--runs" when i + 1 < args.Length:
                    runs = args[++i];
                    break;
                case "--centre" when i + 1 < args.Length:
                    centre = true;
                    outDir = args[++i];
                    break;
                case "--write" when i + 1 < args.Length:
                    writeDir = args[++i];
                    break;
                case "--jitter-runs" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out jitterRuns) || jitterRuns < 1)
                        throw new ToolArgumentException($"fairness: '{JumpSchedule.Shown(args[i])}' is not a number of runs (1 or more)");
                    break;
                default:
                    if (!LevelArgument.TryParse(args[i], "fairness", out int level, out string message))
                    {
                        error.WriteLine(message);
                        return 2;
                    }
                    levels.Add(level);
                    break;
            }
        }
        if (levels.Count == 0) throw new ToolArgumentException("fairness: name a level (1 to 50) or 'all'");

        // Read before the parallel part, so a file that cannot be used is one clear message, not a fault in a worker.
        var recorded = new Dictionary<int, JumpSchedule>();
        foreach (var level in levels) recorded[level] = RecordedRuns(runs, level);

        if (centre)
        {
            Directory.CreateDirectory(outDir!);
            Parallel.ForEach(levels, level =>
            {
                var s = Fairness.Centred(level, recorded[level], error);
                var report = Fairness.Measure(level, s, 1);
                File.WriteAllText(Path.Combine(outDir!, Inv($"level{level}.schedule")), Fairness.ScheduleText(level, s, report));
            });
            output.WriteLine(Inv($"centred {levels.Count} runs into {outDir}"));
            return 0;
        }

        var reports = new Fairness.LevelReport[levels.Count];
        Parallel.For(0, levels.Count, i => reports[i] = Fairness.Measure(levels[i], recorded[levels[i]], jitterRuns));
        Fairness.Write(output, reports);
        if (writeDir is not null)
        {
            // The same runs again with every note as measured.
            Directory.CreateDirectory(writeDir);
            for (int i = 0; i < levels.Count; i++)
                if (reports[i].Completes)
                    File.WriteAllText(Path.Combine(writeDir, Inv($"level{levels[i]}.schedule")), Fairness.ScheduleText(levels[i], recorded[levels[i]], reports[i]));
        }
        return reports.All(r => r.IsFair) ? 0 : 1;
    }

    private static JumpSchedule RecordedRuns(string? dir, int level)
    {
        if (dir is null) return Bench.RecordedSchedule(level);
        var path = Path.Combine(dir, Inv($"level{level}.schedule"));
        if (ScheduleFile.TryRead(path, out var schedule, out string why)) return schedule;
        throw new ToolArgumentException($"fairness: cannot use the schedule '{JumpSchedule.Shown(path, 300)}': {why}");
    }


    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
