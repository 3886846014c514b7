/*
 * Drives AudioManager through hand-stepped worlds and checks which beats it raises, in which frame
 * and at which music position. Most tests build a Rig, which owns a world and its manager and
 * records each beat as it is raised; a test then changes the music and steps on, frame by frame.
 * No real time passes, so positions follow from the number and length of the steps. Tests that
 * look at beats after a restart or a jump clear the recorded list first, and do so after the
 * change but before the next step, because beats are raised only while stepping.
 */
using Lumivane.Audio;
using Lumivane.Core;
using Lumivane.Gameplay;
using Lumivane.Engine;

namespace Lumivane.Tests.Audio;

/// <summary>The beat clock on the virtual audio clock with no attempt running (the menus): beats come from the music's playing position alone.</summary>
public class BeatClockTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A world with only the audio manager in it, and every beat it raises, with the frame it came in.</summary>
    private sealed class Rig
    {
        public readonly World World = new() { RethrowExceptions = true };
        public readonly AudioManager Audio;
        public readonly List<(int frame, int beat, bool bar)> Beats = new();
        public int Frames;

        public Rig()
        {
            // AutoInitialize takes no world, so this one has to be active before the manager is
            // made.
            World.Activate();
            Audio = AudioManager.AutoInitialize();
            Audio.OnBeat += (b, bar) => Beats.Add((Frames, b, bar));
        }

        public AudioSource Music => Audio.musicSource!;

        public void Step(float dt = Frame)
        {
            // Counted before the world steps, so a beat raised inside the step carries that step's
            // number, and the first step is frame 1.
            Frames++;
            World.Step(dt);
        }

        public void Run(int frames, float dt = Frame)
        {
            for (int i = 0; i < frames; i++) Step(dt);
        }

        /// <summary>
        /// Steps at least once before it looks, and looks only at the latest beat, so a beat
        /// skipped by a long frame is not found. The default limit is about 33 s of game time, just
        /// over two loops of tier 1 (32 beats at 124 bpm last about 15.5 s). Reaching the limit
        /// throws, so a silent clock fails the test instead of hanging it.
        /// </summary>
        public void RunUntilBeat(int beat, int maxFrames = 2000)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                Step();
                if (Beats.Count > 0 && Beats[^1].beat == beat) return;
            }
            throw new Xunit.Sdk.XunitException($"Beat {beat} did not come within {maxFrames} frames.");
        }

        public int[] BeatNumbers => Beats.Select(b => b.beat).ToArray();
    }

    [Fact]
    public void Music_plays_tier_1_from_creation_and_beats_count_up_with_bar_starts_every_fourth()
    {
        var rig = new Rig();
        Assert.True(rig.Music.isPlaying);
        Assert.Same(rig.Audio.tierBgmClips[0], rig.Music.clip);
        Assert.True(rig.Music.loop);
        Assert.Equal(124f, rig.Audio.bpm);
        Assert.Equal(60f / 124f, rig.Audio.beatDuration);

        rig.RunUntilBeat(5);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, rig.BeatNumbers);
        Assert.Equal(new[] { true, false, false, false, true, false }, rig.Beats.Select(b => b.bar).ToArray());
        Assert.Equal(1, rig.Beats[0].frame); // the first frame already raises beat 0
    }

    [Fact]
    public void Beat_1_comes_in_the_first_frame_whose_playing_position_reaches_one_beat()
    {
        var rig = new Rig();
        float before = 0f;
        while (true)
        {
            // The position is read on both sides of the step, to show that the beat came neither a
            // frame early nor a frame late. One beat is 60 / 124 = 0.4839 s; 29 frames give 0.4833
            // s, just short of it, so the 30th crosses.
            before = rig.Music.time;
            rig.Step();
            // The latest beat can be read without a count check because the very first step raises
            // beat 0.
            if (rig.Beats[^1].beat == 1) break;
        }
        float beat = rig.Audio.beatDuration;
        Assert.True(before < beat, $"position {before} before beat 1 was already past {beat}");
        Assert.True(rig.Music.time >= beat);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0.1f)]
    [InlineData(0.15f)]
    public void The_audio_offset_moves_every_beat_but_the_first_after_a_restart(float offset)
    {
        var rig = new Rig();
        rig.Audio.audioOffset = offset;
        rig.Audio.RestartMusic();
        rig.Beats.Clear();
        int restartFrame = rig.Frames;
        float before = 0f;
        // The frame limit ends the loop if beat 1 never comes; reading the second beat below then
        // fails the test.
        while (rig.Beats.Count < 2 && rig.Frames < restartFrame + 200)
        {
            before = rig.Music.time;
            rig.Step();
        }
        // Beat 0 ignores the offset: even at 0.15, when the position less the offset is still
        // negative, it comes in the first frame after the restart.
        Assert.Equal((0, restartFrame + 1), (rig.Beats[0].beat, rig.Beats[0].frame));
        Assert.Equal(1, rig.Beats[1].beat);
        // Beat 1 comes in the first frame whose playing position has reached one beat plus the offset.
        float due = rig.Audio.beatDuration + offset;
        Assert.True(before < due && rig.Music.time >= due, $"beat 1 at {rig.Music.time}, due at {due}");
        Assert.InRange(rig.Audio.TimeSinceBeat, 0f, Frame);
        // With no attempt running, the attempt's time is simply the music's position less the
        // offset.
        Assert.Equal(rig.Music.time - offset, rig.Audio.AttemptTime, 4);
    }

    [Fact]
    public void The_audio_offset_stays_within_150_ms_and_refuses_what_is_not_a_number()
    {
        var rig = new Rig();
        // The NaN case follows one that left -0.15 behind, so getting 0 shows that NaN resets the
        // offset and does not keep the last good value.
        foreach (var (asked, kept) in new[] { (0.5f, 0.15f), (-2f, -0.15f), (float.NaN, 0f), (0.02f, 0.02f) })
        {
            rig.Audio.audioOffset = asked;
            Assert.Equal(kept, rig.Audio.audioOffset);
        }
    }

    private sealed class BeatReader : Component
    {
        public readonly List<int> Seen = new();
        /// <summary>
        /// Falls back to -2 when there is no manager, which stays distinct from -1, the index the
        /// manager holds before its first beat.
        /// </summary>
        public override void Update() => Seen.Add(AudioManager.Instance?.lastBeatIndex ?? -2);
    }

    [Fact]
    public void Updates_see_the_frame_s_beat_even_from_objects_made_before_the_audio_manager()
    {
        var world = new World { RethrowExceptions = true };
        world.Activate();
        // Made before the manager, so if beats were raised in the order objects were created, this
        // reader would still see -1 in the first frame.
        var reader = new GameObject("Reader").AddComponent<BeatReader>();
        var audio = AudioManager.AutoInitialize();
        world.Step(Frame);
        Assert.Equal(new[] { 0 }, reader.Seen);
        Assert.Same(audio, world.BeatClock);
    }

    [Fact]
    public void A_frame_that_crosses_several_beats_raises_only_the_latest()
    {
        var rig = new Rig();
        rig.Step();
        // The position reaches 3.5 beats plus the first frame, about 3.53, so beat 3 is raised and
        // beats 1 and 2 are dropped, not caught up.
        rig.Step(rig.Audio.beatDuration * 3.5f);
        Assert.Equal(new[] { 0, 3 }, rig.BeatNumbers);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_loop_is_32_beats_and_wraps_from_31_to_a_bar_start_at_0(int tier)
    {
        var rig = new Rig();
        rig.Audio.PlayTierTrack(tier, false);
        var clip = rig.Music.clip!;
        double beatSeconds = 60.0 / TierThemes.For(tier).Tempo;
        // The loop holds 32 beats and not a sample more than rounding up needs.
        Assert.InRange(clip.samples - 32 * beatSeconds * clip.frequency, 0.0, 1.0);

        // The loop's very last sample still lies in beat 31.
        Assert.Equal(31, (int)MathF.Floor((clip.samples - 1) / (float)clip.frequency / rig.Audio.beatDuration));

        // Starts at beat 31.4, so the next frame still falls in beat 31, and the run then crosses
        // the loop's end into 0 and 1.
        rig.Music.time = clip.length - 0.6f * (float)beatSeconds;
        rig.Beats.Clear();
        rig.RunUntilBeat(1);
        Assert.Equal(new[] { 31, 0, 1 }, rig.BeatNumbers);
        Assert.True(rig.Beats[1].bar);
    }

    [Fact]
    public void No_beats_while_paused_and_resuming_goes_on_from_the_paused_position()
    {
        var rig = new Rig();
        rig.RunUntilBeat(2);
        rig.Audio.PauseMusic();
        float held = rig.Music.time;
        int count = rig.Beats.Count;
        // Two seconds, about four beats of tier 1, so a clock that ran on through the pause would
        // show.
        rig.Run(120);
        Assert.Equal(count, rig.Beats.Count);
        Assert.Equal(held, rig.Music.time);
        Assert.False(rig.Music.isPlaying);

        rig.Audio.ResumeMusic();
        rig.RunUntilBeat(4);
        // Beat 2 is not raised again on resuming, and the count does not return to 0.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, rig.BeatNumbers);
    }

    [Fact]
    public void No_beats_while_stopped_and_resume_starts_the_music_again()
    {
        var rig = new Rig();
        rig.RunUntilBeat(1);
        rig.Audio.StopMusic();
        rig.Beats.Clear();
        rig.Run(90);
        Assert.Empty(rig.Beats);

        rig.Audio.ResumeMusic();
        Assert.True(rig.Music.isPlaying);
        rig.Step();
        // One frame after resuming, the position is one frame long: a stop goes back to the start,
        // where a pause keeps its place.
        Assert.Equal(Frame, rig.Music.time, 4);
        Assert.Equal(new[] { 0 }, rig.BeatNumbers);
    }

    [Fact]
    public void Resume_while_playing_changes_nothing()
    {
        var rig = new Rig();
        rig.Run(50);
        float t = rig.Music.time;
        rig.Audio.ResumeMusic();
        Assert.Equal(t, rig.Music.time);
        rig.Step();
        Assert.Equal(t + Frame, rig.Music.time, 4);
    }

    [Fact]
    public void Forced_restart_raises_beat_0_on_the_next_frame_and_a_plain_one_of_the_same_tier_runs_on()
    {
        var rig = new Rig();
        // Tier 1 plays from creation, so asking for tier 2 does start a new track, even unforced.
        rig.Audio.PlayTierTrack(2, false);
        rig.RunUntilBeat(3);
        float t = rig.Music.time;

        // The same tier again, not forced: the music and the beat count carry on.
        rig.Audio.PlayTierTrack(2, false);
        Assert.Equal(t, rig.Music.time);
        Assert.Equal(3, rig.Audio.lastBeatIndex);
        rig.Beats.Clear();
        rig.RunUntilBeat(4);
        Assert.Equal(new[] { 4 }, rig.BeatNumbers);

        rig.Audio.PlayTierTrack(2, true);
        // The restart clears the index at once, but beat 0 is raised only by the next step.
        Assert.Equal(-1, rig.Audio.lastBeatIndex);
        rig.Beats.Clear();
        rig.Step();
        Assert.Equal(new[] { (rig.Frames, 0, true) }, rig.Beats);

        // RestartMusic is the same forced restart of the current tier.
        rig.RunUntilBeat(2);
        rig.Audio.RestartMusic();
        rig.Beats.Clear();
        rig.Step();
        Assert.Equal(new[] { 0 }, rig.BeatNumbers);
        Assert.Equal(2, rig.Audio.CurrentPlayingTier);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(7, 5)]
    public void Tiers_outside_1_to_5_take_the_nearest(int asked, int played)
    {
        var rig = new Rig();
        rig.Audio.PlayTierTrack(asked, false);
        Assert.Equal(played, rig.Audio.CurrentPlayingTier);
        Assert.Equal("SynthwaveBGM_Tier_" + played, rig.Music.clip!.name);
        Assert.Equal(TierThemes.For(played).Tempo, rig.Audio.bpm);
        Assert.Equal(60f / rig.Audio.bpm, rig.Audio.beatDuration);
        Assert.True(rig.Music.isPlaying);
    }

    [Fact]
    public void Switching_tier_starts_the_new_loop_from_beat_0()
    {
        var rig = new Rig();
        rig.RunUntilBeat(6);
        rig.Audio.PlayTierTrack(3, false);
        rig.Beats.Clear();
        rig.RunUntilBeat(1);
        Assert.Equal(new[] { 0, 1 }, rig.BeatNumbers);
        Assert.Equal(60f / 136f, rig.Audio.beatDuration);
    }

    [Fact]
    public void Muted_sound_keeps_the_beat_at_the_same_rate()
    {
        var loud = new Rig();
        var muted = new Rig();
        // The mute setting is static and names no world, so the muted rig's world is made active
        // before it is set.
        muted.World.Activate();
        GameSettings.IsSoundMuted = true;
        Assert.Equal(0f, muted.World.Audio.listenerVolume);

        loud.Run(600);
        muted.Run(600);
        Assert.True(muted.Music.isPlaying);
        Assert.Equal(loud.Beats, muted.Beats);
        // Guards against two equally empty lists: 600 frames are 10 s, which hold beats 0 to 20.
        Assert.True(muted.Beats.Count >= 20);
    }

    [Fact]
    public void A_handler_added_during_a_beat_hears_from_the_next_beat_on()
    {
        var rig = new Rig();
        var late = new List<int>();
        bool added = false;
        rig.Audio.OnBeat += (b, _) =>
        {
            // Without this flag each beat would add another handler, and later beats would be
            // listed more than once.
            if (added) return;
            added = true;
            rig.Audio.OnBeat += (b2, _) => late.Add(b2);
        };
        rig.RunUntilBeat(2);
        // Beat 0, during which the handler was added, is missing from its list.
        Assert.Equal(new[] { 1, 2 }, late);
    }

    [Fact]
    public void Effects_play_layered_at_their_volumes()
    {
        var rig = new Rig();
        var started = new List<(string clip, float volume)>();
        rig.World.Audio.OneShotStarted += (_, clip, v) => started.Add((clip.name, v));
        var a = rig.Audio;
        a.PlayJump();
        a.PlayPadLaunch();
        a.PlayOrbChime();
        a.PlayPortalWarp();
        a.PlayDeath();
        a.PlayVictory();
        a.PlayTurn();
        a.PlayJump();

        float source = a.masterVolume * a.sfxVolume;
        Assert.Equal(source, a.sfxSource!.volume);
        var expected = new (string, float)[]
        {
            ("JumpSFX", 0.9f), ("PadSFX", 1.1f), ("OrbSFX", 1f), ("PortalSFX", 0.95f),
            ("DeathSFX", 1.2f), ("VictorySFX", 1.1f), ("TurnSFX", 1.15f), ("JumpSFX", 0.9f),
        };
        Assert.Equal(expected.Length, started.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item1, started[i].clip);
            // The effects volume counts twice, once in the source's own volume and once in each
            // shot, so a shot sounds at master × sfx × sfx × its own level.
            Assert.Equal(source * a.sfxVolume * expected[i].Item2, started[i].volume, 5);
        }
        // All of them sound at once, over the music.
        var backend = (VirtualAudioBackend)rig.World.Audio.Backend;
        // One voice for the music and one for each of the eight effects. The world has not stepped
        // since they started, and the second jump adds a voice without cutting off the first.
        Assert.Equal(1 + expected.Length, backend.ActiveVoiceCount);
        Assert.Equal(a.masterVolume * a.musicVolume, rig.Music.volume);
    }

    [Fact]
    public void One_manager_per_world_survives_level_loads_and_a_second_one_removes_itself()
    {
        var g = new GameFixture();
        var first = AudioManager.Instance;
        Assert.NotNull(first);
        Assert.Equal("AudioManager", first!.gameObject.name);
        Assert.Same(first, AudioManager.AutoInitialize());

        var extra = new GameObject("AudioManager").AddComponent<AudioManager>();
        g.Step();
        // Either the component or its whole object may be gone; the test accepts both.
        Assert.True(extra.IsDestroyed || extra.gameObject.IsDestroyed);
        Assert.Same(first, AudioManager.Instance);

        g.Manager.LoadLevel(12);
        g.Step();
        Assert.Same(first, AudioManager.Instance);
        Assert.Equal(2, first.CurrentPlayingTier);
        Assert.True(first.musicSource!.isPlaying);
    }
}
