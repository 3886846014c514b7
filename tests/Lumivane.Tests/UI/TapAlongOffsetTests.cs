using Lumivane.Audio;

namespace Lumivane.Tests.UI;

public class TapAlongOffsetTests
{
    private const float Beat = 0.5f;
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(10.1f, 0.1f)]     // after the beat
    [InlineData(10.4f, -0.1f)]    // before the next one
    [InlineData(-0.1f, -0.1f)]    // before the music's start
    [InlineData(3.25f, 0.25f)]    // exactly between two beats counts as late
    [InlineData(3.0f, 0f)]
    public void A_moment_is_measured_from_its_nearest_beat(float position, float expected) =>
        Assert.Equal(expected, TapAlongOffset.OffsetFromBeat(position, Beat), 4);

    [Fact]
    public void The_warm_up_taps_are_left_out_and_the_half_frame_of_waiting_comes_off()
    {
        var m = new TapAlongOffset(150);
        float beat = 2f;
        for (int i = 0; i < TapAlongOffset.Taps; i++, beat += Beat)
        {
            // Two wild taps while finding the rhythm (counted, they would make it 90), then 50 and 90 ms late in turn;
            // each seen half a frame after it was pressed.
            float late = i < TapAlongOffset.WarmUpTaps ? 0.22f : i % 2 == 0 ? 0.05f : 0.09f;
            Assert.Null(m.MeasuredMs);
            m.Tap(beat + late + Frame / 2f, Frame, Beat);
        }
        Assert.True(m.IsComplete);
        Assert.Equal(70, m.MeasuredMs);

        // A tap after the last changes nothing; AGAIN starts a new count.
        m.Tap(beat + 0.2f, Frame, Beat);
        Assert.Equal(70, m.MeasuredMs);
        m.Restart();
        Assert.Equal(0, m.Count);
        Assert.Null(m.MeasuredMs);
    }

    [Theory]
    [InlineData(new[] { 0.01f, 0.03f, 0.05f }, 30)]        // odd count: the middle one
    [InlineData(new[] { 0.05f, 0.01f, 0.04f, 0.02f }, 30)] // even count: halfway between the middle two, in any order
    [InlineData(new[] { 0.2f, 0.21f, 0.22f }, 150)]        // held to the offset's range
    [InlineData(new[] { -0.2f, -0.21f, -0.22f }, -150)]
    [InlineData(new float[0], 0)]
    public void The_offset_is_the_middle_distance_in_whole_milliseconds_within_range(float[] offsets, int expected) =>
        Assert.Equal(expected, TapAlongOffset.MeasureOffsetMs(offsets.AsSpan(), 150));
}
