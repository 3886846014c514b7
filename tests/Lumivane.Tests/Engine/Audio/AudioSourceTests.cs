/*
 * Plays clips on a world that is stepped by hand at 60 frames per second, so positions can be
 * predicted from the number of steps. Each test builds a Rig, gives its source commands, runs some
 * frames and compares time and isPlaying with plain arithmetic. The later tests look below the
 * source at the backend: how many voices it holds, which one gives way when they run out, and what
 * survives a change of backend.
 */
using Lumivane.Engine;

namespace Lumivane.Tests.Engine.Audio;

/// <summary>Sources on the virtual clock: the playing position the beat clock reads, frame by frame.</summary>
public class AudioSourceTests
{
    private const float Frame = 1f / 60f;
    private const int Rate = 44100;

    /// <summary>
    /// A world with one source and its clip, looping and two seconds long unless told otherwise.
    /// Playback is left to the test, so it can set things up first.
    /// </summary>
    private sealed class Rig
    {
        public readonly World world = new() { RethrowExceptions = true };
        public readonly AudioSource source;
        public readonly AudioClip clip;

        public Rig(float clipSeconds = 2f, bool loop = true)
        {
            clip = AudioClip.Create("Tone", (int)(clipSeconds * Rate), 1, Rate, false);
            var go = new GameObject("Speaker", world);
            source = go.AddComponent<AudioSource>();
            source.clip = clip;
            source.loop = loop;
        }

