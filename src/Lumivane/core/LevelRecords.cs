using System.Globalization;
using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>
/// What the preferences file remembers of each level beyond its completion: the best progress of a normal
/// attempt, the attempts and jumps of a lifetime, and whether a practice run reached the finish. A catalogue level's
/// records are kept under its number, a level of the player's own under its content hash
/// (<see cref="ForHash"/>), so the two never share a key. Every key starts with <see cref="KeyPrefix"/>; every value
/// only ever grows until RESET PROGRESS, so two copies of the game keep the larger best and add up each other's counts
/// (<see cref="SavedProgress"/>). A file written before these keys existed reads as all zeros.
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
    /// <summary>What stands in a level of the player's own's place in the formats, before its hash.</summary>
    public const string OwnLevelMark = "Own_";
    /// <summary>A content hash as the records take it: 32 lower-case hex digits.</summary>
    public const int HashChars = 32;

    public const int FullProgress = 10000;

    public static string Key(string format, int level) => string.Format(CultureInfo.InvariantCulture, format, level);

    /// <summary>One level's four keys, made once, so an attempt's bookkeeping makes no strings.</summary>
    public sealed class Keys
    {
        internal Keys(string id)
        {
            Best = string.Format(CultureInfo.InvariantCulture, BestProgressKeyFormat, id);
            Attempts = string.Format(CultureInfo.InvariantCulture, AttemptsKeyFormat, id);
            Jumps = string.Format(CultureInfo.InvariantCulture, JumpsKeyFormat, id);
            Practiced = string.Format(CultureInfo.InvariantCulture, PracticedKeyFormat, id);
        }

        public string Best { get; }
        public string Attempts { get; }
        public string Jumps { get; }
        public string Practiced { get; }
    }

    private static readonly Keys[] s_catalogue =
        Enumerable.Range(0, LevelDatabase.TotalLevels + 1).Select(l => new Keys(l.ToString(CultureInfo.InvariantCulture))).ToArray();

    /// <summary>The keys of catalogue level <paramref name="level"/>.</summary>
    public static Keys ForLevel(int level) =>
        (uint)level < (uint)s_catalogue.Length ? s_catalogue[level] : new Keys(level.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The keys of a level of the player's own, by its content hash (32 lower-case hex digits; anything else is
    /// refused, so no text from a file ever becomes part of a key).
    /// </summary>
    public static Keys ForHash(string hash)
    {
        if (!IsHash(hash)) throw new ArgumentException("a level's records are keyed by its 32-digit content hash", nameof(hash));
        return new Keys(OwnLevelMark + hash);
    }

    public static bool IsHash(string? hash)
    {
        if (hash is null || hash.Length != HashChars) return false;
        foreach (char c in hash)
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }

    // ---- by catalogue number ----

    /// <summary>Best progress in percent (0..100); an unreadable stored value counts as none.</summary>
    public static float BestPercent(Preferences prefs, int level) => BestPercent(prefs, ForLevel(level));
    public static int BestHundredths(Preferences prefs, int level) => BestHundredths(prefs, ForLevel(level));
    public static int Attempts(Preferences prefs, int level) => Attempts(prefs, ForLevel(level));
    public static int Jumps(Preferences prefs, int level) => Jumps(prefs, ForLevel(level));
    public static bool Practiced(Preferences prefs, int level) => Practiced(prefs, ForLevel(level));
    public static bool OfferBest(Preferences prefs, int level, float percent) => OfferBest(prefs, ForLevel(level), percent);
    public static void AddAttempt(Preferences prefs, int level) => AddAttempt(prefs, ForLevel(level));
    public static void AddJumps(Preferences prefs, int level, int jumps) => AddJumps(prefs, ForLevel(level), jumps);
    public static void MarkPracticed(Preferences prefs, int level) => MarkPracticed(prefs, ForLevel(level));

    // ---- by a level's keys ----

    public static float BestPercent(Preferences prefs, Keys level) => BestHundredths(prefs, level) / 100f;

    public static int BestHundredths(Preferences prefs, Keys level) => Math.Clamp(prefs.GetInt(level.Best, 0), 0, FullProgress);

    public static int Attempts(Preferences prefs, Keys level) => Math.Max(0, prefs.GetInt(level.Attempts, 0));
    public static int Jumps(Preferences prefs, Keys level) => Math.Max(0, prefs.GetInt(level.Jumps, 0));
    public static bool Practiced(Preferences prefs, Keys level) => prefs.GetInt(level.Practiced, 0) == 1;

    /// <summary>Keeps <paramref name="percent"/> when it beats the best; true when it did.</summary>
    public static bool OfferBest(Preferences prefs, Keys level, float percent)
    {
        int hundredths = Math.Clamp((int)MathF.Floor(percent * 100f), 0, FullProgress);
        if (hundredths <= BestHundredths(prefs, level)) return false;
        prefs.SetInt(level.Best, hundredths);
        return true;
    }

    public static void AddAttempt(Preferences prefs, Keys level) => Add(prefs, level.Attempts, Attempts(prefs, level), 1);

    public static void AddJumps(Preferences prefs, Keys level, int jumps)
    {
        if (jumps > 0) Add(prefs, level.Jumps, Jumps(prefs, level), jumps);
    }

    public static void MarkPracticed(Preferences prefs, Keys level) => prefs.SetInt(level.Practiced, 1);

    // Counters stop at the largest integer instead of wrapping round to negative.
    private static void Add(Preferences prefs, string key, int now, int more) =>
        prefs.SetInt(key, now > int.MaxValue - more ? int.MaxValue : now + more);
}
