/*
 * Turns the command line into one reported run of a level. Run parses the options, reads a
 * starting schedule if one is named, and with --search hands it to AutoplaySearch, which finds,
 * prunes and measures a completing schedule. The schedule is then played once more through
 * AutoplayRun, and that replay supplies the trace, the notes, the outcome lines and the exit code.
 * A search that finds nothing reports its furthest run and returns before the replay.
 */
using Lumivane.Core;
using System.Globalization;
using Lumivane.Gameplay;
using Lumivane.Levels;
using Lumivane.Player;

namespace Lumivane.Tools;

/// <summary>
/// <c>autoplay N [--schedule FILE] [--search] [--out FILE]</c>: plays level N from the start-up scene with an input
/// schedule of jumps and turns (none, read from a file, or found by a search) and reports how the attempt ended as
/// key–value lines. A search says on stderr each time its furthest run gets further.
/// Exit code 0 when the level was completed, 1 when it was not, 2 on bad arguments or an unreadable file.
/// </summary>
internal static class Autoplay
{
    /// <summary>
    /// The help text is kept apart from the parser, so an option added to the switch in Run has to
    /// be described here too.
    /// </summary>
    public static readonly ToolCommand Command = new("autoplay",
        "autoplay N [--schedule FILE] [--search] [--budget RUNS] [--out FILE] [--trace FROM]",
        "play level N with scripted or searched jumps and turns and report how far the cube got",
        """
          plays level N headless at 1/60 s with the schedule of jumps and turns in FILE (no input without one)
          --search      finds a schedule that completes the level, starting from FILE's when given, saying on
                        stderr how far it has got as it goes
          --budget RUNS gives up after this many simulated runs (default grows with the level's length)
          --out FILE    writes the schedule the search found (the furthest one to FILE.furthest when none is)
          --trace FROM  prints the player's position, mode and state each frame from frame FROM on
          exit code 0 when the level is completed, 1 when not, 2 on errors
        """,
        Run);

    /// <summary>
    /// Upper limit of the slack test: an event that could move 9 frames either way is still noted
    /// as ±6. Each further frame costs up to two more simulations per event.
    /// </summary>
    private const int SlackChecked = 6;

