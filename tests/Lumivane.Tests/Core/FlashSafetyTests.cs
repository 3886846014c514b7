/*
 * Checks the limit on saturated red, first on single colours and then on the theme of a whole
 * tier. RedShare measures how much of a colour's linear light is red, and the tests compare that
 * share with FlashSafety.MaxRedShare before and after LimitRed. The last test shows where the
 * limit applies with reduced flashing on: portals, finish and electric pieces obey it, while
 * spikes and hazards keep their full red.
 */
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Tools;

namespace Lumivane.Tests.Core;

public class FlashSafetyTests
{
    // Red's share of the linear light of a colour as the screen shows it (a glow at its own hue).
    private static float RedShare(Color c)
    {
        // Scales a glow down until its largest component is 1, and leaves dimmer colours alone
        // because the divisor is at least 1. The lava's (3.5, 1.33, 0.28) becomes (1, 0.38, 0.08).
        float s = MathF.Max(1f, c.maxColorComponent);
        float r = ColourVision.ToLinear(c.r / s), g = ColourVision.ToLinear(c.g / s), b = ColourVision.ToLinear(c.b / s);
        // Needs a colour with some light in it: for black the sum is 0 and the share is not a
        // number.
        return r / (r + g + b);
    }

    [Theory]
    [InlineData(1f, 0.15f, 0.25f, 1f)]      // the spikes' red
    [InlineData(1f, 0.1f, 0.4f, 1f)]        // level 21's theme
    [InlineData(3.5f, 1.33f, 0.28f, 3.5f)]  // the lava's glow
    [InlineData(0.88f, 0.18f, 0.12f, 1f)]   // the torii
    [InlineData(1f, 0f, 0f, 0.5f)]          // pure red, half see-through
    public void Saturated_red_is_held_just_under_the_guidelines_share_keeping_its_strength_and_alpha(float r, float g, float b, float a)
    {
        var c = new Color(r, g, b, a);
        // Makes sure the sample really is too red; otherwise leaving it unchanged could pass the
        // checks below.
        Assert.True(RedShare(c) > 0.8f);
        var safe = FlashSafety.LimitRed(c);
        // The lower bound matters as much as the upper one: a result far below the limit would
        // have lost more of its red than needed.
        Assert.InRange(RedShare(safe), FlashSafety.MaxRedShare - 0.01f, FlashSafety.MaxRedShare + 0.001f);
        Assert.Equal(c.maxColorComponent, safe.maxColorComponent, 3);
        Assert.Equal(safe.r, safe.maxColorComponent); // still red first
        Assert.Equal(a, safe.a);
    }

    /// <summary>
    /// Orange and magenta have red as their largest component too, so that alone must not trigger
    /// the limit. Black covers the case where there is no light to take a share of.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.65f, 0.08f)]  // orange
    [InlineData(0f, 0.85f, 1f)]     // cyan
    [InlineData(1f, 0.15f, 0.8f)]   // magenta
    [InlineData(0f, 0f, 0f)]
    public void Colours_that_are_not_saturated_red_are_left_alone(float r, float g, float b)
    {
        var c = new Color(r, g, b, 1f);
        Assert.Equal(c, FlashSafety.LimitRed(c));
    }

    [Fact]
    public void With_reduced_flashing_the_gates_and_signs_leave_saturated_red_and_danger_keeps_it()
    {
        var soft = TierThemes.For(2, ColourPalette.Standard, reduceFlashing: true);
        var full = TierThemes.For(2, ColourPalette.Standard, reduceFlashing: false);
        // Switching the reduction off must hand back the same object as the short call, not an
        // equal copy.
        Assert.Same(TierThemes.For(2), full);
        // Shows that the portal is too red in the full row, so the check on the soft row proves a
        // change.
        Assert.True(RedShare(full.Palette.ShipPortal.Base) > 0.8f);
        foreach (var paint in new[] { soft.Palette.ShipPortal, soft.Palette.Finish, soft.Palette.CubePortal, soft.Palette.Electric })
            Assert.True(RedShare(paint.Base) <= FlashSafety.MaxRedShare + 0.001f);
        Assert.Equal(full.Palette.Spike, soft.Palette.Spike);
        Assert.Equal(full.Hazard, soft.Hazard);
    }
}
