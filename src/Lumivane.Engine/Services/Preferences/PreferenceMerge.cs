namespace Lumivane.Engine;

/// <summary>How a save combines a key with the value another copy of the program wrote since this one last read.</summary>
public enum PreferenceMerge
{
    /// <summary>The saving copy's value (settings): the last one to save wins.</summary>
    Own,
    /// <summary>Only grows: the larger of the two (the furthest level opened, a best score).</summary>
    Max,
    /// <summary>Only grows: 1 when either copy holds 1 (a level finished in either).</summary>
    Or,
    /// <summary>Only grows: a count both copies add to (the other's value plus what this copy added since it last read).</summary>
    Count,
    /// <summary>
    /// How many times the grow-only keys were reset. A copy that reads a larger one forgets what it held from before
    /// that reset; a file with a smaller one was written before this copy's reset and its grow-only keys are forgotten.
    /// </summary>
    ResetGeneration,
    /// <summary>A key this program does not use: kept like a setting, but only within a bound.</summary>
    Foreign,
}

public static class PreferenceMergeExtensions
{
    /// <summary>Keys that only ever grow until a reset: a missing one in the file is never read as a removal.</summary>
    public static bool IsGrowOnly(this PreferenceMerge rule) => rule is PreferenceMerge.Max or PreferenceMerge.Or or PreferenceMerge.Count;

    /// <summary>
    /// Of two values one key holds, the one kept: the larger for a key that grows (1 for a completion), the later
    /// for a setting.
    /// </summary>
    public static int Stronger(this PreferenceMerge rule, int earlier, int later) => rule switch
    {
        PreferenceMerge.Or => earlier == 1 || later == 1 ? 1 : later,
        PreferenceMerge.Max or PreferenceMerge.Count or PreferenceMerge.ResetGeneration => Math.Max(earlier, later),
        _ => later,
    };
}
