/*
 * Turns two sRGB colours into one number for how different they look. ToLab linearises the
 * channels through ColourVision and converts them to Lab; Between then weighs the lightness,
 * chroma and hue differences. Hues are in degrees from 0 up to 360, so their differences and means
 * must allow for the wrap.
 */
namespace Lumivane.Tools;

/// <summary>
/// The CIEDE2000 colour difference (Sharma, Wu and Dalal's formulation, kL = kC = kH = 1) between two CIELAB
/// colours, and sRGB to CIELAB under D65.
/// </summary>
public static class DeltaE2000
{
    public readonly record struct Lab(double L, double A, double B);

    public static double Between((float r, float g, float b) srgb1, (float r, float g, float b) srgb2) =>
        Between(ToLab(srgb1), ToLab(srgb2));

    public static Lab ToLab((float r, float g, float b) srgb)
    {
        double r = ColourVision.ToLinear(srgb.r), g = ColourVision.ToLinear(srgb.g), b = ColourVision.ToLinear(srgb.b);
        // Dividing by the white point brings white to about 1 on each axis, hence L near 100 with
        // A and B near 0.
        double x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        double fx = F(x), fy = F(y), fz = F(z);
        return new Lab(116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));

        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
    }

    public static double Between(Lab c1, Lab c2)
    {
        double cBar = (Math.Sqrt(c1.A * c1.A + c1.B * c1.B) + Math.Sqrt(c2.A * c2.A + c2.B * c2.B)) / 2;
        double c7 = Math.Pow(cBar, 7);
        double g = 0.5 * (1 - Math.Sqrt(c7 / (c7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * c1.A, a2 = (1 + g) * c2.A;
        double ch1 = Math.Sqrt(a1 * a1 + c1.B * c1.B), ch2 = Math.Sqrt(a2 * a2 + c2.B * c2.B);
        double h1 = Hue(c1.B, a1), h2 = Hue(c2.B, a2);

        double dL = c2.L - c1.L, dC = ch2 - ch1;
        // A colour without chroma has no hue, so no hue difference is counted. Otherwise the
        // shorter way round is taken: 350 to 10 gives -340, which becomes 20.
        double dh = ch1 * ch2 == 0 ? 0 : h2 - h1;
        if (dh > 180) dh -= 360;
        else if (dh < -180) dh += 360;
        double dH = 2 * Math.Sqrt(ch1 * ch2) * Math.Sin(Rad(dh / 2));

        double lBar = (c1.L + c2.L) / 2, cBarP = (ch1 + ch2) / 2;
        double hBar = h1 + h2;
        if (ch1 * ch2 != 0)
        {
            // The mean hue must lie on the shorter arc as well: 350 and 10 sum to 360 and give 0,
            // not 180.
            if (Math.Abs(h1 - h2) <= 180) hBar /= 2;
            else hBar = hBar < 360 ? (hBar + 360) / 2 : (hBar - 360) / 2;
        }
        double t = 1 - 0.17 * Math.Cos(Rad(hBar - 30)) + 0.24 * Math.Cos(Rad(2 * hBar)) + 0.32 * Math.Cos(Rad(3 * hBar + 6))
            - 0.20 * Math.Cos(Rad(4 * hBar - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hBar - 275) / 25, 2));
        double cp7 = Math.Pow(cBarP, 7);
        double rc = 2 * Math.Sqrt(cp7 / (cp7 + Math.Pow(25, 7)));
        double l50 = (lBar - 50) * (lBar - 50);
        double sl = 1 + 0.015 * l50 / Math.Sqrt(20 + l50);
        double sc = 1 + 0.045 * cBarP;
        double sh = 1 + 0.015 * cBarP * t;
        // Couples the chroma and hue terms, strongest near a mean hue of 275 and fading away from
        // it.
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        double l = dL / sl, c = dC / sc, h = dH / sh;
        return Math.Sqrt(l * l + c * c + h * h + rt * c * h);
    }

    private static double Hue(double b, double a)
    {
        if (a == 0 && b == 0) return 0;
        double h = Math.Atan2(b, a) * 180 / Math.PI;
        // Atan2 yields -180 to 180, so a hue of -90 becomes 270.
        return h < 0 ? h + 360 : h;
    }

    private static double Rad(double deg) => deg * Math.PI / 180;
}
