/*
 * Drives the menus by clicks, Escape and the gamepad's East button, and checks which screen is on
 * top after each step. The theory opens screens one over another from the title and compares the
 * top with the next expected name before each back press. The fact does the same from a running
 * level, by way of the pause menu. Keys and clicks go in through HudDriver, pad presses through
 * PadEast.
 */
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Tests.UI;

public class ScreenStackTests
{
    // Screens opened one over another from the title, then back pressed until the title is left alone.
    [Theory]
    [InlineData(false, new[] { "TitleScreenPanel/TitleSettingsButton", "SettingsPanel/KeyBindingsButton" }, new[] { "KeyBindingsPanel", "SettingsPanel", "TitleScreenPanel", "TitleScreenPanel" })]
    [InlineData(true, new[] { "TitleScreenPanel/TitleSettingsButton", "SettingsPanel/MeasureOffsetButton" }, new[] { "TapAlongPanel", "SettingsPanel", "TitleScreenPanel" })]
    [InlineData(false, new[] { "TitleScreenPanel/TitleSettingsButton", "SettingsPanel/ResetProgressButton" }, new[] { "ResetProgressPanel", "SettingsPanel", "TitleScreenPanel" })]
    [InlineData(true, new[] { "TitleScreenPanel/TitleLevelsButton" }, new[] { "LevelSelectPanel", "TitleScreenPanel" })]
    public void Back_leaves_the_screen_on_top_for_the_one_it_was_opened_from(bool pad, string[] clicks, string[] tops)
    {
        var d = HudDriver.OnTitle();
        foreach (var c in clicks) d.Click(c);
        // The name is checked before the press, so each row ends with a back press on the title
        // itself, which must not ask the program to quit. The first row lists the title twice to
        // show that such a press also leaves it on top.
        for (int i = 0; i < tops.Length; i++)
        {
            var top = d.Hud.TopScreen();
            Assert.Equal(tops[i], top?.panel.name);
            // The top is the screen drawn over every other one shown, and the only menu the keys move through.
            foreach (var s in d.Hud.Screens.All)
                if (s.IsUp && s != top) Assert.True(s.panel.transform.GetSiblingIndex() < top!.panel.transform.GetSiblingIndex(), s.panel.name);
            Assert.Same(top!.panel.transform, Lumivane.Engine.UI.EventSystem.current!.navigationRoot);
            if (pad) PadEast(d);
            else d.Key(Key.Escape);
        }
        Assert.False(d.World.Application.quitRequested);
    }

    [Fact]
    public void Back_from_the_level_select_opened_in_a_run_lets_the_run_go_on_and_pause_is_the_run_s_own_back()
    {
        var d = new HudDriver(GameFixture.Running(1));
        Assert.Null(d.Hud.TopScreen());
        d.Key(Key.Escape);
        Assert.Same(d.Hud.PauseMenu, d.Hud.TopScreen());
        d.Click("PausePanel/LevelsButton");
        Assert.Same(d.Hud.LevelSelect, d.Hud.TopScreen());
        // One press closes the level select and the pause under it together: no screen is left and
        // time runs at full speed.
        PadEast(d);
        Assert.Null(d.Hud.TopScreen());
        Assert.False(d.Hud.PauseMenu.IsPaused);
        Assert.Equal(1f, d.World.Time.TimeScale);
    }

    /// <summary>
    /// The button is down for one step and then released, so each call counts as one new press.
    /// </summary>
    private static void PadEast(HudDriver d)
    {
        d.World.Input.SetGamepadButton(GamepadButton.East, true);
        d.Game.Step();
        d.World.Input.SetGamepadButton(GamepadButton.East, false);
        d.Game.Step();
        d.Game.Step();
    }
}
