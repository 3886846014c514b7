/*
 * Drives the mixer by hand: a test starts voices, pulls blocks of frames as an audio device would,
 * and reads the samples and positions back. No clock is involved, so a voice advances only when
 * Render is called. Ramp clips make a sample's value reveal its frame, and most assertions rest on
 * that.
 */
using Lumivane.Engine;

namespace Lumivane.Tests.Engine.Audio;

/// <summary>The software mix a device backend pulls from: what comes out, and where each voice is.</summary>
public class AudioMixerTests
{
    private const int Rate = 44100;

    // Sample i holds i / 1000, so any output value says which frame it came from.
    private static AudioClip Ramp(int frames, int frequency = Rate)
    {
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = i / 1000f;
        return new AudioClip("Ramp", data, frequency);
    }

    /// <summary>
    /// Output is interleaved stereo, so frame f has its left sample at f * 2 and its right one at f
    /// * 2 + 1.
    /// </summary>
    private static float[] Render(AudioMixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Render(buffer, 2, Rate);
        return buffer;
    }

    [Fact]
    public void Looping_voice_repeats_sample_exactly_across_the_wrap_and_chunks()
    {
        var mixer = new AudioMixer();
        var clip = Ramp(700);
        int voice = mixer.Start(clip, 650, new VoiceSettings(1f, 1f, loop: true), oneShot: false);

        // Plays frames 650 to 699, then 0 to 29. The second block must go on at 30 without a gap
        // or a repeat.
        var first = Render(mixer, 80);  // crosses the loop point
        var second = Render(mixer, 80);
        for (int f = 0; f < 80; f++)
        {
            Assert.Equal(((650 + f) % 700) / 1000f, first[f * 2]);
            Assert.Equal(first[f * 2], first[f * 2 + 1]); // mono on both sides
            Assert.Equal(((730 + f) % 700) / 1000f, second[f * 2]);
        }
        // The position reported is the start of the chunk being heard.
        Assert.True(mixer.TryGetPosition(voice, out double at));
        // The voice has already been mixed up to frame 110, but the second block began at 30.
        Assert.Equal(30, at);
    }

    [Fact]
    public void Voice_without_loop_ends_in_silence_and_is_gone()
    {
        var mixer = new AudioMixer();
        int voice = mixer.Start(Ramp(100), 90, new VoiceSettings(1f, 1f, false), oneShot: true);
        var out1 = Render(mixer, 20);
        // Output frame 9 is clip frame 99, the last one; from there the block must be filled with
        // zeros.
        Assert.Equal(0.099f, out1[9 * 2]);
        for (int f = 10; f < 20; f++) Assert.Equal(0f, out1[f * 2]);
        Assert.False(mixer.TryGetPosition(voice, out _));
        Assert.Equal(0, mixer.ActiveVoiceCount);
    }

    [Fact]
    public void Paused_voice_is_silent_and_resumes_on_the_next_frame()
    {
        var mixer = new AudioMixer();
        int voice = mixer.Start(Ramp(1000), 0, new VoiceSettings(1f, 1f, true), oneShot: false);
        Render(mixer, 100);
        mixer.SetPaused(voice, true);
        Assert.True(mixer.TryGetPosition(voice, out double held));
        // Once paused, the position is the next frame to play, 100, not the start of the last
        // block, which was 0.
        Assert.Equal(100, held);

        Assert.All(Render(mixer, 50), s => Assert.Equal(0f, s));
        mixer.SetPaused(voice, false);
        var resumed = Render(mixer, 10);
        Assert.Equal(0.100f, resumed[0]);
    }

    [Fact]
    public void Voices_add_with_their_volumes_and_the_sum_is_clipped()
    {
        var mixer = new AudioMixer();
        var loud = new AudioClip("Loud", new[] { 0.8f, 0.8f, 0.8f, float.NaN }, Rate);
        mixer.Start(loud, 0, new VoiceSettings(0.5f, 1f, false), oneShot: true);
        mixer.Start(loud, 0, new VoiceSettings(1f, 1f, false), oneShot: true);
        // Three frames stop just short of the NaN in frame 3.
        var mono = new float[3];
        mixer.Render(mono, 1, Rate);
        Assert.Equal(1f, mono[0]); // 0.4 + 0.8 clipped

        mixer.StopAll();
        // Starts on the NaN itself, so the very first output sample would carry it.
        mixer.Start(loud, 3, new VoiceSettings(1f, 1f, false), oneShot: true);
        mixer.Render(mono, 1, Rate);
        Assert.Equal(0f, mono[0]); // a broken sample never reaches the device
    }

    [Fact]
    public void Clip_at_another_rate_is_resampled_and_its_position_kept_in_its_own_frames()
    {
        var mixer = new AudioMixer();
        // At half the output rate the voice moves half a clip frame per output frame.
        int voice = mixer.Start(Ramp(1000, frequency: Rate / 2), 0, new VoiceSettings(1f, 1f, true), oneShot: false);
        var out1 = Render(mixer, 4);
        float[] expected = { 0f, 0.0005f, 0.001f, 0.0015f }; // halfway frames are interpolated
        for (int f = 0; f < 4; f++) Assert.Equal(expected[f], out1[f * 2], 6);
        Render(mixer, 10);
        Assert.True(mixer.TryGetPosition(voice, out double at));
        // The last block began after 4 output frames, which is 4 * 0.5 = 2 clip frames.
        Assert.Equal(2, at);
    }

    [Fact]
    public void Stale_handles_never_reach_the_voice_that_took_their_slot()
    {
        // With one slot, the looping voice can only start by taking the one-shot's place, which
        // makes the first handle stale. A start that finds no slot returns 0.
        var mixer = new AudioMixer(capacity: 1);
        int first = mixer.Start(Ramp(10), 0, new VoiceSettings(1f, 1f, false), oneShot: true);
        int second = mixer.Start(Ramp(500), 0, new VoiceSettings(1f, 1f, true), oneShot: false);
        Assert.NotEqual(0, second);
        Assert.NotEqual(first, second);

        mixer.Stop(first);
        mixer.Seek(first, 5);
        Assert.False(mixer.TryGetPosition(first, out _));
        Assert.True(mixer.TryGetPosition(second, out double at));
        // Still 0, so the Seek to 5 through the stale handle did not move the new voice.
        Assert.Equal(0, at);

        // Nothing to steal: a looping voice is never taken for another.
        Assert.Equal(0, mixer.Start(Ramp(10), 0, new VoiceSettings(1f, 1f, false), oneShot: true));
    }
}
