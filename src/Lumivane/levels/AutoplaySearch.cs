using System.Globalization;
using Lumivane.Core;
using Lumivane.Gameplay;
using Lumivane.Player;

namespace Lumivane.Levels;

/// <summary>
/// Finds an input schedule that completes a level, by simulation. The schedule grows from its start: play it; on a
/// death at frame D, try one more event at every frame of a window before D — a turn to the corner's side when the
/// player died running into a corner still to take, else a jump press while the cube died, holds of several lengths
/// while the ship did — and keep the ones that get further. The best of them (furthest, then the one with the most
/// room either side, so a frame's drift in the game does not break the run) is followed first; when every follow-up
/// fails, the next best is tried (backtracking). Every run plays the real level on the real beat clock, so
/// beat-switched hazards are met exactly as a player meets them.
/// </summary>
/// <remarks>
/// <paramref name="progress"/> hears a line each time the furthest run gets a piece further. With
/// <paramref name="onRestart"/> each thread keeps one world and plays every run in it from the game's own restart,
/// which costs no level build; the fairness measure holds every level to playing the same that way.
/// </remarks>
internal sealed class AutoplaySearch(PlayableLevel level, int budget, Action<string>? progress = null, CancellationToken cancel = default,
    bool onRestart = false)
{
    private readonly ThreadLocal<FairnessReplayer>? _replayers = onRestart ? new(() => new FairnessReplayer(level)) : null;

    public AutoplaySearch(int level, int budget, Action<string>? progress = null) : this(PlayableLevel.Catalogue(level), budget, progress) { }

    private const int CubeWindow = 60;
    private const int CubeWindowWide = 120;
    private const int ShipWindow = 90;
    /// <summary>A corner's window is 6.8 units long, about 34 frames at full speed; this reaches back past it.</summary>
    private const int TurnWindow = 45;
    private const int Branching = 3;
    private static readonly int[] s_holdLengths = [1, 3, 6, 10, 15, 22, 32, 45];

    private readonly int _maxFrames = level.FrameLimit;

    private int _simulations;
    private readonly Lock _bestLock = new();
    private int _reported = -1;

    /// <summary>A budget that grows with the level's length: about 40 000 runs for a 45-second level.</summary>
    public static int BudgetFor(int level) => BudgetFor(PlayableLevel.Catalogue(level));

    public static int BudgetFor(PlayableLevel level) => (int)(40_000 * level.Length / 540f);

    public int Simulations => Volatile.Read(ref _simulations);
    /// <summary>Told each time the furthest run gets further, with the simulations run so far.</summary>
    public Action<RunOutcome, int>? OnFurther { get; init; }

    public bool OutOfBudget => Simulations >= budget || cancel.IsCancellationRequested;

    /// <summary>The schedule that got furthest so far, and how its run ended.</summary>
    public (JumpSchedule Schedule, RunOutcome Outcome)? Best { get; private set; }

    /// <summary>One run in a world of its own; runs on several threads at once, as every world is separate.</summary>
    public RunOutcome Play(JumpSchedule s)
    {
        int n = Interlocked.Increment(ref _simulations);
        var r = _replayers is { } worlds ? worlds.Value!.Play(s, _maxFrames) : AutoplayRun.Play(level, s, _maxFrames);
        lock (_bestLock)
        {
            if (Best is not { } best || r.Progress > best.Outcome.Progress
                || (r.Progress == best.Outcome.Progress && r.Frames < best.Outcome.Frames))
            {
                Best = (s, r);
                Report(s, r, n);
            }
        }
        return r;
    }

    /// <summary>One line each time the furthest run gets further, so a long search shows where it is.</summary>
    private void Report(JumpSchedule s, RunOutcome r, int simulations)
    {
        OnFurther?.Invoke(r, simulations);
        // Half a second further at least, so a line means a new piece cleared rather than a frame gained.
        if (progress is null || (!r.Completed && r.Frames < _reported + 30)) return;
        _reported = r.Frames;
        progress(string.Create(CultureInfo.InvariantCulture,
            $"{(r.Completed ? "completed" : "furthest")} z {r.Z:F1}, frame {r.Frames}, {s.Events.Count + s.Turns.Count} events, {simulations} of {budget} simulations"));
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

    private readonly record struct Trial(JumpSchedule Schedule, int From, int Length, RunOutcome Outcome, int Room);

    /// <summary>Schedules one event longer that get further than <paramref name="r"/>, best first, one per run of neighbours.</summary>
    private List<(JumpSchedule, RunOutcome)> Candidates(JumpSchedule s, RunOutcome r)
    {
        int death = r.Frames - 1;
        var trials = new List<Trial>();
        if (r.PendingTurn is { } side)
        {
            int lo = Math.Max(s.LastTurnFrame + 2, death - TurnWindow);
            Row(trials, r, lo, death, 0, f =>
            {
                var t = new JumpSchedule.Turn(f, side);
                return s.Fits(t) ? s.With(t) : null;
            });
        }
        // A corner that no turn gets past may still need a jump (a launch, a spike near it).
        if (trials.Count == 0)
        {
            bool ship = r.Mode == GameMode.Ship;
            int lo = Math.Max(s.LastFrame + 2, death - (ship ? ShipWindow : CubeWindow));
            if (ship) lo = Math.Max(lo, r.ShipSince);
            foreach (int length in ship ? s_holdLengths : [1]) JumpRow(trials, s, r, lo, death, length);
            // Some pieces want the jump well before the death they cause: a pad taken from the ground lands the
            // cube short of its deck, and only a jump into the pad's column carries it on.
            int earlier = Math.Max(s.LastFrame + 2, death - CubeWindowWide);
            if (trials.Count == 0 && !ship && earlier < lo) JumpRow(trials, s, r, earlier, lo - 1, 1);
        }

        // Turns go by room first: the middle of a corner's window, not its last frame.
        if (r.PendingTurn is not null && trials.Count > 0 && trials[0].Length == 0)
            trials.Sort((a, b) => a.Room != b.Room ? b.Room.CompareTo(a.Room) : b.Outcome.Progress.CompareTo(a.Outcome.Progress));
        else trials.Sort((a, b) => a.Outcome.Progress != b.Outcome.Progress
            ? b.Outcome.Progress.CompareTo(a.Outcome.Progress)
            : a.Room != b.Room ? b.Room.CompareTo(a.Room) : a.From.CompareTo(b.From));

        // Neighbours of one already taken would only repeat it.
        var picked = new List<(JumpSchedule, RunOutcome)>();
        var taken = new List<Trial>();
        foreach (var t in trials)
        {
            if (taken.Any(x => (x.Length == 0 || x.Outcome.Progress == t.Outcome.Progress) && x.Length == t.Length
                               && Math.Abs(x.From - t.From) <= x.Room + 1 + t.Room)) continue;
            taken.Add(t);
            picked.Add((t.Schedule, t.Outcome));
            if (picked.Count == Branching) break;
        }
        return picked;
    }

    private void JumpRow(List<Trial> trials, JumpSchedule s, RunOutcome r, int lo, int hi, int length) =>
        Row(trials, r, lo, hi, length, f =>
        {
            var e = new JumpSchedule.Event(f, f + length - 1);
            return s.Fits(e) ? s.With(e) : null;
        });

    /// <summary>
    /// Plays one event added at every frame from <paramref name="lo"/> to <paramref name="hi"/>; neighbours in the row
    /// that end the same way share a run, and how many of them stand either side is the trial's room.
    /// </summary>
    private void Row(List<Trial> trials, RunOutcome r, int lo, int hi, int length, Func<int, JumpSchedule?> make)
    {
        var slots = new (JumpSchedule s, RunOutcome o)?[Math.Max(0, hi - lo + 1)];
        Parallel.For(0, slots.Length, level.Spread(), i =>
        {
            if (OutOfBudget) return;
            var next = make(lo + i);
            if (next is not null) slots[i] = (next, Play(next));
        });
        var row = new List<(int f, JumpSchedule s, RunOutcome o)>();
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] is { } x) row.Add((lo + i, x.s, x.o));
        // A turn snaps the player back level with the corner, so a later turn always ends a few frames later at the
        // same next piece: for turns, every frame that gets further counts as the same way of ending.
        bool turn = length == 0;
        bool Same(int a, int b) => turn
            ? row[a].o.Progress > r.Progress && row[b].o.Progress > r.Progress && row[b].f == row[a].f + (b - a)
            : row[a].o.Progress == row[b].o.Progress;
        for (int i = 0; i < row.Count; i++)
        {
            if (row[i].o.Progress <= r.Progress) continue;
            int left = 0, right = 0;
            while (i - left - 1 >= 0 && Same(i, i - left - 1)) left++;
            while (i + right + 1 < row.Count && Same(i, i + right + 1)) right++;
            trials.Add(new Trial(row[i].s, row[i].f, length, row[i].o, Math.Min(left, right)));
        }
    }

    /// <summary>Drops every jump event the schedule completes without; turns all stay, as every corner needs one.</summary>
    public JumpSchedule Prune(JumpSchedule s)
    {
        for (int i = s.Events.Count - 1; i >= 0; i--)
        {
            var without = s.WithoutEvent(i);
            if (Play(without).Completed) s = without;
        }
        return s;
    }

    /// <summary>
    /// For each jump event, the largest shift up to <paramref name="max"/> frames such that moving that event alone
    /// by any amount up to it, either way, still completes the level.
    /// </summary>
    public int[] Slack(JumpSchedule s, int max)
    {
        var slack = new int[s.Events.Count];
        Parallel.For(0, s.Events.Count, level.Spread(), i =>
        {
            var e = s.Events[i];
            var others = s.WithoutEvent(i);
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
