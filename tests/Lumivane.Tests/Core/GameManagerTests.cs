/*
 * Checks the manager's rules for a run: completing and unlocking levels, counting attempts,
 * respawning after a death, progress, pausing and returning to the menu. NewScene starts a
 * complete game on in-memory preferences and leaves it on the title screen; a test then loads a
 * level, steps the world by hand and reads the manager or the stored keys. Time moves only through
 * these steps, so waits can be checked to the frame. GameSettings is static and follows the scene
 * started last, so settings are changed after NewScene, while stored values are seeded before it.
 */
using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Tests.Core;

public class GameManagerTests
{
    /// <summary>
    /// Thirty steps of this length make the half second that a respawn waits.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static GameScene NewScene(Preferences? prefs = null, Action<Preferences>? seed = null)
    {
        prefs ??= Preferences.InMemory();
        // Seeding comes before the world exists, so the start-up already sees the stored values as
        // it would from a player's file.
        seed?.Invoke(prefs);
        var world = new World(prefs) { RethrowExceptions = true };
        var scene = GameBootstrap.Start(world);
        world.Step(Dt);
        return scene;
    }

    /// <summary>Completes the level the manager is on, from the title state where the player stands still.</summary>
    private static void Finish(GameScene s)
    {
        // Calls the completion directly, so the level need not be played to its end; the step lets
        // the world react before the test reads results.
        s.Manager.HandleLevelCompleted();
        s.World.Step(Dt);
    }

    [Fact]
    public void Fresh_install_completing_level_one_unlocks_level_two()
    {
        var prefs = Preferences.InMemory();
        var s = NewScene(prefs);
        Assert.Equal(1, s.Manager.UnlockedLevel);
        Assert.False(s.Manager.IsLevelCompleted(1));
        s.Manager.LoadLevel(1);
        Finish(s);
        // The keys are written out in full, so a renamed key fails here instead of losing players'
        // progress.
        Assert.Equal(1, prefs.GetInt("Lumivane_Level_1_Completed"));
        Assert.Equal(2, prefs.GetInt("Lumivane_UnlockedLevel"));
        Assert.True(s.Manager.IsLevelCompleted(1));
        Assert.Equal(2, s.Manager.UnlockedLevel);
    }

    /// <summary>
    /// Unlocking takes the higher of the stored level and the one after the completed level, up to
    /// 50: level 3 with 7 unlocked stays at 7, level 7 gives 8, and level 50 has nothing to add.
    /// </summary>
    [Theory]
    [InlineData(3, 7, 7, true)]    // replaying an earlier level never lowers the unlocked level
    [InlineData(7, 7, 8, true)]
    [InlineData(50, 50, 50, false)] // nothing after the last level
    public void Completion_stores_the_flag_and_raises_the_unlock_only_forward(int level, int unlocked, int expectedUnlocked, bool hasNext)
    {
        var prefs = Preferences.InMemory();
        var s = NewScene(prefs, p => p.SetInt("Lumivane_UnlockedLevel", unlocked));
        s.Manager.LoadLevel(level);
        Finish(s);
        Assert.True(s.Manager.IsCompleted);
        Assert.Equal(1, prefs.GetInt(GameManager.CompletedKey(level)));
        Assert.Equal(expectedUnlocked, s.Manager.UnlockedLevel);
        Assert.Equal(hasNext, s.Manager.CurrentLevel < LevelDatabase.TotalLevels);
    }

    [Fact]
    public void Next_level_after_the_last_restarts_it()
    {
        var s = NewScene();
        s.Manager.LoadLevel(50);
        Finish(s);
        // With no level 51 to go to, the call starts 50 afresh: the completed state is cleared and
        // the attempt counter is back at 1.
        s.Manager.LoadNextLevel();
        Assert.Equal(50, s.Manager.CurrentLevel);
        Assert.False(s.Manager.IsCompleted);
        Assert.Equal(1, s.Manager.CurrentAttempt);
    }

