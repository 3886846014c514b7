/*
 * Checks the readouts shown during a run: the frame counter, the progress bar with its percentage,
 * and the attempt banner. Rounding and colour rules are tested on static functions with plain
 * numbers, the rest on a live HUD stepped frame by frame. The counter runs on real time, while the
 * banner's fade halts during a pause and the count-in after it.
 */
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Tests.UI;

public class InRunDisplayTests
{
    /// <summary>
    /// Three frames in 0.0001 s would come out as 30000, so a window that short gives 0 instead.
    /// </summary>
    [Theory]
    [InlineData(99, 2f, 50)]       // 49.5 per second
    [InlineData(55, 2f, 28)]       // 27.5
    [InlineData(137, 5f, 27)]      // 27.4
    [InlineData(3, 0.0001f, 0)]    // an empty window
    [InlineData(61, 1f, 61)]
    public void The_frame_counter_rounds_halves_to_even_and_shows_nothing_for_an_empty_window(int frames, float seconds, int expected) =>
        Assert.Equal(expected, FpsCounter.FpsValue(frames, seconds));

    /// <summary>
    /// The rows sit on both sides of each limit: 50 is the lowest good value and 28 the lowest fair
    /// one.
    /// </summary>
    [Theory]
    [InlineData(50, "good")]
    [InlineData(49, "fair")]
    [InlineData(28, "fair")]
    [InlineData(27, "poor")]
    [InlineData(0, "poor")]
    public void The_frame_counter_colour_follows_its_thresholds(int fps, string band)
    {
        var expected = band switch { "good" => FpsCounter.FpsGood, "fair" => FpsCounter.FpsFair, _ => FpsCounter.FpsPoor };
        Assert.Equal(expected, FpsCounter.FpsColor(fps));
    }

    [Fact]
    public void The_counter_measures_real_time_in_quarter_second_windows_while_shown()
    {
        var d = HudDriver.OnTitle();
        Assert.False(d.Shown("FPS_Counter"));
        d.Hud.Settings.ToggleFps();
        Assert.True(d.Shown("FPS_Counter"));
        // Ten frames of 0.025 s fill a quarter-second window, and 10 / 0.25 gives 40. The two
        // further frames leave room for rounding in the sum.
        d.Game.FrameTime = 1f / 40f;
        d.World.Time.TimeScale = 0f;
        d.Game.RunFrames(12); // 0.3 s of real time, game time stopped
        Assert.Equal("40 FPS", d.Hud.Fps.fpsCounterText!.text);
        Assert.Equal(FpsCounter.FpsFair, d.Hud.Fps.fpsCounterText.color);
    }

    /// <summary>
    /// Rounding down keeps 99.99 at 99%, so 100% appears only when the level is complete.
    /// </summary>
    [Theory]
    [InlineData(99.99f, "99%")]
    [InlineData(0f, "0%")]
    [InlineData(100f, "100%")]
    [InlineData(50.5f, "50%")]
    public void Progress_is_written_rounded_down(float percent, string text) => Assert.Equal(text, InRunDisplay.PercentText(percent));

    [Fact]
    public void The_progress_bar_follows_the_run()
    {
        var d = new HudDriver(GameFixture.Running(1));
        d.Game.RunFrames(120);
        float p = d.Game.Manager.LevelProgressPercentage;
        Assert.True(p > 0f);
        // The manager counts progress from 0 to 100, the bar from 0 to 1.
        Assert.Equal(p / 100f, d.Hud.Display.progressBar!.value, 5);
        Assert.Equal(InRunDisplay.PercentText(p), d.Hud.Display.progressPercentageText!.text);
    }

    [Fact]
    public void The_banner_fade_stops_under_pause_and_finishes_after_it()
    {
        var d = new HudDriver(GameFixture.Running(1));
        Assert.Equal("ATTEMPT  1", d.Hud.Display.attemptText!.text);
        var group = d.Hud.Display.attemptCanvasGroup!;
        d.Hud.ShowAttempt(3);
        Assert.Equal("ATTEMPT  3", d.Hud.Display.attemptText.text);
        d.Game.RunFrames(24); // the 0.4 s hold
        Assert.Equal(1f, group.alpha);
        // Another 0.4 s at 60 frames a second lands partway through the fade, where a halt can be
        // told from either end.
        d.Game.RunFrames(24);
        d.Hud.PauseMenu.Pause();
        d.Game.Step(); // the step already counted before the pause still shows
        float mid = group.alpha;
        Assert.InRange(mid, 0.45f, 0.8f);
        d.Game.RunFrames(120);
        Assert.Equal(mid, group.alpha);
        d.Hud.PauseMenu.Resume();
        // Resuming starts a count-in, and the fade must hold its value until that is over.
        d.Game.RunUntil(() => !d.Hud.PauseMenu.IsCountingIn, 200);
        Assert.Equal(mid, group.alpha);
        d.Game.RunFrames(40);
        Assert.Equal(0f, group.alpha);

        // Showing the banner again starts over from full.
        d.Hud.ShowAttempt(4);
        d.Hud.ShowAttempt(4);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void The_banner_made_at_construction_has_one_blank()
    {
        // No frame is stepped, so the text is the one set while building; ShowAttempt writes two
        // blanks.
        var world = new World();
        var hud = GameHUD.CreateRuntimeHUD();
        Assert.Equal("ATTEMPT 1", hud.Display.attemptText!.text);
        GC.KeepAlive(world);
    }
}
