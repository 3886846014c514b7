using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>
/// How two copies of the game saving into one preferences file combine each key. Progress is never lost: its keys
/// and their rules are <see cref="SavedProgress"/>'s list. Every other key of the game is a setting and the saving
/// copy's own; a key that is not the game's at all (not named <c>Lumivane_…</c>) is carried along only within a bound.
/// <para>
/// Naming rule for new keys: a key that only ever grows — a best progress, a lifetime count — is named
/// <c>Lumivane_Record_…</c> (<see cref="RecordPrefix"/>) and merges by the larger value with no entry of its own.
/// </para>
/// </summary>
public static class SavedKeyMerge
{
    /// <summary>Every key the game saves starts with this.</summary>
    public const string GamePrefix = "Lumivane_";

    /// <summary>Keys starting with this keep the larger of two copies' values.</summary>
    public const string RecordPrefix = GamePrefix + "Record_";

    /// <summary>The rule for <paramref name="key"/>.</summary>
    public static PreferenceMerge For(string key) =>
        SavedProgress.RuleOf(key) ?? (key.StartsWith(GamePrefix, StringComparison.Ordinal) ? PreferenceMerge.Own : PreferenceMerge.Foreign);
}
