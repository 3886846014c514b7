namespace Lumivane.Engine;

public enum MinMaxCurveMode { Constant, Curve, TwoCurves, TwoConstants }

/// <summary>
/// A particle setting that is a constant, a random value between two constants, a curve, or a random value
/// between two curves. The curve modes scale the curve by <see cref="curveMultiplier"/>. "Time" is what the
/// setting is read against (the system's cycle for start values, the particle's age for over-lifetime values);
/// the random fraction picks between the two bounds.
/// </summary>
public struct MinMaxCurve
{
    public MinMaxCurveMode mode;
    public float constantMin;
    public float constantMax;
    public float curveMultiplier;
    public AnimationCurve? curveMin;
    public AnimationCurve? curveMax;

    public MinMaxCurve(float constant)
    {
        mode = MinMaxCurveMode.Constant;
        constantMin = constantMax = constant;
        curveMultiplier = 1f;
        curveMin = curveMax = null;
    }

    public MinMaxCurve(float min, float max)
    {
        mode = MinMaxCurveMode.TwoConstants;
        constantMin = min;
        constantMax = max;
        curveMultiplier = 1f;
        curveMin = curveMax = null;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        mode = MinMaxCurveMode.Curve;
        constantMin = constantMax = 0f;
        curveMultiplier = multiplier;
        curveMax = curve;
        curveMin = null;
    }

    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
    {
        mode = MinMaxCurveMode.TwoCurves;
        constantMin = constantMax = 0f;
        curveMultiplier = multiplier;
        curveMin = min;
        curveMax = max;
    }

    /// <summary>The constant of the single-constant mode (the upper bound in the two-constant mode).</summary>
    public float constant
    {
        readonly get => constantMax;
        set { constantMax = value; if (mode == MinMaxCurveMode.Constant) constantMin = value; }
    }

    /// <summary>The curve of the single-curve mode.</summary>
    public AnimationCurve? curve
    {
        readonly get => curveMax;
        set => curveMax = value;
    }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    public readonly float Evaluate(float time, float random01 = 0f)
    {
        switch (mode)
        {
            case MinMaxCurveMode.Constant:
                return constantMax;
            case MinMaxCurveMode.TwoConstants:
                return constantMin + (constantMax - constantMin) * random01;
            case MinMaxCurveMode.Curve:
                return (curveMax?.Evaluate(time) ?? 0f) * curveMultiplier;
            default:
                float lo = curveMin?.Evaluate(time) ?? 0f;
                float hi = curveMax?.Evaluate(time) ?? 0f;
                return (lo + (hi - lo) * random01) * curveMultiplier;
        }
    }

    /// <summary>True when the value never depends on the random fraction.</summary>
    public readonly bool IsFixed => mode is MinMaxCurveMode.Constant or MinMaxCurveMode.Curve;
}

public enum MinMaxGradientMode { Color, Gradient, TwoColors, TwoGradients, RandomColor }

/// <summary>
/// A particle colour setting: one colour, a gradient read against time, a random blend of two colours, a random
/// blend of two gradients, or a random point of one gradient.
/// </summary>
public struct MinMaxGradient
{
    public MinMaxGradientMode mode;
    public Color colorMin;
    public Color colorMax;
    public Gradient? gradientMin;
    public Gradient? gradientMax;

    public MinMaxGradient(Color color)
    {
        mode = MinMaxGradientMode.Color;
        colorMin = colorMax = color;
        gradientMin = gradientMax = null;
    }

    public MinMaxGradient(Color min, Color max)
    {
        mode = MinMaxGradientMode.TwoColors;
        colorMin = min;
        colorMax = max;
        gradientMin = gradientMax = null;
    }

    public MinMaxGradient(Gradient gradient)
    {
        mode = MinMaxGradientMode.Gradient;
        colorMin = colorMax = Color.white;
        gradientMax = gradient;
        gradientMin = null;
    }

    public MinMaxGradient(Gradient min, Gradient max)
    {
        mode = MinMaxGradientMode.TwoGradients;
        colorMin = colorMax = Color.white;
        gradientMin = min;
        gradientMax = max;
    }

    public Color color
    {
        readonly get => colorMax;
        set { colorMax = value; if (mode == MinMaxGradientMode.Color) colorMin = value; }
    }

    public Gradient? gradient
    {
        readonly get => gradientMax;
        set => gradientMax = value;
    }

    public static implicit operator MinMaxGradient(Color color) => new(color);
    public static implicit operator MinMaxGradient(Gradient gradient) => new(gradient);

    public readonly Color Evaluate(float time, float random01 = 0f)
    {
        switch (mode)
        {
            case MinMaxGradientMode.Color:
                return colorMax;
            case MinMaxGradientMode.TwoColors:
                return Color.LerpUnclamped(colorMin, colorMax, random01);
            case MinMaxGradientMode.Gradient:
                return gradientMax?.Evaluate(time) ?? Color.white;
            case MinMaxGradientMode.RandomColor:
                return gradientMax?.Evaluate(random01) ?? Color.white;
            default:
                var lo = gradientMin?.Evaluate(time) ?? Color.white;
                var hi = gradientMax?.Evaluate(time) ?? Color.white;
                return Color.LerpUnclamped(lo, hi, random01);
        }
    }
}
