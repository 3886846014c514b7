using System.Globalization;
using System.Numerics;
using System.Text;
using Lumivane.Core;
using Lumivane.Gameplay;

namespace Lumivane.Levels;

/// <summary>
/// Whether a person can win a level: for every input of its recorded run, how many frames it can move alone either
/// way and still win, and how often the run still wins when every input is off by up to two frames, as a practised
/// player's are.
/// </summary>
internal static class Fairness
{
    /// <summary>The fewest frames an input's window may span: 133 ms at 60 frames per second.</summary>
    public const int MinWindow = 8;
    /// <summary>How far each input is jittered, either way, in the completion runs.</summary>
    public const int Jitter = 2;
    public const int JitterRuns = 100;
    /// <summary>The share of jittered runs that must still win.</summary>
    public const double MinCompletion = 0.95;
    /// <summary>Windows are searched this far either side; wider ones are reported as this.</summary>
    public const int Reach = 30;
    /// <summary>How far ahead of the player a piece is looked for, to say what an input is for.</summary>
    private const float PieceReach = 16f;

    public enum InputKind { Press, Hold, Left, Right }

    /// <summary>One input of a run: where it stands, how far it can move (frames earlier, later) and what it is for.</summary>
    public readonly record struct InputWindow(InputKind Kind, int From, int To, int Earlier, int Later, Vector3 At, string Clears)
    {
        /// <summary>Frames the input can be in and still win, its own frame included.</summary>
        public int Width => Earlier + Later + 1;
        public bool IsTurn => Kind is InputKind.Left or InputKind.Right;

        public string Event => Kind switch
        {
            InputKind.Press => Inv($"press {From}"),
            InputKind.Hold => Inv($"hold {From} {To}"),
            InputKind.Left => Inv($"left {From}"),
            _ => Inv($"right {From}"),
        };

        public string Note => Inv($"z {At.Z:F1} {Clears}, window -{Earlier}/+{Later}");
    }

    /// <param name="AfterFinish">Inputs at or after the finish's frame: the run never plays them, so they are not measured.</param>
    public sealed record LevelReport(PlayableLevel Of, int Frames, bool SameOnRestart, InputWindow[] Inputs, int JitterWins, int JitterTotal,
        int AfterFinish = 0)
    {
        /// <summary>The catalogue's number, 0 for a level of the player's own.</summary>
        public int Level => Of.Number;
        public double Completion => JitterTotal == 0 ? 1 : JitterWins / (double)JitterTotal;
        public double InputsPerSecond => Inputs.Length / (Frames / 60.0);
        public int SmallestWindow => Inputs.Length == 0 ? 0 : Inputs.Min(i => i.Width);
        public double MedianWindow => Median(Inputs.Select(i => (double)i.Width));
        public bool Completes => Frames > 0;
        public bool IsFair => Completes && SameOnRestart && (Inputs.Length == 0 || SmallestWindow >= MinWindow) && Completion >= MinCompletion;
    }

    // ---- Measuring ----

    /// <summary>
    /// Measures one level's run: every input's window (searched up to <paramref name="reach"/> frames either way)
    /// and the jittered completion rate.
    /// </summary>
    public static LevelReport Measure(int level, JumpSchedule schedule, int jitterRuns = JitterRuns, int reach = Reach) =>
        Measure(PlayableLevel.Catalogue(level), schedule, jitterRuns, reach);

