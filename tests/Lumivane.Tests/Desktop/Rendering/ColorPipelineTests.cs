using Lumivane.Desktop.Rendering;
using Lumivane.Engine;

namespace Lumivane.Tests.Desktop.Rendering;

/// <summary>An authored colour arrives on screen as that colour: plain ones exactly, glowing ones in their hue.</summary>
public class ColorPipelineTests
{
    [Theory]
    [InlineData(0.5f, 0.3f, 0.1f)]
    [InlineData(0.2f, 0.7f, 0.3f)]
    [InlineData(0.04f, 0.02f, 0.08f)] // the cyber night sky
    [InlineData(0.4f, 0.26f, 0.032f)] // level 1's stripe base: its orange at 0.4
    public void A_plain_colour_under_the_shoulder_shows_as_authored(float r, float g, float b)
    {
        var (sr, sg, sb) = ColorPipeline.ToScreen(new Color(r, g, b, 1f), 1f);
        AssertNear(r * 255f, sr, 1f);
        AssertNear(g * 255f, sg, 1f);
        AssertNear(b * 255f, sb, 1f);
    }

    [Theory]
    [InlineData(1f, 0.65f, 0.08f, 2.2f)] // level 1's curb glow: orange, not gold
    [InlineData(1f, 0.35f, 0.05f, 3.5f)] // the lava
    [InlineData(0f, 0.85f, 1f, 3f)] // a cyan sky laser
    [InlineData(0.7f, 0.1f, 1f, 3.5f)] // the void mine's violet
    [InlineData(1f, 0.65f, 0.08f, 1f)]
    public void A_glow_keeps_the_hue_it_was_authored_in(float r, float g, float b, float intensity)
    {
        var (sr, sg, sb) = ColorPipeline.ToScreen(new Color(r * intensity, g * intensity, b * intensity, 1f), 1f);
        float peak = MathF.Max(sr, MathF.Max(sg, sb));
        // The shoulder only dims the whole colour: each channel keeps its share of the brightest one.
        AssertNear(r * peak, sr, 2f);
        AssertNear(g * peak, sg, 2f);
        AssertNear(b * peak, sb, 2f);
    }

    private static void AssertNear(float want, byte got, float tolerance) =>
        Assert.True(MathF.Abs(want - got) <= tolerance, $"wanted {want:F1}, got {got}");
}
