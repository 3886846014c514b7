/*
 * Tests the editor's undo history, first with random edits and then with a short scripted case for
 * the save point. Each random sequence opens one of the texts in s_files, applies RandomAction a
 * number of times, then undoes everything and redoes back, comparing the file text at both ends.
 * Sequences run in parallel with an editor and a random source of their own; they share only the
 * read-only texts, the failure list and a counter.
 */
using Lumivane.Core;
using Lumivane.Editor;
using Lumivane.Gameplay;
using Lumivane.Levels;

namespace Lumivane.Tests.Editor;

public class EditHistoryTests
{
    /// <summary>Files as the editor finds them: a catalogue level with its run and a comment, and an empty new level.</summary>
    private static readonly string[] s_files =
    [
        LevelFile.Write(new LevelDocument(SimpleTrackBuilder.CatalogueLayout(3), RecordedRuns.For(3)), ["exported level 3"]),
        LevelFile.Write(new LevelDocument(SimpleTrackBuilder.CatalogueLayout(27))),
        LevelFile.Write(new LevelDocument(SimpleTrackBuilder.CatalogueLayout(44))),
        LevelDraft.New("EMPTY", 2).Text,
    ];

    /// <summary>
    /// Keys are drawn without looking at the piece, so SetField also gets pairs of key and kind
    /// that need not fit.
    /// </summary>
    private static readonly string[] s_numberKeys = ["x", "y", "z", "launch", "radius", "beam", "end", "width", "length", "pulse", "moving", "turn", "style"];

    /// <summary>One random action of a level maker: most are edits, some are refused, some undo or redo.</summary>
    private static void RandomAction(LevelEditor e, Random r)
    {
        int n = e.Draft.Pieces.Count;
        float length = e.Draft.Header.Length;
        // On an empty level the guards of cases 2 to 6 fail and those draws fall to the default
        // case, which places a piece. Without the guards, indexing Pieces would throw.
        switch (r.Next(12))
        {
            case 0 or 1:
                e.Pick(PiecePalette.Kinds[r.Next(PiecePalette.Kinds.Count)]);
                // The position reaches up to 20 units past the finish, so the draw includes places
                // off the end of the level.
                e.PlaceAt(r.NextSingle() * (length + 20f), (r.NextSingle() - 0.5f) * 8f);
                break;
            case 2 when n > 0:
                int a = r.Next(n);
                e.Select(a);
                e.DragTo(a, e.Draft.Pieces[a].Z + (r.NextSingle() - 0.5f) * 60f, (r.NextSingle() - 0.5f) * 6f);
                break;
            case 3 when n > 0:
                // The two ends are drawn separately, so the range may come in reverse order.
                e.SelectRange(r.NextSingle() * length, r.NextSingle() * length);
                e.DeleteSelection();
                break;
            case 4 when n > 0:
                // Values run from -12 to 28, which mixes negative numbers in with ordinary ones.
                e.SetField(r.Next(n), s_numberKeys[r.Next(s_numberKeys.Length)], (r.NextSingle() - 0.3f) * 40f);
                break;
            case 5 when n > 0:
                // Quotes, a backslash and an empty string test that text survives being written to
                // the file and read back.
                e.SetText(r.Next(n), r.Next(3) switch { 0 => "", 1 => "NEON \"GATE\" \\ 7", _ => "Deck_" + r.Next(100) });
                break;
            case 6 when n > 0:
                float from = r.NextSingle() * length;
                e.SelectRange(from, from + r.NextSingle() * 80f);
                e.Copy();
                e.Cursor = r.NextSingle() * length;
                e.Paste();
                break;
            case 7:
                var h = e.Draft.Header;
                e.SetHeader(r.Next(3) switch
                {
                    0 => h with { Tier = r.Next(1, 6) },
                    1 => h with { Length = h.Length + (r.NextSingle() - 0.5f) * 200f },
                    _ => h with { Name = "RENAMED " + r.Next(10), Scenery = r.Next(0, 50) },
                });
                break;
            // Undo inside a sequence means that later edits often cut off a redo branch, so the
            // history is not just a straight line.
            case 8 or 9:
                e.Undo();
                break;
            case 10:
                e.Redo();
                break;
            default:
                e.SetSnap(BeatGrid.Divisions[r.Next(4)]);
                e.Pick(PiecePalette.Kinds[r.Next(PiecePalette.Kinds.Count)]);
                e.PlaceAt(r.NextSingle() * length);
                break;
        }
    }

    [Fact]
    public void A_thousand_random_edit_sequences_undone_give_the_original_file_back_byte_for_byte_and_redone_the_edited_one()
    {
        var failures = new List<string>();
        int changed = 0;
        Parallel.For(0, 1000, seq =>
        {
            // Seeding with the sequence number makes a reported failure repeatable, whichever
            // thread ran it.
            var r = new Random(seq);
            string original = s_files[seq % s_files.Length];
            var editor = new LevelEditor(LevelDraft.Open(original));
            int steps = r.Next(1, 40);
            for (int i = 0; i < steps; i++) RandomAction(editor, r);

            string edited = editor.Draft.Text;
            // Taken before undoing, because the undo loop empties it. The redo loop must use this
            // count and not run until Redo gives up: a sequence may end with undone edits still
            // ahead, and redoing those would go past the edited text.
            int done = editor.History.UndoCount;
            if (edited != original) Interlocked.Increment(ref changed);
            // Every state the history reaches must be a file the game reads.
            if (!LevelFile.TryParse(edited, out _, out var why)) lock (failures) failures.Add($"sequence {seq}: edited file does not read: {why}");
            // Undo reports Done as false once nothing is left, which ends the loop.
            while (editor.Undo().Done) { }
            if (editor.Draft.Text != original) lock (failures) failures.Add($"sequence {seq}: undo all differs from the original");
            if (editor.History.IsDirty) lock (failures) failures.Add($"sequence {seq}: undone to the file yet dirty");
            for (int i = 0; i < done; i++) editor.Redo();
            if (editor.Draft.Text != edited) lock (failures) failures.Add($"sequence {seq}: redo differs from the edited file");
        });
        Assert.Empty(failures);
        // If nearly all edits were refused, undo and redo would match trivially; this demands that
        // over 800 sequences really changed their level.
        Assert.True(changed > 800, $"only {changed} of 1000 sequences changed their level");
    }

    [Fact]
    public void The_save_point_is_clean_again_after_undo_and_redo_and_lost_when_a_new_edit_cuts_its_branch_off()
    {
        var e = new LevelEditor(LevelDraft.New("SAVE POINT", 1));
        e.PlaceAt(30f);
        e.PlaceAt(60f);
        e.History.MarkSaved();
        Assert.False(e.History.IsDirty);
        e.Undo();
        Assert.True(e.History.IsDirty);
        e.Redo();
        Assert.False(e.History.IsDirty);
        e.Undo();
        // This edit replaces the undone second placement, so there are again two edits, as at the
        // save. The saved state is now out of reach, so comparing edit counts alone would wrongly
        // report a clean level.
        e.PlaceAt(90f);
        Assert.True(e.History.IsDirty);
        while (e.Undo().Done) { }
        // Even the state of the new level counts as unsaved here, because the save was made two
        // edits later.
        Assert.True(e.History.IsDirty);
        Assert.False(e.Redo().Message.Length == 0);
    }
}