    /// <summary>
    /// Measures a level's run. <paramref name="progress"/> hears of each input measured (done, of how many) and once
    /// more for the jittered runs; a cancelled measure throws <see cref="OperationCanceledException"/>.
    /// </summary>
    public static LevelReport Measure(PlayableLevel level, JumpSchedule schedule, int jitterRuns = JitterRuns, int reach = Reach,
        Action<int, int>? progress = null, CancellationToken cancel = default)
    {
        int limit = level.FrameLimit;
        var local = new ThreadLocal<FairnessReplayer>(() => new FairnessReplayer(level));
        var home = local.Value!;
        var trace = new List<FairnessReplayer.PlayerState>();
        var first = home.Play(schedule, limit, trace);
        if (!first.Completed) return new LevelReport(level, 0, false, [], 0, jitterRuns);
        // What comes after the finish never acts; left in, each would be a window hemmed in by its neighbours.
        var played = schedule.Before(first.Frames);
        int afterFinish = schedule.Events.Count + schedule.Turns.Count - played.Events.Count - played.Turns.Count;
        schedule = played;
        // The same run again on the same world, as a retry plays it: every attempt must play alike.
        var again = home.Play(schedule, limit);
        var fresh = AutoplayRun.Play(level, schedule, limit);
        var options = level.Spread(cancel);
        int measured = 0;
        bool same = again.Completed && again.Frames == first.Frames && fresh.Completed && fresh.Frames == first.Frames;

        var inputs = Inputs(schedule);
        var windows = new InputWindow[inputs.Count];
        Parallel.For(0, inputs.Count, options, i =>
        {
            var (kind, from, to) = inputs[i];
            int earlier = Side(local.Value!, schedule, inputs, i, -1, trace, limit, reach);
            int later = Side(local.Value!, schedule, inputs, i, +1, trace, limit, reach);
            var (at, heading) = FairnessReplayer.Where(trace, from);
            string clears = kind == InputKind.Hold ? "flight"
                : local.Value!.PieceAhead(at, heading, kind is InputKind.Left or InputKind.Right ? 4f : PieceReach);
            if (kind is InputKind.Left or InputKind.Right) clears = "corner";
            windows[i] = new InputWindow(kind, from, to, earlier, later, at, clears);
            progress?.Invoke(Interlocked.Increment(ref measured), inputs.Count + 1);
        });

        int wins = 0;
        Parallel.For(0, jitterRuns, options, r =>
        {
            var jittered = Jittered(schedule, new Random(level.Seed * 7919 + r));
            if (local.Value!.Play(jittered, limit).Completed) Interlocked.Increment(ref wins);
        });
        progress?.Invoke(inputs.Count + 1, inputs.Count + 1);
        return new LevelReport(level, first.Frames, same, windows, wins, jitterRuns, afterFinish);
    }

    /// <summary>The run's inputs in frame order: jump events, then turns, each as (kind, from, to).</summary>
    internal static List<(InputKind Kind, int From, int To)> Inputs(JumpSchedule s)
    {
        var list = new List<(InputKind, int, int)>();
        foreach (var e in s.Events) list.Add((e.IsPress ? InputKind.Press : InputKind.Hold, e.From, e.To));
        foreach (var t in s.Turns) list.Add((t.Direction == TurnDirection.Left ? InputKind.Left : InputKind.Right, t.Frame, t.Frame));
        list.Sort((a, b) => a.Item2.CompareTo(b.Item2));
        return list;
    }

    /// <summary>How many frames input <paramref name="i"/> moves alone in direction <paramref name="sign"/> and still wins.</summary>
    private static int Side(FairnessReplayer replayer, JumpSchedule s, List<(InputKind Kind, int From, int To)> inputs, int i, int sign,
        List<FairnessReplayer.PlayerState> trace, int limit, int reach = Reach)
    {
        int k = 0;
        while (k < reach && WinsMoved(replayer, s, inputs, i, sign * (k + 1), trace, limit)) k++;
        return k;
    }

    /// <summary>Whether the run still wins with input <paramref name="i"/> alone moved by <paramref name="shift"/> frames.</summary>
    internal static bool WinsMoved(FairnessReplayer replayer, JumpSchedule s, List<(InputKind Kind, int From, int To)> inputs, int i, int shift,
        List<FairnessReplayer.PlayerState> trace, int limit)
    {
        var moved = Moved(s, inputs, i, shift);
        if (moved is null) return false;
        // Back in step with the recorded run once both the moved and the recorded input are behind it.
        int rejoinFrom = Math.Max(inputs[i].To, inputs[i].To + shift) + 2;
        return replayer.Play(moved, limit, null, trace, rejoinFrom).Completed;
    }

