/*
 * Exercises autosave and crash recovery of the level editor against real files in a temporary
 * directory. Time is passed to Tick by hand in seconds, so no test waits on a clock. A kill is
 * played by abandoning one editor without saving and opening a second on the same level and config
 * paths, whose FindRecovery then looks for the copy the first one left aside.
 */
using Lumivane.Editor;
using Lumivane.Gameplay;

namespace Lumivane.Tests.Editor;

public sealed class AutosaveTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every seed gets its own directory and no
    /// copy aside leaks into another case.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lumivane-autosave-");
    private string Config => Path.Combine(_dir.FullName, "config");
    private string LevelPath => Path.Combine(_dir.FullName, "mine.level");

    public void Dispose() => _dir.Delete(recursive: true);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_kill_while_editing_loses_at_most_the_last_second_and_the_reopened_editor_offers_the_rest(int seed)
    {
        File.WriteAllText(LevelPath, LevelDraft.New("MINE", 1).Text);
        var editor = LevelEditor.Open(LevelPath, Config, out _)!;
        var r = new Random(seed);
        // What the draft held from when: the kill may only lose what came in its last second.
        var held = new List<(double From, string Text)> { (0.0, editor.Draft.Text) };
        // 90 to 489 frames, so the kill comes between 1.5 and 8.15 seconds in.
        int killFrame = 90 + r.Next(400);
        for (int frame = 0; frame < killFrame; frame++)
        {
            double now = frame / 60.0;
            if (r.Next(5) == 0)
            {
                editor.Pick(PiecePalette.Kinds[r.Next(4)]);
                // Only placements that succeed are recorded, since a refused one is no new state
                // to recover.
                if (editor.PlaceAt(30f + r.NextSingle() * 480f).Done) held.Add((now, editor.Draft.Text));
            }
            editor.Tick(now);
        }
        double kill = killFrame / 60.0;
        Assert.True(held.Count > 5);

        var reopened = LevelEditor.Open(LevelPath, Config, out _)!;
        var recovered = reopened.FindRecovery(Config, out var problem);
        Assert.Equal("", problem);
        Assert.NotNull(recovered);
        // Searches from the end, so if two states have the same text the later one counts.
        int state = held.FindLastIndex(h => h.Text == recovered.Draft.Text);
        Assert.True(state >= 0, "the copy aside is none of the states the draft held");
        // A state is current until the next edit replaces it, or until the kill if it is the last.
        // With a kill at 5.0 s, a copy of the state from 3.2 s passes if the next edit came at 4.1
        // s, and fails if it came at 3.9 s.
        double heldUntil = state + 1 < held.Count ? held[state + 1].From : kill;
        Assert.True(heldUntil >= kill - 1.0, $"the copy is of {heldUntil:F2} s, the kill came at {kill:F2} s");

        string fileText = reopened.Draft.Text;
        Assert.True(reopened.Recover(recovered).Done);
        Assert.Equal(recovered.Draft.Text, reopened.Draft.Text);
        // One Undo must take back the whole recovery, returning to the text on disk.
        reopened.Undo();
        Assert.Equal(fileText, reopened.Draft.Text);
    }

    [Fact]
    public void Saving_removes_the_copy_aside_a_copy_like_the_file_is_not_offered_and_a_damaged_one_is_kept_not_read()
    {
        var editor = LevelEditor.Open(LevelPath, Config, out var message)!;
        Assert.Contains("a new level", message);
        Assert.Equal("MINE", editor.Draft.Header.Name);
        editor.PlaceAt(40f);
        editor.Tick(0.0);
        string aside = editor.Autosave!.AsidePath;
        Assert.True(File.Exists(aside));
        Assert.NotNull(LevelEditor.Open(LevelPath, Config, out _)!.FindRecovery(Config, out _));

        Assert.True(editor.Save().Done);
        Assert.False(File.Exists(aside));
        Assert.Equal(editor.Draft.Text, File.ReadAllText(LevelPath));

        // Written aside and then saved by hand elsewhere: the copy holds what the file holds.
        editor.PlaceAt(80f);
        editor.Tick(1.0);
        // Writing the file directly bypasses Save, which would have removed the copy itself.
        File.WriteAllText(LevelPath, editor.Draft.Text);
        Assert.Null(LevelEditor.Open(LevelPath, Config, out _)!.FindRecovery(Config, out _));
        Assert.False(File.Exists(aside));

        editor.PlaceAt(120f);
        editor.Tick(2.0);
        // Cut off inside the quoted name, like a write that stopped halfway.
        File.WriteAllText(aside, "lumivane-level 1\nlevel name=\"HALF");
        var reopened = LevelEditor.Open(LevelPath, Config, out _)!;
        Assert.Null(reopened.FindRecovery(Config, out var problem));
        Assert.Contains("could not be read", problem);
        Assert.True(File.Exists(aside + ".bad"));
        // The pieces at 40 and 80 are in the level file; the one at 120 was only in the damaged
        // copy.
        Assert.Equal(2, reopened.Draft.Pieces.Count);
    }

    [Fact]
    public void A_file_that_does_not_read_is_not_opened_and_so_never_written_over()
    {
        File.WriteAllText(LevelPath, "lumivane-level 1\nlevel name=\"BROKEN\" tier=9 length=300\n");
        Assert.Null(LevelEditor.Open(LevelPath, Config, out var message));
        Assert.Contains("tier 9 is outside 1 to 5", message);
        Assert.Contains("BROKEN", File.ReadAllText(LevelPath));
        Assert.Equal(PieceKind.Spike, PiecePalette.ForKey(1));
    }
}