    public static int Run(string[] args, TextWriter o, TextWriter error)
    {
        // The starting values 0, null, false and -1 mean "not given yet"; the case guards below
        // test them to refuse a repeated option.
        int level = 0;
        string? schedulePath = null, outPath = null;
        bool search = false;
        int budget = 0;
        int trace = -1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // When a guard fails, because the option is repeated or its value is missing, the
                // argument falls to the default case and is reported as unexpected.
                case "--schedule" when i + 1 < args.Length && schedulePath is null:
                    schedulePath = args[++i];
                    break;
                case "--out" when i + 1 < args.Length && outPath is null:
                    outPath = args[++i];
                    break;
                case "--budget" when i + 1 < args.Length && budget == 0:
                    // NumberStyles.None takes digits only, without sign or spaces. Zero is refused
                    // as well, since a budget of 0 stands for "not given".
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out budget) || budget < 1)
                        throw new ToolArgumentException($"'{JumpSchedule.Shown(args[i])}' is not a number of runs");
                    break;
                case "--trace" when i + 1 < args.Length && trace < 0:
                    // Frame 0 is a valid start, so -1 marks the option as absent; digits-only
                    // parsing keeps a typed value from being negative.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out trace))
                        throw new ToolArgumentException($"'{JumpSchedule.Shown(args[i])}' is not a frame number");
                    break;
                case "--search" when !search:
                    search = true;
                    break;
                default:
                    // Only the first level number is taken; a second one ends in the error below.
                    if (level == 0 && LevelArgument.LooksLikeOne(args[i]))
                    {
                        level = LevelArgument.Parse(args[i]);
                        break;
                    }
                    throw new ToolArgumentException($"unexpected argument '{JumpSchedule.Shown(args[i])}'");
            }
        }
        if (level == 0) throw new ToolArgumentException($"give a level number from 1 to {LevelDatabase.TotalLevels}");
        if (outPath is not null && !search) throw new ToolArgumentException("--out writes a found schedule, so it needs --search");
        if (budget > 0 && !search) throw new ToolArgumentException("--budget limits a search, so it needs --search");

        var schedule = JumpSchedule.Empty;
        if (schedulePath is not null && !TryReadSchedule(schedulePath, out schedule, out string message))
            throw new ToolArgumentException(message);

        // Without a search, the reported replay is the only run.
        int simulations = 1;
        int[]? slack = null;
        if (search)
        {
            var finder = new AutoplaySearch(level, budget > 0 ? budget : AutoplaySearch.BudgetFor(level), new ToolProgress(error, "autoplay").Line);
            var found = finder.Find(schedule);
            if (found is null)
            {
                // Best is set here, because Find plays the starting schedule at least once and the
                // first run played always becomes the best.
                var (furthest, best) = finder.Best!.Value;
                WriteOutcome(o, level, best, finder.Simulations, furthest.Events.Count + furthest.Turns.Count);
                o.WriteLine(finder.OutOfBudget
                    ? $"search\tgave up after {finder.Simulations} simulations"
                    : "search\tno schedule clears every piece");
                // The furthest attempt goes beside the asked-for file, never over it, for a look at where it ends.
                if (outPath is not null)
                {
                    string partial = outPath + ".furthest";
                    ToolFiles.WriteText(partial, furthest.ToText([ScheduleFile.LevelLine(level, $": the furthest run found, dying at z {best.Z:F1} in frame {best.Frames}.")]));
                    o.WriteLine($"written\t{partial}");
                }
                return 1;
            }
            // Pruning comes before slack because the slack array is indexed by position in the
            // pruned schedule's events. Neither step checks the budget, so the reported count can
            // exceed it.
            schedule = finder.Prune(found);
            slack = finder.Slack(schedule, SlackChecked);
            // Read after pruning and slack so their runs are counted; the one added is the replay
            // below, so 240 runs are reported as 241.
            simulations = finder.Simulations + 1;
        }

        // The reported run is played once more from scratch, noting where the player is at each event.
        var notes = new Dictionary<int, string>();
        // Both dictionaries are keyed by the frame an event or turn starts on, which is how
        // ToText's callbacks look them up again.
        var turnNotes = new Dictionary<int, string>();
        // The callback only observes: it records notes and prints the trace. The trace therefore
        // covers this replay and none of the search's own runs.
        var outcome = AutoplayRun.Play(level, schedule, AutoplayRun.FrameLimit(level), (f, p) =>
        {
            var e = schedule.Events;
            for (int i = 0; i < e.Count; i++)
                if (e[i].From == f) notes[f] = Note(p, slack is null ? -1 : slack[i]);
            // Turns get -1, meaning no slack, because the search measures slack for jump events
            // only.
            if (schedule.TurnAt(f) is not null) turnNotes[f] = Note(p, -1);
            if (trace >= 0 && f >= trace)
            {
                var q = p.transform.position;
                o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"trace\t{f}\t{q.X:F2}\t{q.Y:F3}\t{q.Z:F2}\t{(p.CurrentMode == GameMode.Ship ? "ship" : "cube")}\t{(p.IsGrounded ? "ground" : "air")}\t{(schedule.IsDown(f) ? "down" : "-")}"));
            }
        });
        WriteOutcome(o, level, outcome, simulations, schedule.Events.Count + schedule.Turns.Count);

        // Reached only after a successful search: --out without --search was refused above, and a
        // failed search has already returned.
        if (outPath is not null)
        {
            var info = LevelDatabase.GetLevel(level);
            string text = schedule.ToText(
                [
                    ScheduleFile.LevelLine(level, $" ({info.Name}): jump and turn input by frame, frame 0 being the first after the level loads."),
                    $"Found by 'autoplay {level} --search'; completes in {outcome.Frames} frames.",
                    "Each note: where the player is when the event starts, and how many frames a jump can move either way.",
                ],
                e => notes.GetValueOrDefault(e.From), t => turnNotes.GetValueOrDefault(t.Frame));
            ToolFiles.WriteText(outPath, text);
            o.WriteLine($"written\t{outPath}");
        }
        // The exit code follows the replay, not the search's own verdict.
        return outcome.Completed ? 0 : 1;
    }

    /// <summary>
    /// Builds text such as "z 42.5 y 0.50 cube, slack ±3". A negative slack means it was not
    /// measured and drops the last part, while a measured 0 is kept as ±0.
    /// </summary>
    private static string Note(PlayerCubeController p, int slack)
    {
        var pos = p.transform.position;
        string where = string.Create(CultureInfo.InvariantCulture, $"z {pos.Z:F1} y {pos.Y:F2} {(p.CurrentMode == GameMode.Ship ? "ship" : "cube")}");
        return slack < 0 ? where : where + string.Create(CultureInfo.InvariantCulture, $", slack ±{slack}");
    }

    /// <summary>
    /// Serves both the failed search and the final replay, so the keys and their order are the same
    /// either way. The coordinates are formatted with the invariant culture to keep a decimal point
    /// on every system.
    /// </summary>
    private static void WriteOutcome(TextWriter o, int level, RunOutcome r, int simulations, int events)
    {
        o.WriteLine($"level\t{level}");
        o.WriteLine($"result\t{r.End switch { RunEnd.Completed => "completed", RunEnd.Died => "died", _ => "out of frames" }}");
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"z\t{r.Z:F2}"));
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"y\t{r.Y:F2}"));
        o.WriteLine($"mode\t{(r.Mode == GameMode.Ship ? "ship" : "cube")}");
        o.WriteLine($"attempt\t{r.Attempt}");
        o.WriteLine($"frames\t{r.Frames}");
        o.WriteLine($"events\t{events}");
        o.WriteLine($"simulations\t{simulations}");
    }

    /// <summary>A schedule file read as the desktop reads one, with the tool's one-line message when it cannot be.</summary>
    internal static bool TryReadSchedule(string path, out JumpSchedule schedule, out string message)
    {
        // The message stays empty on success; on failure the caller should use it and not the
        // schedule.
        message = "";
        if (ScheduleFile.TryRead(path, out schedule, out string why)) return true;
        message = $"cannot use the schedule '{JumpSchedule.Shown(path, 300)}': {why}";
        return false;
    }
}
