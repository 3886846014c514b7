using Lumivane.Levels;

namespace Lumivane.Editor;

// Verify, share and where test-play starts.
public sealed partial class LevelEditor
{
    /// <summary>Test-play starts this many beats before the cursor, so the player hears the music come in.</summary>
    public const float LeadBeats = 2f;

    private VerifyJob? _job;
    private ProofResult? _proof;
    private string _proofHash = "";
    private List<FailingSpot> _spots = new();

    /// <summary>The proof under way, or null.</summary>
    public VerifyJob? Job => _job;
    /// <summary>The last proof's answer while the level is still the one it proved, else null.</summary>
    public ProofResult? Proof => _proof is not null && _proofHash == Draft.Hash ? _proof : null;
    /// <summary>Where the last proof failed, while the level is still the one it proved.</summary>
    public IReadOnlyList<FailingSpot> FailingSpots => Proof is null ? Array.Empty<FailingSpot>() : _spots;
    /// <summary>SHARE is offered only for the level as proven fair.</summary>
    public bool CanShare => Proof is { Fair: true };

    /// <summary>
    /// Where a test-play from the cursor begins: two beats before it, never before the start, and never inside a
    /// chicane or a corridor (the runner could not be put on a side road, or into a ship it never boarded): then a
    /// beat before the chicane's first corner or the corridor's ship portal.
    /// </summary>
    public float PlayStartZ
    {
        get
        {
            var grid = Grid;
            float z = grid.Before(Cursor, LeadBeats);
            while (z > 0f && grid.Walk.Around(z) is { } inside) z = grid.Before(inside.From, 1f);
            return z;
        }
    }

    /// <summary>The music's time, from the run's start, when a test-play from the cursor begins.</summary>
    public float PlayStartSeconds => Grid.SecondsAt(PlayStartZ);

    /// <summary>VERIFY: proves the level as it stands in the background; a proof of the same level already under way goes on.</summary>
    public EditOutcome Verify()
    {
        var faults = FaultsNow();
        if (faults.Count > 0) return Say(EditOutcome.Refused("mend the level first: " + faults[0]));
        if (_job is { IsDone: false } running)
        {
            if (running.Hash == Draft.Hash) return Say(EditOutcome.Ok("verifying..."));
            running.Cancel();
        }
        _job = VerifyJob.Start(Draft);
        return Say(EditOutcome.Ok("verifying..."));
    }

    public EditOutcome CancelVerify()
    {
        if (_job is not { IsDone: false } job) return Say(EditOutcome.Refused("no verify under way"));
        job.Cancel();
        _job = null;
        return Say(EditOutcome.Ok("verify stopped"));
    }

    /// <summary>Takes a finished proof in; the screens call it through <see cref="Tick"/>, tests after waiting on the job.</summary>
    public void TakeProof()
    {
        if (_job is not { IsDone: true } job) return;
        _job = null;
        if (job.Result is { } result)
        {
            _proof = result;
            _proofHash = job.Hash;
            _spots = VerifyJob.Spots(result);
            Status = result.Fair ? "proven fair: " + result.Verdict : "not fair: " + result.Verdict;
        }
        else if (job.Error is { } error) Status = "verify failed: " + error;
    }

    /// <summary>
    /// SHARE: for a proven level only. Puts the proven run in the file, saves it, and gives the share code to copy.
    /// </summary>
    public EditOutcome Share(out string code)
    {
        code = "";
        if (Proof is not { Fair: true } proof) return Say(EditOutcome.Refused("verify the level first: only a proven level is shared"));
        if (proof.Run is { } run && !ReferenceEquals(Draft.Run, run))
        {
            // The run is not an edit of the level (it leaves its hash as it is), so it is not in the undo history.
            Draft.Run = run;
            Draft.Version++;
        }
        if (FilePath is not null && Save() is { Done: false } failed) return failed;
        code = ShareCode.Encode(Draft.Document);
        return Say(EditOutcome.Ok("share code copied"));
    }
}
