namespace Lumivane.Engine;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>. A key made from time and value alone has an automatic tangent:
/// the curve works out a smooth slope for it. A key given explicit tangents keeps them.
/// An infinite out-tangent (or in-tangent of the next key) makes the segment a step.
/// </summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    /// <summary>True when the curve chooses this key's tangents (smooth, flat at the curve's ends).</summary>
    public bool autoTangent;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
        inTangent = 0f;
        outTangent = 0f;
        autoTangent = true;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
        autoTangent = false;
    }
}

/// <summary>
/// A value over time through keys joined by cubic Hermite segments. Outside the keys the curve holds the first
/// or last value. Automatic tangents follow the Catmull-Rom rule: an inner key's slope is the slope of the line
/// through its two neighbours; the first and last key are flat. Evaluating allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys = Array.Empty<Keyframe>();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        SetKeys(keys);
    }

    /// <summary>A copy of the keys, sorted by time.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set => SetKeys(value);
    }

    public int length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value, 0f, 0f));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value, 0f, 0f), new Keyframe(timeEnd, value, 0f, 0f));

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float dt = timeEnd - timeStart;
        float slope = dt == 0f ? 0f : (valueEnd - valueStart) / dt;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>Smooth step between two keys (flat at both).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));

    public AnimationCurve Clone()
    {
        var c = new AnimationCurve();
        c._keys = (Keyframe[])_keys.Clone();
        return c;
    }

    public void SetKeys(Keyframe[]? keys)
    {
        _keys = keys is null ? Array.Empty<Keyframe>() : (Keyframe[])keys.Clone();
        // Stable by time, so equal times keep the caller's order.
        for (int i = 1; i < _keys.Length; i++)
        {
            var k = _keys[i];
            int j = i - 1;
            while (j >= 0 && _keys[j].time > k.time) { _keys[j + 1] = _keys[j]; j--; }
            _keys[j + 1] = k;
        }
        RecomputeAutoTangents();
    }

    /// <summary>Adds a key with an automatic tangent; returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        var next = new Keyframe[_keys.Length + 1];
        int at = 0;
        while (at < _keys.Length && _keys[at].time <= key.time) at++;
        Array.Copy(_keys, 0, next, 0, at);
        next[at] = key;
        Array.Copy(_keys, at, next, at + 1, _keys.Length - at);
        _keys = next;
        RecomputeAutoTangents();
        return at;
    }

    /// <summary>Changes the value of one key in place (no allocation); tangents of automatic keys follow.</summary>
    public void SetValue(int index, float value)
    {
        _keys[index].value = value;
        RecomputeAutoTangents();
    }

    public void RemoveKey(int index)
    {
        var next = new Keyframe[_keys.Length - 1];
        Array.Copy(_keys, 0, next, 0, index);
        Array.Copy(_keys, index + 1, next, index, _keys.Length - index - 1);
        _keys = next;
        RecomputeAutoTangents();
    }

    private void RecomputeAutoTangents()
    {
        int n = _keys.Length;
        for (int i = 0; i < n; i++)
        {
            if (!_keys[i].autoTangent) continue;
            float slope = 0f;
            if (i > 0 && i < n - 1)
            {
                float dt = _keys[i + 1].time - _keys[i - 1].time;
                if (dt > 0f) slope = (_keys[i + 1].value - _keys[i - 1].value) / dt;
            }
            _keys[i].inTangent = slope;
            _keys[i].outTangent = slope;
        }
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || !(time > keys[0].time)) return keys[0].value; // also catches NaN
        if (time >= keys[n - 1].time) return keys[n - 1].value;

        int i = 1;
        while (keys[i].time < time) i++;
        ref readonly var a = ref keys[i - 1];
        ref readonly var b = ref keys[i];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;

        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
