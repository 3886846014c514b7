using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>
/// The player's progress as the preferences file keeps it, in one list: the furthest level opened, each level's
/// completion and its records (<see cref="LevelRecords"/>: best progress, attempts, jumps, practice). The merge of
/// two copies of the game and RESET PROGRESS both read this list, so a reset forgets exactly what the level cards
/// show, and the reset generation keeps it forgotten when another copy that has not seen the reset saves later.
/// </summary>
public static class SavedProgress
{
    /// <summary>How many times progress was reset in this file; each reset counts it up.</summary>
    public const string ResetGenerationKey = "Lumivane_ProgressResets";

    private readonly record struct Rule(string Prefix, string Suffix, bool Exact, PreferenceMerge Merge)
    {
        public bool Matches(string key) => Exact
            ? key == Prefix
            : key.Length > Prefix.Length + Suffix.Length && key.StartsWith(Prefix, StringComparison.Ordinal) && key.EndsWith(Suffix, StringComparison.Ordinal);

        // "Lumivane_Level_{0}_Completed": whatever stands in the level's place.
        public static Rule FromFormat(string format, PreferenceMerge merge)
        {
            int at = format.IndexOf("{0}", StringComparison.Ordinal);
            return new Rule(format[..at], format[(at + 3)..], Exact: false, merge);
        }
    }

    // First match wins: the counts before the rest of the records.
    private static readonly Rule[] s_rules =
    [
        new(GameManager.UnlockedLevelKey, "", Exact: true, PreferenceMerge.Max),
        Rule.FromFormat(GameManager.LevelCompletedKeyFormat, PreferenceMerge.Or),
        Rule.FromFormat(LevelRecords.AttemptsKeyFormat, PreferenceMerge.Count),
        Rule.FromFormat(LevelRecords.JumpsKeyFormat, PreferenceMerge.Count),
        new(LevelRecords.KeyPrefix, "", Exact: false, PreferenceMerge.Max),
        new(ResetGenerationKey, "", Exact: true, PreferenceMerge.ResetGeneration),
    ];

    /// <summary>How two copies combine <paramref name="key"/>, or null when it is no part of the progress.</summary>
    public static PreferenceMerge? RuleOf(string key)
    {
        foreach (var rule in s_rules)
            if (rule.Matches(key)) return rule.Merge;
        return null;
    }

    /// <summary>
    /// Forgets every progress key and counts the reset, then saves. Settings, key bindings and the preview mode stay.
    /// </summary>
    public static void Reset(Preferences prefs)
    {
        int generation = Math.Max(0, prefs.GetInt(ResetGenerationKey, 0));
        foreach (var key in prefs.Keys.Where(k => RuleOf(k) is PreferenceMerge rule && rule.IsGrowOnly()).ToArray())
            prefs.DeleteKey(key);
        prefs.SetInt(ResetGenerationKey, generation == int.MaxValue ? generation : generation + 1);
        prefs.Save();
    }
}
