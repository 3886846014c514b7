namespace Lumivane.Audio;

/// <summary>
/// Turns taps on the beats a player hears into an audio offset: each tap's distance from the nearest beat of the
/// music as mixed, the first few left out while the player finds the rhythm, and the middle of the rest, in whole
/// milliseconds within the range the setting allows. The sound's way to the ear and the player's own lag are
/// measured together, which is what the offset has to make up for.
/// </summary>
public sealed class TapAlongOffset
{
    /// <summary>Taps in one measurement; the first few only find the rhythm and are not counted.</summary>
    public const int Taps = 16;
    public const int WarmUpTaps = 2;

    private readonly int _maxOffsetMs;
    private readonly float[] _offsets = new float[Taps];
    private readonly float[] _sorted = new float[Taps - WarmUpTaps];

    public TapAlongOffset(int maxOffsetMs) => _maxOffsetMs = maxOffsetMs;

    /// <summary>Taps taken so far in this measurement.</summary>
    public int Count { get; private set; }

    public bool IsComplete => Count == Taps;

    /// <summary>The offset this measurement found, in milliseconds; null until its last tap.</summary>
    public int? MeasuredMs { get; private set; }

    public void Restart()
    {
        Count = 0;
        MeasuredMs = null;
    }

    /// <summary>
    /// One tap, seen in a frame of <paramref name="frameSeconds"/> when the music stood at
    /// <paramref name="soundPosition"/>. A press is seen at the first frame after it, on average half a frame
    /// late, so that half frame is taken off. Taps after the last are ignored.
    /// </summary>
    public void Tap(float soundPosition, float frameSeconds, float beatDuration)
    {
        if (IsComplete) return;
        _offsets[Count++] = OffsetFromBeat(soundPosition - frameSeconds * 0.5f, beatDuration);
        if (!IsComplete) return;
        _offsets.AsSpan(WarmUpTaps).CopyTo(_sorted);
        MeasuredMs = MeasureOffsetMs(_sorted, _maxOffsetMs);
    }

    /// <summary>How far a moment is from the nearest beat, in seconds: negative before it, positive after.</summary>
    public static float OffsetFromBeat(float position, float beatDuration)
    {
        float d = position % beatDuration;
        if (d < 0f) d += beatDuration;
        return d > beatDuration / 2f ? d - beatDuration : d;
    }

    /// <summary>
    /// The middle of the distances (sorted in place), in whole milliseconds within ±<paramref name="maxOffsetMs"/>;
    /// 0 for none.
    /// </summary>
    public static int MeasureOffsetMs(Span<float> offsets, int maxOffsetMs)
    {
        if (offsets.IsEmpty) return 0;
        offsets.Sort();
        int n = offsets.Length;
        float middle = n % 2 == 1 ? offsets[n / 2] : (offsets[n / 2 - 1] + offsets[n / 2]) / 2f;
        return Math.Clamp((int)MathF.Round(middle * 1000f), -maxOffsetMs, maxOffsetMs);
    }
}
