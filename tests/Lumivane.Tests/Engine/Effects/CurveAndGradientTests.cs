/*
 * Checks the value sources that effects draw on: animation curves, colour gradients, and the
 * MinMax types that wrap a constant, a range, a curve or a gradient behind one Evaluate. Expected
 * numbers come from working the interpolation by hand. Time outside the keys holds the nearest end
 * value, and keys may be given in any order.
 */
using Lumivane.Engine;

namespace Lumivane.Tests.Engine.Effects;

public class CurveAndGradientTests
{
    // The player's trail width: 0.42 at the newest end, 0.35 at 0.7, 0.2 at the oldest.
    private static AnimationCurve TrailWidth() =>
        new(new Keyframe(0f, 0.42f), new Keyframe(0.7f, 0.35f), new Keyframe(1f, 0.2f));

    [Theory]
    [InlineData(0f, 0.42f)]
    [InlineData(0.7f, 0.35f)]
    [InlineData(1f, 0.2f)]
    [InlineData(-1f, 0.42f)] // held before the first key
    [InlineData(2f, 0.2f)]   // and after the last
    // Between keys: Hermite with flat ends and the middle key's slope (0.2 - 0.42) / (1 - 0) = -0.22.
    [InlineData(0.35f, 0.40425f)]
    [InlineData(0.85f, 0.26675f)]
    public void Smooth_curve_passes_its_keys_and_bends_between_them(float t, float expected)
    {
        // Halfway through a segment, Hermite gives the mean of both values plus an eighth of the
        // segment's length times the difference of the slopes. At 0.35 that is 0.385 + 0.7 / 8 ×
        // 0.22 = 0.40425, and at 0.85 it is 0.275 − 0.3 / 8 × 0.22 = 0.26675.
        Assert.Equal(expected, TrailWidth().Evaluate(t), 1e-5f);
    }

    [Fact]
    public void Auto_tangents_are_flat_at_the_ends_and_follow_the_neighbours_inside()
    {
        var c = TrailWidth();
        Assert.Equal(0f, c[0].outTangent);
        Assert.Equal(0f, c[2].inTangent);
        Assert.Equal(-0.22f, c[1].inTangent, 5);
        Assert.Equal(-0.22f, c[1].outTangent, 5);

        // Changing a key's value in place moves its neighbours' automatic slopes with it.
        c.SetValue(2, 0.42f);
        // The last value now equals the first, so the slope across the neighbours is (0.42 − 0.42)
        // / 1 = 0, whatever the middle key's own value is.
        Assert.Equal(0f, c[1].outTangent, 5);
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted_and_explicit_tangents_are_kept()
    {
        var c = new AnimationCurve(new Keyframe(1f, 0f, 2f, 2f), new Keyframe(0f, 1f, 2f, 2f));
        Assert.Equal(0f, c[0].time);
        Assert.Equal(2f, c[0].outTangent);
        Assert.Equal(0.25f, AnimationCurve.Linear(0f, 0f, 1f, 1f).Evaluate(0.25f), 5);
        Assert.Equal(3f, AnimationCurve.Constant(3f).Evaluate(123f));
        // An infinite outgoing tangent turns the segment into a step: the value stays 1 until the
        // next key is reached.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, step.Evaluate(0.99f));
    }

    [Fact]
    public void Gradient_blends_colour_and_alpha_keys_separately()
    {
        // The player's trail colour: warm yellow to orange, opacity 0.9, 0.6 at the middle, 0 at the end.
        var g = new Gradient(
            new[] { new GradientColorKey(new Color(1f, 0.95f, 0.3f), 0f), new GradientColorKey(new Color(1f, 0.55f, 0.05f), 1f) },
            new[] { new GradientAlphaKey(0.9f, 0f), new GradientAlphaKey(0f, 1f), new GradientAlphaKey(0.6f, 0.5f) });

        Assert.True(g.Evaluate(0f) == new Color(1f, 0.95f, 0.3f, 0.9f));
        Assert.True(g.Evaluate(0.5f) == new Color(1f, 0.75f, 0.175f, 0.6f));
        // Alpha is halfway between its keys at 0.5 and 1, giving 0.3, while colour is three
        // quarters along its own pair. The alpha keys were listed out of order, so this also needs
        // them sorted.
        Assert.True(g.Evaluate(0.75f) == new Color(1f, 0.65f, 0.1125f, 0.3f));
        Assert.True(g.Evaluate(5f) == new Color(1f, 0.55f, 0.05f, 0f));

        g.mode = GradientMode.Fixed;
        // Fixed mode takes the next key instead of blending: at 0.25 that is the colour key at 1
        // and the alpha key at 0.5.
        Assert.True(g.Evaluate(0.25f) == new Color(1f, 0.55f, 0.05f, 0.6f));
    }

    [Fact]
    public void Gradient_colours_may_glow_past_one()
    {
        var g = Gradient.Between(new Color(3f, 0.3f, 2.1f, 1f), new Color(0f, 2.55f, 3f, 1f));
        Assert.True(g.Evaluate(0.5f) == new Color(1.5f, 1.425f, 2.55f, 1f));
    }

    [Fact]
    public void MinMax_values_pick_between_their_bounds_by_the_random_fraction()
    {
        var range = new MinMaxCurve(0.25f, 0.45f);
        Assert.Equal(0.25f, range.Evaluate(0f, 0f), 6);
        // The second argument is the random fraction: 0.25 + 0.5 × 0.2 = 0.35. The constant and
        // the scaled curve below ignore it.
        Assert.Equal(0.35f, range.Evaluate(0f, 0.5f), 6);
        MinMaxCurve constant = 7f;
        Assert.Equal(7f, constant.Evaluate(0.3f, 0.9f));
        var curve = new MinMaxCurve(2f, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        Assert.Equal(1f, curve.Evaluate(0.5f, 0.9f), 5);

        var twoColours = new MinMaxGradient(Color.black, Color.white);
        Assert.True(twoColours.Evaluate(0f, 0.5f) == new Color(0.5f, 0.5f, 0.5f, 1f));
        MinMaxGradient fromGradient = Gradient.Between(Color.red, Color.blue);
        Assert.True(fromGradient.Evaluate(1f, 0f) == Color.blue);
    }
}
