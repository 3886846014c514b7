/*
 * Builds the interface through HudDriver and checks how its buttons and labels are wired. One test
 * counts the actions on the buttons and then clicks pause twice; the others look at a single
 * widget made by itself, at the weight of the texts and at a label that follows a setting. Each
 * test makes its own driver or world before it looks anything up.
 */
using Lumivane.Engine;
using Lumivane.Engine.UI;
using Lumivane.Gameplay;

namespace Lumivane.Tests.UI;

public class ButtonTests
{
    private static readonly string[] s_paths =
    {
        "InGameHUD/LevelsButton", "InGameHUD/PauseButton", "PausePanel/ResumeButton", "PausePanel/RestartButton",
        "PausePanel/LevelsButton", "PausePanel/SettingsButton", "PausePanel/MainMenuButton", "PausePanel/ExitButton",
        "VictoryPanel/NextLevelButton", "VictoryPanel/PlayAgainButton", "VictoryPanel/SelectLevelButton",
        "LevelSelectPanel/PrevTierButton", "LevelSelectPanel/NextTierButton", "LevelSelectPanel/CloseCrossButton",
        "LevelSelectPanel/MainMenuButton", "TitleScreenPanel/StartRunButton", "TitleScreenPanel/TitleLevelsButton",
        "TitleScreenPanel/TitleSettingsButton", "TitleScreenPanel/TitleSoundButton", "TitleScreenPanel/ExitButton",
        "SettingsPanel/SoundButton", "SettingsPanel/FpsButton", "SettingsPanel/UnlockAllButton", "SettingsPanel/GraphicsButton",
        "SettingsPanel/BackButton",
    };

    [Fact]
    public void Every_button_carries_one_action_and_the_pause_button_toggles_once_per_press()
    {
        var d = new HudDriver(GameFixture.Running(1));
        foreach (var path in s_paths) Assert.Equal(1, d.Find(path).GetComponent<Button>()!.onClick.Count);
        // Every screen wires its own buttons when it is built, and only then: none is left without or doubled.
        d.Hud.ShowLevelSelect();
        // Inactive objects are asked for because closed panels would otherwise be skipped; a
        // screen that added its actions again on opening would give 2 here.
        Assert.All(d.Hud.GetComponentsInChildren<Button>(includeInactive: true), b => Assert.Equal(1, b.onClick.Count));
        d.Hud.HideLevelSelect();

        d.Click("InGameHUD/PauseButton");
        // A toggle wired twice would pause and resume within the one click and leave this false.
        Assert.True(d.Hud.PauseMenu.IsPaused);
        d.Hud.PauseMenu.Resume();
        d.Click("InGameHUD/PauseButton");
        Assert.True(d.Hud.PauseMenu.IsPaused);
        Assert.Same(d.Find("InGameHUD/PauseButton").GetComponent<Button>(), d.Hud.Display.pauseButton);
    }

    /// <summary>
    /// 22.5 and 23.5 both lie halfway and go to the even neighbour, 22 and 24; adding a half and
    /// cutting off would turn 22.5 into 23.
    /// </summary>
    [Theory]
    [InlineData(22.5f, 22)]
    [InlineData(23.5f, 24)]
    [InlineData(27.6f, 28)]
    [InlineData(72f, 72)]
    public void Label_sizes_round_halves_to_even(float size, int expected)
    {
        var world = new World();
        var parent = new GameObject("Parent").AddComponent<RectTransform>();
        var button = HudWidgets.CreateNeonButton(parent, "B", "x", default, new(100, 40), size, null, null);
        Assert.Equal(expected, button.transform.Find("Text")!.GetComponent<Text>()!.fontSize);
        Assert.Equal(0, button.GetComponent<Button>()!.onClick.Count);
        // The local is not read after its construction, so this keeps the collector from
        // reclaiming the world while the widgets are in use.
        GC.KeepAlive(world);
    }

    [Fact]
    public void The_victory_statistics_are_the_only_regular_weight_text()
    {
        var d = HudDriver.OnTitle();
        var regular = d.Hud.GetComponentsInChildren<Text>(includeInactive: true).Where(t => t.fontStyle == FontStyle.Normal).Select(t => t.name).ToArray();
        Assert.Equal(new[] { "Stats" }, regular);
    }

    [Fact]
    public void The_title_sound_toggle_is_hidden_but_follows_the_sound_setting()
    {
        var d = HudDriver.OnTitle();
        Assert.False(d.Find("TitleScreenPanel/TitleSoundButton").activeSelf);
        Assert.Equal("🔊  SOUND: ON", d.Label("TitleScreenPanel/TitleSoundButton"));
        // Toggled through the settings object with their screen closed, so the title's label has
        // to follow the setting and not a click of its own.
        d.Hud.Settings.ToggleSound();
        Assert.Equal("🔇  SOUND: OFF", d.Label("TitleScreenPanel/TitleSoundButton"));
        Assert.Equal(0f, d.World.Audio.listenerVolume);
    }
}
