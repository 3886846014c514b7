using System.Globalization;
using System.Numerics;
using Lumivane.Core;

namespace Lumivane.Levels;

/// <summary>Where a proof is: searching for a winning run, centring it in its windows, or measuring it.</summary>
public enum ProofStage { Searching, Centring, Measuring }

/// <summary>One step of a proof, for a progress bar: how far the search got, or how many inputs are measured.</summary>
public readonly record struct ProofStep(ProofStage Stage, int Done, int Total, float Z);

/// <summary>
/// What a proof found. <see cref="Fair"/> when a winning run exists whose every input has a window of at least 8
/// frames and which still wins 95 times in 100 with every input off by up to two frames. When not, <see cref="FailZ"/>
/// and <see cref="FailPiece"/> say where: the furthest a run got, or the tightest input.
/// </summary>
public sealed record ProofResult(bool Fair, string Verdict, float FailZ, string FailPiece, JumpSchedule? Run, bool Searched,
    double InputsPerSecond, int SmallestWindow, double MedianWindow, double Completion)
{
    internal Fairness.LevelReport? Report { get; init; }
}

/// <summary>
/// Proves a level fair for a person, as the test command holds the fifty to it: finds a winning run (or takes the one
/// the file carries), centres a found run in its windows, then measures every input's window and the ±2-frame
/// jitter. Runs on worker threads; progress and cancellation are the caller's, so an editor can run it in the
/// background.
/// </summary>
public static class LevelProof
{
    /// <summary>Simulated runs a search may spend per 540 units of road before it gives up.</summary>
    public const int SearchBudgetPer540 = 12_000;

    /// <param name="threads">The threads the proof spreads over (null: the shared pool, all of it); the game's leave room for its frame.</param>
    public static ProofResult Verify(LevelDocument level, Action<ProofStep>? progress = null, CancellationToken cancel = default, TaskScheduler? threads = null) =>
        Verify(PlayableLevel.Own(level.Layout, threads), level.Run, progress, cancel);

    public static ProofResult Verify(PlayableLevel level, JumpSchedule? carried, Action<ProofStep>? progress = null,
        CancellationToken cancel = default, int? budget = null)
    {
        var run = carried;
        bool searched = false;
        if (run is null || !AutoplayRun.Play(level, run, level.FrameLimit).Completed)
        {
            searched = true;
            var search = new AutoplaySearch(level, budget ?? (int)(SearchBudgetPer540 * level.Length / 540f), null, cancel, onRestart: true)
            {
                OnFurther = (r, sims) => progress?.Invoke(new ProofStep(ProofStage.Searching, (int)r.Z, (int)level.Length, r.Z)),
            };
            var found = search.Find(run ?? JumpSchedule.Empty);
            cancel.ThrowIfCancellationRequested();
            if (found is null)
            {
                var (_, best) = search.Best!.Value;
                string piece = PieceAt(level, best);
                return new ProofResult(false,
                    Inv($"no winning run found: the furthest run dies at z {best.Z:F1} ({piece}) after {search.Simulations} simulated runs"),
                    best.Z, piece, null, true, 0, 0, 0, 0);
            }
            progress?.Invoke(new ProofStep(ProofStage.Centring, 0, 1, level.Length));
            run = Fairness.Centred(level, search.Prune(found), null, cancel);
        }

        var report = Fairness.Measure(level, run, Fairness.JitterRuns, Fairness.Reach,
            (done, total) => progress?.Invoke(new ProofStep(ProofStage.Measuring, done, total, 0f)), cancel);
        return Judge(report, run, searched);
    }

    private static ProofResult Judge(Fairness.LevelReport r, JumpSchedule run, bool searched)
    {
        double completion = r.Completion;
        var tightest = r.Inputs.OrderBy(w => w.Width).ThenBy(w => w.From).FirstOrDefault();
        float z = r.Inputs.Length == 0 ? 0f : tightest.At.Z;
        string piece = r.Inputs.Length == 0 ? "-" : tightest.Clears;
        string verdict;
        bool fair = r.IsFair;
        if (!r.Completes) verdict = "the run does not win";
        else if (!r.SameOnRestart) verdict = "the level plays differently on a retry";
        else if (r.Inputs.Length > 0 && r.SmallestWindow < Fairness.MinWindow)
            verdict = Inv($"too tight at z {z:F1} ({piece}): {tightest.Event} has a window of {tightest.Width} frames, fewer than {Fairness.MinWindow}");
        else if (completion < Fairness.MinCompletion)
            verdict = Inv($"the run wins only {completion * 100:F0}% of the time with ±{Fairness.Jitter} frames of jitter (tightest at z {z:F1}, {piece})");
        else verdict = Inv($"{r.Inputs.Length} inputs, smallest window {r.SmallestWindow} frames, {completion * 100:F0}% with ±{Fairness.Jitter} frames of jitter");
        return new ProofResult(fair, verdict, fair ? 0f : z, fair ? "" : piece, run, searched, r.InputsPerSecond, r.SmallestWindow,
            r.MedianWindow, completion) { Report = r };
    }

    /// <summary>The piece the runner met where a run ended: the nearest ahead of it, or just behind.</summary>
    private static string PieceAt(PlayableLevel level, RunOutcome end)
    {
        var replayer = new FairnessReplayer(level);
        var at = new Vector3(0f, end.Y, end.Z);
        string ahead = replayer.PieceAhead(at - new Vector3(0f, 0f, 1.5f), Vector3.UnitZ, 6f);
        return ahead;
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
