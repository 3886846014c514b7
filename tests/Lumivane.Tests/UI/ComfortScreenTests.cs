/*
 * Drives the comfort settings and the first-start flashing question through clicks and Escape,
 * then checks the screen on top, the labels and the stored values. The settings test keeps its
 * preferences in memory, while the start tests use a temporary folder. Opening that folder a
 * second time stands for the next start of the game, which must find the answer already given.
 */
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Tests.Engine.Services;

namespace Lumivane.Tests.UI;

public class ComfortScreenTests
{
    [Fact]
    public void The_settings_open_the_comfort_screen_whose_rows_switch_and_save_and_back_returns_to_the_settings()
    {
        var prefs = Preferences.InMemory();
        var d = HudDriver.OnSettings(prefs);
        d.Click("SettingsPanel/ComfortButton");
        Assert.Equal("ComfortPanel", d.Hud.TopScreen()?.panel.name);
        Assert.Equal("REDUCE FLASHING: ON", d.Find("ComfortPanel/FlashingButton/Text").GetComponent<Lumivane.Engine.UI.Text>()!.text);

        d.Click("ComfortPanel/FlashingButton");
        d.Click("ComfortPanel/MotionButton");
        // The palette row steps through its choices, so it takes two clicks to come to Deutan.
        d.Click("ComfortPanel/PaletteButton");
        d.Click("ComfortPanel/PaletteButton");
        // The fallback of -1 tells a key that was never written from a stored 0, which is what
        // flashing holds once switched off.
        Assert.Equal((0, 1, (int)ColourPalette.Deutan),
            (prefs.GetInt(GameSettings.ReduceFlashingKey, -1), prefs.GetInt(GameSettings.ReduceMotionKey, -1), prefs.GetInt(GameSettings.ColourPaletteKey, -1)));
        Assert.Equal(("REDUCE FLASHING: OFF", "REDUCE MOTION: ON", "COLOURS: GREEN-BLIND (DEUTAN)"),
            (Label(d, "FlashingButton"), Label(d, "MotionButton"), Label(d, "PaletteButton")));

        d.Key(Key.Escape);
        Assert.Equal("SettingsPanel", d.Hud.TopScreen()?.panel.name);
    }

    private static string Label(HudDriver d, string button) =>
        d.Find($"ComfortPanel/{button}/Text").GetComponent<Lumivane.Engine.UI.Text>()!.text;

    [Theory]
    [InlineData("ComfortQuestionPanel/KeepSoftButton", true)]
    [InlineData("ComfortQuestionPanel/FullFlashingButton", false)]
    [InlineData(null, true)] // back (Escape) keeps it soft
    public void A_first_start_asks_about_flashing_over_the_title_once_and_keeps_the_answer(string? button, bool reduced)
    {
        using var dir = new TempFolder();
        var d = new HudDriver(new GameFixture(Preferences.Open(dir.Path), ComfortQuestionScreen.AskAtStart));
        Assert.Equal("ComfortQuestionPanel", d.Hud.TopScreen()?.panel.name);
        if (button is null) d.Key(Key.Escape);
        else d.Click(button);
        Assert.Equal("TitleScreenPanel", d.Hud.TopScreen()?.panel.name);
        Assert.Equal(reduced, GameSettings.ReduceFlashing);

        // A second driver on the same folder still passes AskAtStart, so it is the saved answer
        // alone that keeps the question from coming back.
        var again = new HudDriver(new GameFixture(Preferences.Open(dir.Path), ComfortQuestionScreen.AskAtStart));
        Assert.Equal("TitleScreenPanel", again.Hud.TopScreen()?.panel.name);
        Assert.Equal(reduced, GameSettings.ReduceFlashing);
    }

    [Fact]
    public void A_start_the_host_does_not_ask_for_opens_on_the_title()
    {
        // The new folder holds no answer yet, so a question missing here cannot be put down to one
        // saved earlier.
        using var dir = new TempFolder();
        var d = HudDriver.OnTitle(Preferences.Open(dir.Path));
        Assert.Equal("TitleScreenPanel", d.Hud.TopScreen()?.panel.name);
        Assert.False(d.Shown("ComfortQuestionPanel"));
    }
}
