namespace Lumivane.Engine;

public struct GradientColorKey
{
    /// <summary>Only red, green and blue are used; opacity comes from the alpha keys.</summary>
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

public enum GradientMode
{
    /// <summary>Straight blend between neighbouring keys.</summary>
    Blend,
    /// <summary>Each key holds its value back to the previous key: a step at every key time.</summary>
    Fixed,
}

/// <summary>
/// Colour over 0..1 from colour keys (RGB) and separate alpha keys. Before the first key and after the last the
/// end keys hold. With no keys a gradient is opaque white. Colours may exceed 1 (glow). Evaluating allocates nothing.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = { new(Color.white, 0f), new(Color.white, 1f) };
    private GradientAlphaKey[] _alphaKeys = { new(1f, 0f), new(1f, 1f) };

    public GradientMode mode { get; set; } = GradientMode.Blend;

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        SetKeys(colorKeys, alphaKeys);
    }

    /// <summary>A copy of the colour keys, sorted by time.</summary>
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => SetKeys(value, _alphaKeys);
    }

    /// <summary>A copy of the alpha keys, sorted by time.</summary>
    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => SetKeys(_colorKeys, value);
    }

    public int colorKeyCount => _colorKeys.Length;
    public int alphaKeyCount => _alphaKeys.Length;

    /// <summary>A two-key gradient from one colour (with its alpha) to another.</summary>
    public static Gradient Between(Color start, Color end) =>
        new(new[] { new GradientColorKey(start, 0f), new GradientColorKey(end, 1f) },
            new[] { new GradientAlphaKey(start.a, 0f), new GradientAlphaKey(end.a, 1f) });

    public Gradient Clone()
    {
        var g = new Gradient { mode = mode };
        g._colorKeys = (GradientColorKey[])_colorKeys.Clone();
        g._alphaKeys = (GradientAlphaKey[])_alphaKeys.Clone();
        return g;
    }

    public void SetKeys(GradientColorKey[]? colorKeys, GradientAlphaKey[]? alphaKeys)
    {
        var c = colorKeys is null ? Array.Empty<GradientColorKey>() : (GradientColorKey[])colorKeys.Clone();
        var a = alphaKeys is null ? Array.Empty<GradientAlphaKey>() : (GradientAlphaKey[])alphaKeys.Clone();
        for (int i = 1; i < c.Length; i++)
        {
            var k = c[i]; int j = i - 1;
            while (j >= 0 && c[j].time > k.time) { c[j + 1] = c[j]; j--; }
            c[j + 1] = k;
        }
        for (int i = 1; i < a.Length; i++)
        {
            var k = a[i]; int j = i - 1;
            while (j >= 0 && a[j].time > k.time) { a[j + 1] = a[j]; j--; }
            a[j + 1] = k;
        }
        _colorKeys = c;
        _alphaKeys = a;
    }

    public Color Evaluate(float time)
    {
        var c = EvaluateRgb(time);
        c.a = EvaluateAlpha(time);
        return c;
    }

    private Color EvaluateRgb(float t)
    {
        var keys = _colorKeys;
        int n = keys.Length;
        if (n == 0) return Color.white;
        if (!(t > keys[0].time)) return Opaque(keys[0].color);
        if (t >= keys[n - 1].time) return Opaque(keys[n - 1].color);
        int i = 1;
        while (keys[i].time < t) i++;
        if (mode == GradientMode.Fixed) return Opaque(keys[i].color);
        float span = keys[i].time - keys[i - 1].time;
        float f = span <= 0f ? 1f : (t - keys[i - 1].time) / span;
        return Opaque(Color.LerpUnclamped(keys[i - 1].color, keys[i].color, f));
    }

    private float EvaluateAlpha(float t)
    {
        var keys = _alphaKeys;
        int n = keys.Length;
        if (n == 0) return 1f;
        if (!(t > keys[0].time)) return keys[0].alpha;
        if (t >= keys[n - 1].time) return keys[n - 1].alpha;
        int i = 1;
        while (keys[i].time < t) i++;
        if (mode == GradientMode.Fixed) return keys[i].alpha;
        float span = keys[i].time - keys[i - 1].time;
        float f = span <= 0f ? 1f : (t - keys[i - 1].time) / span;
        return keys[i - 1].alpha + (keys[i].alpha - keys[i - 1].alpha) * f;
    }

    private static Color Opaque(Color c) => new(c.r, c.g, c.b, 1f);
}
