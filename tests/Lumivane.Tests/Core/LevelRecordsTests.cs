/*
 * Plays the game through GameFixture and HudDriver and checks what LevelRecords keeps in
 * Preferences: best progress, attempts, jumps and the practice mark. The restart tests write
 * through one Preferences and then open another on the same temporary folder, so only what reached
 * the file can satisfy them. PlayUntilDeath supplies the deaths, and running 31 frames after one
 * carries the game past the respawn. The private Open adds the merge rule for copies that share a
 * folder. Other tests cover the attempt banner, instant retry and the pause on lost focus.
 */
using Lumivane.Engine;
using Lumivane.Engine.UI;
using Lumivane.Gameplay;
using Lumivane.Tests.Engine.Services;
using Lumivane.Tests.Runs;
using Lumivane.Tests.UI;

namespace Lumivane.Tests.Core;

/// <summary>What the preferences file keeps of each level's attempts, and instant retry.</summary>
public class LevelRecordsTests
{
    /// <summary>Steps until the cube dies (or the frame limit), feeding the recorded run's first frames only.</summary>
    private static void PlayUntilDeath(GameFixture g, int inputFrames)
    {
        var run = RecordedRun.Load(1);
        // The 3000 frames only stop a run that never dies from looping for good; the assertion
        // after the loop then fails the test.
        for (int f = 0; f < 3000 && g.Player.IsAlive; f++)
        {
            // Past the recorded part the keys are released on each frame, so one the recording
            // left down cannot go on making the cube jump.
            if (f < inputFrames) run.Apply(g.World.Input, f);
            else g.World.Input.ReleaseAll();
            g.Step();
        }
        Assert.False(g.Player.IsAlive);
    }

    [Fact]
    public void Best_progress_attempts_and_jumps_survive_a_restart_of_the_program_and_show_on_the_card()
    {
        using var folder = new TempFolder();
        float best;
        int jumps;
        {
            var g = new GameFixture(Preferences.Open(folder.Path));
            g.Manager.LoadLevel(1);
            // The recorded run for its first seven seconds, then no input: the cube dies somewhere past them.
            PlayUntilDeath(g, 420);
            // Both values are read before the respawn, because progress belongs to the current
            // attempt: after the second death the same property holds the shorter run.
            best = g.Manager.LevelProgressPercentage;
            jumps = g.Player.JumpCount;
            g.RunFrames(31); // the respawn: attempt 2
            PlayUntilDeath(g, 0); // no input at all: the first spike, well short of the best
            Assert.True(g.Manager.LevelProgressPercentage < best);
        }
        Assert.True(best > 5f && jumps > 0, $"best {best}, jumps {jumps}");

        // The test itself never calls Save, so what this second Preferences finds was written by
        // the game while it was played.
        var again = HudDriver.OnTitle(Preferences.Open(folder.Path));
        var prefs = again.World.Preferences;
        // The best is stored in whole hundredths of a percent, rounded down: 12.3456 is kept as
        // 1234 and reads back as 12.34.
        Assert.Equal(MathF.Floor(best * 100f) / 100f, LevelRecords.BestPercent(prefs, 1), 3);
        Assert.Equal(2, LevelRecords.Attempts(prefs, 1));
        // The second attempt had no input and so added no jumps, which leaves the total at the
        // first attempt's count.
        Assert.Equal(jumps, LevelRecords.Jumps(prefs, 1));
        again.Hud.ShowLevelSelect();
        again.Game.Step();
        Assert.Equal(LevelCard.BestText(best), again.Label("LevelSelectPanel/LevelGrid/Card_Level_1/Best"));
        // The run's bar marks the best, too.
        again.Click("LevelSelectPanel/LevelGrid/Card_Level_1/PlayButton");
        Assert.True(again.Shown("InGameHUD/ProgressBar/BestTick"));
        // The tick's anchor is a fraction of the bar's width, so a best of 42 % stands at 0.42.
        Assert.Equal(best / 100f, again.Find("InGameHUD/ProgressBar/BestTick").GetComponent<RectTransform>()!.anchorMin.X, 3);
    }

    [Fact]
    public void A_file_written_before_the_records_loads_unchanged_and_gains_them_on_the_next_save()
    {
        using var folder = new TempFolder();
        const string old = "{\"Lumivane_UnlockedLevel\": 3, \"Lumivane_Level_1_Completed\": 1, \"Lumivane_Level_2_Completed\": 1, \"Lumivane_SoundMuted\": 1}";
        File.WriteAllText(folder.File(Preferences.FileName), old);
        var g = new GameFixture(Preferences.Open(folder.Path));
        Assert.Equal(3, g.Manager.UnlockedLevel);
        Assert.True(g.Manager.IsLevelCompleted(2));
        // A key the old file lacks reads as zero rather than failing.
        Assert.Equal(0, LevelRecords.Attempts(g.World.Preferences, 3));

        g.Manager.LoadLevel(3);
        PlayUntilDeath(g, 0);

        // Read from disk again, so the old keys must have survived the save that added the new
        // ones.
        var reread = Preferences.Open(folder.Path);
        Assert.Equal(3, reread.GetInt(GameManager.UnlockedLevelKey));
        Assert.Equal(1, reread.GetInt(GameManager.CompletedKey(1)));
        Assert.Equal(1, reread.GetInt(GameManager.CompletedKey(2)));
        Assert.Equal(1, reread.GetInt(GameSettings.SoundMutedKey));
        Assert.Equal(1, LevelRecords.Attempts(reread, 3));
        Assert.True(LevelRecords.BestPercent(reread, 3) > 0f);
    }

