using System.Globalization;
using Lumivane.Levels;

namespace Lumivane.Editor;

/// <summary>
/// The proof of one version of a draft, run in the background: <see cref="LevelProof.Verify(LevelDocument, Action{ProofStep}?, CancellationToken)"/>
/// on a worker, its progress as one fraction for a bar, and when it ends the result and the failing spots to mark on
/// the timeline. Cancelled when the draft changes under it, since its answer would be about another level.
/// </summary>
public sealed class VerifyJob
{
    // How much of the bar each stage fills: the search is the long part, measuring the windows the rest.
    private const float SearchShare = 0.6f, CentreShare = 0.1f;

    private readonly CancellationTokenSource _cancel = new();
    private readonly Task<ProofResult> _task;
    private float _fraction;

    private VerifyJob(LevelDocument level, int version)
    {
        Hash = level.Hash;
        Version = version;
        _task = Task.Run(() => LevelProof.Verify(level, Report, _cancel.Token));
    }

    public static VerifyJob Start(LevelDraft draft) => new(draft.Document, draft.Version);

    /// <summary>The content hash of the level being proved.</summary>
    public string Hash { get; }
    /// <summary>The draft's version when the proof began.</summary>
    public int Version { get; }
    public bool IsDone => _task.IsCompleted;
    public bool IsCancelled => _task.IsCanceled || (_task.IsFaulted && _task.Exception?.InnerException is OperationCanceledException);
    /// <summary>How far along, 0 to 1, for the progress bar.</summary>
    public float Fraction => IsDone ? 1f : Volatile.Read(ref _fraction);
    /// <summary>The proof's answer once it finished (null while it runs, or when cancelled or failed).</summary>
    public ProofResult? Result => _task.IsCompletedSuccessfully ? _task.Result : null;
    /// <summary>When the proof itself failed (never for an unfair level, which is a result): what went wrong.</summary>
    public string? Error => _task.IsFaulted && !IsCancelled ? _task.Exception?.InnerException?.Message : null;

    public void Cancel() => _cancel.Cancel();

    /// <summary>Waits for the end, for tests and the tools; false when it did not end within <paramref name="timeout"/>.</summary>
    public bool Wait(TimeSpan timeout)
    {
        try { return _task.Wait(timeout); }
        catch (AggregateException) { return true; }
    }

    private void Report(ProofStep step)
    {
        float f = step.Stage switch
        {
            ProofStage.Searching => SearchShare * Share(step.Done, step.Total),
            ProofStage.Centring => SearchShare + CentreShare * Share(step.Done, step.Total),
            _ => SearchShare + CentreShare + (1f - SearchShare - CentreShare) * Share(step.Done, step.Total),
        };
        // Steps come from several threads: the bar only moves forward.
        float seen;
        do
        {
            seen = Volatile.Read(ref _fraction);
            if (f <= seen) return;
        } while (Interlocked.CompareExchange(ref _fraction, f, seen) != seen);
    }

    private static float Share(int done, int total) => total <= 0 ? 1f : Math.Clamp(done / (float)total, 0f, 1f);

    /// <summary>The places to mark on the timeline for a proof that failed: every input too tight, or where the runs end.</summary>
    public static List<FailingSpot> Spots(ProofResult proof)
    {
        var spots = new List<FailingSpot>();
        if (proof.Fair) return spots;
        if (proof.Report is not { } report)
        {
            spots.Add(new FailingSpot(FailKind.Unwinnable, proof.FailZ, proof.FailPiece, proof.Verdict));
            return spots;
        }
        foreach (var w in report.Inputs)
            if (w.Width < Fairness.MinWindow)
                spots.Add(new FailingSpot(FailKind.TooTight, w.At.Z, w.Clears,
                    Inv($"{w.Event} has a window of {w.Width} frames, fewer than {Fairness.MinWindow}")));
        if (spots.Count == 0)
            spots.Add(new FailingSpot(report.Completes && report.SameOnRestart ? FailKind.Jitter : FailKind.Unsteady, proof.FailZ, proof.FailPiece, proof.Verdict));
        spots.Sort((a, b) => a.Z.CompareTo(b.Z));
        return spots;
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
