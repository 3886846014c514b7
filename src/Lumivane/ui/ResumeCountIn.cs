namespace Lumivane.Gameplay;

/// <summary>
/// The count after a pause: 3, 2, 1 on the music's beats, then a beat's rest ("GO"), and the run moves again at
/// the point in the beat where it stopped. The counts sit on the same grid as the music, so the run's next beat
/// falls one beat after "GO" and a player counting along presses where they would have.
/// </summary>
public sealed class ResumeCountIn
{
    public const int Counts = 3;

    /// <summary>The beat when no music runs: the game's tempo of 130 a minute.</summary>
    public const float DefaultBeat = 60f / 130f;

    private float _beat = DefaultBeat;
    private float _length;
    private float _elapsed;
    private bool _fresh;

    public bool IsRunning { get; private set; }

    /// <summary>The count showing: 3, 2, 1, then 0 for the rest before the run moves.</summary>
    public int Showing { get; private set; }

    /// <summary>Seconds from "3" to the run moving: the counts, the rest, and the part of the beat the pause came in.</summary>
    public static float Length(float beat, float sinceBeat) => Counts * beat + Math.Clamp(sinceBeat, 0f, beat);

    /// <summary>Starts at "3". <paramref name="sinceBeat"/>: how far past its beat the run stopped.</summary>
    public void Start(float beat, float sinceBeat)
    {
        _beat = float.IsFinite(beat) && beat > 0.05f ? beat : DefaultBeat;
        _length = Length(_beat, float.IsFinite(sinceBeat) ? sinceBeat : 0f);
        _elapsed = 0f;
        _fresh = true;
        Showing = Counts;
        IsRunning = true;
    }

    public void Stop()
    {
        IsRunning = false;
        Showing = 0;
    }

    /// <summary>
    /// Moves the count on by real seconds (not on the frame it started, which began it); returns the count that
    /// begins in this step, 0 when none does. <see cref="IsRunning"/> turns false when the run is due to move.
    /// </summary>
    public int Advance(float seconds)
    {
        if (!IsRunning) return 0;
        if (_fresh)
        {
            _fresh = false;
            return 0;
        }
        _elapsed += Math.Max(0f, seconds);
        if (_elapsed >= _length)
        {
            Stop();
            return 0;
        }
        int now = Math.Max(0, Counts - (int)(_elapsed / _beat));
        if (now == Showing) return 0;
        Showing = now;
        return now;
    }
}
