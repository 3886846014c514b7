/*
 * Follows the player from screen to screen and checks which panels are shown, whether game time
 * runs and whether the interface hides the world. Each test drives a HudDriver that starts on the
 * title or over a run already in progress, then clicks buttons by path or calls a screen directly.
 * The time scale is shared between the screens: pausing and the level select set it to 0, and the
 * way back into a run must return it to 1. Some effects show at once, others only after frames are
 * stepped, so the steps between checks matter.
 */
using Lumivane.Audio;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using Lumivane.Gameplay;

namespace Lumivane.Tests.UI;

public class ScreenFlowTests
{
    [Fact]
    public void The_game_opens_on_the_title_with_the_run_display_hidden_and_a_loaded_level_skips_it()
    {
        var d = HudDriver.OnTitle();
        Assert.True(d.Shown("TitleScreenPanel"));
        Assert.False(d.Shown("InGameHUD"));
        Assert.False(d.Game.Manager.IsGameStarted);

        var run = new HudDriver(GameFixture.Running(3));
        Assert.False(run.Shown("TitleScreenPanel"));
        Assert.True(run.Shown("InGameHUD"));
        // The name comes from the level database, but the 45 seconds are written out, so changing
        // level 3's duration breaks this line.
        Assert.Equal("LVL 3: " + LevelDatabase.GetLevel(3).Name.ToUpperInvariant() + " (45s)", run.Hud.Display.levelHeaderText!.text);
    }

    [Fact]
    public void Only_the_settled_opaque_title_hides_the_world_so_its_fade_and_every_other_screen_show_the_run()
    {
        var d = HudDriver.OnTitle();
        // CoversWorld answers at once, before any frame; the flag read below follows only after a
        // step.
        Assert.True(d.Hud.CoversWorld());
        // The renderer hears it through the engine's flag, set at the end of each frame and cleared with the interface.
        d.Game.Step();
        Assert.True(d.World.RenderSettings.worldCovered);
        d.Click("TitleScreenPanel/TitleSettingsButton"); // settings take the title's place, and let the world show faintly
        Assert.False(d.Hud.CoversWorld());
        d.Click("SettingsPanel/BackButton");
        Assert.True(d.Hud.CoversWorld());
        d.Click("TitleScreenPanel/StartRunButton");
        d.Game.Step();
        Assert.False(d.Hud.CoversWorld()); // fading out over the starting run
        d.Hud.PauseMenu.Pause();
        Assert.False(d.Hud.CoversWorld()); // the pause screen lets the run show through
        d.Game.Step();
        Assert.False(d.World.RenderSettings.worldCovered);
        Assert.False(new HudDriver(GameFixture.Running(2)).Hud.CoversWorld());

        // An interface that goes while covering takes its flag with it.
        var gone = HudDriver.OnTitle();
        gone.Game.Step();
        Assert.True(gone.World.RenderSettings.worldCovered);
        // The step after this is needed before the flag is read again.
        EngineObject.Destroy(gone.Hud.gameObject);
        gone.Game.Step();
        Assert.False(gone.World.RenderSettings.worldCovered);
    }

    [Fact]
    public void Pause_freezes_game_time_and_resume_and_restart_bring_it_back()
    {
        var d = new HudDriver(GameFixture.Running(1));
        d.Game.RunFrames(30);
        var music = AudioManager.Instance!.musicSource!;
        Assert.True(music.isPlaying);
        d.Hud.PauseMenu.Pause();
        // Position, clock and music time are taken after the pause, so thirty frames later they
        // must match exactly, with no tolerance.
        float z = d.Game.Player.transform.position.Z;
        double t = d.World.Time.GameTimeExact;
        float heard = music.time;
        d.Game.RunFrames(30);
        Assert.Equal(z, d.Game.Player.transform.position.Z);
        Assert.Equal(t, d.World.Time.GameTimeExact);
        Assert.False(music.isPlaying);
        Assert.Equal(heard, music.time);
        Assert.True(d.Shown("PausePanel"));

        d.Click("PausePanel/ResumeButton");
        Assert.False(d.Hud.PauseMenu.IsPaused);
        Assert.False(d.Shown("PausePanel"));
        // The count-in holds the run and the music until it ends.
        Assert.True(d.Shown("CountIn"));
        Assert.Equal(0f, d.World.Time.TimeScale);
        Assert.False(music.isPlaying);
        // Game time stands at 0 here, so the count-in has to advance without it. The 200 bounds
        // the wait.
        d.Game.RunUntil(() => !d.Hud.PauseMenu.IsCountingIn, 200);
        Assert.False(d.Shown("CountIn"));
        Assert.Equal(1f, d.World.Time.TimeScale);
        Assert.True(music.isPlaying);
        d.Game.RunFrames(10);
        Assert.True(music.time > heard); // goes on from where it was held

        d.Hud.PauseMenu.Pause();
        d.Click("PausePanel/RestartButton");
        // Restart brings time back at once, where resume goes through the count-in first.
        Assert.Equal(1f, d.World.Time.TimeScale);
        // A restart from the pause screen leaves the attempt count at 1.
        Assert.Equal(1, d.Game.Manager.CurrentAttempt);
        Assert.True(d.Game.Player.transform.position.Z < 1f);
    }