    /// <summary>
    /// A death's half-second wait is cut short by whatever starts a run afresh: a level chosen from the pause
    /// screen, a restart or the main menu. Left pending, it came due in the new run, counted a second attempt and
    /// put the player back at the start while it was already running.
    /// </summary>
    [Theory]
    [InlineData("load")]
    [InlineData("restart")]
    [InlineData("menu")]
    public void A_fresh_run_cancels_the_respawn_a_death_left_pending(string how)
    {
        var s = NewScene();
        s.Manager.LoadLevel(1);
        for (int f = 0; f < 30; f++) s.World.Step(Dt);
        s.Player.Die();
        // One step after the death the respawn is still waiting, which is the state the chosen
        // route has to clear.
        s.World.Step(Dt);
        switch (how)
        {
            case "load": s.Manager.LoadLevel(2); break;
            case "restart": s.Manager.RestartGame(); break;
            // The menu leaves the player standing still, so the game is started again from the
            // title; without that the forward check below could not pass.
            default: s.Manager.ReturnToMainMenu(); s.Manager.StartGameFromTitle(); break;
        }
        // Forty steps outlast the 30 of the wait, so a respawn left pending would come due here
        // and raise the attempt count to 2. The 20 steps after them show that the player is still
        // moving forward.
        for (int f = 0; f < 40; f++) s.World.Step(Dt);
        float z = s.Player.transform.position.Z;
        for (int f = 0; f < 20; f++) s.World.Step(Dt);

        Assert.Equal(1, s.Manager.CurrentAttempt);
        Assert.True(s.Player.transform.position.Z > z, $"the run went back from z {z:F1} to {s.Player.transform.position.Z:F1}");
    }

