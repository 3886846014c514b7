using System.Globalization;
using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>
/// What the preferences file remembers of each level beyond its completion: the best progress of a normal
/// attempt, the attempts and jumps of a lifetime, and whether a practice run reached the finish. Every key
/// starts with <see cref="KeyPrefix"/>; every value only ever grows until RESET PROGRESS, so two copies of the game
/// keep the larger best and add up each other's counts (<see cref="SavedProgress"/>). A file written before these
/// keys existed reads as all zeros.
/// </summary>
public static class LevelRecords
{
    public const string KeyPrefix = SavedKeyMerge.RecordPrefix;
    /// <summary>Best progress in hundredths of a percent, 0..10000.</summary>
    public const string BestProgressKeyFormat = KeyPrefix + "{0}_BestProgress";
    public const string AttemptsKeyFormat = KeyPrefix + "{0}_Attempts";
    public const string JumpsKeyFormat = KeyPrefix + "{0}_Jumps";
    /// <summary>1 once a practice run of the level reached the finish.</summary>
    public const string PracticedKeyFormat = KeyPrefix + "{0}_Practiced";

    public const int FullProgress = 10000;

    public static string Key(string format, int level) => string.Format(CultureInfo.InvariantCulture, format, level);

    // The keys of levels 1..50 made once, so an attempt's bookkeeping makes no strings.
    private sealed class LevelKeys(string format)
    {
        private readonly string[] _keys = Enumerable.Range(0, LevelDatabase.TotalLevels + 1).Select(l => Key(format, l)).ToArray();

        public string this[int level] => (uint)level < (uint)_keys.Length ? _keys[level] : Key(format, level);
    }

    private static readonly LevelKeys s_best = new(BestProgressKeyFormat);
    private static readonly LevelKeys s_attempts = new(AttemptsKeyFormat);
    private static readonly LevelKeys s_jumps = new(JumpsKeyFormat);
    private static readonly LevelKeys s_practiced = new(PracticedKeyFormat);

    /// <summary>Best progress in percent (0..100); an unreadable stored value counts as none.</summary>
    public static float BestPercent(Preferences prefs, int level) => BestHundredths(prefs, level) / 100f;

    public static int BestHundredths(Preferences prefs, int level) =>
        Math.Clamp(prefs.GetInt(s_best[level], 0), 0, FullProgress);

    public static int Attempts(Preferences prefs, int level) => Math.Max(0, prefs.GetInt(s_attempts[level], 0));
    public static int Jumps(Preferences prefs, int level) => Math.Max(0, prefs.GetInt(s_jumps[level], 0));
    public static bool Practiced(Preferences prefs, int level) => prefs.GetInt(s_practiced[level], 0) == 1;

    /// <summary>Keeps <paramref name="percent"/> when it beats the best; true when it did.</summary>
    public static bool OfferBest(Preferences prefs, int level, float percent)
    {
        int hundredths = Math.Clamp((int)MathF.Floor(percent * 100f), 0, FullProgress);
        if (hundredths <= BestHundredths(prefs, level)) return false;
        prefs.SetInt(s_best[level], hundredths);
        return true;
    }

    public static void AddAttempt(Preferences prefs, int level) => Add(prefs, s_attempts[level], Attempts(prefs, level), 1);

    public static void AddJumps(Preferences prefs, int level, int jumps)
    {
        if (jumps > 0) Add(prefs, s_jumps[level], Jumps(prefs, level), jumps);
    }

    public static void MarkPracticed(Preferences prefs, int level) => prefs.SetInt(s_practiced[level], 1);

    // Counters stop at the largest integer instead of wrapping round to negative.
    private static void Add(Preferences prefs, string key, int now, int more) =>
        prefs.SetInt(key, now > int.MaxValue - more ? int.MaxValue : now + more);
}
