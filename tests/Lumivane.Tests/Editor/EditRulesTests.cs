/*
 * Checks that an edit which would break the road is refused with a message naming the clash, and
 * that a refused placement or paste leaves the text as it was. Editor builds a small level from
 * raw piece lines, and the tests then push changes through placing, dragging, field and header
 * edits, and pasting. One test starts from a level that is already faulty, to show that it can
 * still be edited and mended.
 */
using Lumivane.Editor;
using Lumivane.Gameplay;
using Lumivane.Levels;

namespace Lumivane.Tests.Editor;

public class EditRulesTests
{
    /// <summary>
    /// The pieces go in as file text, so a test can start from overlaps that PlaceAt would refuse.
    /// </summary>
    private static LevelEditor Editor(string pieces, float length = 540f) =>
        new(LevelDraft.Open($"lumivane-level 1\nlevel name=\"RULES\" tier=1 length={length}\n{pieces}"));

    /// <summary>
    /// Each row aims at one clash with a chicane at 200, a corridor from 300 to 400 or the finish
    /// at 540.
    /// </summary>
    [Theory]
    [InlineData(PieceKind.Chicane, 330f, "the corridor at z 300 runs to 400, over the chicane")]
    [InlineData(PieceKind.Chicane, 280f, "over the corridor at z 300")]
    [InlineData(PieceKind.Corridor, 120f, "over the chicane at z 200")]
    [InlineData(PieceKind.Chicane, 520f, "past the finish")]
    [InlineData(PieceKind.Corridor, 460f, "before the finish")]
    public void A_corner_or_ship_section_that_would_break_the_walk_is_refused_saying_why(PieceKind kind, float z, string why)
    {
        var e = Editor("chicane z=200 turn=right\ncorridor z=300 end=400\n");
        // Quarter-beat snapping keeps the piece close to the z of its row, so the intended clash
        // still occurs.
        e.SetSnap(4);
        e.Pick(kind);
        string before = e.Draft.Text;
        var outcome = e.PlaceAt(z);
        Assert.False(outcome.Done);
        Assert.Contains(why, outcome.Message);
        Assert.Equal(before, e.Draft.Text);
        Assert.False(e.History.CanUndo);
    }

    [Fact]
    public void Moves_field_changes_and_the_level_line_are_held_to_the_same_rules()
    {
        var e = Editor("chicane z=200 turn=right\ncorridor z=300 end=400\nspike z=450\n");
        e.Select(1);
        Assert.Contains("over the corridor", e.MoveSelection(0f).Message + e.DragTo(0, 290f, 0f).Message);
        Assert.False(e.SetField(1, "end", 100f).Done);
        Assert.Contains("the corridor at z 300", e.SetField(1, "end", 100f).Message);
        // At 420 the corridor, which ends at 400, still fits; the spike at 450 does not, so it is
        // the piece named.
        Assert.False(e.SetHeader(e.Draft.Header with { Length = 420f }).Done);
        Assert.Contains("the spike at z 450: z 450 is past the finish", e.Status);
        Assert.False(e.SetField(2, "x", 31f).Done);
        Assert.Contains("x 31 is outside -30 to 30", e.Status);
        Assert.True(e.SetField(1, "end", 330f).Done);
        // A drag past the end stops at the finish line.
        Assert.True(e.DragTo(2, 600f, 0f).Done);
        Assert.Equal(540f, e.Draft.Pieces[2].Z);
    }

    [Fact]
    public void A_file_opened_with_overlapping_chicanes_takes_other_edits_and_can_be_mended()
    {
        var e = Editor("chicane z=100 turn=left\nchicane z=120 turn=right\n");
        Assert.Single(e.Faults);
        // An edit elsewhere is accepted although the old fault still stands.
        Assert.True(e.PlaceAt(300f).Done);
        Assert.True(e.DragTo(1, 160f, 0f).Done);
        Assert.Empty(e.Faults);
        // The rule holds again once mended: 60 units between the two chicanes is enough, 30 is
        // not.
        Assert.False(e.DragTo(1, 130f, 0f).Done);
    }

    [Fact]
    public void A_paste_lays_all_its_pieces_in_road_order_or_none_when_one_would_break_the_level()
    {
        var e = Editor("spike z=50\norb z=55\ncorridor z=60 end=100\nspike z=200\n");
        // Both ends count, so the spike at 50 and the corridor starting at 60 are taken; the
        // corridor comes whole although it ends at 100.
        e.SelectRange(50f, 60f);
        Assert.True(e.Copy().Done);
        e.SetSnap(4);
        e.Cursor = 300f;
        int before = e.Draft.Pieces.Count;
        Assert.True(e.Paste().Done);
        Assert.Equal(before + 3, e.Draft.Pieces.Count);
        var pasted = e.Selection.Select(i => e.Draft.Pieces[i]).ToArray();
        Assert.Equal([PieceKind.Spike, PieceKind.Orb, PieceKind.Corridor], pasted.Select(p => p.Kind));
        // Snapping may shift the paste from the cursor, so the offsets are measured from the first
        // pasted piece.
        float at = pasted[0].Z;
        Assert.Equal(at + 5f, pasted[1].Z, 3);
        Assert.Equal(at + 10f, pasted[2].Z, 3);
        Assert.Equal(at + 50f, pasted[2].End, 3);
        Assert.Equal(e.Draft.Pieces.OrderBy(p => p.Z).Select(p => p.Z), e.Draft.Pieces.Select(p => p.Z));

        // The copy outlives the first paste. Here its corridor would start near 320, inside the
        // one just pasted from about 310 to 350, so none of the three pieces is laid.
        e.Cursor = 310f;
        string text = e.Draft.Text;
        var refused = e.Paste();
        Assert.False(refused.Done);
        Assert.Contains("over the corridor", refused.Message);
        Assert.Equal(text, e.Draft.Text);
    }
}
