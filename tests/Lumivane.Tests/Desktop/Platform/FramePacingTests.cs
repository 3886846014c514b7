using Lumivane.Desktop.Platform;
using Xunit;

namespace Lumivane.Tests.Desktop.Platform;

public class FramePacingTests
{
    // 100 frames: mostly 16 ms with a slow tail, so each figure falls on a different frame.
    private static double[] Run(int slow, double slowMs, double worstMs)
    {
        var frames = Enumerable.Repeat(16.0, 100).ToArray();
        for (int i = 0; i < slow; i++) frames[i * 7 % 100] = slowMs;
        frames[50] = worstMs;
        return frames;
    }

    public static TheoryData<double[], double, double, double, int> Cases => new()
    {
        // Steady: every figure is the frame time, no hitch.
        { Enumerable.Repeat(16.7, 60).ToArray(), 16.7, 16.7, 16.7, 0 },
        // Four slow frames and one worst: the 95th percentile is still a normal frame, the 99th a slow one.
        { Run(4, 20.0, 40.0), 16.0, 20.0, 40.0, 1 },
        // Exactly the hitch line is not a hitch; just over it is.
        { Run(6, 25.0, 25.01), 25.0, 25.0, 25.01, 1 },
        // One frame alone.
        { new[] { 30.0 }, 30.0, 30.0, 30.0, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Percentiles_worst_and_hitches(double[] frameMs, double p95, double p99, double worst, int hitches)
    {
        var p = FrameStats.Pacing.Of(frameMs);
        Assert.Equal(frameMs.Length, p.Frames);
        Assert.Equal(p95, p.P95, 6);
        Assert.Equal(p99, p.P99, 6);
        Assert.Equal(worst, p.Worst, 6);
        Assert.Equal(hitches, p.Hitches);
    }

    [Fact]
    public void No_frames_give_an_empty_summary()
    {
        Assert.Equal(default, FrameStats.Pacing.Of(ReadOnlySpan<double>.Empty));
    }

    [Fact]
    public void A_run_shorter_than_a_second_reports_every_frame()
    {
        var output = new StringWriter();
        var stats = new FrameStats(output);
        stats.Record(200.0, default);
        stats.Record(10.0, default);
        stats.PrintSummary();
        Assert.Contains("99th 200.00 ms, worst 200.00 ms; 1 hitches over 25 ms in 2 frames", output.ToString());
    }
}
