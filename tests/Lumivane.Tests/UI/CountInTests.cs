using Lumivane.Audio;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Tests.Runs;

namespace Lumivane.Tests.UI;

/// <summary>RESUME counts the run in on the music's beat; every other way out of the pause goes on at once.</summary>
public class CountInTests
{
    private const float Dt = GameFixture.DefaultFrameTime;

    [Theory]
    [InlineData(30)]
    [InlineData(41)]
    [InlineData(52)] // three places in the beat
    public void The_count_and_the_music_share_one_grid(int framesBeforePause)
    {
        var d = new HudDriver(GameFixture.Running(1));
        var audio = AudioManager.Instance!;
        d.Game.RunFrames(framesBeforePause);
        d.Hud.PauseMenu.Pause();
        d.Game.RunFrames(20);
        float beat = audio.beatDuration, since = audio.TimeSinceBeat;
        int beats = 0;
        audio.OnBeat += (_, _) => beats++;

        d.Hud.PauseMenu.Resume();
        Assert.Equal(3, d.Hud.PauseMenu.CountShowing);
        // Frame by frame: when each count begins, when the run moves, when the music's next beat comes.
        var began = new Dictionary<int, int>();
        int moved = -1, firstBeat = -1, shown = 3;
        for (int f = 1; f < 300 && firstBeat < 0; f++)
        {
            d.Game.Step();
            var pause = d.Hud.PauseMenu;
            if (pause.IsCountingIn && pause.CountShowing != shown) began[shown = pause.CountShowing] = f;
            if (moved < 0 && d.World.Time.TimeScale > 0f) moved = f;
            if (beats > 0) firstBeat = f;
            if (moved < 0) Assert.Equal(0, beats); // no beat while the run stands still
        }
        // Seconds since "3" by the end of frame f: the count runs from the frame after the resume.
        float At(int f) => (f - 1) * Dt;
        Assert.InRange(At(began[2]) - beat, 0f, Dt);
        Assert.InRange(At(began[1]) - 2f * beat, 0f, Dt);
        Assert.InRange(At(began[0]) - 3f * beat, 0f, Dt); // GO, on the grid
        Assert.InRange(At(moved) - ResumeCountIn.Length(beat, since), 0f, Dt);
        // The run's own next beat is the grid's next one after GO, within the frame it moves by.
        Assert.InRange(At(firstBeat) - 4f * beat, -Dt, 2f * Dt);
    }

    [Fact]
    public void Pause_during_the_count_holds_the_run_and_retry_or_restart_go_on_at_once()
    {
        var d = new HudDriver(GameFixture.Running(1));
        d.Game.RunFrames(30);
        var pause = d.Hud.PauseMenu;
        d.Key(Key.Escape);
        d.Key(Key.Escape);
        Assert.True(pause.IsCountingIn);
        d.Key(Key.Escape); // pausing again takes the count away
        Assert.True(pause.IsPaused);
        Assert.False(pause.IsCountingIn);
        Assert.False(d.Shown("CountIn"));
        d.Game.RunFrames(200);
        Assert.Equal(0f, d.World.Time.TimeScale);

        d.Key(Key.Escape);
        Assert.True(pause.IsCountingIn);
        int attempt = d.Game.Manager.CurrentAttempt;
        d.Key(Key.R); // a retry needs no count: the run starts over now
        Assert.False(pause.IsCountingIn);
        Assert.Equal(1f, d.World.Time.TimeScale);
        Assert.Equal(attempt + 1, d.Game.Manager.CurrentAttempt);

        pause.Pause();
        d.Click("PausePanel/RestartButton");
        Assert.False(pause.IsCountingIn);
        Assert.Equal(1f, d.World.Time.TimeScale);
        Assert.True(AudioManager.Instance!.musicSource!.isPlaying);
    }

    [Theory]
    [InlineData(15, 932)]  // a corner's turn on the first frame after the pause
    [InlineData(25, 2876)] // an orb's press on that frame
    public void A_recorded_run_paused_just_before_an_input_still_wins(int level, int pauseAt)
    {
        var g = GameFixture.Running(level);
        var run = RecordedRun.Load(level);
        var pause = EngineObject.FindObjectOfType<GameHUD>();
        for (int f = 0; f < pauseAt; f++)
        {
            run.Apply(g.World.Input, f);
            g.Step();
            pause ??= EngineObject.FindObjectOfType<GameHUD>();
        }
        JumpSchedule.Press(g.World.Input, false, null);
        pause!.PauseMenu.Pause();
        g.RunFrames(45);
        pause.PauseMenu.Resume();
        g.RunUntil(() => g.World.Time.TimeScale > 0f, 300);
        int limit = RecordedRun.FrameLimit(level);
        for (int f = pauseAt; f < limit && !g.Manager.IsCompleted; f++)
        {
            run.Apply(g.World.Input, f);
            g.Step();
            Assert.True(g.Player.IsAlive, $"died at frame {f}");
        }
        Assert.True(g.Manager.IsCompleted);
    }
}