    /// <summary>The schedule with input <paramref name="i"/> moved by <paramref name="shift"/> frames, or null when it no longer fits.</summary>
    private static JumpSchedule? Moved(JumpSchedule s, List<(InputKind Kind, int From, int To)> inputs, int i, int shift)
    {
        var (kind, from, to) = inputs[i];
        if (from + shift < 0) return null;
        if (kind is InputKind.Left or InputKind.Right)
        {
            int index = IndexOfTurn(s, from);
            var t = new JumpSchedule.Turn(from + shift, s.Turns[index].Direction);
            var without = s.WithoutTurn(index);
            return without.Fits(t) ? without.With(t) : null;
        }
        int e = IndexOfEvent(s, from);
        var moved = new JumpSchedule.Event(from + shift, to + shift);
        var others = s.WithoutEvent(e);
        return others.Fits(moved) ? others.With(moved) : null;
    }

    private static int IndexOfEvent(JumpSchedule s, int from)
    {
        for (int i = 0; i < s.Events.Count; i++)
            if (s.Events[i].From == from) return i;
        throw new InvalidOperationException($"no jump event starts at frame {from}");
    }

    private static int IndexOfTurn(JumpSchedule s, int frame)
    {
        for (int i = 0; i < s.Turns.Count; i++)
            if (s.Turns[i].Frame == frame) return i;
        throw new InvalidOperationException($"no turn at frame {frame}");
    }

    /// <summary>
    /// Every input off by up to <see cref="Jitter"/> frames either way, as a person's would be: a press and a turn
    /// move, a hold's start and end move apart. Inputs keep their order and a released frame between them.
    /// </summary>
    public static JumpSchedule Jittered(JumpSchedule s, Random random)
    {
        int Off() => random.Next(-Jitter, Jitter + 1);
        var events = new List<JumpSchedule.Event>();
        int free = 0;
        foreach (var e in s.Events)
        {
            int from = Math.Max(free, e.From + Off());
            int to = e.IsPress ? from : Math.Max(from, e.To + Off());
            events.Add(new JumpSchedule.Event(from, to));
            free = to + 2;
        }
        var turns = new List<JumpSchedule.Turn>();
        free = 0;
        foreach (var t in s.Turns)
        {
            int f = Math.Max(free, t.Frame + Off());
            turns.Add(new JumpSchedule.Turn(f, t.Direction));
            free = f + 2;
        }
        return JumpSchedule.From(events, turns);
    }

    // ---- Centring a run in its windows ----

    /// <summary>
    /// Moves each input in turn, earliest first, to the middle of its window (the later ones as they stand), so a
    /// run that was found at the edge of its windows is recorded where a person's timing would be.
    /// </summary>
    public static JumpSchedule Centred(int level, JumpSchedule schedule, Action<string>? progress = null) =>
        Centred(PlayableLevel.Catalogue(level), schedule, progress);

    /// <param name="progress">Hears a line as each input is centred.</param>
    public static JumpSchedule Centred(PlayableLevel level, JumpSchedule schedule, Action<string>? progress = null, CancellationToken cancel = default)
    {
        int limit = level.FrameLimit;
        var replayer = new FairnessReplayer(level);
        // A replayer restarts its level for every run, so one each side serves every input.
        var before = new FairnessReplayer(level);
        var after = new FairnessReplayer(level);
        for (int i = 0; ; i++)
        {
            var inputs = Inputs(schedule);
            if (i >= inputs.Count) return schedule;
            cancel.ThrowIfCancellationRequested();
            var trace = new List<FairnessReplayer.PlayerState>();
            if (!replayer.Play(schedule, limit, trace).Completed) throw new InvalidOperationException($"level {level.Label}: the run no longer completes");
            int earlier = 0, later = 0;
            Parallel.Invoke(level.Spread(cancel),
                () => earlier = Side(before, schedule, inputs, i, -1, trace, limit),
                () => later = Side(after, schedule, inputs, i, +1, trace, limit));
            int shift = (later - earlier) / 2;
            if (shift != 0 && Moved(schedule, inputs, i, shift) is { } moved) schedule = moved;
            progress?.Invoke(Inv($"level {level.Label} input {i + 1} of {inputs.Count} at frame {inputs[i].From}: window -{earlier}/+{later}, moved {shift:+0;-0;0}"));
        }
    }

