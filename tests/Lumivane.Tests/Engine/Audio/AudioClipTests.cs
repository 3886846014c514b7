using Lumivane.Engine;

namespace Lumivane.Tests.Engine.Audio;

/// <summary>Clips that play an array handed to them: shared until written, never writing through.</summary>
public class AudioClipTests
{
    [Fact]
    public void A_shared_clip_plays_the_array_in_place_and_copies_it_before_its_first_write()
    {
        var samples = new[] { 0.1f, 0.2f, 0.3f, 0.4f };
        var a = AudioClip.Share("A", samples, 8000);
        var b = AudioClip.Share("B", samples, 8000);
        Assert.Equal((4, 1, 8000, 0.0005f), (a.samples, a.channels, a.frequency, a.length));
        Assert.True(a.SharesData);

        Assert.True(a.SetData(new[] { 9f }, 2));
        Assert.False(a.SharesData);
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, samples);   // the handed array is untouched
        var read = new float[4];
        a.GetData(read, 0);
        Assert.Equal(new[] { 0.1f, 0.2f, 9f, 0.4f }, read);
        b.GetData(read, 0);
        Assert.Equal(samples, read);                                // the other clip still plays it
        Assert.True(b.SharesData);
    }

    [Fact]
    public void A_shared_clip_loops_on_the_virtual_clock_like_any_other()
    {
        var world = new World { RethrowExceptions = true };
        var clip = AudioClip.Share("Loop", new float[4410], 44100);
        var source = new GameObject("Speaker", world).AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = true;
        source.Play();
        for (int i = 0; i < 9; i++) world.Step(1f / 60f); // 0.15 s through a 0.1 s loop
        Assert.True(source.isPlaying);
        Assert.Equal(0.05f, source.time, 3);
    }
}
