using Lumivane.Audio;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Tests.Core;

/// <summary>A practice run at 75 % or 50 %: the whole world and its music slowed alike, and no best kept.</summary>
public class PracticeSpeedTests
{
    private static (float z, float clock, int beats, float tempo, float loop) PracticeOnRoad(int percent, int frames)
    {
        var g = new GameFixture();
        GameSettings.PracticeSpeed = percent;
        g.Manager.LoadPractice(1);
        g.StripToRoad();
        var audio = AudioManager.Instance!;
        int beats = 0;
        audio.OnBeat += (_, _) => beats++;
        g.RunFrames(frames);
        Assert.Equal(percent / 100f, g.World.Time.TimeScale);
        return (g.Player.transform.position.Z, audio.AttemptTime, beats, audio.Tempo, audio.musicSource!.clip!.length);
    }

    [Theory]
    [InlineData(75, 160)]
    [InlineData(50, 240)]
    public void The_cube_the_clock_and_the_beat_slow_alike_and_the_loop_is_made_at_the_tempo(int percent, int frames)
    {
        var full = PracticeOnRoad(100, frames * percent / 100);
        var slow = PracticeOnRoad(percent, frames);
        // The same moment of the run after as much more real time as it is slower.
        Assert.Equal(full.z, slow.z, 2);
        Assert.Equal(full.clock, slow.clock, 3);
        Assert.Equal(full.beats, slow.beats);
        Assert.Equal(percent / 100f, slow.tempo);
        // The loop is made again at the tempo (its notes at their own pitch), so it lasts that much longer.
        Assert.Equal(full.loop * 100f / percent, slow.loop, 1);
    }

    [Fact]
    public void A_slowed_run_keeps_no_best_a_normal_run_ignores_the_speed_and_the_menus_play_at_full_tempo()
    {
        var prefs = Preferences.InMemory();
        var g = new GameFixture(prefs);
        GameSettings.PracticeSpeed = 50;
        g.Manager.LoadPractice(1);
        g.RunUntil(() => !g.Player.IsAlive, 2000);
        g.RunFrames(60);
        Assert.True(g.Manager.LevelProgressPercentage > 0f || g.Manager.CurrentAttempt > 1);
        Assert.Equal(0, LevelRecords.BestHundredths(prefs, 1));

        g.Manager.LoadLevel(1);
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.Equal(1f, AudioManager.Instance!.Tempo);
        g.Manager.SetPracticeMode(true); // practice switched on mid-run takes the kept speed
        Assert.Equal(0.5f, g.World.Time.TimeScale);
        g.Manager.ReturnToMainMenu();
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.Equal(1f, AudioManager.Instance!.Tempo);

        // The speed is kept: a new start with the same file has it; a value off the steps reads as full speed.
        var again = new GameFixture(prefs);
        Assert.Equal(50, GameSettings.PracticeSpeed);
        prefs.SetInt(GameSettings.PracticeSpeedKey, 60);
        Assert.Equal(100, GameSettings.PracticeSpeed);
        Assert.Equal(100, GameSettings.NextPracticeSpeed(50));
        _ = again;
    }
}
