/*
 * Stands in for a restart by building a second HudDriver over the same preferences folder, then
 * compares labels and engine state with what clicks set in the first. GameSettings and
 * AudioManager.Instance are reached statically and, as used here, act on the world made last, so
 * checks on them come after the second driver exists. Other tests load out-of-range stored values,
 * reset the progress beside a kept setting, and reach the settings from the pause menu.
 */
using Lumivane.Audio;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Tests.Engine.Services;

namespace Lumivane.Tests.UI;

/// <summary>The settings a player changes on the settings screen, what they do, and that they outlive the program.</summary>
public class SettingsTests
{
    /// <summary>
    /// Each row: the clicks on the settings screen, then what the program started again on the same folder must
    /// show on that row and have put into effect.
    /// </summary>
    public static TheoryData<string, string[], string, Func<World, bool>> Rows => new()
    {
        { "music", ["SettingsPanel/MusicDownButton", "SettingsPanel/MusicDownButton", "SettingsPanel/MusicDownButton"], "MUSIC: 70%",
            w => AudioManager.Instance!.musicLevel == 0.7f && AudioManager.Instance.musicSource!.volume == AudioManager.Instance.masterVolume * AudioManager.Instance.musicVolume * 0.7f },
        { "effects wrap", ["SettingsPanel/EffectsButton"], "EFFECTS: 0%", w => AudioManager.Instance!.effectsLevel == 0f },
        { "offset", ["SettingsPanel/OffsetUpButton", "SettingsPanel/OffsetUpButton", "SettingsPanel/OffsetUpButton"], "AUDIO OFFSET: +30 ms",
            w => AudioManager.Instance!.audioOffset == 0.03f },
        { "frame cap", ["SettingsPanel/FrameCapButton", "SettingsPanel/FrameCapButton"], "FRAME CAP: 144 FPS",
            w => w.Time.TargetFrameRate == 144 && w.Application.vSyncCount == 0 },
        { "vsync", ["SettingsPanel/FrameCapButton", "SettingsPanel/FrameCapButton", "SettingsPanel/FrameCapButton", "SettingsPanel/FrameCapButton"], "FRAME CAP: VSYNC",
            w => w.Application.vSyncCount == 1 },
        { "window", ["SettingsPanel/WindowButton"], "WINDOW: WINDOWED",
            w => w.Screen.requestedResolution == (1280, 720, FullScreenMode.Windowed) },
        { "interface size", ["SettingsPanel/ScaleUpButton", "SettingsPanel/ScaleUpButton"], "INTERFACE SIZE: 150%",
            w => Lumivane.Engine.UI.Canvas.All(w).All(c => c.interfaceScale == 1.5f) },
        { "interface size auto", ["SettingsPanel/ScaleDownButton", "SettingsPanel/ScaleDownButton"], "INTERFACE SIZE: AUTO",
            w => Lumivane.Engine.UI.Canvas.All(w).All(c => c.interfaceScale == Lumivane.Engine.UI.Canvas.AutoScale) },
        { "interface size wraps", ["SettingsPanel/ScaleUpButton", "SettingsPanel/ScaleUpButton", "SettingsPanel/ScaleUpButton", "SettingsPanel/ScaleUpButton", "SettingsPanel/ScaleButton"],
            "INTERFACE SIZE: AUTO", w => Lumivane.Engine.UI.Canvas.All(w).All(c => c.interfaceScale == Lumivane.Engine.UI.Canvas.AutoScale) },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_setting_changed_on_the_screen_is_in_effect_and_survives_a_restart(string _, string[] clicks, string shown, Func<World, bool> inEffect)
    {
        using var folder = new TempFolder();
        var d = HudDriver.OnSettings(Preferences.Open(folder.Path));
        // Clicks count from the defaults of an empty folder. Three presses of music down take 100%
        // to 70%, 10 points each, while one press on the effects row itself steps past 100% and
        // wraps to 0%.
        foreach (var c in clicks) d.Click(c);
        // The text sits on the row's own button, whose path comes from the first click:
        // SettingsPanel/MusicDownButton gives SettingsPanel/MusicButton. The match is
        // case-sensitive, so WindowButton stays as it is. A new button with Up or Down elsewhere
        // in its path would be changed too.
        string row = clicks[0].Replace("Down", "").Replace("Up", "");
        Assert.Equal(shown, d.Label(row));

        // Opened while the folder still exists; it is disposed when the test ends. The label must
        // now come from what the first driver wrote.
        var again = HudDriver.OnSettings(Preferences.Open(folder.Path));
        Assert.Equal(shown, again.Label(row));
        // The host asks for the kept window mode at start-up; the rest is in effect from the first frame.
        GameSettings.RequestDisplayMode();
        Assert.True(inEffect(again.World));
    }

    [Fact]
    public void The_windowed_size_is_kept_and_nonsense_in_the_file_falls_back_to_the_defaults()
    {
        using var folder = new TempFolder();
        var d = HudDriver.OnSettings(Preferences.Open(folder.Path));
        // Assigned directly, without a click, so it relies on the mode click after it to reach the
        // folder. That click also turns the default full screen into a window.
        GameSettings.WindowedSize = (1600, 900);
        d.Click("SettingsPanel/WindowButton"); // saves
        // The second start stops at the title, so the size must be restored without the settings
        // screen being opened.
        var again = HudDriver.OnTitle(Preferences.Open(folder.Path));
        GameSettings.RequestDisplayMode();
        Assert.Equal((1600, 900, FullScreenMode.Windowed), again.World.Screen.requestedResolution);

        // Bad values are replaced by the default, not moved to the nearest valid one: music 55
        // becomes 100 rather than 50 or 60, and an offset of 400 becomes 0 rather than the end of
        // its range.
        var prefs = Preferences.InMemory();
        foreach (var (key, value) in new[]
        {
            (GameSettings.MusicVolumeKey, 55), (GameSettings.EffectsVolumeKey, -10), (GameSettings.FrameCapKey, 9),
            (GameSettings.AudioOffsetKey, 400), (GameSettings.WindowWidthKey, 5), (GameSettings.DisplayModeKey, 7),
        })
            prefs.SetInt(key, value);
        var damaged = HudDriver.OnSettings(prefs);
        Assert.Equal((100, 100, FrameCap.Fps60, 0, (1280, 720), DisplayMode.FullScreen),
            (GameSettings.MusicVolume, GameSettings.EffectsVolume, GameSettings.FrameCap, GameSettings.AudioOffsetMs, GameSettings.WindowedSize, GameSettings.DisplayMode));
        // The fallback must reach the engine as well as the setting: a stored cap of 9 ends as 60
        // frames a second.
        Assert.Equal(60, damaged.World.Time.TargetFrameRate);
    }

    [Fact]
    public void Reset_progress_asks_first_and_forgets_only_the_progress()
    {
        using var folder = new TempFolder();
        var prefs = Preferences.Open(folder.Path);
        // Two progress values and one setting go in together, so the end of the test can tell a
        // progress reset from a wipe of the whole store.
        prefs.SetInt(GameManager.UnlockedLevelKey, 7);
        prefs.SetInt(GameManager.CompletedKey(3), 1);
        prefs.SetInt(GameSettings.ShowFpsKey, 1);
        var d = HudDriver.OnSettings(prefs);

        d.Click("SettingsPanel/ResetProgressButton");
        Assert.True(d.Shown("ResetProgressPanel"));
        // Cancel must return to the settings with level 7 still unlocked; only the second visit
        // confirms.
        d.Click("ResetProgressPanel/CancelButton");
        Assert.True(d.Shown("SettingsPanel"));
        Assert.Equal(7, d.Game.Manager.UnlockedLevel);

        d.Click("SettingsPanel/ResetProgressButton");
        d.Click("ResetProgressPanel/ConfirmButton");
        Assert.True(d.Shown("SettingsPanel"));
        Assert.StartsWith("PROGRESS RESET", d.Hud.Settings.settingsMessageText!.text);

        // Read through a fresh driver on the same folder, so the reset has to be on disk and not
        // only in the running manager. The unlocked level falls back to 1, while the FPS setting
        // stays on.
        var again = HudDriver.OnTitle(Preferences.Open(folder.Path));
        Assert.Equal(1, again.Game.Manager.UnlockedLevel);
        Assert.False(again.Game.Manager.IsLevelCompleted(3));
        Assert.True(GameSettings.ShowFPS);
    }

    [Fact]
    public void The_tap_along_is_offered_from_the_title_only_since_the_pause_holds_the_music()
    {
        // Starts inside a level, so the settings are reached through the pause menu. The same
        // panel opened from the title does offer the button.
        var d = new HudDriver(GameFixture.Running(1));
        d.Hud.PauseMenu.Pause();
        d.Click("PausePanel/SettingsButton");
        Assert.False(d.Shown("SettingsPanel/MeasureOffsetButton"));
    }
}
