using Lumivane.Engine;

namespace Lumivane.Core;

/// <summary>
/// What reduced flashing does to the colour of a large surface (scenery neon, lava, gates and signs): no saturated
/// red. The usual photosensitivity guideline counts a red flash only where one side of the change is saturated red,
/// red carrying 0.8 or more of the linear light; a surface held under that share can sweep across the screen and
/// flash no red, however it moves. Red is kept red: green and blue are lifted just enough, which turns it a shade
/// towards coral or amber.
/// </summary>
public static class FlashSafety
{
    /// <summary>Red's largest share of the linear light, under the guideline's 0.8 with room for the glow's spread.</summary>
    public const float MaxRedShare = 0.75f;

    /// <summary>The colour with red's share held to <see cref="MaxRedShare"/>; a glow keeps its strength, alpha stays.</summary>
    public static Color LimitRed(Color c)
    {
        float strength = MathF.Max(1f, c.maxColorComponent);
        float r = Linear(c.r / strength), g = Linear(c.g / strength), b = Linear(c.b / strength);
        float sum = r + g + b;
        if (sum <= 0f || r / sum <= MaxRedShare) return c;
        float need = r * (1f - MaxRedShare) / MaxRedShare, have = g + b;
        float add = need - have;
        if (have > 1e-4f)
        {
            g += add * g / have;
            b += add * b / have;
        }
        else
        {
            g += add / 2f;
            b += add / 2f;
        }
        return new Color(Srgb(r) * strength, Srgb(g) * strength, Srgb(b) * strength, c.a);
    }

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    private static float Srgb(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return v <= 0.0031308f ? v * 12.92f : 1.055f * MathF.Pow(v, 1f / 2.4f) - 0.055f;
    }
}
