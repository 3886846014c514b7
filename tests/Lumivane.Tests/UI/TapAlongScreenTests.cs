/*
 * Takes the tap-along screen from the settings through measuring, accepting the result and leaving
 * again. OnSettingsHeard supplies an audio backend so there is music to tap to; without one the
 * screen reports that there is no sound device. The tests then check the measured offset, which
 * presses count as taps, and what is shown when nothing can be heard.
 */
using Lumivane.Audio;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using Lumivane.Gameplay;

namespace Lumivane.Tests.UI;

public class TapAlongScreenTests
{
    /// <summary>
    /// The backend is swapped in after the driver is built, and one step lets the game run with it
    /// before a test goes on.
    /// </summary>
    private static HudDriver OnSettingsHeard()
    {
        var d = HudDriver.OnSettings(Preferences.InMemory());
        d.World.Audio.UseBackend(new HeardClock());
        d.Game.Step();
        return d;
    }

    [Fact]
    public void The_tap_along_measures_how_late_the_taps_come_and_offers_it()
    {
        var d = OnSettingsHeard();
        d.Click("SettingsPanel/MeasureOffsetButton");
        Assert.True(d.Shown("TapAlongPanel"));
        Assert.False(d.Shown("TapAlongPanel/UseOffsetButton"));
        var audio = AudioManager.Instance!;
        // The loop accepts 60 to 80 ms past a beat. That 20 ms window is wider than a frame at 60
        // a second (16.7 ms), so a beat is not stepped over.
        const float late = 0.06f;
        for (int tap = 0; tap < TapAlongOffset.Taps; tap++)
        {
            // Wait for the first frame that is 60 ms past a beat of the music, then tap.
            d.Game.RunUntil(() => TapAlongOffset.OffsetFromBeat(audio.SoundPosition, audio.beatDuration) is > late and < late + 0.02f, 60);
            d.Game.Tap(Key.Space);
            d.Game.Step();
        }
        // The tap is read a little after the frame that met the condition, and half a frame is
        // taken off again, so the result may lie somewhat above 80.
        Assert.InRange(d.Hud.TapAlong.MeasuredOffsetMs!.Value, 60, 90);
        Assert.True(d.Shown("TapAlongPanel/UseOffsetButton"));
        d.Click("TapAlongPanel/UseOffsetButton");
        Assert.Equal(d.Hud.TapAlong.MeasuredOffsetMs, GameSettings.AudioOffsetMs);
        // The setting is in whole milliseconds and the audio manager works in seconds: 70 becomes
        // 0.07.
        Assert.Equal(GameSettings.AudioOffsetMs / 1000f, audio.audioOffset);
        Assert.True(d.Shown("SettingsPanel"));
    }

    [Fact]
    public void The_press_that_opens_it_is_not_a_tap_only_the_ones_after()
    {
        var d = OnSettingsHeard();
        // Selected by hand so that Enter opens the screen. The same key also taps, which is how
        // the opening press could be miscounted.
        EventSystem.current!.SetSelectedGameObject(d.Find("SettingsPanel/MeasureOffsetButton"));
        d.Key(Key.Enter);
        Assert.True(d.Shown("TapAlongPanel"));
        Assert.Equal("TAPS: 0 / 16", d.Label("TapAlongPanel/Count"));
        d.Key(Key.Enter);
        Assert.Equal("TAPS: 1 / 16", d.Label("TapAlongPanel/Count"));
        d.Key(Key.Space);
        Assert.Equal("TAPS: 2 / 16", d.Label("TapAlongPanel/Count"));
    }

    [Theory]
    [InlineData("no device", "NO SOUND DEVICE")]
    [InlineData("muted", "SOUND IS OFF")]
    [InlineData("music 0", "MUSIC IS AT 0%")]
    public void With_nothing_to_hear_it_says_so_and_counts_no_taps(string why, string says)
    {
        // Only the first case keeps the driver without a heard backend. The other two have one and
        // are silenced by a setting, applied before the screen opens.
        var d = why == "no device" ? HudDriver.OnSettings(Preferences.InMemory()) : OnSettingsHeard();
        if (why == "muted") GameSettings.IsSoundMuted = true;
        if (why == "music 0") GameSettings.MusicVolume = 0;
        d.Game.Step();
        EventSystem.current!.SetSelectedGameObject(d.Find("SettingsPanel/MeasureOffsetButton"));
        d.Key(Key.Enter);
        Assert.StartsWith(says, d.Label("TapAlongPanel/Instructions"));
        Assert.DoesNotContain("Listen", d.Label("TapAlongPanel/Note"));
        Assert.False(d.Shown("TapAlongPanel/Count"));
        Assert.False(d.Shown("TapAlongPanel/AgainButton"));
        for (int i = 0; i < 4; i++) d.Key(Key.Space);
        Assert.Equal(0, d.Hud.TapAlong.Taps);
        // The keys still reach its BACK.
        Assert.False(EventSystem.current!.suspendNavigation);
        d.Key(Key.Escape);
        Assert.True(d.Shown("SettingsPanel"));
        // Focus returns to the button that opened the screen, so keyboard and pad carry on from
        // there.
        Assert.Equal("MeasureOffsetButton", d.Focused);
    }
}
