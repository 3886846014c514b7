/*
 * Plays the game frame by frame to check the first-play hints for jumping, turning and flying:
 * each shows ahead of its obstacle, stays until the player has done the move, and is then
 * remembered as seen in the preferences. A GameFixture supplies the world and the manager, Hud
 * fetches the interface, and PlayUntil feeds a recorded run as if it were the player. Tests that
 * mark a hint as seen do so after building their fixture and before loading the level. The last
 * tests check the wording itself, through HintText directly and on the running display.
 */
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using Lumivane.Gameplay;
using Lumivane.Player;

namespace Lumivane.Tests.UI;

public class FirstPlayHintTests
{
    /// <summary>
    /// Steps one frame only if no HUD exists yet, so a call before the first frame moves the game
    /// on, while later calls just look it up.
    /// </summary>
    private static GameHUD Hud(GameFixture g)
    {
        if (g.World.FindObjectOfType<GameHUD>() is null) g.Step(); // the manager makes it in the first frame
        return g.World.FindObjectOfType<GameHUD>()!;
    }

    /// <summary>
    /// Plays a level's recorded run (the player's own presses) from <paramref name="frame"/> until the condition
    /// holds; returns the frame to go on from.
    /// </summary>
    private static int PlayUntil(GameFixture g, int level, Func<bool> condition, int frame = 0, int maxFrames = 4000)
    {
        // The input for a frame is applied before that frame is stepped, and the index has already
        // moved on when the condition is tested. If it holds after frame 0, the result is 1, the
        // first frame not yet played.
        var run = RecordedRuns.For(level)!;
        for (int end = frame + maxFrames; frame < end;)
        {
            run.Apply(g.World.Input, frame++);
            g.Step();
            // Tested before the check for death, so a condition met in the very frame the player
            // dies still counts.
            if (condition()) return frame;
            Assert.True(g.Player.IsAlive, $"the recorded run of level {level} died at frame {frame}");
        }
        throw new Xunit.Sdk.XunitException($"not within {maxFrames} frames");
    }

    [Fact]
    public void Level_one_shows_the_jump_keys_before_its_first_spike_until_the_player_jumps_then_never_again()
    {
        // Held here so the stored flag can be read directly and the same preferences handed to a
        // second game below.
        var prefs = Preferences.InMemory();
        var g = new GameFixture(prefs);
        g.Manager.LoadLevel(1);
        // Long enough for the hint to fade in completely, since alpha is compared with exactly 1
        // below.
        g.RunFrames(20);
        var hints = Hud(g).Hints;
        Assert.Equal(FirstPlayHint.Jump, hints.Showing);
        Assert.Equal("SPACE / CLICK / TAP — JUMP", hints.line.text);
        Assert.True(hints.root.activeInHierarchy);
        Assert.Equal(1f, hints.alpha);
        // The hint catches no pointer: a click on it is still a jump.
        var centre = hints.root.GetComponent<RectTransform>()!.GetScreenRect().center;
        // The pointer state is worked out during a step, so the mouse is moved first and asked
        // about afterwards.
        g.World.Input.SetMousePosition(centre);
        g.Step();
        Assert.False(g.World.Input.IsPointerOverUi(Input.MousePointerId));

        // Dying without a jump keeps it for the next attempt.
        g.RunUntil(() => !g.Player.IsAlive, 200);
        Assert.False(GameSettings.IsHintSeen(FirstPlayHint.Jump));
        g.RunUntil(() => g.Player.IsAlive, 120);
        g.RunFrames(10);
        Assert.Equal(FirstPlayHint.Jump, hints.Showing);

        // The first real jump marks the hint as seen and clears Showing within two frames. The
        // root object stays active while it fades, so its state is checked only 30 frames later.
        g.Tap(Key.Space);
        g.RunFrames(2);
        Assert.True(GameSettings.IsHintSeen(FirstPlayHint.Jump));
        Assert.Equal(1, prefs.GetInt(GameSettings.HintSeenKey(FirstPlayHint.Jump)));
        Assert.Null(hints.Showing);
        g.RunFrames(30);
        Assert.False(hints.root.activeInHierarchy); // faded out

        // Kept: the next start of the game shows it no more.
        var again = new GameFixture(prefs);
        again.Manager.LoadLevel(1);
        again.RunFrames(20);
        Assert.Null(Hud(again).Hints.Showing);
    }

