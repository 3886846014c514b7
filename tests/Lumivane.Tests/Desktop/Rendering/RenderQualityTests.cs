using Lumivane.Desktop.Rendering;
using Lumivane.Gameplay;

namespace Lumivane.Tests.Desktop.Rendering;

public class RenderQualityTests
{
    private const double Budget = 1000.0 / 60;

    /// <summary>Feeds frames of <paramref name="frameMs"/> for <paramref name="seconds"/>; the game time at which the profile last changed, and the last profile.</summary>
    private static (double switchedAt, bool low) Feed(RenderQuality q, GraphicsQuality setting, double frameMs, double seconds, double clock, ref bool low, ref double switchedAt)
    {
        for (double t = 0; t < seconds; t += frameMs / 1000.0)
        {
            bool now = q.Choose(setting, frameMs, Budget) == RenderQuality.Low;
            if (now != low) { low = now; switchedAt = clock + t; }
        }
        return (switchedAt, low);
    }

    // Segments of (frame time, seconds); then whether Auto ends on Low, and when it last switched (-1: never).
    public static TheoryData<string, (double ms, double s)[], bool, double> Runs => new()
    {
        { "in budget throughout", new[] { (16.0, 30.0) }, false, -1 },
        { "a second of hitches is ridden out", new[] { (16.0, 2.0), (40.0, 1.0), (16.0, 10.0) }, false, -1 },
        { "paced frames just over 60 Hz are not over budget", new[] { (18.0, 30.0) }, false, -1 },
        { "over budget for two seconds steps down", new[] { (16.0, 1.0), (25.0, 3.0) }, true, 3.0 },
        // Down at 2 s; Low's own frames over budget until 3 s; eight calm seconds from there.
        { "then back up after eight calm seconds", new[] { (25.0, 3.0), (10.0, 9.0) }, false, 11.0 },
        // Up at 11 s, down again at 13.5 s; the next try needs sixteen calm seconds, which 12 are not.
        { "a failed try waits twice as long", new[] { (25.0, 3.0), (10.0, 8.5), (25.0, 3.0), (10.0, 12.0) }, true, 13.5 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Auto_steps_down_after_two_seconds_over_budget_and_back_up_when_there_is_room(string why, (double ms, double s)[] segments, bool endsLow, double lastSwitch)
    {
        var q = new RenderQuality();
        bool low = false;
        double switchedAt = -1, clock = 0;
        foreach (var (ms, s) in segments)
        {
            Feed(q, GraphicsQuality.Auto, ms, s, clock, ref low, ref switchedAt);
            clock += s;
        }
        Assert.True(endsLow == low, why);
        if (lastSwitch < 0) Assert.True(switchedAt < 0, $"{why}: switched at {switchedAt:F2} s");
        else Assert.InRange(switchedAt, lastSwitch - 0.1, lastSwitch + 0.1);
    }

    [Fact]
    public void High_and_Low_ignore_frame_times_and_a_new_setting_starts_Auto_at_High()
    {
        var q = new RenderQuality();
        Assert.Equal(RenderQuality.High, q.Choose(GraphicsQuality.High, 100, Budget));
        Assert.Equal(RenderQuality.Low, q.Choose(GraphicsQuality.Low, 1, Budget));
        for (int i = 0; i < 200; i++) q.Choose(GraphicsQuality.Auto, 30, Budget);
        Assert.True(q.AutoIsLow);
        Assert.Equal(RenderQuality.High, q.Choose(GraphicsQuality.High, 30, Budget));
        Assert.Equal(RenderQuality.High, q.Choose(GraphicsQuality.Auto, 30, Budget));
        // No measurement (a picture run passes 0) keeps Auto where it is.
        for (int i = 0; i < 1000; i++) Assert.Equal(RenderQuality.High, q.Choose(GraphicsQuality.Auto, 0, Budget));
    }
}
