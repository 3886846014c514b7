namespace Lumivane.Tools;

/// <summary>The three common colour-vision deficiencies, fully dichromatic.</summary>
public enum Deficiency { None, Protanopia, Deuteranopia, Tritanopia }

/// <summary>
/// What a colour looks like to a viewer with a colour-vision deficiency, by the simulation of Machado, Oliveira and
/// Fernandes (2009) at severity 1: one 3 × 3 matrix per deficiency on linear RGB. Colours go in and come out as sRGB
/// 0..1; the result is clamped to the screen's range.
/// </summary>
public static class ColourVision
{
    private static readonly float[] s_protan =
    [
        0.152286f, 1.052583f, -0.204868f,
        0.114503f, 0.786281f, 0.099216f,
        -0.003882f, -0.048116f, 1.051998f,
    ];

    private static readonly float[] s_deutan =
    [
        0.367322f, 0.860646f, -0.227968f,
        0.280085f, 0.672501f, 0.047413f,
        -0.011820f, 0.042940f, 0.968881f,
    ];

    private static readonly float[] s_tritan =
    [
        1.255528f, -0.076749f, -0.178779f,
        -0.078411f, 0.930809f, 0.147602f,
        0.004733f, 0.691367f, 0.303900f,
    ];

    public static (float r, float g, float b) Simulate(Deficiency d, (float r, float g, float b) srgb)
    {
        var m = d switch
        {
            Deficiency.Protanopia => s_protan,
            Deficiency.Deuteranopia => s_deutan,
            Deficiency.Tritanopia => s_tritan,
            _ => null,
        };
        if (m is null) return srgb;
        float r = ToLinear(srgb.r), g = ToLinear(srgb.g), b = ToLinear(srgb.b);
        return (ToSrgb(m[0] * r + m[1] * g + m[2] * b), ToSrgb(m[3] * r + m[4] * g + m[5] * b), ToSrgb(m[6] * r + m[7] * g + m[8] * b));
    }

    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    public static float ToSrgb(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
    }
}
