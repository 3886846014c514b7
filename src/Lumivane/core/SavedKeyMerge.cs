using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>
/// How two copies of the game saving into one preferences file combine each key, in one table. Progress is never
/// lost: the furthest unlocked level and every best record are kept (the larger value), every completion is kept
/// (either copy's); everything else is a setting and the saving copy's own.
/// <para>
/// Naming rule for new keys: a key that only ever grows — a best progress, a lifetime count — is named
/// <c>Lumivane_Record_…</c> (<see cref="RecordPrefix"/>) and merges by the larger value with no entry of its own here.
/// </para>
/// </summary>
public static class SavedKeyMerge
{
    /// <summary>Keys starting with this keep the larger of two copies' values.</summary>
    public const string RecordPrefix = "Lumivane_Record_";

    private readonly record struct Rule(string Prefix, string Suffix, bool Exact, PreferenceMerge Merge)
    {
        public bool Matches(string key) => Exact
            ? key == Prefix
            : key.Length > Prefix.Length + Suffix.Length && key.StartsWith(Prefix, StringComparison.Ordinal) && key.EndsWith(Suffix, StringComparison.Ordinal);
    }

    private static readonly Rule[] s_rules =
    [
        new(GameManager.UnlockedLevelKey, "", Exact: true, PreferenceMerge.Max),
        FromFormat(GameManager.LevelCompletedKeyFormat, PreferenceMerge.Or),
        new(RecordPrefix, "", Exact: false, PreferenceMerge.Max),
    ];

    /// <summary>The rule for <paramref name="key"/>; a key the table does not name is a setting.</summary>
    public static PreferenceMerge For(string key)
    {
        foreach (var rule in s_rules)
            if (rule.Matches(key)) return rule.Merge;
        return PreferenceMerge.Own;
    }

    // "Lumivane_Level_{0}_Completed": whatever stands in the level's place.
    private static Rule FromFormat(string format, PreferenceMerge merge)
    {
        int at = format.IndexOf("{0}", StringComparison.Ordinal);
        return new Rule(format[..at], format[(at + 3)..], Exact: false, merge);
    }
}
