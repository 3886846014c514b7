/*
 * Checks that settings are stored under fixed keys and numbers and that start-up applies them.
 * Started runs the normal start-up on a set of preferences, after which the static GameSettings
 * writes to that set. The theory changes one setting per row and reads the raw number back; the
 * last test looks at the defaults, then at a stored frame cap and mute followed through both
 * stages of start-up.
 */
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Tests.Core;

public class GameSettingsTests
{
    private static World Started(Preferences prefs)
    {
        var world = new World(prefs) { RethrowExceptions = true };
        GameBootstrap.Start(world);
        world.Step(1f / 60f);
        return world;
    }

    /// <summary>Each row: a setting changed, and the key and number it must be stored as (players' files have them).</summary>
    public static TheoryData<string, Action, string, int> StoredAs => new()
    {
        { "all levels", () => GameSettings.UnlockAllLevelsMode = true, "Lumivane_UnlockAllLevelsMode", 1 },
        { "frame counter", () => GameSettings.ShowFPS = true, "Lumivane_ShowFPS", 1 },
        { "mute", () => GameSettings.IsSoundMuted = true, "Lumivane_SoundMuted", 1 },
        { "graphics", () => GameSettings.GraphicsQuality = GraphicsQuality.Auto, "Lumivane_GraphicsQuality", 2 },
        { "music", () => GameSettings.MusicVolume = 70, "Lumivane_MusicVolume", 70 },
        { "effects", () => GameSettings.EffectsVolume = 30, "Lumivane_EffectsVolume", 30 },
        { "frame cap", () => GameSettings.FrameCap = FrameCap.Fps144, "Lumivane_FrameCap", 3 },
        { "offset", () => GameSettings.AudioOffsetMs = -40, "Lumivane_AudioOffsetMs", -40 },
        { "window", () => GameSettings.DisplayMode = DisplayMode.Windowed, "Lumivane_DisplayMode", 0 },
        { "practice speed", () => GameSettings.PracticeSpeed = 75, "Lumivane_PracticeSpeed", 75 },
    };

    /// <summary>
    /// The changes in the rows are delegates, so they run only at change(), when Started has
    /// already tied GameSettings to this test's preferences.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredAs))]
    public void A_setting_is_saved_under_the_key_players_files_already_use(string _, Action change, string key, int stored)
    {
        var prefs = Preferences.InMemory();
        Started(prefs);
        change();
        // The fallback tells a missing key from a stored 0, which the window row needs because
        // Windowed is stored as 0.
        Assert.Equal(stored, prefs.GetInt(key, int.MinValue));
    }

    [Fact]
    public void A_fresh_start_takes_every_default_and_a_kept_cap_holds_from_the_start_up_settings_on()
    {
        var world = Started(Preferences.InMemory());
        // Frame rate 60, vertical sync off and full volume are read from the world itself, so they
        // show settings that were applied and not merely reported.
        Assert.Equal((60, 0, 1f), (world.Time.TargetFrameRate, world.Application.vSyncCount, world.Audio.listenerVolume));
        Assert.Equal((false, false, false, GraphicsQuality.High),
            (GameSettings.UnlockAllLevelsMode, GameSettings.ShowFPS, GameSettings.IsSoundMuted, GameSettings.GraphicsQuality));

        // The device settings before the scene already pace to the player's cap, not to a second default of their own.
        var prefs = Preferences.InMemory();
        // Both values are stored before the world is made, as they would be in a returning
        // player's file.
        prefs.SetInt(GameSettings.FrameCapKey, (int)FrameCap.Fps144);
        prefs.SetInt(GameSettings.SoundMutedKey, 1);
        // Activated without the game's start-up, so the 144 checked next can come only from the
        // device settings.
        var kept = new World(prefs).Activate();
        MobileInitializer.InitMobileSettings();
        Assert.Equal(144, kept.Time.TargetFrameRate);
        // The second stage must leave the cap at 144 and bring in the mute, which is why the
        // volume is checked only now.
        GameBootstrap.Start(kept);
        Assert.Equal((144, 0f), (kept.Time.TargetFrameRate, kept.Audio.listenerVolume));
    }
}
