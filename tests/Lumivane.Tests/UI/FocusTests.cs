using Lumivane.Engine;
using Lumivane.Engine.UI;
using Lumivane.Gameplay;

namespace Lumivane.Tests.UI;

/// <summary>Where the keys' focus lands: where the player was, or where they go next.</summary>
public class FocusTests
{
    private static string? FocusedCard(HudDriver d) =>
        EventSystem.current!.currentSelectedGameObject is { name: "PlayButton" } play ? play.transform.parent!.name : null;

    [Theory]
    [InlineData(1, new int[0], 0, "Card_Level_1")]         // a new player: level 1
    [InlineData(4, new[] { 1, 2, 3 }, 2, "Card_Level_4")]   // the first open level not yet done, not the one just played
    [InlineData(3, new[] { 1, 2, 3 }, 2, "Card_Level_2")]   // every open level done: the one being played
    [InlineData(14, new[] { 11, 13 }, 0, "Card_Level_12")]  // a gap left behind comes first (tier 2, from the level played)
    public void The_level_select_opens_on_the_PLAY_of_the_level_the_player_goes_to_next(int unlocked, int[] done, int current, string card)
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt(GameManager.UnlockedLevelKey, unlocked);
        foreach (int l in done) prefs.SetInt(GameManager.CompletedKey(l), 1);
        var d = HudDriver.OnTitle(prefs);
        d.Game.Manager.currentLevel = current == 0 ? unlocked : current;
        d.Key(Key.Down); // the first key shows the focus on START RUN
        d.Key(Key.Down);
        Assert.Equal("TitleLevelsButton", d.Focused);
        d.Key(Key.Enter);
        Assert.True(d.Shown("LevelSelectPanel"));
        Assert.Equal(card, FocusedCard(d));
        d.Key(Key.Enter);
        Assert.True(d.Game.Manager.IsGameStarted);
        Assert.Equal(int.Parse(card["Card_Level_".Length..]), d.Game.Manager.CurrentLevel);
    }

    [Fact]
    public void Opened_with_the_mouse_the_first_key_shows_the_focus_on_the_next_levels_PLAY()
    {
        var d = HudDriver.OnTitle();
        d.Click("TitleScreenPanel/TitleLevelsButton");
        Assert.Null(d.Focused);
        d.Key(Key.Down);
        Assert.Equal("Card_Level_1", FocusedCard(d));
    }

    [Theory]
    [InlineData(true, "TitleSettingsButton")]
    [InlineData(false, "SettingsButton")]
    public void Backing_out_of_settings_lands_on_SETTINGS_and_out_of_a_screen_it_opened_on_that_row(bool fromTitle, string settingsButton)
    {
        var d = fromTitle ? HudDriver.OnTitle() : new HudDriver(GameFixture.Running(1));
        if (!fromTitle)
        {
            d.World.Input.SetMousePosition(new System.Numerics.Vector2(-50f, -50f));
            d.Key(Key.Escape);
        }
        d.Key(Key.Tab);
        for (int i = 0; i < 8 && d.Focused != settingsButton; i++) d.Key(Key.Tab);
        d.Key(Key.Enter);
        Assert.True(d.Shown("SettingsPanel"));
        Assert.Equal("SoundButton", d.Focused); // opened afresh: its first row

        // Into the key bindings and back: on KEY BINDINGS again.
        EventSystem.current!.SetSelectedGameObject(d.Find("SettingsPanel/KeyBindingsButton"));
        d.Key(Key.Enter);
        Assert.True(d.Shown("KeyBindingsPanel"));
        d.Key(Key.Escape);
        Assert.True(d.Shown("SettingsPanel"));
        Assert.Equal("KeyBindingsButton", d.Focused);

        d.Key(Key.Escape);
        Assert.Equal(settingsButton, d.Focused);
        // Opened again later, the settings start afresh on their first row.
        d.Key(Key.Enter);
        Assert.Equal("SoundButton", d.Focused);
    }

    [Fact]
    public void Left_and_Right_on_a_value_row_change_the_value_and_keep_the_focus()
    {
        var d = HudDriver.OnSettings(Preferences.InMemory());
        d.Game.Step(); // the event system sees the new screen
        EventSystem.current!.SetSelectedGameObject(d.Find("SettingsPanel/MusicButton"));
        d.Key(Key.Left);
        Assert.Equal("MusicButton", d.Focused);
        Assert.Equal(90, GameSettings.MusicVolume);
        Assert.Equal("MUSIC: 90%", d.Label("SettingsPanel/MusicButton"));
        d.Key(Key.Right);
        d.Key(Key.Right); // held at the top, no wrap
        Assert.Equal(100, GameSettings.MusicVolume);
        Assert.Equal("MusicButton", d.Focused);

        EventSystem.current!.SetSelectedGameObject(d.Find("SettingsPanel/OffsetButton"));
        d.Key(Key.Right);
        Assert.Equal(GameSettings.AudioOffsetStepMs, GameSettings.AudioOffsetMs);
        // Up and Down still move between rows; from the ◀ beside the value, Right moves onto the value.
        d.Key(Key.Up);
        Assert.Equal("EffectsButton", d.Focused);
        EventSystem.current!.SetSelectedGameObject(d.Find("SettingsPanel/MusicDownButton"));
        d.Key(Key.Right);
        Assert.Equal("MusicButton", d.Focused);
        Assert.Equal(100, GameSettings.MusicVolume);
    }

    [Fact]
    public void Switching_a_cards_practice_keeps_the_focus_on_that_switch()
    {
        var d = HudDriver.OnTitle();
        d.Hud.ShowLevelSelect();
        d.Game.RunFrames(2);
        EventSystem.current!.SetSelectedGameObject(d.Find("LevelSelectPanel/LevelGrid/Card_Level_1/PracticeToggle"));
        d.Key(Key.Enter);
        Assert.Equal(1, d.Hud.LevelSelect.practiceCardLevel);
        Assert.Equal("PracticeToggle", d.Focused);
        Assert.False(EventSystem.current!.currentSelectedGameObject!.IsDestroyed);
        d.Key(Key.Enter);
        Assert.Equal(0, d.Hud.LevelSelect.practiceCardLevel);
    }
}