    /// <summary>
    /// Both origins open the same settings panel, so it must remember which one to show again.
    /// </summary>
    [Theory]
    [InlineData(true, "TitleScreenPanel")]
    [InlineData(false, "PausePanel")]
    public void Settings_return_to_the_screen_they_came_from(bool fromTitle, string origin)
    {
        var d = fromTitle ? HudDriver.OnTitle() : new HudDriver(GameFixture.Running(1));
        if (!fromTitle) d.Hud.PauseMenu.Pause();
        d.Click(fromTitle ? "TitleScreenPanel/TitleSettingsButton" : "PausePanel/SettingsButton");
        Assert.True(d.Shown("SettingsPanel"));
        Assert.False(d.Shown(origin));
        d.Click("SettingsPanel/BackButton");
        Assert.False(d.Shown("SettingsPanel"));
        Assert.True(d.Shown(origin));
        // The last child is drawn over its siblings, so the returning screen must be moved to the
        // end.
        Assert.Equal(d.Hud.transform.childCount - 1, d.Find(origin).transform.GetSiblingIndex());
    }

    [Fact]
    public void Main_menu_ends_the_run_and_shows_only_the_title()
    {
        var d = new HudDriver(GameFixture.Running(1));
        d.Game.RunFrames(20);
        d.Hud.PauseMenu.Pause();
        d.Click("PausePanel/MainMenuButton");
        Assert.False(d.Game.Manager.IsGameStarted);
        Assert.Equal(1f, d.World.Time.TimeScale);
        Assert.False(d.Hud.PauseMenu.IsPaused);
        // The panel's name is passed as the message, so a failure in the loop tells which one
        // stayed open.
        foreach (var p in new[] { "PausePanel", "VictoryPanel", "LevelSelectPanel", "SettingsPanel", "InGameHUD" }) Assert.False(d.Shown(p), p);
        Assert.True(d.Shown("TitleScreenPanel"));
        // Starting a run fades this same group towards 0, so a title that is shown again must be
        // back at full opacity.
        Assert.Equal(1f, d.Hud.Title.titleCanvasGroup!.alpha);
    }

    [Fact]
    public void The_level_select_left_for_the_main_menu_does_not_come_back_as_the_title_over_the_next_run()
    {
        var d = HudDriver.OnTitle();
        d.Click("TitleScreenPanel/TitleLevelsButton");
        d.Click("LevelSelectPanel/MainMenuButton");
        Assert.True(d.Shown("TitleScreenPanel"));
        d.Click("TitleScreenPanel/StartRunButton");
        d.Game.RunFrames(40); // the title's fade, then the run
        Assert.True(d.Game.Manager.IsGameStarted);
        Assert.False(d.Shown("TitleScreenPanel"));
        Assert.True(d.Shown("InGameHUD"));
        // Escape goes to the screen on top. If the title were still counted as open, the key would
        // do nothing and the pause panel would stay hidden.
        d.Key(Key.Escape); // the run is on top, so Escape pauses it
        Assert.True(d.Shown("PausePanel"));
    }