    [Fact]
    public void Preview_mode_opens_everything_saves_nothing_and_says_so_once_per_completion()
    {
        var prefs = Preferences.InMemory();
        var s = NewScene(prefs);
        // The mode itself is stored even though it keeps progress from being saved.
        GameSettings.UnlockAllLevelsMode = true;
        Assert.Equal(1, prefs.GetInt("Lumivane_UnlockAllLevelsMode"));
        Assert.Equal(50, s.Manager.UnlockedLevel);

        s.Manager.LoadLevel(4);
        Finish(s);
        s.Manager.HandleLevelCompleted(); // completion happens once per run
        s.Manager.LoadLevel(5);
        Finish(s);

        Assert.False(prefs.HasKey("Lumivane_Level_4_Completed"));
        Assert.False(prefs.HasKey("Lumivane_UnlockedLevel"));
        // Three completion calls give two notices: one for level 4, whose repeated call adds
        // nothing, and one for level 5.
        Assert.Equal(2, s.World.Log.Lines.Count(l => l == GameManager.PreviewNotice));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 50)]
    [InlineData(12, 12)]
    public void Stored_unlocked_level_is_clamped_when_read(int stored, int expected)
    {
        // The number goes into the preferences unchecked, so the limits of 1 and 50 must be
        // applied on reading.
        var s = NewScene(seed: p => p.SetInt("Lumivane_UnlockedLevel", stored));
        Assert.Equal(expected, s.Manager.UnlockedLevel);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(60, 50)]
    [InlineData(17, 17)]
    public void Load_level_clamps_and_resets_the_attempt_counter(int asked, int loaded)
    {
        var s = NewScene();
        // Set away from 1 first, so that the 1 read after loading shows a reset.
        s.Manager.currentAttempt = 5;
        s.Manager.LoadLevel(asked);
        Assert.Equal(loaded, s.Manager.CurrentLevel);
        Assert.Equal(1, s.Manager.CurrentAttempt);
        Assert.True(s.Manager.IsGameStarted);
        Assert.Equal(LevelDatabase.GetLevel(loaded).Length, s.Manager.endZ);
    }

    [Fact]
    public void Three_deaths_then_the_finish_counts_four_attempts_and_a_death_after_it_does_not_respawn()
    {
        var s = NewScene();
        s.Manager.LoadLevel(1);
        for (int i = 0; i < 3; i++)
        {
            s.Player.Die();
            // 29 steps fall just short of the half second, so the counter must not have moved; the
            // two further steps carry it past the wait, and the counter rises by one.
            for (int f = 0; f < 29; f++) s.World.Step(Dt);
            Assert.Equal(i + 1, s.Manager.CurrentAttempt); // not yet: the wait is half a second
            s.World.Step(Dt);
            s.World.Step(Dt);
            Assert.Equal(i + 2, s.Manager.CurrentAttempt);
            Assert.True(s.Player.IsAlive);
        }
        Finish(s);
        Assert.Equal(4, s.Manager.CurrentAttempt);

        // The player ignores death once it has completed; even a forced death event starts no respawn.
        s.Player.Die();
        // Twice the length of the wait, so a respawn would have happened by now if one had been
        // started.
        for (int f = 0; f < 60; f++) s.World.Step(Dt);
        Assert.Equal(4, s.Manager.CurrentAttempt);
        Assert.True(s.Manager.IsCompleted);
    }

    /// <summary>
    /// Progress is the forward coordinate over level 1's length of 540, as a percentage: 270 gives
    /// 50 and 538.5 gives 99.72222. A position behind the start reads 0, not a negative number.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(270f, 50f)]
    [InlineData(538.5f, 99.72222f)] // short of the finish volume, which would complete the level
    public void Progress_follows_the_forward_coordinate_on_the_title_screen(float z, float expected)
    {
        var s = NewScene();
        Assert.False(s.Manager.IsGameStarted);
        s.Player.transform.position = new Vector3(0f, 0.5f, z);
        s.World.Step(Dt);
        Assert.Equal(expected, s.Manager.LevelProgressPercentage, 3);
        Assert.False(s.Manager.IsCompleted);
    }

    [Fact]
    public void Reaching_the_end_completes_and_progress_reads_100()
    {
        var s = NewScene();
        // 540 is the end of level 1, and no level was loaded, so the finish also counts from the
        // title state.
        s.Player.transform.position = new Vector3(0f, 0.5f, 540f);
        s.World.Step(Dt);
        Assert.Equal(100f, s.Manager.LevelProgressPercentage);
        Assert.True(s.Manager.IsCompleted);
    }

    [Fact]
    public void Mute_is_stored_applied_at_once_and_kept_for_the_next_launch()
    {
        var prefs = Preferences.InMemory();
        var s = NewScene(prefs);
        Assert.Equal(1f, s.World.Audio.listenerVolume);
        GameSettings.IsSoundMuted = true;
        Assert.Equal(0f, s.World.Audio.listenerVolume);
        Assert.Equal(1, prefs.GetInt("Lumivane_SoundMuted"));

        // A new world on the same preferences stands for the next launch; the mute must be applied
        // at start-up without being set again.
        var next = NewScene(prefs);
        Assert.True(GameSettings.IsSoundMuted);
        Assert.Equal(0f, next.World.Audio.listenerVolume);
    }

    [Fact]
    public void A_second_manager_removes_itself()
    {
        var s = NewScene();
        var second = new GameObject("GameManager2").AddComponent<GameManager>();
        s.World.Step(Dt);
        // Relies on the engine's == treating a removed component as null. Assert.Null looks at the
        // reference alone and would not do here.
        Assert.True(second == null);
        Assert.Same(s.Manager, GameManager.Instance);
    }

    [Fact]
    public void Return_to_menu_leaves_pause_and_the_run()
    {
        var s = NewScene();
        s.Manager.LoadLevel(2);
        // A time scale of 0 is the paused state; if the menu did not put it back to 1, the next
        // run would stand still.
        s.World.Time.TimeScale = 0f;
        s.Manager.ReturnToMainMenu();
        Assert.False(s.Manager.IsGameStarted);
        Assert.Equal(1f, s.World.Time.TimeScale);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), s.Player.transform.position);
    }

    [Fact]
    public void Start_up_settings_ask_for_the_displays_own_mode_in_a_full_screen_window()
    {
        // InitMobileSettings takes no world, so the one it should act on has to be activated
        // first.
        var world = new World().Activate();
        world.Screen.currentResolution = new Resolution { width = 2560, height = 1440 };
        MobileInitializer.InitMobileSettings();
        Assert.Equal(60, world.Time.TargetFrameRate);
        Assert.Equal(4, world.Application.antiAliasing);
        Assert.Equal((2560, 1440, FullScreenMode.FullScreenWindow), world.Screen.requestedResolution);
        Assert.Equal(Screen.NeverSleep, world.Screen.sleepTimeout);
        Assert.False(world.Screen.autorotateToPortrait);

        // This world was never given a display size, so no resolution may be requested for it.
        var unknown = new World().Activate();
        MobileInitializer.InitMobileSettings();
        Assert.Null(unknown.Screen.requestedResolution);
    }
}
