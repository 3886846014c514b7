using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Desktop.Rendering;

/// <summary>
/// How colours travel from the scene to the screen; the one place that decides it. Every colour the game authors
/// (materials, emission, vertex colours, fog, clear colour, lights) is an sRGB colour as seen on screen, and an
/// over-bright one is such a colour times a glow intensity: (2.2, 1.43, 0.18) is the orange (1, 0.65, 0.08) glowing
/// 2.2 times as bright. Both are made linear here for lighting, fog and bloom, the intensity applied after the
/// colour, so a glow keeps the hue it was authored in. The finished linear picture goes through exposure, the tone
/// curve's shoulder and back to sRGB. The shaders do the same sums for textures (decoded from sRGB per texel);
/// the render check uses these to know what a pixel should be.
/// </summary>
public static class ColorPipeline
{
    /// <summary>One sRGB channel made linear; a single value above 1 is taken as an intensity and kept.</summary>
    public static float ToLinear(float c)
    {
        if (!(c > 0f)) return 0f;
        if (c > 1f) return c;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>An authored colour made linear: the colour part from sRGB, then times its intensity (its largest
    /// channel, when that is above 1).</summary>
    public static Vector3 ToLinear(Color c)
    {
        float k = MathF.Max(c.r, MathF.Max(c.g, c.b));
        if (!(k > 1f)) return new Vector3(ToLinear(c.r), ToLinear(c.g), ToLinear(c.b));
        float inv = 1f / k;
        return new Vector3(ToLinear(c.r * inv), ToLinear(c.g * inv), ToLinear(c.b * inv)) * k;
    }

    public static Vector4 ToLinearWithAlpha(Color c)
    {
        var rgb = ToLinear(c);
        return new Vector4(rgb, c.a);
    }

    public static float Encode(float linear)
    {
        linear = Math.Clamp(linear, 0f, 1f);
        return linear <= 0.0031308f ? linear * 12.92f : 1.055f * MathF.Pow(linear, 1f / 2.4f) - 0.055f;
    }

    /// <summary>Where the tone curve stops being straight.</summary>
    public const float Knee = 0.6f;

    /// <summary>
    /// The tone curve: straight up to <see cref="Knee"/>, then a shoulder rolling off towards 1 much as ACES does
    /// (1 → 0.80, 2 → 0.91, 4 → 0.96). No toe: the scenes are dark by design and a film toe would crush them.
    /// </summary>
    public static float Filmic(float x)
    {
        x = MathF.Max(x, 0f);
        if (x <= Knee) return x;
        float over = x - Knee;
        return Knee + over / (1f + over / (1f - Knee));
    }

    /// <summary>
    /// The curve as the picture gets it: on the brightest channel, the colour scaled by what the curve did to it, so
    /// hue and the ratios between channels survive any brightness.
    /// </summary>
    public static System.Numerics.Vector3 ToneMap(System.Numerics.Vector3 linear)
    {
        var x = System.Numerics.Vector3.Max(linear, System.Numerics.Vector3.Zero);
        float peak = MathF.Max(x.X, MathF.Max(x.Y, x.Z));
        return peak > Knee ? x * (Filmic(peak) / peak) : x;
    }

    /// <summary>The 8-bit screen colour of an authored colour drawn unlit, without fog or bloom.</summary>
    public static (byte r, byte g, byte b) ToScreen(Color authored, float exposure)
    {
        var lin = ToneMap(ToLinear(authored) * exposure);
        return (ToByte(lin.X), ToByte(lin.Y), ToByte(lin.Z));
    }

    private static byte ToByte(float displayLinear) => (byte)Math.Clamp((int)MathF.Round(Encode(displayLinear) * 255f), 0, 255);

    /// <summary>The 8-bit screen value of a linear scene value (no bloom; exact for greys and anything under the knee).</summary>
    public static byte ToScreen(float linear, float exposure) =>
        (byte)Math.Clamp((int)MathF.Round(Encode(Filmic(linear * exposure)) * 255f), 0, 255);
}