    [Fact]
    public void Two_copies_of_the_game_keep_the_larger_best_and_add_up_each_others_attempts_and_jumps()
    {
        using var folder = new TempFolder();
        // The seed is saved before the two copies open, so both start from the same values: 1
        // attempt, 10 jumps, best 20 %.
        var seed = Open(folder.Path);
        LevelRecords.AddAttempt(seed, 17);
        LevelRecords.AddJumps(seed, 17, 10);
        LevelRecords.OfferBest(seed, 17, 20f);
        seed.Save();
        var first = Open(folder.Path);
        var second = Open(folder.Path);

        for (int i = 0; i < 2; i++) LevelRecords.AddAttempt(first, 17);
        LevelRecords.AddJumps(first, 17, 5);
        LevelRecords.OfferBest(first, 17, 63f);
        first.Save();
        // This copy has not seen the first one's save: it counts from 1 to 4 attempts while the
        // file already says 3. Its save must add its own 3 to the file's 3, not write 4.
        for (int i = 0; i < 3; i++) LevelRecords.AddAttempt(second, 17);
        LevelRecords.AddJumps(second, 17, 7);
        LevelRecords.OfferBest(second, 17, 40f);
        LevelRecords.MarkPracticed(second, 17);
        second.Save();

        var file = Preferences.Open(folder.Path);
        // Attempts are 1 + 2 + 3 = 6 and jumps 10 + 5 + 7 = 22, while the best is the largest of
        // 20, 63 and 40.
        Assert.Equal((6, 22, 63f, true), (LevelRecords.Attempts(file, 17), LevelRecords.Jumps(file, 17), LevelRecords.BestPercent(file, 17), LevelRecords.Practiced(file, 17)));
    }

    [Fact]
    public void Reset_progress_forgets_everything_a_level_card_shows_and_keeps_the_settings()
    {
        using var folder = new TempFolder();
        var prefs = Preferences.Open(folder.Path);
        // The records are spread over levels 1, 2 and 3, so a reset that cleared just one level
        // would be caught.
        prefs.SetInt(GameManager.UnlockedLevelKey, 14);
        prefs.SetInt(GameManager.CompletedKey(3), 1);
        prefs.SetInt(LevelRecords.Key(LevelRecords.BestProgressKeyFormat, 1), 6300);
        prefs.SetInt(LevelRecords.Key(LevelRecords.PracticedKeyFormat, 2), 1);
        prefs.SetInt(LevelRecords.Key(LevelRecords.AttemptsKeyFormat, 1), 40);
        prefs.SetInt(LevelRecords.Key(LevelRecords.JumpsKeyFormat, 1), 900);
        prefs.SetInt(GameSettings.ShowFpsKey, 1);
        prefs.Save();
        var d = HudDriver.OnSettings(Preferences.Open(folder.Path));

        d.Click("SettingsPanel/ResetProgressButton");
        // The first click only opens the question; the reset waits for this confirmation.
        d.Click("ResetProgressPanel/ConfirmButton");

        var again = HudDriver.OnTitle(Preferences.Open(folder.Path));
        var file = again.World.Preferences;
        Assert.Equal((0f, false, 0, 0), (LevelRecords.BestPercent(file, 1), LevelRecords.Practiced(file, 2), LevelRecords.Attempts(file, 1), LevelRecords.Jumps(file, 1)));
        Assert.False(again.Game.Manager.IsLevelCompleted(3));
        Assert.Equal(1, file.GetInt(GameSettings.ShowFpsKey));
        again.Hud.ShowLevelSelect();
        again.Game.Step();
        // Find throws when no object has the path, so the exception shows that the card was built
        // without a best label.
        Assert.Throws<InvalidOperationException>(() => again.Find("LevelSelectPanel/LevelGrid/Card_Level_1/Best"));
        Assert.Throws<InvalidOperationException>(() => again.Find("LevelSelectPanel/LevelGrid/Card_Level_2/PracticeMark"));
    }

    private static Preferences Open(string folder)
    {
        var p = Preferences.Open(folder);
        // The rule must be set before the first Save, which is when the values are merged with
        // those in the file.
        p.MergeRule = SavedKeyMerge.For;
        return p;
    }

