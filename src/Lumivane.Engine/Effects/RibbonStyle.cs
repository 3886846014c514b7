namespace Lumivane.Engine;

/// <summary>
/// Width and colour along a ribbon (0 = start, 1 = end). Either a curve / gradient, or the plain start and end
/// values blended straight. Setting a start or end value drops the curve (or gradient) and keeps the other end as it
/// was, without allocating, so a line may change its width every frame.
/// </summary>
internal sealed class RibbonStyle
{
    private AnimationCurve? _curve;
    private float _startWidth = 1f, _endWidth = 1f;
    private float _multiplier = 1f;
    private Gradient? _gradient;
    private Color _startColor = Color.white, _endColor = Color.white;

    public float WidthAt(float t) => (_curve?.Evaluate(t) ?? _startWidth + (_endWidth - _startWidth) * t) * _multiplier;

    public Color ColorAt(float t) => _gradient?.Evaluate(t) ?? Color.LerpUnclamped(_startColor, _endColor, t);

    public float multiplier
    {
        get => _multiplier;
        set => _multiplier = value;
    }

    public AnimationCurve curve
    {
        get => _curve ??= AnimationCurve.Linear(0f, _startWidth, 1f, _endWidth);
        set => _curve = value?.Clone() ?? AnimationCurve.Constant(1f);
    }

    public float startWidth
    {
        get => WidthAt(0f);
        set { float end = WidthAt(1f); _curve = null; _multiplier = 1f; _startWidth = value; _endWidth = end; }
    }

    public float endWidth
    {
        get => WidthAt(1f);
        set { float start = WidthAt(0f); _curve = null; _multiplier = 1f; _startWidth = start; _endWidth = value; }
    }

    /// <summary>Largest width anywhere along the ribbon (for bounds).</summary>
    public float MaxWidth
    {
        get
        {
            if (_curve is null) return MathF.Max(MathF.Abs(_startWidth), MathF.Abs(_endWidth)) * MathF.Abs(_multiplier);
            float m = 0f;
            for (int i = 0; i < _curve.length; i++) m = MathF.Max(m, MathF.Abs(_curve[i].value));
            // Smooth segments may bulge a little past their keys.
            return m * 1.25f * MathF.Abs(_multiplier);
        }
    }

    public Gradient gradient
    {
        get => _gradient ??= Gradient.Between(_startColor, _endColor);
        set => _gradient = value?.Clone() ?? new Gradient();
    }

    public Color startColor
    {
        get => ColorAt(0f);
        set { var end = ColorAt(1f); _gradient = null; _startColor = value; _endColor = end; }
    }

    public Color endColor
    {
        get => ColorAt(1f);
        set { var start = ColorAt(0f); _gradient = null; _startColor = start; _endColor = value; }
    }
}