    /// <summary>A measured window in the form the game ships.</summary>
    public static Lumivane.Runs.ProvenWindow ProvenWindowOf(InputWindow w) => new(w.Kind switch
    {
        InputKind.Press => Lumivane.Runs.WindowKind.Press,
        InputKind.Hold => Lumivane.Runs.WindowKind.Hold,
        InputKind.Left => Lumivane.Runs.WindowKind.Left,
        _ => Lumivane.Runs.WindowKind.Right,
    }, w.From, w.To, w.Earlier, w.Later, w.Clears);

    /// <summary>The recorded run's file: a header, then each input with where it stands, what it clears and its window.</summary>
    public static string ScheduleText(int level, JumpSchedule s, LevelReport report)
    {
        var info = LevelDatabase.GetLevel(level);
        var byFrame = report.Inputs.ToDictionary(w => (w.IsTurn, w.From));
        return s.ToText(
            [
                ScheduleFile.LevelLine(level, $" ({info.Name}): jump and turn input by frame, frame 0 being the first after the level loads."),
                Inv($"Found by 'autoplay {level} --search', centred by 'fairness {level} --centre'; completes in {report.Frames} frames."),
                "Each note: where the player is when the input starts, what it is for, and how many frames it can move alone",
                "earlier and later and still win.",
            ],
            e => byFrame.TryGetValue((false, e.From), out var w) ? w.Note : null,
            t => byFrame.TryGetValue((true, t.Frame), out var w) ? w.Note : null);
    }

    /// <summary>Per level its inputs and tightest spots, then a table of all levels and one of the tiers.</summary>
    public static void Write(TextWriter o, IReadOnlyList<LevelReport> reports)
    {
        foreach (var r in reports)
        {
            o.WriteLine(Inv($"level {r.Of.Label}\tframes {r.Frames}\tinputs {r.Inputs.Length}\tinputs/s {r.InputsPerSecond:F2}\t±{Jitter} frames: {r.JitterWins}/{r.JitterTotal}{(r.SameOnRestart ? "" : "\tNOT THE SAME ON A RESTART")}{(r.Completes ? "" : "\tDOES NOT COMPLETE")}"));
            foreach (var w in r.Inputs)
                o.WriteLine(Inv($"  {w.Event,-16}z {w.At.Z,7:F1}  window -{w.Earlier}/+{w.Later} ({w.Width}){(w.Width < MinWindow ? " TOO TIGHT" : "")}\t{w.Clears}"));
            if (r.AfterFinish > 0) o.WriteLine(Inv($"  after the finish: {r.AfterFinish} {(r.AfterFinish == 1 ? "input" : "inputs")}, never played, not measured"));
            var tight = r.Inputs.OrderBy(w => w.Width).ThenBy(w => w.From).Take(5);
            o.WriteLine("  tightest: " + string.Join(", ", tight.Select(w => Inv($"{w.Event} ({w.Width}, {w.Clears})"))));
        }
        o.WriteLine();
        o.WriteLine("level\tinputs\tinputs/s\tsmallest\tmedian\tjitter±2\tfair");
        foreach (var r in reports)
            o.WriteLine(Inv($"{r.Of.Label}\t{r.Inputs.Length}\t{r.InputsPerSecond:F2}\t{r.SmallestWindow}\t{r.MedianWindow:F1}\t{r.Completion * 100:F0}%\t{(r.IsFair ? "yes" : "NO")}"));
        o.WriteLine();
        o.WriteLine("tier\tlevels\tinputs/s\tsmallest\tmedian\tjitter±2 (lowest)");
        foreach (var tier in reports.GroupBy(r => r.Of.Tier).OrderBy(g => g.Key))
        {
            var all = tier.SelectMany(r => r.Inputs).Select(w => (double)w.Width).ToList();
            o.WriteLine(Inv($"{tier.Key}\t{tier.Count()}\t{tier.Average(r => r.InputsPerSecond):F2}\t{(all.Count == 0 ? 0 : all.Min()):F0}\t{Median(all):F1}\t{tier.Min(r => r.Completion) * 100:F0}%"));
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        if (v.Length == 0) return 0;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
