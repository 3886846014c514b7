/*
 * Takes levels through the editor without its screen, from edits to proof, sharing and replay.
 * Proven starts a verify, waits for the background job and hands its result to the editor, which
 * then decides whether the level can be shared. The tests cover a level that passes, one that
 * cannot be won, and an edit made while a verify is still running.
 */
using Lumivane.Editor;
using Lumivane.Levels;

namespace Lumivane.Tests.Editor;

public sealed class ScriptedLevelTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lumivane-scripted-");
    private string LevelPath => Path.Combine(_dir.FullName, "scripted.level");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// Says only that the proof ran to its end; the level may still have failed it, so callers
    /// check CanShare themselves. TakeProof comes last because the editor does not know the result
    /// until it is taken.
    /// </summary>
    private static void Proven(LevelEditor e)
    {
        Assert.True(e.Verify().Done, e.Status);
        Assert.True(e.Job!.Wait(TimeSpan.FromMinutes(10)), "the proof did not end");
        Assert.Equal(1f, e.Job.Fraction);
        e.TakeProof();
    }

    [Fact]
    public void A_level_built_by_a_scripted_sequence_of_edits_saves_verifies_shares_and_plays()
    {
        var e = LevelEditor.Open(LevelPath, Path.Combine(_dir.FullName, "config"), out _)!;
        Assert.True(e.SetHeader(e.Draft.Header with { Length = 320f, Name = "SCRIPTED" }).Done);
        var grid = e.Grid;
        e.SetSnap(1);
        e.PickKey(1);
        // The 0.8 puts each click off its line, and whole-beat snapping has to bring it back.
        foreach (int beat in new[] { 8, 14, 20 }) Assert.True(e.PlaceAt(grid.ZOf(beat) + 0.8f).Done, e.Status);
        e.PlaceAt(grid.ZOf(21));          // too close behind the last: a mistake, undone
        e.Undo();
        e.SelectRange(grid.ZOf(14), grid.ZOf(20));
        Assert.True(e.Copy().Done);
        // The copied spikes stood on beats 14 and 20, so the paste puts them on 30 and 36.
        e.Cursor = grid.ZOf(30);
        Assert.True(e.Paste().Done, e.Status);
        e.PickKey(3);                      // a pad, to be thrown over the spike after it
        Assert.True(e.PlaceAt(grid.ZOf(44)).Done);
        e.PickKey(1);
        Assert.True(e.PlaceAt(grid.ZOf(45)).Done);
        // Three placed spikes, two pasted ones, the pad and the spike after it; the undone mistake
        // does not count.
        Assert.Equal(7, e.Draft.Pieces.Count);
        Assert.False(e.CanShare);
        Assert.False(e.Share(out _).Done);

        Proven(e);
        Assert.True(e.CanShare, e.Status);
        Assert.Empty(e.FailingSpots);

        // An edit makes it another level, unproven; undoing it gives the proven one back.
        e.PlaceAt(grid.ZOf(50));
        Assert.False(e.CanShare);
        e.Undo();
        Assert.True(e.CanShare);

        Assert.True(e.Share(out var code).Done, e.Status);
        // No save was called, so finding the level and its run on disk shows that Share wrote
        // them.
        Assert.True(LevelFile.TryLoad(LevelPath, out var saved, out var why), why);
        Assert.NotNull(saved.Run);
        Assert.Equal(e.Draft.Layout, saved.Layout);
        Assert.True(ShareCode.TryDecode(code, out var shared, out why), why);
        Assert.Equal(saved.Layout, shared.Layout);

        var level = PlayableLevel.Own(saved.Layout);
        // Plays the run read back from the file, so the proof must survive saving as well as
        // verifying.
        Assert.True(AutoplayRun.Play(level, saved.Run, level.FrameLimit).Completed);
    }

    [Fact]
    public void A_failing_verify_marks_where_on_the_timeline_and_share_stays_off()
    {
        var e = new LevelEditor(LevelDraft.New("BED", 1, 300f));
        e.SetSnap(4);
        e.PickKey(1);
        // Spikes 1.5 units apart over 30 units leave the runner no way through.
        for (float z = 100f; z <= 130f; z += 1.5f) e.PlaceAt(z);
        Proven(e);
        Assert.False(e.CanShare);
        var spot = Assert.Single(e.FailingSpots);
        Assert.Equal(FailKind.Unwinnable, spot.Kind);
        Assert.InRange(spot.Z, 95f, 131f);
        Assert.StartsWith("Spike_Z", spot.Piece);
        Assert.False(e.Share(out var code).Done);
        Assert.Equal("", code);
    }

    [Fact]
    public void An_edit_stops_a_verify_of_the_level_as_it_was()
    {
        var e = new LevelEditor(LevelDraft.New("LONG", 3, 1800f));
        // The long level gives the verify enough work to be still running when the edit below
        // arrives.
        for (int i = 0; i < 20; i++) e.PlaceAt(100f + 60f * i);
        Assert.True(e.Verify().Done);
        // Kept here because the editor drops its own reference when the edit stops the job.
        var job = e.Job!;
        Assert.EndsWith("verify stopped: the level changed", e.PlaceAt(50f).Message);
        Assert.Null(e.Job);
        // Cancelling only asks the job to stop, so the test waits for its end before looking at
        // how it ended.
        Assert.True(job.Wait(TimeSpan.FromMinutes(2)));
        Assert.True(job.IsCancelled);
    }
}