        /// <summary>
        /// Advances the world by frames / 60 seconds: Run(30) is half a second.
        /// </summary>
        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++) world.Step(Frame);
        }
    }

    [Fact]
    public void Position_follows_real_time_and_ignores_time_scale()
    {
        var rig = new Rig();
        rig.source.Play();
        rig.Run(30);
        Assert.Equal(0.5f, rig.source.time, 3);

        // Pause screens stop game time; the music still runs on real time.
        rig.world.Time.TimeScale = 0f;
        rig.Run(30);
        Assert.Equal(1.0f, rig.source.time, 3);
        // Two samples of slack, about 0.05 ms, absorb rounding over the 60 steps.
        Assert.Equal(Rate, rig.source.timeSamples, 2f);
        Assert.True(rig.source.isPlaying);
    }

    /// <summary>
    /// The expected value is frames / 60 modulo the clip length: 90 frames are 1.5 s, leaving 0.5;
    /// 61 are 1.0167 s, leaving one frame; 24 are exactly 0.4 s, leaving 0.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 90, 0.5f)]   // one and a half passes of a one-second loop
    [InlineData(0.5f, 61, 1f / 60f)] // wraps just past two passes
    [InlineData(0.4f, 24, 0.0f)]   // lands exactly on the loop point: back at the start, not at the end
    public void Looping_clip_wraps_to_the_exact_position(float clipSeconds, int frames, float expected)
    {
        var rig = new Rig(clipSeconds);
        rig.source.Play();
        rig.Run(frames);
        Assert.True(rig.source.isPlaying);
        float t = rig.source.time;
        Assert.InRange(t, 0f, clipSeconds);
        // The range above would accept the clip's end as well; this is what demands the start.
        Assert.Equal(expected, t, 3);
    }

    [Fact]
    public void Clip_without_loop_ends_on_time_and_the_source_is_stopped()
    {
        var rig = new Rig(clipSeconds: 0.5f, loop: false);
        rig.source.Play();
        // 29 frames are 0.483 s and 31 are 0.517 s. The test steps over frame 30, which falls
        // right on the end of the clip.
        rig.Run(29);
        Assert.True(rig.source.isPlaying);
        rig.Run(2);
        Assert.False(rig.source.isPlaying);
        Assert.Equal(0f, rig.source.time);
    }

    [Fact]
    public void Pause_holds_the_position_and_UnPause_goes_on_from_it()
    {
        var rig = new Rig();
        rig.source.Play();
        rig.Run(45);
        rig.source.Pause();
        float held = rig.source.time;
        Assert.False(rig.source.isPlaying);

        rig.Run(120);
        // Compared without tolerance: a paused position must not drift at all.
        Assert.Equal(held, rig.source.time);

        rig.source.UnPause();
        Assert.True(rig.source.isPlaying);
        Assert.Equal(held, rig.source.time);
        rig.Run(15);
        Assert.Equal(1.0f, rig.source.time, 3);
    }

    [Fact]
    public void UnPause_does_nothing_to_a_stopped_or_playing_source()
    {
        var rig = new Rig();
        rig.source.UnPause();
        Assert.False(rig.source.isPlaying);

        rig.source.Play();
        rig.Run(30);
        rig.source.UnPause();
        rig.Run(30);
        // Sixty frames in total. A second UnPause that restarted the clip would leave 0.5 here.
        Assert.Equal(1.0f, rig.source.time, 3);
    }

    [Fact]
    public void Stop_goes_back_to_the_start_and_Play_restarts_from_zero()
    {
        var rig = new Rig();
        rig.source.Play();
        rig.Run(40);
        rig.source.Stop();
        Assert.False(rig.source.isPlaying);
        Assert.Equal(0f, rig.source.time);
        rig.Run(10);
        // A stopped source stays at zero while the world goes on.
        Assert.Equal(0f, rig.source.time);

        rig.source.Play();
        rig.Run(6);
        Assert.Equal(0.1f, rig.source.time, 3);

        // Play on a playing source starts it over.
        rig.source.Play();
        Assert.Equal(0f, rig.source.time);
    }

    [Fact]
    public void Paused_source_can_be_played_again_from_the_start()
    {
        var rig = new Rig();
        rig.source.Play();
        rig.Run(30);
        rig.source.Pause();
        // Unlike UnPause, Play drops the held position of 0.5 s.
        rig.source.Play();
        Assert.True(rig.source.isPlaying);
        Assert.Equal(0f, rig.source.time);
    }

    [Fact]
    public void Setting_time_seeks_while_playing_and_cues_the_next_Play_while_stopped()
    {
        var rig = new Rig();
        rig.source.time = 1.5f;
        Assert.False(rig.source.isPlaying);
        rig.source.Play();
        // Play starts from a position set while stopped; it goes to zero only when none was cued.
        Assert.Equal(1.5f, rig.source.time, 4);
        rig.Run(6);
        Assert.Equal(1.6f, rig.source.time, 3);

        rig.source.time = 0f;
        Assert.Equal(0f, rig.source.time);
        rig.Run(6);
        Assert.Equal(0.1f, rig.source.time, 3);

        // Out-of-range positions stay inside the clip.
        rig.source.time = 99f;
        // Clamped just below the end, not wrapped: 99 s in this two-second loop would wrap to 1.
        Assert.InRange(rig.source.time, 1.99f, 2f);
        rig.source.time = -3f;
        // Clamped as well; wrapping -3 would give 1.
        Assert.Equal(0f, rig.source.time);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Silence_is_only_a_volume_the_clock_keeps_running(bool muteListener)
    {
        // Both ways of silencing are tried, the listener for the whole world and the source's own
        // volume. Neither may stop the voice, since the position is read from it.
        var rig = new Rig();
        if (muteListener) rig.world.Audio.listenerVolume = 0f;
        else rig.source.volume = 0f;
        rig.source.Play();
        rig.Run(60);
        Assert.True(rig.source.isPlaying);
        Assert.Equal(1.0f, rig.source.time, 3);
    }

    [Fact]
    public void New_clip_stops_playback_and_disabling_the_source_silences_it()
    {
        var rig = new Rig();
        rig.source.Play();
        rig.Run(10);
        // Assigning another clip stops the source and resets its position, so it takes a new Play
        // to be heard.
        rig.source.clip = AudioClip.Create("Other", Rate, 1, Rate, false);
        Assert.False(rig.source.isPlaying);
        Assert.Equal(0f, rig.source.time);

        rig.source.Play();
        rig.Run(10);
        rig.source.enabled = false;
        Assert.False(rig.source.isPlaying);
        rig.source.Play(); // a disabled source does not play
        Assert.False(rig.source.isPlaying);
    }

    [Fact]
    public void Pitch_moves_the_position_at_the_same_rate()
    {
        var rig = new Rig(clipSeconds: 4f);
        rig.source.pitch = 1.5f;
        rig.source.Play();
        rig.Run(60);
        // One second of real time at 1.5 times the speed covers 1.5 s of the clip.
        Assert.Equal(1.5f, rig.source.time, 3);
    }

    [Fact]
    public void One_shots_layer_and_leave_the_source_alone()
    {
        var rig = new Rig();
        // The cast relies on a new world starting with the virtual backend.
        var backend = (VirtualAudioBackend)rig.world.Audio.Backend;
        var blip = AudioClip.Create("Blip", Rate / 4, 1, Rate, false);
        var started = new List<float>();
        // The event belongs to the whole world, so other clips are filtered out.
        rig.world.Audio.OneShotStarted += (_, clip, volume) => { if (clip == blip) started.Add(volume); };
        rig.source.volume = 0.5f;

        rig.source.Play();
        rig.source.PlayOneShot(blip, 0.9f);
        rig.Run(5);
        rig.source.PlayOneShot(blip, 1.2f);
        rig.source.PlayOneShot(blip);

        Assert.Equal(4, backend.ActiveVoiceCount); // the loop and three overlapping blips
        // The source volume of 0.5 times each scale: 0.9, 1.2 and the default 1. A scale above 1
        // is not cut back.
        Assert.Equal(new[] { 0.45f, 0.6f, 0.5f }, started.ToArray());
        Assert.True(rig.source.isPlaying);
        Assert.Equal(5 * Frame, rig.source.time, 3);

        // The newest blips started at frame 5 and last 0.25 s, or 15 frames, so 20 more outlast
        // them.
        rig.Run(20); // a quarter second later every blip has finished
        Assert.Equal(1, backend.ActiveVoiceCount);
        Assert.True(rig.source.isPlaying);
    }

    [Fact]
    public void When_voices_run_out_the_oldest_one_shot_gives_way_never_the_music()
    {
        var rig = new Rig();
        // Three voices leave two for blips once the music plays. Six are asked for and last a
        // second each, so room comes only from replacing older ones. The backend is swapped before
        // Play so that the music starts on it.
        rig.world.Audio.UseBackend(new VirtualAudioBackend(voices: 3));
        var backend = (VirtualAudioBackend)rig.world.Audio.Backend;
        var blip = AudioClip.Create("Blip", Rate, 1, Rate, false);

        rig.source.Play();
        for (int i = 0; i < 6; i++) rig.source.PlayOneShot(blip);
        Assert.Equal(3, backend.ActiveVoiceCount);
        rig.Run(30);
        Assert.True(rig.source.isPlaying);
        Assert.Equal(0.5f, rig.source.time, 3);
    }

    [Fact]
    public void Moving_to_another_backend_keeps_position_and_pause()
    {
        var rig = new Rig();
        var other = new VirtualAudioBackend();
        rig.source.Play();
        rig.Run(30);
        // Set on the old backend, so finding it on the new one shows that UseBackend hands it
        // over.
        rig.world.Audio.listenerVolume = 0.25f;
        rig.world.Audio.UseBackend(other);

        Assert.Same(other, rig.world.Audio.Backend);
        Assert.Equal(0.25f, other.ListenerVolume);
        Assert.True(rig.source.isPlaying);
        Assert.Equal(0.5f, rig.source.time, 3);
        rig.Run(30);
        Assert.Equal(1.0f, rig.source.time, 3);

        rig.source.Pause();
        // Moves while paused at 1.0 s. The half second that follows must not count, and the one
        // after UnPause must, giving 1.5.
        rig.world.Audio.UseBackend(new VirtualAudioBackend());
        rig.Run(30);
        Assert.False(rig.source.isPlaying);
        rig.source.UnPause();
        rig.Run(30);
        Assert.Equal(1.5f, rig.source.time, 3);
    }
}