    /// <summary>
    /// Stored hundredths are divided by 100 and held within 0 to 100: 6300 gives 63, and 99999
    /// would give 999.99 but reads as 100.
    /// </summary>
    [Theory]
    [InlineData(-40, 0f)]            // damaged: below nothing
    [InlineData(6300, 63f)]
    [InlineData(99999, 100f)]        // damaged: past the finish
    public void A_stored_best_reads_within_the_bar(int stored, float percent)
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt(LevelRecords.Key(LevelRecords.BestProgressKeyFormat, 4), stored);
        Assert.Equal(percent, LevelRecords.BestPercent(prefs, 4));
    }

    [Fact]
    public void A_death_past_the_best_shows_new_best_with_the_attempt_banner_and_a_shorter_one_does_not()
    {
        var prefs = Preferences.InMemory();
        // The stored best is set low enough for a run without input to pass it before the first
        // spike.
        prefs.SetInt(LevelRecords.Key(LevelRecords.BestProgressKeyFormat, 1), 100); // 1%
        var d = new HudDriver(new GameFixture(prefs));
        d.Game.Manager.LoadLevel(1);
        PlayUntilDeath(d.Game, 0);
        d.Game.RunFrames(31);
        Assert.True(d.Game.Player.IsAlive);
        Assert.True(d.Shown("InGameHUD/AttemptBanner/NewBest"));
        Assert.Equal("ATTEMPT  2", d.Label("InGameHUD/AttemptBanner"));

        // The first death raised the best to this very spot, and equalling a best is not beating
        // it.
        PlayUntilDeath(d.Game, 0); // the same spike: not past the best any more
        d.Game.RunFrames(31);
        Assert.False(d.Shown("InGameHUD/AttemptBanner/NewBest"));
    }

    public static TheoryData<string, bool> RetryCases => new()
    {
        { "run", false }, { "run", true }, { "pause", false }, { "victory", false }, { "victory", true }, { "dead", false },
    };

    [Theory]
    [MemberData(nameof(RetryCases))]
    public void Retry_starts_the_level_again_at_once_and_counts_an_attempt(string where, bool pad)
    {
        var d = new HudDriver(GameFixture.Running(1));
        var g = d.Game;
        // A second of running takes the cube away from z 0, so finding it there later proves the
        // restart.
        g.RunFrames(60);
        switch (where)
        {
            case "pause": d.Hud.PauseMenu.Pause(); break;
            case "victory": g.Manager.HandleLevelCompleted(); break;
            case "dead": g.Player.Die(); g.Step(); break;
        }
        // Counted after the case is set up, so the difference below belongs to the retry alone.
        int attempts = LevelRecords.Attempts(g.World.Preferences, 1);
        int attempt = g.Manager.CurrentAttempt;

        // The button goes down and up with no step between, so the game must notice the press even
        // though the button is no longer held at the next step.
        if (pad) { g.World.Input.SetGamepadButton(GamepadButton.North, true); g.World.Input.SetGamepadButton(GamepadButton.North, false); }
        else g.Tap(Key.R);
        g.Step();

        Assert.Equal(attempt + 1, g.Manager.CurrentAttempt);
        Assert.Equal(attempts + 1, LevelRecords.Attempts(g.World.Preferences, 1));
        Assert.True(g.Player.IsAlive);
        Assert.Equal(0f, g.Player.transform.position.Z, 3);
        Assert.False(g.Manager.IsCompleted);
        Assert.False(d.Shown("VictoryPanel"));
        Assert.False(d.Shown("PausePanel"));
        // Matters most for the pause case, where time had been stopped at scale 0.
        Assert.Equal(1f, g.World.Time.TimeScale);
        // Forty frames outlast the respawn delay of about 30, so a respawn left over from the
        // "dead" case would show as one attempt too many.
        g.RunFrames(40); // no respawn still waiting to come due
        Assert.Equal(attempt + 1, g.Manager.CurrentAttempt);
    }

    [Fact]
    public void A_run_pauses_when_the_window_loses_focus_and_a_menu_does_not()
    {
        var title = HudDriver.OnTitle();
        title.World.Application.isFocused = false;
        // The focus change takes effect in a step, not at the assignment.
        title.Game.Step();
        Assert.False(title.Hud.PauseMenu.IsPaused);

        var d = new HudDriver(GameFixture.Running(1));
        d.World.Application.isFocused = false;
        d.Game.Step();
        Assert.True(d.Hud.PauseMenu.IsPaused);
        Assert.True(d.Shown("PausePanel"));
        Assert.Equal(0f, d.World.Time.TimeScale);
        d.World.Application.isFocused = true;
        d.Game.RunFrames(3);
        Assert.True(d.Hud.PauseMenu.IsPaused); // coming back leaves the choice to the player
    }
}
