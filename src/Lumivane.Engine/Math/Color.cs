/*
 * Holds linear-style arithmetic on float colours and the conversion to and from byte pixels.
 * Blending, scaling and HSV conversion work on the float struct and leave components unclamped, so
 * values outside 0..1 survive until a conversion to bytes cuts them off. Implicit operators join
 * the two structs, so an assignment alone can lose range and precision.
 */
using System.Numerics;

namespace Lumivane.Engine;

/// <summary>RGBA colour in floats. Components above 1 are allowed: they mean glow.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92f, 0.016f, 1);
    public static Color cyan => new(0, 1, 1, 1);
    public static Color magenta => new(1, 0, 1, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// Limits t to 0..1 and leaves the blend to LerpUnclamped, which extrapolates: from 0 to 1 at t
    /// = 1.5 it gives 1.5.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>
    /// Alpha is scaled along with the colour, so brightening by 2 also doubles the opacity value.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(float f, Color c) => c * f;
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    /// <summary>
    /// Alpha is subtracted too: white minus black gives alpha 0.
    /// </summary>
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);

    /// <summary>Two colours are the same when the squared distance of their components is below 1e-10.</summary>
    public static bool operator ==(Color x, Color y)
    {
        float dr = x.r - y.r, dg = x.g - y.g, db = x.b - y.b, da = x.a - y.a;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    public static bool operator !=(Color x, Color y) => !(x == y);
    public bool Equals(Color other) => this == other;
    public override bool Equals(object? obj) => obj is Color c && this == c;
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);

    public Vector4 ToVector4() => new(r, g, b, a);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Alpha is left out; a result above 1 means the colour glows.
    /// </summary>
    public float maxColorComponent => MathF.Max(r, MathF.Max(g, b));

    /// <summary>Hue, saturation and value in 0..1 to RGB.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Hue wraps instead of clamping: 1.25 becomes 0.25, and 1 becomes 0, which is red again.
        h = h - MathF.Floor(h);
        float c = v * s;
        float hp = h * 6f;
        // The middle component, rising and falling across each pair of the six hue sectors. For h
        // = 0.25, s = v = 1: hp = 1.5, x = 0.5, giving (0.5, 1, 0).
        float x = c * (1f - MathF.Abs(hp % 2f - 1f));
        float r1, g1, b1;
        if (hp < 1) { r1 = c; g1 = x; b1 = 0; }
        else if (hp < 2) { r1 = x; g1 = c; b1 = 0; }
        else if (hp < 3) { r1 = 0; g1 = c; b1 = x; }
        else if (hp < 4) { r1 = 0; g1 = x; b1 = c; }
        else if (hp < 5) { r1 = x; g1 = 0; b1 = c; }
        else { r1 = c; g1 = 0; b1 = x; }
        // Lifts all three components equally so that the largest equals v.
        float m = v - c;
        return new Color(r1 + m, g1 + m, b1 + m, 1f);
    }

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}

/// <summary>8-bit RGBA colour, the storage form of texture pixels.</summary>
public struct Color32
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Rounds before clamping, so glow is lost: 2 becomes 510, then 255. Negative components become
    /// 0.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
