using Lumivane.Engine;
using Lumivane.Engine.UI;

namespace Lumivane.Tests.UI;

public class KeyboardTests
{
    [Fact]
    public void Tab_walks_the_title_buttons_in_order_skipping_the_hidden_one_and_Enter_presses()
    {
        var d = HudDriver.OnTitle();
        Assert.Null(d.Focused);
        d.Key(Key.Tab); // the first key only shows where the focus is
        Assert.Equal("StartRunButton", d.Focused);
        Assert.True(EventSystem.current!.showFocus);
        var order = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            d.Key(Key.Tab);
            order.Add(d.Focused);
        }
        Assert.Equal(new[] { "TitleLevelsButton", "TitleSettingsButton", "ExitButton", "StartRunButton" }, order);

        d.Key(Key.Down);
        Assert.Equal("TitleLevelsButton", d.Focused);
        d.Key(Key.Enter);
        Assert.True(d.Shown("LevelSelectPanel"));
        // The new screen takes the focus where the player goes next: level 1's PLAY.
        Assert.Equal("PlayButton", d.Focused);
        Assert.Equal("Card_Level_1", EventSystem.current!.currentSelectedGameObject!.transform.parent!.name);
    }

    [Fact]
    public void Arrows_move_to_the_nearest_button_that_way_and_skip_what_cannot_be_pressed()
    {
        var d = HudDriver.OnTitle();
        d.Hud.ShowLevelSelect(); // tier 1, only level 1 open: the previous-tier button and the locked cards are out
        d.Game.RunFrames(2);
        EventSystem.current!.SetSelectedGameObject(d.Find("LevelSelectPanel/LevelGrid/Card_Level_1/PlayButton"));
        d.Key(Key.Up);
        Assert.Equal("MainMenuButton", d.Focused);
        d.Key(Key.Right);
        Assert.Equal("NextTierButton", d.Focused);
        d.Key(Key.Down);
        // Nearest that way is the card's WATCH, under the right half of its play button; left of it, PRACTICE.
        Assert.Equal("WatchButton", d.Focused);
        d.Key(Key.Left);
        Assert.Equal("PracticeToggle", d.Focused);
        EventSystem.current!.SetSelectedGameObject(d.Find("LevelSelectPanel/LevelGrid/Card_Level_1/PlayButton"));
        d.Key(Key.Enter);
        Assert.Equal(1, d.Game.Manager.CurrentLevel);
        Assert.True(d.Game.Manager.IsGameStarted);
        Assert.False(d.Shown("LevelSelectPanel"));
    }

    [Fact]
    public void Escape_pauses_and_resumes_a_run_and_backs_out_of_settings_and_the_level_select()
    {
        var d = new HudDriver(GameFixture.Running(1));
        d.Key(Key.Escape);
        Assert.True(d.Hud.PauseMenu.IsPaused);
        Assert.Equal(0f, d.World.Time.TimeScale);
        d.Hud.Settings.Open(false);
        d.Key(Key.Escape);
        Assert.True(d.Shown("PausePanel"));
        Assert.False(d.Shown("SettingsPanel"));
        d.Key(Key.Escape);
        Assert.False(d.Hud.PauseMenu.IsPaused);
        Assert.True(d.Hud.PauseMenu.IsCountingIn);
        d.Game.RunUntil(() => !d.Hud.PauseMenu.IsCountingIn, 200);
        Assert.Equal(1f, d.World.Time.TimeScale);

        d.Click("InGameHUD/LevelsButton");
        Assert.Equal(0f, d.World.Time.TimeScale);
        d.Key(Key.Escape);
        Assert.False(d.Shown("LevelSelectPanel"));
        Assert.Equal(1f, d.World.Time.TimeScale);

        // On the title Escape does nothing (it is not a way out of the game).
        var title = HudDriver.OnTitle();
        title.Key(Key.Escape);
        Assert.True(title.Shown("TitleScreenPanel"));
        Assert.False(title.World.Application.quitRequested);
    }

    [Fact]
    public void Keys_that_move_through_the_pause_menu_are_not_kept_for_the_run()
    {
        var d = new HudDriver(GameFixture.RunningOnBareRoad()); // nothing on the road launches the cube
        d.Game.RunFrames(30);
        int jumps = 0;
        d.Game.Player.OnJump += () => jumps++;
        float yaw = d.Game.Player.TargetYawAngle;
        // The mouse has left the window, so nothing of the interface is under it.
        d.World.Input.SetMousePosition(new System.Numerics.Vector2(-50f, -50f));
        d.Key(Key.Escape);
        foreach (var k in new[] { Key.Up, Key.Left, Key.Right, Key.Space, Key.Down })
            d.Key(k);
        Assert.Equal("RestartButton", d.Focused); // the first key showed the focus on RESUME, Down moved it one on
        d.Key(Key.Up);
        d.Key(Key.Enter); // RESUME
        Assert.False(d.Hud.PauseMenu.IsPaused);
        d.Game.RunFrames(20);
        Assert.Equal(0, jumps);
        Assert.Equal(yaw, d.Game.Player.TargetYawAngle);
        Assert.True(d.Game.Player.IsAlive);
    }

    [Fact]
    public void A_screen_closed_earlier_in_the_frame_no_longer_holds_the_keys()
    {
        // The first press after a resume went to the closed pause screen: a turn or an orb press on that frame was lost.
        var d = new HudDriver(GameFixture.Running(1));
        d.Key(Key.Escape);
        d.Game.Step();
        Assert.True(d.World.Input.uiNavigating);
        d.Hud.PauseMenu.Resume();
        Assert.False(d.World.Input.uiNavigating);
    }

    [Fact]
    public void The_pad_moves_and_presses_on_menus_then_jumps_and_pauses_the_run()
    {
        var d = HudDriver.OnTitle();
        var input = d.World.Input;
        void Pad(GamepadButton b)
        {
            input.SetGamepadButton(b, true);
            d.Game.Step();
            input.SetGamepadButton(b, false);
            d.Game.Step();
        }
        Pad(GamepadButton.DPadDown);
        Assert.Equal("StartRunButton", d.Focused);
        Assert.True(input.uiNavigating);
        // The stick counts once per push past half way.
        input.SetGamepadStick(new System.Numerics.Vector2(0f, -0.9f));
        d.Game.RunFrames(5);
        input.SetGamepadStick(System.Numerics.Vector2.Zero);
        d.Game.Step();
        Assert.Equal("TitleLevelsButton", d.Focused);
        Pad(GamepadButton.DPadUp);
        Pad(GamepadButton.South);
        d.Game.RunFrames(30);
        Assert.True(d.Game.Manager.IsGameStarted);
        Assert.False(input.uiNavigating);

        // In the run the south button jumps.
        d.Game.RunFrames(10);
        int jumps = 0;
        d.Game.Player.OnJump += () => jumps++;
        Pad(GamepadButton.South);
        Assert.Equal(1, jumps);
        Pad(GamepadButton.East); // east is "back" on menus only: the run goes on
        Assert.False(d.Hud.PauseMenu.IsPaused);
        Pad(GamepadButton.Start);
        Assert.True(d.Hud.PauseMenu.IsPaused);
        d.Hud.Settings.Open(false);
        d.Game.Step();
        Pad(GamepadButton.East);
        Assert.True(d.Shown("PausePanel"));
        Assert.False(d.Shown("SettingsPanel"));
        Pad(GamepadButton.East);
        Assert.False(d.Hud.PauseMenu.IsPaused);
    }
}
