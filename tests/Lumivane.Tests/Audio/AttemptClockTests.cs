using System.Numerics;
using Lumivane.Audio;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Gameplay.Obstacles;
using Lumivane.Tests.Runs;

namespace Lumivane.Tests.Audio;

/// <summary>
/// The attempt's clock is the world's game time since the attempt began; the music follows it. Stalls, menus over a
/// run and the audio offset move the sound at most, never what the cube meets.
/// </summary>
public class AttemptClockTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Level 35: tier 4, moving sawblades and pulsing hazards.</summary>
    private const int Level = 35;

    /// <summary>A level's recorded run from its start, under an audio offset, counting the game time it plays.</summary>
    private sealed class Run
    {
        public readonly GameFixture Game = new();
        public readonly AudioManager Audio = AudioManager.Instance!;
        private readonly JumpSchedule _schedule;

        /// <summary>Game time since the attempt began, summed frame by frame.</summary>
        public double GameTime;

        public Run(int level, float offset)
        {
            _schedule = RecordedRun.Load(level);
            Audio.audioOffset = offset;
            Game.Manager.LoadLevel(level);
        }

        /// <summary>A frame mid-run with no input in the game time a stall moves on.</summary>
        public int QuietFrame => RecordedRun.StallFrame(_schedule, 1200);

        public void Step(float dt = Frame)
        {
            RecordedRun.ApplyAt(_schedule, Game.World.Input, GameTime, MathF.Min(dt, Game.World.Time.MaximumDeltaTime));
            Game.FrameTime = dt;
            Game.Step();
            GameTime += Game.World.Time.DeltaTime;
        }

        /// <summary>Where the music sounds, less the offset, against the attempt's clock, either way round the loop.</summary>
        public float SoundBehindClock()
        {
            float loop = Audio.musicSource!.clip!.length;
            float d = MathF.Abs(Audio.SoundPosition - Audio.audioOffset - Audio.AttemptTime % loop) % loop;
            return MathF.Min(d, loop - d);
        }
    }

    [Theory]
    [InlineData(0.6f, 0f)]
    [InlineData(1f, 0.1f)]
    [InlineData(2.5f, -0.15f)]
    [InlineData(2.5f, 0.15f)]
    public void After_a_stall_the_music_and_the_world_s_clock_stay_within_a_frame(float stall, float offset)
    {
        var run = new Run(Level, offset);
        for (int f = run.QuietFrame; f > 0; f--) run.Step();
        run.Step(stall);
        for (int f = 0; f < 240; f++)
        {
            Assert.Equal(run.GameTime, run.Audio.AttemptTime, 3);
            Assert.True(run.SoundBehindClock() <= Frame, $"frame {f} after the stall: the music is {run.SoundBehindClock():F3} s off");
            run.Step();
        }
        Assert.True(run.Game.Player.IsAlive);
    }

    [Fact]
    public void A_level_select_opened_over_a_run_lets_the_music_play_and_the_run_comes_back_in_step()
    {
        var run = new Run(Level, 0f);
        var hud = run.Game.World.FindObjectOfType<GameHUD>()!;
        for (int f = 0; f < 300; f++) run.Step();
        float clock = run.Audio.AttemptTime;
        hud.ShowLevelSelect();
        for (int f = 0; f < 120; f++) run.Game.Step();
        Assert.Equal(clock, run.Audio.AttemptTime);
        Assert.True(run.SoundBehindClock() > 1.5f, "the music played on under the menu");
        hud.HideLevelSelect();
        run.Step();
        Assert.Equal(run.GameTime, run.Audio.AttemptTime, 3);
        Assert.True(run.SoundBehindClock() <= Frame);
    }

    [Theory]
    [InlineData(-0.15f)]
    [InlineData(-0.075f)]
    [InlineData(0.075f)]
    [InlineData(0.15f)]
    public void The_audio_offset_moves_the_sound_and_leaves_every_beat_and_blade_where_it_was(float offset)
    {
        var plain = new Run(Level, 0f);
        var moved = new Run(Level, offset);
        var beats = (plain: new List<(int, int)>(), moved: new List<(int, int)>());
        int frame = 0;
        plain.Audio.OnBeat += (b, _) => beats.plain.Add((frame, b));
        moved.Audio.OnBeat += (b, _) => beats.moved.Add((frame, b));
        var saws = (plain: Blades(plain), moved: Blades(moved));
        Assert.NotEmpty(saws.plain);
        for (; frame < 900; frame++)
        {
            plain.Step();
            moved.Step();
            Assert.Equal(plain.Audio.AttemptTime, moved.Audio.AttemptTime);
            for (int i = 0; i < saws.plain.Length; i++)
                Assert.Equal(saws.plain[i].transform.position, saws.moved[i].transform.position);
            Assert.Equal(plain.Game.Player.transform.position, moved.Game.Player.transform.position);
        }
        Assert.Equal(beats.plain, beats.moved);
        // What moved is the sound: it plays the offset ahead of the world.
        float loop = moved.Audio.musicSource!.clip!.length;
        Assert.Equal((moved.Audio.AttemptTime + offset + loop) % loop, moved.Audio.SoundPosition, 3);
    }

    [Fact]
    public void Changing_the_offset_mid_run_moves_the_music_at_once_and_not_the_world()
    {
        var run = new Run(Level, 0f);
        for (int f = 0; f < 200; f++) run.Step();
        float clock = run.Audio.AttemptTime;
        run.Audio.audioOffset = 0.12f;
        Assert.Equal(clock, run.Audio.AttemptTime);
        Assert.Equal((clock + 0.12f) % run.Audio.musicSource!.clip!.length, run.Audio.musicSource.time, 3);
        run.Step();
        Assert.Equal(run.GameTime, run.Audio.AttemptTime, 3);
    }

    private static SawbladeObstacle[] Blades(Run run) =>
        run.Game.World.FindObjectsOfType<SawbladeObstacle>().Where(s => s.moveHorizontally).ToArray();
}
