/*
 * Plays one long session through HudDriver: settings are changed, level 1 is won with a recorded
 * run, level 2 is entered and the program is quit. A second driver then opens the same folder and
 * must find the progress and settings again. The order matters, since each stage starts from the
 * screen and the saved state that the one before it left.
 */
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Tests.Engine.Services;

namespace Lumivane.Tests.UI;

/// <summary>The game as a player meets it: title, a run, victory, the next level, then a restart of the program.</summary>
public class EndToEndTests
{
    private static JumpSchedule Level1() => Runs.RecordedRun.Load(1);

    [Fact]
    public void Title_to_victory_to_the_next_level_and_progress_and_settings_survive_a_restart()
    {
        using var folder = new TempFolder();
        var d = HudDriver.OnTitle(Preferences.Open(folder.Path));

        // Settings changed on the way: the frame counter on, the sound off, the graphics round to Auto.
        d.Click("TitleScreenPanel/TitleSettingsButton");
        d.Click("SettingsPanel/FpsButton");
        d.Click("SettingsPanel/SoundButton");
        Assert.Equal("↻  GRAPHICS: HIGH", d.Label("SettingsPanel/GraphicsButton"));
        d.Click("SettingsPanel/GraphicsButton");
        d.Click("SettingsPanel/GraphicsButton");
        Assert.Equal("↻  GRAPHICS: AUTO", d.Label("SettingsPanel/GraphicsButton"));
        Assert.Equal("⚡  FPS COUNTER: ON", d.Label("SettingsPanel/FpsButton"));
        Assert.Equal("🔇  SOUND: OFF", d.Label("SettingsPanel/SoundButton"));
        d.Click("SettingsPanel/BackButton");

        d.Click("TitleScreenPanel/StartRunButton");
        // The run need not begin in the frame of the click, so up to 60 frames are allowed for it.
        d.Game.RunUntil(() => d.Game.Manager.IsGameStarted, 60);
        Assert.Equal(1, d.Game.Manager.CurrentLevel);
        Assert.True(d.Shown("InGameHUD"));

        // The recorded run, frame 0 being the first after the level load; the mouse stays where START RUN was.
        var schedule = Level1();
        // Jumps are looked up by frame number, so an extra step between the level load and this
        // loop would shift every one of them.
        int frame = 0;
        // Ends on victory, on death or after 3300 frames (55 seconds at 60 a second); the
        // assertion below tells victory from the other two.
        for (; frame < 3300 && !d.Game.Manager.IsCompleted && d.Game.Player.IsAlive; frame++)
        {
            d.World.Input.SetKey(Key.Space, schedule.IsDown(frame));
            d.Game.Step();
        }
        // Space may still be down when the loop ends, and a held key would carry over into the
        // victory screen.
        d.World.Input.SetKey(Key.Space, false);
        Assert.True(d.Game.Manager.IsCompleted, $"the run ended at frame {frame}, z {d.Game.Player.transform.position.Z:F1}");
        // Still the first attempt, so the win came without a restart on the way.
        Assert.Equal(1, d.Game.Manager.CurrentAttempt);
        Assert.True(d.Shown("VictoryPanel"));
        Assert.Equal("LEVEL 1 COMPLETED!", d.Hud.Victory.victoryTitleText!.text);

        d.Game.RunFrames(10);
        d.Click("VictoryPanel/NextLevelButton");
        Assert.Equal(2, d.Game.Manager.CurrentLevel);
        Assert.False(d.Shown("VictoryPanel"));
        Assert.StartsWith("LVL 2: ", d.Hud.Display.levelHeaderText!.text);

        d.Game.RunFrames(30);
        d.Hud.PauseMenu.Pause();
        d.Click("PausePanel/ExitButton");
        // Quitting only has to raise this flag; the test process goes on and can play the next
        // start itself.
        Assert.True(d.World.Application.quitRequested);

        // The program starts again on the same folder.
        var again = HudDriver.OnTitle(Preferences.Open(folder.Path));
        Assert.Equal(2, again.Game.Manager.UnlockedLevel);
        Assert.True(again.Game.Manager.IsLevelCompleted(1));
        Assert.True(again.Shown("TitleScreenPanel"));
        Assert.True(GameSettings.ShowFPS);
        Assert.True(again.Shown("FPS_Counter"));
        // The saved mute has to reach the audio at start, before the settings screen is opened.
        Assert.Equal(0f, again.World.Audio.listenerVolume);
        again.Hud.Settings.Open(true);
        Assert.Equal("⚡  FPS COUNTER: ON", again.Label("SettingsPanel/FpsButton"));
        Assert.Equal("🔇  SOUND: OFF", again.Label("SettingsPanel/SoundButton"));
        Assert.Equal(GraphicsQuality.Auto, GameSettings.GraphicsQuality);
        Assert.Equal("↻  GRAPHICS: AUTO", again.Label("SettingsPanel/GraphicsButton"));
        again.Hud.Settings.Close();
        again.Click("TitleScreenPanel/StartRunButton");
        again.Game.RunUntil(() => again.Game.Manager.IsGameStarted, 60);
        // The same button that led to level 1 in the first session now leads to level 2, the one
        // unlocked by the win.
        Assert.Equal(2, again.Game.Manager.CurrentLevel);
    }
}
