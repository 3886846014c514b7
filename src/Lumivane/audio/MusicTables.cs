namespace Lumivane.Audio;

/// <summary>
/// Each tier's harmony: one bass root per bar and one four-note chord per bar (the arpeggio plays the notes in
/// order on the four sixteenths of a beat). Every chord lasts two bars, its second bar moving one note.
/// </summary>
internal static class MusicTables
{
    // A minor – F – C – G
    private static readonly float[] s_bass1 = { 55f, 55f, 43.65f, 43.65f, 65.4f, 65.4f, 49f, 49f };
    private static readonly float[] s_chords1 =
    {
        440f, 523.25f, 659.25f, 880f,
        440f, 523.25f, 659.25f, 987.77f,
        349.23f, 440f, 523.25f, 698.46f,
        349.23f, 440f, 523.25f, 783.99f,
        523.25f, 659.25f, 783.99f, 1046.5f,
        523.25f, 659.25f, 783.99f, 987.77f,
        392f, 493.88f, 587.33f, 783.99f,
        392f, 493.88f, 659.25f, 880f,
    };

    // F – G – E minor – A minor
    private static readonly float[] s_bass2 = { 43.65f, 43.65f, 48.99f, 48.99f, 41.2f, 41.2f, 55f, 55f };
    private static readonly float[] s_chords2 =
    {
        698.46f, 880f, 1046.5f, 1318.51f,
        698.46f, 880f, 1046.5f, 1396.91f,
        783.99f, 987.77f, 1174.66f, 1396.91f,
        783.99f, 987.77f, 1174.66f, 1567.98f,
        659.25f, 783.99f, 987.77f, 1174.66f,
        659.25f, 783.99f, 987.77f, 1318.51f,
        880f, 1046.5f, 1318.51f, 1567.98f,
        880f, 1046.5f, 1318.51f, 1760f,
    };

    // E minor – C – D – B minor
    private static readonly float[] s_bass3 = { 41.2f, 41.2f, 65.41f, 65.41f, 73.42f, 73.42f, 61.74f, 61.74f };
    private static readonly float[] s_chords3 =
    {
        659.25f, 783.99f, 987.77f, 1318.51f,
        659.25f, 880f, 987.77f, 1174.66f,
        523.25f, 659.25f, 783.99f, 1046.5f,
        523.25f, 659.25f, 987.77f, 1046.5f,
        587.33f, 739.99f, 880f, 1174.66f,
        587.33f, 659.25f, 880f, 1174.66f,
        493.88f, 587.33f, 739.99f, 987.77f,
        493.88f, 659.25f, 739.99f, 987.77f,
    };

    // F♯ minor – D – A – E (the G♯ of bars 6 and 7 is a pure third above E, 824.07 Hz)
    private static readonly float[] s_bass4 = { 46.25f, 46.25f, 36.71f, 36.71f, 55f, 55f, 41.2f, 41.2f };
    private static readonly float[] s_chords4 =
    {
        739.99f, 880f, 1108.73f, 1479.98f,
        739.99f, 987.77f, 1108.73f, 1318.51f,
        587.33f, 739.99f, 880f, 1174.66f,
        587.33f, 880f, 1108.73f, 1174.66f,
        440f, 554.37f, 659.25f, 880f,
        440f, 659.25f, 824.07f, 880f,
        659.25f, 824.07f, 987.77f, 1318.51f,
        659.25f, 739.99f, 987.77f, 1318.51f,
    };

    // C minor – A♭ – E♭ – B♭
    private static readonly float[] s_bass5 = { 32.7f, 32.7f, 51.91f, 51.91f, 38.89f, 38.89f, 58.27f, 58.27f };
    private static readonly float[] s_chords5 =
    {
        523.25f, 622.25f, 783.99f, 1046.5f,
        523.25f, 783.99f, 932.33f, 1046.5f,
        415.3f, 523.25f, 622.25f, 830.61f,
        415.3f, 622.25f, 783.99f, 830.61f,
        622.25f, 783.99f, 932.33f, 1244.51f,
        622.25f, 783.99f, 1046.5f, 1244.51f,
        466.16f, 587.33f, 698.46f, 932.33f,
        466.16f, 698.46f, 830.61f, 932.33f,
    };

    /// <summary>The tier's bass roots (8) and chords (8 × 4, bar-major); any tier outside 2..5 gets tier 1's.</summary>
    public static (float[] bassRoots, float[] chords) For(int tier) => tier switch
    {
        2 => (s_bass2, s_chords2),
        3 => (s_bass3, s_chords3),
        4 => (s_bass4, s_chords4),
        5 => (s_bass5, s_chords5),
        _ => (s_bass1, s_chords1),
    };
}