    [Fact]
    public void A_hint_up_and_looking_ahead_allocates_nothing_per_frame()
    {
        // The hint is asserted before and after the measured frames, because a zero would prove
        // little if it had already gone. The 30 frames run beforehand keep loading and the fade-in
        // out of the count.
        var g = new GameFixture();
        var hud = Hud(g);
        hud.HideTitleScreen();
        g.Manager.LoadLevel(3); // corners, hazards and a ship portal to look through every frame
        g.RunFrames(30);
        Assert.Equal(FirstPlayHint.Jump, hud.Hints.Showing);
        long allocated = SteadyAllocation.Bytes(() => g.RunFrames(30));
        Assert.Equal(FirstPlayHint.Jump, hud.Hints.Showing);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_first_corner_shows_the_turn_key_for_its_way_and_taking_it_ends_the_hint()
    {
        var g = new GameFixture();
        // With the jump already learnt, only the turn hint is left to wait for on the way to the
        // corner.
        GameSettings.MarkHintSeen(FirstPlayHint.Jump);
        var hints = Hud(g).Hints;
        Hud(g).HideTitleScreen(); // as a level card's PLAY does
        g.Manager.LoadLevel(3);
        int frame = PlayUntil(g, 3, () => hints.Showing == FirstPlayHint.Turn);
        // The track runs towards larger Z and no corner has been passed yet, so the smallest Z is
        // the one the hint is about.
        var corner = TrackTurn.ActiveTurns.OrderBy(t => t.CornerCenter.Z).First();
        float ahead = corner.CornerCenter.Z - g.Player.transform.position.Z;
        // PlayUntil stops in the first frame that shows the hint, so the corner has only just come
        // within LeadDistance. The one unit of slack covers the ground covered in that frame.
        Assert.InRange(ahead, FirstPlayHints.LeadDistance - 1f, FirstPlayHints.LeadDistance);
        Assert.Equal(corner.Direction, hints.ShowingTurn);
        Assert.Equal(corner.Direction == TurnDirection.Right ? "→ / SWIPE — TURN RIGHT" : "← / SWIPE — TURN LEFT", hints.line.text);
        // Goes on from the returned frame so the recorded presses stay in step with the track;
        // restarting at 0 would replay them in the wrong places.
        PlayUntil(g, 3, () => GameSettings.IsHintSeen(FirstPlayHint.Turn), frame, 600);
        Assert.True(corner.IsTurnExecuted);
    }

    [Fact]
    public void The_first_ship_portal_says_hold_to_fly_and_it_stays_in_the_ship_until_the_player_holds()
    {
        var g = new GameFixture();
        GameSettings.MarkHintSeen(FirstPlayHint.Jump);
        var hints = Hud(g).Hints;
        Hud(g).HideTitleScreen(); // as a level card's PLAY does
        g.Manager.LoadLevel(1);
        PlayUntil(g, 1, () => hints.Showing == FirstPlayHint.Fly);
        // Still a cube: the hint comes up before the portal, not on entering the ship.
        Assert.Equal(GameMode.Cube, g.Player.CurrentMode);
        Assert.Equal("HOLD TO FLY", hints.headline.text);
        Assert.Equal("SPACE / CLICK / TAP", hints.line.text);

        // In the ship with nothing held the hint stays up.
        g.RunUntil(() => g.Player.CurrentMode == GameMode.Ship, 200);
        g.RunFrames(5);
        Assert.Equal(FirstPlayHint.Fly, hints.Showing);
        g.Press(Key.Space);
        // Turns the required hold into frames at 60 a second. The cast drops any fraction and the
        // two extra frames make up for it: a hold of 0.5 s would give 30 + 2 = 32 frames.
        g.RunFrames((int)(FirstPlayHints.FlyHeldSeconds * 60f) + 2);
        g.Release(Key.Space);
        Assert.True(GameSettings.IsHintSeen(FirstPlayHint.Fly));
        Assert.Null(hints.Showing);
    }

    [Fact]
    public void Demos_and_watch_never_show_a_hint_nor_count_as_the_player_having_done_it()
    {
        var g = new GameFixture();
        var hud = Hud(g);
        g.Manager.StartWatch(1);
        // Ends with the demo or after 2400 frames, 40 seconds at 60 a second. Showing is checked
        // in each frame, so even a brief flash of a hint fails. Level 1 has both spikes and a ship
        // portal, hence the two flags checked afterwards.
        for (int i = 0; i < 2400 && g.Manager.IsDemo; i++)
        {
            g.Step();
            Assert.Null(hud.Hints.Showing);
        }
        Assert.False(GameSettings.IsHintSeen(FirstPlayHint.Jump));
        Assert.False(GameSettings.IsHintSeen(FirstPlayHint.Fly));
    }

    [Fact]
    public void The_settings_switch_shows_every_hint_again_or_none()
    {
        var d = HudDriver.OnSettings(Preferences.InMemory());
        Assert.Equal("HINTS: ON", d.Label("SettingsPanel/HintsButton"));
        d.Click("SettingsPanel/HintsButton");
        Assert.Equal("HINTS: OFF", d.Label("SettingsPanel/HintsButton"));
        // OFF is stored as every hint being seen. Going through the enum makes a newly added hint
        // subject to the same rule.
        foreach (var hint in Enum.GetValues<FirstPlayHint>()) Assert.True(GameSettings.IsHintSeen(hint));

        d.Click("SettingsPanel/HintsButton");
        Assert.Equal("HINTS: ON", d.Label("SettingsPanel/HintsButton"));
        // ON removes the keys instead of storing a zero, leaving the preferences as a new player
        // has them.
        foreach (var hint in Enum.GetValues<FirstPlayHint>())
            Assert.False(d.World.Preferences.HasKey(GameSettings.HintSeenKey(hint)));
        d.Click("SettingsPanel/BackButton");
        d.Hud.HideTitleScreen(); // as a level card's PLAY does
        d.Game.Manager.LoadLevel(1);
        d.Game.RunFrames(20);
        Assert.Equal(FirstPlayHint.Jump, d.Hud.Hints.Showing);
    }

    /// <summary>
    /// The direction only affects the wording of the turn rows. The fly line names the controls
    /// alone, because its headline already says what to do.
    /// </summary>
    [Theory]
    [InlineData(FirstPlayHint.Jump, false, TurnDirection.Right, "SPACE / CLICK / TAP — JUMP")]
    [InlineData(FirstPlayHint.Jump, true, TurnDirection.Right, "PAD SOUTH — JUMP")]
    [InlineData(FirstPlayHint.Turn, false, TurnDirection.Left, "← / SWIPE — TURN LEFT")]
    [InlineData(FirstPlayHint.Turn, true, TurnDirection.Right, "D-PAD RIGHT — TURN RIGHT")]
    [InlineData(FirstPlayHint.Fly, false, TurnDirection.Right, "SPACE / CLICK / TAP")]
    public void Hints_name_the_default_controls(FirstPlayHint hint, bool pad, TurnDirection turn, string expected) =>
        Assert.Equal(expected, HintText.Line(hint, new InputBindings(), pad, turn));

    [Fact]
    public void Hints_name_the_players_own_bindings_and_follow_the_device_last_used()
    {
        var bindings = new InputBindings();
        Assert.Equal(BindingRefusal.None, bindings.TrySetKey(InputAction.Jump, 0, Key.J, out _));
        Assert.Equal("J / CLICK / TAP — JUMP", HintText.Line(FirstPlayHint.Jump, bindings, pad: false, TurnDirection.Right));
        // No key left on the action: only the pointer's way; no pad control: the keys even with a pad in use.
        for (int s = 0; s < InputBindings.KeySlots; s++) bindings.TrySetKey(InputAction.TurnLeft, s, Key.None, out _);
        for (int s = 0; s < InputBindings.PadSlots; s++) bindings.TrySetPad(InputAction.TurnLeft, s, null, out _);
        Assert.Equal("SWIPE — TURN LEFT", HintText.Line(FirstPlayHint.Turn, bindings, pad: true, TurnDirection.Left));

        // In the game: a pad press turns the line into the pad's and lights the south face of the glyph.
        var g = new GameFixture();
        g.Manager.LoadLevel(1);
        g.RunFrames(5);
        var hints = Hud(g).Hints;
        // Any pad button is enough to switch the wording, so one is chosen that does not jump; a
        // jump would end the hint under test.
        g.World.Input.SetGamepadButton(GamepadButton.West, true); // a checkpoint press outside practice does nothing
        g.Step();
        g.World.Input.SetGamepadButton(GamepadButton.West, false);
        g.Step();
        Assert.Equal("PAD SOUTH — JUMP", hints.line.text);
        var glyph = hints.root.transform.Find("Backing/Frame/PadGlyph")!;
        Assert.True(glyph.gameObject.activeSelf);
        Assert.Equal("◆", glyph.Find("Face0")!.GetComponent<Text>()!.text);
        // C does not jump either, so the hint stays up and only its wording returns to the keys.
        g.Tap(Key.C);
        g.RunFrames(2);
        Assert.Equal("SPACE / CLICK / TAP — JUMP", hints.line.text);
        Assert.False(glyph.gameObject.activeSelf);
    }
}
