namespace Lumivane.Engine;

/// <summary>
/// What a save writes when another copy of the program saved into the same file since this one last read or wrote
/// it: this copy's values (<c>mine</c>), the file as this copy last saw it (<c>base</c>) and the file now
/// (<c>disk</c>), combined key by key by each key's <see cref="PreferenceMerge"/> rule.
/// </summary>
internal static class ThreeWayMerge
{
    public static Dictionary<string, int> Merge(
        IReadOnlyDictionary<string, int> mine, IReadOnlyDictionary<string, int> @base, IReadOnlyDictionary<string, int> disk,
        Func<string, PreferenceMerge> rule)
    {
        var generations = new Generations(Generation(mine, rule), Generation(@base, rule), Generation(disk, rule));
        var merged = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in disk.Keys.Concat(mine.Keys).Concat(@base.Keys).Distinct(StringComparer.Ordinal))
        {
            int? m = Get(mine, key), b = Get(@base, key), d = Get(disk, key);
            var r = rule(key);
            int? value = r switch
            {
                PreferenceMerge.Own or PreferenceMerge.Foreign => m ?? (b is null ? d : null), // this copy's, unless it never had one
                PreferenceMerge.ResetGeneration => Larger(m, d),
                _ => GrowOnly(r, m, generations.ThisCopyReset ? null : b, d, generations),
            };
            if (value is int v) merged[key] = v;
        }
        return merged;
    }

    private readonly record struct Generations(int Mine, int Base, int Disk)
    {
        /// <summary>This copy reset since it last read the file: its base holds nothing of the new generation.</summary>
        public bool ThisCopyReset => Mine > Base;
    }

    /// <summary>
    /// A key that only grows. A key missing from the file says nothing (another copy that lost a race, or an older
    /// version, may have left it out); only a newer reset generation forgets.
    /// </summary>
    private static int? GrowOnly(PreferenceMerge rule, int? mine, int? @base, int? disk, Generations g)
    {
        bool mineChanged = mine != @base;
        // The file predates this copy's reset: nothing in it from before the reset comes back.
        if (g.Mine > g.Disk) return mine;
        // Another copy reset since: of this copy's values only what it gained since it last read the file stays.
        if (g.Disk > g.Mine)
        {
            if (!mineChanged || mine is not int fresh) return disk;
            if (rule == PreferenceMerge.Count) return Add(disk ?? 0, Gain(fresh, @base));
            return disk is int other ? rule.Stronger(other, fresh) : fresh;
        }

        bool theirsChanged = disk is int && disk != @base;
        // This copy's value, or its own removal; never lower than the file (a stale value written again).
        if (!theirsChanged) return mine is int own && disk is int kept ? rule.Stronger(kept, own) : mine;
        if (!mineChanged || mine is not int m) return disk;
        int d = disk!.Value;
        return rule == PreferenceMerge.Count ? Math.Max(m, Add(d, Gain(m, @base))) : rule.Stronger(d, m);
    }

    private static long Gain(int now, int? before) => Math.Max(0L, (long)now - (before ?? 0));

    // Counts stop at the largest integer instead of wrapping round.
    private static int Add(int a, long more) => (int)Math.Min(int.MaxValue, a + more);

    private static int? Larger(int? a, int? b) => a is int x && b is int y ? Math.Max(x, y) : a ?? b;

    private static int? Get(IReadOnlyDictionary<string, int> values, string key) => values.TryGetValue(key, out int v) ? v : null;

    private static int Generation(IReadOnlyDictionary<string, int> values, Func<string, PreferenceMerge> rule)
    {
        int g = 0;
        foreach (var (key, v) in values)
            if (rule(key) == PreferenceMerge.ResetGeneration) g = Math.Max(g, v);
        return g;
    }
}
