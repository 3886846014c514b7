using Lumivane.Core;
using Lumivane.Player;

namespace Lumivane.Tools;

/// <summary>
/// Finds a jump schedule that completes a level, by simulation. The schedule grows from its start: play it; on a
/// death at frame D, try one more event at every frame of a window before D (a press while the cube died, holds of
/// several lengths while the ship did) and keep the ones that get further. The best of them — furthest, then the one
/// with the most room either side, so a frame's drift in the game does not break the run — is followed first; when
/// every follow-up fails, the next best is tried (backtracking).
/// </summary>
internal sealed class AutoplaySearch(int level, int budget)
{
    private const int CubeWindow = 60;
    private const int ShipWindow = 90;
    private const int Branching = 3;
    private static readonly int[] s_holdLengths = [1, 3, 6, 10, 15, 22, 32, 45];

    private readonly int _maxFrames = AutoplayRun.FrameLimit(level);

    private int _simulations;
    private readonly Lock _bestLock = new();

    public int Simulations => Volatile.Read(ref _simulations);
    public bool OutOfBudget => Simulations >= budget;

    /// <summary>The schedule that got furthest so far, and how its run ended.</summary>
    public (JumpSchedule Schedule, RunOutcome Outcome)? Best { get; private set; }

    /// <summary>One run in a world of its own; runs on several threads at once, as every world is separate.</summary>
    public RunOutcome Play(JumpSchedule s)
    {
        Interlocked.Increment(ref _simulations);
        var r = AutoplayRun.Play(level, s, _maxFrames);
        lock (_bestLock)
        {
            if (Best is not { } best || r.Progress > best.Outcome.Progress
                || (r.Progress == best.Outcome.Progress && r.Frames < best.Outcome.Frames)) Best = (s, r);
        }
        return r;
    }

    /// <summary>A completing schedule that starts with <paramref name="start"/>'s events before its first death, or null.</summary>
    public JumpSchedule? Find(JumpSchedule start)
    {
        var first = Play(start);
        if (!first.Completed)
        {
            // Whatever the start holds after its first death was meant for a run that went differently.
            start = start.Before(first.Frames);
            first = Play(start);
        }
        return Extend(start, first);
    }

    private JumpSchedule? Extend(JumpSchedule s, RunOutcome r)
    {
        if (r.Completed) return s;
        if (OutOfBudget) return null;
        foreach (var (next, outcome) in Candidates(s, r))
        {
            var found = Extend(next, outcome);
            if (found is not null || OutOfBudget) return found;
        }
        return null;
    }

    private readonly record struct Trial(JumpSchedule.Event Event, RunOutcome Outcome, int Room);

    /// <summary>Schedules one event longer that get further than <paramref name="r"/>, best first, one per run of neighbours.</summary>
    private List<(JumpSchedule, RunOutcome)> Candidates(JumpSchedule s, RunOutcome r)
    {
        int death = r.Frames - 1;
        bool ship = r.Mode == GameMode.Ship;
        int lo = Math.Max(s.LastFrame + 2, death - (ship ? ShipWindow : CubeWindow));
        if (ship) lo = Math.Max(lo, r.ShipSince);
        var lengths = ship ? s_holdLengths : [1];

        var trials = new List<Trial>();
        foreach (int length in lengths)
        {
            // One row of start frames for this length; neighbours in a row that end the same way share a run.
            var slots = new (JumpSchedule.Event e, RunOutcome o)?[Math.Max(0, death - lo + 1)];
            Parallel.For(0, slots.Length, i =>
            {
                var e = new JumpSchedule.Event(lo + i, lo + i + length - 1);
                if (!OutOfBudget && s.Fits(e)) slots[i] = (e, Play(s.With(e)));
            });
            var row = slots.Where(x => x is not null).Select(x => x!.Value).ToList();
            for (int i = 0; i < row.Count; i++)
            {
                if (row[i].o.Progress <= r.Progress) continue;
                int left = 0, right = 0;
                while (i - left - 1 >= 0 && row[i - left - 1].o.Progress == row[i].o.Progress) left++;
                while (i + right + 1 < row.Count && row[i + right + 1].o.Progress == row[i].o.Progress) right++;
                trials.Add(new Trial(row[i].e, row[i].o, Math.Min(left, right)));
            }
        }

        trials.Sort((a, b) => a.Outcome.Progress != b.Outcome.Progress
            ? b.Outcome.Progress.CompareTo(a.Outcome.Progress)
            : a.Room != b.Room ? b.Room.CompareTo(a.Room) : a.Event.From.CompareTo(b.Event.From));

        // Neighbours of one already taken would only repeat it.
        var picked = new List<(JumpSchedule, RunOutcome)>();
        var taken = new List<Trial>();
        foreach (var t in trials)
        {
            if (taken.Any(x => x.Outcome.Progress == t.Outcome.Progress && x.Event.Length == t.Event.Length
                               && Math.Abs(x.Event.From - t.Event.From) <= x.Room + 1 + t.Room)) continue;
            taken.Add(t);
            picked.Add((s.With(t.Event), t.Outcome));
            if (picked.Count == Branching) break;
        }
        return picked;
    }

    /// <summary>Drops every event the schedule completes without.</summary>
    public JumpSchedule Prune(JumpSchedule s)
    {
        for (int i = s.Events.Count - 1; i >= 0; i--)
        {
            var without = JumpSchedule.From(s.Events.Where((_, j) => j != i));
            if (Play(without).Completed) s = without;
        }
        return s;
    }

    /// <summary>
    /// For each event, the largest shift up to <paramref name="max"/> frames such that moving that event alone by any
    /// amount up to it, either way, still completes the level.
    /// </summary>
    public int[] Slack(JumpSchedule s, int max)
    {
        var slack = new int[s.Events.Count];
        Parallel.For(0, s.Events.Count, i =>
        {
            var e = s.Events[i];
            var others = JumpSchedule.From(s.Events.Where((_, j) => j != i));
            int k = 0;
            while (k < max)
            {
                int shift = k + 1;
                bool ok = true;
                foreach (int d in (ReadOnlySpan<int>)[-shift, shift])
                {
                    var moved = new JumpSchedule.Event(e.From + d, e.To + d);
                    if (moved.From < 0 || !others.Fits(moved) || !Play(others.With(moved)).Completed) { ok = false; break; }
                }
                if (!ok) break;
                k = shift;
            }
            slack[i] = k;
        });
        return slack;
    }
}