    [Theory]
    [InlineData(7, 4, true, "4 ATTEMPTS")]
    [InlineData(50, 1, false, "1 ATTEMPT")]
    public void Victory_writes_the_level_and_attempts_and_hides_next_on_the_last_level(int level, int attempts, bool hasNext, string counted)
    {
        var d = new HudDriver(GameFixture.Running(level));
        // The count is set by hand and completion is called directly, so no level has to be
        // played; the victory text is written from the count at that call.
        d.Game.Manager.currentAttempt = attempts;
        d.Game.Manager.HandleLevelCompleted();
        Assert.True(d.Shown("VictoryPanel"));
        Assert.Equal($"LEVEL {level} COMPLETED!", d.Hud.Victory.victoryTitleText!.text);
        // The duration is written as whole seconds in the invariant culture, so the expected text
        // does not depend on the machine's language.
        string secs = LevelDatabase.GetLevel(level).Duration.ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal($"FINISHED IN {counted}! ({secs}s RUN)", d.Hud.Victory.victoryStatsText!.text);
        Assert.Equal(hasNext, d.Shown("VictoryPanel/NextLevelButton"));
        // Without a next level the buttons close up: PLAY AGAIN takes the empty top slot.
        Assert.Equal(VictoryScreen.VictorySlots[hasNext ? 1 : 0], d.Find("VictoryPanel/PlayAgainButton").GetComponent<RectTransform>()!.anchoredPosition.Y);
        // With a next level, PLAY AGAIN and SELECT LEVEL stand in slots 1 and 2; on level 50 they
        // move to 0 and 1.
        Assert.Equal(VictoryScreen.VictorySlots[hasNext ? 2 : 1], d.Find("VictoryPanel/SelectLevelButton").GetComponent<RectTransform>()!.anchoredPosition.Y);
        // It covers the world, so the finish board's glowing letters cannot show through as a ghost.
        Assert.True(d.Hud.CoversWorld());
        // Unlike the pause screen and the level select, victory leaves game time running.
        Assert.Equal(1f, d.World.Time.TimeScale);
    }

    [Fact]
    public void The_level_select_stops_game_time_and_closing_it_returns_where_it_was_opened()
    {
        var title = HudDriver.OnTitle();
        title.Click("TitleScreenPanel/TitleLevelsButton");
        Assert.Equal(0f, title.World.Time.TimeScale);
        Assert.False(title.Shown("TitleScreenPanel"));
        title.Click("LevelSelectPanel/CloseCrossButton");
        Assert.True(title.Shown("TitleScreenPanel"));
        Assert.False(title.Shown("LevelSelectPanel"));

        var run = new HudDriver(GameFixture.Running(1));
        run.Game.Manager.HandleLevelCompleted();
        run.Click("VictoryPanel/SelectLevelButton");
        Assert.Equal(0f, run.World.Time.TimeScale);
        run.Click("LevelSelectPanel/CloseCrossButton");
        Assert.Equal(1f, run.World.Time.TimeScale);
        // Closing does not bring the victory screen back, although the level select was opened
        // from it: the run display is shown instead.
        Assert.True(run.Shown("InGameHUD"));
        Assert.False(run.Shown("VictoryPanel"));

        // From the pause screen and closed again: the run goes on, and the pause button pauses at its next press.
        var paused = new HudDriver(GameFixture.Running(1));
        paused.Click("InGameHUD/PauseButton");
        paused.Click("PausePanel/LevelsButton");
        paused.Click("LevelSelectPanel/CloseCrossButton");
        Assert.Equal(1f, paused.World.Time.TimeScale);
        // Going through the level select must clear the paused state as well as the time scale, so
        // that a single press of the pause button is enough below.
        Assert.False(paused.Hud.PauseMenu.IsPaused);
        paused.Click("InGameHUD/PauseButton");
        Assert.True(paused.Shown("PausePanel"));
        Assert.Equal(0f, paused.World.Time.TimeScale);
    }

    [Fact]
    public void Start_run_fades_the_title_out_on_real_time_then_loads_the_highest_unlocked_level()
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt(GameManager.UnlockedLevelKey, 2);
        var d = HudDriver.OnTitle(prefs);
        d.World.Time.TimeScale = 0f; // the fade runs on real time
        d.Click("TitleScreenPanel/StartRunButton");
        d.Game.Step();
        // One frame at time scale 0 already lowers the opacity, which a fade on game time could
        // not do. The panel stays shown until the fade ends.
        Assert.True(d.Hud.Title.titleCanvasGroup!.alpha < 1f);
        Assert.True(d.Shown("TitleScreenPanel"));
        d.World.Time.TimeScale = 1f;
        d.Game.RunFrames(20);
        Assert.False(d.Shown("TitleScreenPanel"));
        Assert.True(d.Shown("InGameHUD"));
        Assert.True(d.Game.Manager.IsGameStarted);
        // Level 2 is the highest unlocked in the preferences, so a start that fell back to level 1
        // would fail here.
        Assert.Equal(2, d.Game.Manager.CurrentLevel);
    }
}
