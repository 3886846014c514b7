/*
 * Drives the level editor's screen through simulated keys and mouse in a running game, then reads
 * the LevelEditor behind it to see what happened. Open writes an optional level file, starts at
 * the title and brings up the editor; input set on the world is seen by the screen when the game
 * steps. The tests cover editing and saving, zoom and snap, test plays that must leave the editor
 * and the player's records as they were, leaving with unsaved work, and a steady frame that
 * allocates nothing.
 */
using System.Numerics;
using Lumivane.Audio;
using Lumivane.Core;
using Lumivane.Editor;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Levels;
using Lumivane.Tests.UI;

namespace Lumivane.Tests.Editor;

public sealed class EditorScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own directory and no level or
    /// autosave leaks into the next.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lumivane-editor-screen-");
    private string Config => Path.Combine(_dir.FullName, "config");
    private string LevelPath => Path.Combine(_dir.FullName, "mine.level");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// With no text there is no file at LevelPath, and the editor opens a new level named after the
    /// file, MINE.
    /// </summary>
    private HudDriver Open(string? text = null)
    {
        if (text is not null) File.WriteAllText(LevelPath, text);
        var d = HudDriver.OnTitle(Preferences.InMemory());
        Assert.True(d.Hud.Editor.OpenFile(LevelPath, Config, out var why), why);
        d.Game.Step();
        d.Game.Step();
        Assert.Same(d.Hud.Editor, d.Hud.Screens.Top);
        return d;
    }

    private static LevelEditor Editor(HudDriver d) => d.Hud.Editor.Editor!;

    /// <summary>The screen point over the track at road position z, x.</summary>
    private static Vector2 OnTrack(HudDriver d, float z, float x = 0f)
    {
        // Turns road coordinates into a screen point, so it must stay in step with how the track
        // view draws. Dividing the height by the zoom gives the stretch of road in view: with
        // BottomZ at 0 and 100 units visible, z 20 lies a fifth of the way up. Across, x 0 is the
        // centre of the rectangle.
        var view = d.Hud.Editor.Track;
        var r = view.Rect.GetScreenRect();
        float visible = view.Rect.sizeDelta.Y / view.Zoom;
        return new Vector2(r.x + r.width * (0.5f + x * EditorTrackView.AcrossScale / view.Rect.sizeDelta.X), r.y + (z - view.BottomZ) / visible * r.height);
    }

    /// <summary>
    /// Control has to be down while the key is pressed; the last step lets the screen see the
    /// release before the test goes on.
    /// </summary>
    private static void Ctrl(HudDriver d, Key key)
    {
        d.Game.Press(Key.LeftControl);
        d.Key(key);
        d.Game.Release(Key.LeftControl);
        d.Game.Step();
    }

    [Fact]
    public void Keys_and_mouse_place_drag_delete_undo_redo_and_save_a_level()
    {
        var d = Open();
        var e = Editor(d);
        Assert.Equal("MINE", e.Draft.Header.Name);
        d.Key(Key.Digit3);
        Assert.Equal(PieceKind.Pad, e.Picked);
        d.Key(Key.Digit1);
        d.ClickAt(OnTrack(d, 20f, 1f));
        var spike = Assert.Single(e.Draft.Pieces);
        Assert.Equal(PieceKind.Spike, spike.Kind);
        Assert.Equal(e.Snapped(20f), spike.Z);
        // The click passes through screen coordinates and so x is compared to one decimal, while z
        // is snapped and matches exactly.
        Assert.Equal(1f, spike.Position.X, 1);

        // Drag it four beats on.
        float target = e.Snapped(20f + 4f * e.Grid.BeatLength);
        // A drag needs a frame for each stage: press on the piece, move with the button held,
        // release. Without a step in between, the screen would see only the last state.
        var input = d.World.Input;
        input.SetMousePosition(OnTrack(d, spike.Z, 1f));
        input.SetMouseButton(MouseButton.Left, true);
        d.Game.Step();
        input.SetMousePosition(OnTrack(d, target, 1f));
        d.Game.Step();
        input.SetMouseButton(MouseButton.Left, false);
        d.Game.Step();
        Assert.Equal(target, Assert.Single(e.Draft.Pieces).Z);

        Ctrl(d, Key.Z);
        // A single undo takes back the whole drag, so it counts as one edit however many frames it
        // lasted.
        Assert.Equal(spike.Z, Assert.Single(e.Draft.Pieces).Z);
        Ctrl(d, Key.Y);
        Assert.Equal(target, Assert.Single(e.Draft.Pieces).Z);
        d.Key(Key.Delete);
        Assert.Empty(e.Draft.Pieces);
        Ctrl(d, Key.Z);
        Assert.Single(e.Draft.Pieces);
        Ctrl(d, Key.S);
        Assert.Equal(e.Draft.Text, File.ReadAllText(LevelPath));
        Assert.False(e.History.IsDirty);
    }

    [Fact]
    public void The_wheel_zooms_the_track_and_tab_changes_the_snap()
    {
        var d = Open();
        var view = d.Hud.Editor.Track;
        float zoom = view.Zoom;
        d.World.Input.SetMousePosition(OnTrack(d, 10f));
        d.World.Input.AddMouseScroll(2f);
        d.Game.Step();
        // Two notches at a factor of 1.25 each give 1.25 * 1.25 = 1.5625.
        Assert.Equal(zoom * 1.5625f, view.Zoom, 3);
        int snap = Editor(d).SnapDivision;
        d.Key(Key.Tab);
        Assert.NotEqual(snap, Editor(d).SnapDivision);
    }

    [Fact]
    public void Test_play_from_sixty_percent_of_a_long_level_starts_two_beats_before_the_cursor_in_time_and_escape_comes_back_as_it_was()
    {
        // A 150 s level of tier 3: 1800 units.
        var level = LevelDraft.New("LONG", 3, 1800f);
        var d = Open(level.Text);
        var e = Editor(d);
        // The last of the 30 pieces goes to 60 + 55 * 29 = 1655, inside the 1800 units.
        for (int i = 0; i < 30; i++) e.PlaceAt(60f + 55f * i);
        int undo = e.History.UndoCount;
        e.Cursor = 0.6f * 1800f;
        // Read before the test play, so that the runner and the music can be compared with what
        // the editor promised.
        float startZ = e.PlayStartZ, startSeconds = e.PlayStartSeconds;
        var prefs = d.World.Preferences;
        int firstOfTier = LevelDatabase.FirstOfTier(3);
        // Checked before as well as after, so the later check shows that the test play itself
        // recorded nothing.
        Assert.False(LevelRecords.Practiced(prefs, firstOfTier));

        d.Game.Tap(Key.Space);
        d.Game.Step();
        var player = d.Game.Player;
        Assert.True(d.Hud.Editor.TestPlay.Active);
        Assert.Null(d.Hud.Screens.Top);
        Assert.Equal(startZ, player.transform.position.Z, 0);
        Assert.Equal(startSeconds, AudioManager.Instance!.AttemptTime, 1);
        float z0 = player.transform.position.Z;
        d.Game.RunFrames(30);
        Assert.True(player.IsAlive);
        // Thirty frames are half a second, or 6 units at 12 a second.
        Assert.Equal(z0 + 6f, player.transform.position.Z, 0);
        Assert.Equal(startSeconds + 0.5f + 1f / 60f, AudioManager.Instance.AttemptTime, 1);
        Assert.False(double.IsNaN(d.Hud.Editor.TestPlay.ControlMilliseconds));

        d.Key(Key.Escape);
        Assert.False(d.Hud.Editor.TestPlay.Active);
        Assert.Same(d.Hud.Editor, d.Hud.Screens.Top);
        Assert.Equal(0.6f * 1800f, e.Cursor);
        Assert.Equal(undo, e.History.UndoCount);
        // This undo removes the last of the 30 pieces, which shows that the history still works
        // after the test play and was not merely counted right.
        Ctrl(d, Key.Z);
        Assert.Equal(29, e.Draft.Pieces.Count);
        Assert.False(LevelRecords.Practiced(prefs, firstOfTier));
        Assert.Equal(0, LevelRecords.Attempts(prefs, firstOfTier));
    }

    [Fact]
    public void A_test_play_that_reaches_the_finish_comes_back_before_crossing_it_and_leaves_the_borrowed_level_unmarked()
    {
        var d = Open("lumivane-level 1\nlevel name=\"SHORT\" tier=1 length=120\n");
        var e = Editor(d);
        e.Cursor = 90f;
        d.Key(Key.Enter);
        Assert.True(d.Hud.Editor.TestPlay.Active);
        // 600 frames are 10 seconds, enough to run 120 units, the length of this level, at 12 a
        // second.
        d.Game.RunUntil(() => !d.Hud.Editor.TestPlay.Active, 600);
        Assert.Same(d.Hud.Editor, d.Hud.Screens.Top);
        Assert.False(LevelRecords.Practiced(d.World.Preferences, 1));
        Assert.False(d.Game.Manager.IsGameStarted);
    }

    [Fact]
    public void Escape_with_unsaved_changes_asks_once_then_leaves_for_the_title_with_the_games_level_back()
    {
        var d = Open();
        // Any edit will do here; it makes the level dirty, which is what turns the first Escape
        // into a question.
        Editor(d).PlaceAt(40f);
        d.Key(Key.Escape);
        Assert.Same(d.Hud.Editor, d.Hud.Screens.Top);
        Assert.Contains("UNSAVED", Editor(d).Status);
        d.Key(Key.Escape);
        Assert.Same(d.Hud.Title, d.Hud.Screens.Top);
        // The builder must let go of the edited level, or the title would go on showing it.
        Assert.Null(d.Game.Builder.OwnLevel);
        // The unsaved edit is not in the level file, but a copy is left at the aside path.
        Assert.True(File.Exists(EditorAutosave.AsidePathFor(Config, LevelPath)));
    }

    [Fact]
    public void An_open_editor_with_a_proven_level_and_the_mouse_over_its_track_allocates_nothing_per_frame()
    {
        var d = Open("lumivane-level 1\nlevel name=\"STEADY\" tier=2 length=300\nspike z=60\nspike z=120\nchicane z=150 turn=left\nspike z=250\n");
        var e = Editor(d);
        d.Key(Key.F5);
        Assert.True(e.Job!.Wait(TimeSpan.FromMinutes(5)));
        // The proof runs as a background job; this step lets the screen pick up its result, after
        // which CanShare can be true.
        d.Game.Step();
        Assert.True(e.CanShare, e.Status);
        e.Cursor = 100f;
        d.World.Input.SetMousePosition(OnTrack(d, 310f, 1f));
        // Runs for two seconds first, so that one-time work after the mouse move is over before
        // the measured frames.
        d.Game.RunFrames(120);
        long allocated = SteadyAllocation.Bytes(() => d.Game.RunFrames(60));
        // Confirms that the frames measured were really the editor's.
        Assert.Same(d.Hud.Editor, d.Hud.Screens.Top);
        Assert.Equal(0, allocated);
    }
}
