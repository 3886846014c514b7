/*
 * Surveys a grid of tiers by densities: each cell makes and proves the same run of consecutive
 * seeds, then writes one tab-separated row of aggregates. Run reads the options, fills one Sample
 * per seed on parallel workers, and reduces the samples with Median and Average once the cell is
 * complete. Cells run one after another, so rows keep the grid order even though the levels within
 * a cell finish in any order. Rows go to the text writer, while the line for each proved level
 * goes to the progress object.
 */
using System.Diagnostics;
using System.Globalization;
using Lumivane.Core;
using Lumivane.Gameplay;
using Lumivane.Levels;

namespace Lumivane.Tools;

/// <summary>
/// <c>level survey</c>: proves many seeded levels per tier and density and prints, per row, how many were fair at
/// the first try, their inputs a second, their median window and the median time to make and prove one.
/// </summary>
internal static class LevelSurvey
{
    private readonly record struct Sample(bool Fair, double InputsPerSecond, IReadOnlyList<int> Windows, double Seconds, string Verdict);

    public static int Run(string[] args, TextWriter o, ToolProgress progress)
    {
        int seeds = 20, parallel = 3;
        uint first = 1;
        int[] tiers = [.. Enumerable.Range(1, LevelDatabase.TierCount)];
        int[] densities = [.. Enumerable.Range(SimpleTrackBuilder.MinDensity, SimpleTrackBuilder.MaxDensity - SimpleTrackBuilder.MinDensity + 1)];
        bool randomTier = false;
        // An option in last place has no value to read, so its guard fails and it is rejected as
        // an unexpected argument. When an option is repeated, the later value wins.
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seeds" when i + 1 < args.Length: seeds = LevelCommand.Whole(args[++i], "--seeds", 1, 100_000); break;
                case "--from" when i + 1 < args.Length: first = (uint)LevelCommand.Whole(args[++i], "--from", 0, int.MaxValue); break;
                case "--parallel" when i + 1 < args.Length: parallel = LevelCommand.Whole(args[++i], "--parallel", 1, 64); break;
                case "--tiers" when i + 1 < args.Length: tiers = List(args[++i], "--tiers", 1, LevelDatabase.TierCount); break;
                case "--densities" when i + 1 < args.Length:
                    densities = List(args[++i], "--densities", SimpleTrackBuilder.MinDensity, SimpleTrackBuilder.MaxDensity);
                    break;
                case "--seed-tier": randomTier = true; break;
                default: throw new ToolArgumentException($"survey: unexpected argument '{JumpSchedule.Shown(args[i])}'");
            }
        }

        o.WriteLine("tier\tdensity\tseeds\tfair first try\tinputs/s\tmedian window\tmedian seconds");
        // Tier 0 stands for "let the seed choose": it reaches SeedLevels.Make as null and is
        // printed as "any". With --seed-tier it is the one tier surveyed, and --tiers has no
        // effect.
        foreach (int tier in randomTier ? [0] : tiers)
        foreach (int density in densities)
        {
            var samples = new Sample[seeds];
            // Each worker writes its own slot k, so the array needs no lock, and the loop returns
            // after all the slots are filled.
            Parallel.For(0, seeds, new ParallelOptions { MaxDegreeOfParallelism = parallel }, k =>
            {
                // The largest start, 2,147,483,647, plus 99,999 still fits in a uint, so seeds do
                // not wrap.
                uint seed = first + (uint)k;
                var clock = Stopwatch.StartNew();
                var level = SeedLevels.Make(seed, tier == 0 ? null : tier, density);
                var proof = LevelProof.Verify(level);
                var windows = proof.Report?.Inputs.Select(w => w.Width).ToArray() ?? [];
                samples[k] = new Sample(proof.Fair, proof.InputsPerSecond, windows, clock.Elapsed.TotalSeconds, proof.Verdict);
                progress.Line(Inv($"seed {seed}, tier {level.Layout.Tier}, density {density}: {(proof.Fair ? "fair" : "unfair")} in {clock.Elapsed.TotalSeconds:F1} s, {proof.Verdict}"));
            });
            var fair = samples.Where(s => s.Fair).ToList();
            // Rate and windows come from fair levels alone, but the time covers unfair ones too.
            // Windows are pooled across levels, so a level with more inputs weighs more in that
            // median.
            o.WriteLine(Inv($"{(tier == 0 ? "any" : tier.ToString(CultureInfo.InvariantCulture))}\t{density}\t{seeds}\t{fair.Count}\t{(fair.Count == 0 ? 0 : fair.Average(s => s.InputsPerSecond)):F2}\t{Median(fair.SelectMany(s => s.Windows).Select(w => (double)w)):F1}\t{Median(samples.Select(s => s.Seconds)):F1}"));
            o.Flush();
        }
        return 0;
    }

    private static int[] List(string text, string option, int min, int max) =>
        text.Split(',').Select(p => LevelCommand.Whole(p, option, min, max)).ToArray();

    /// <summary>
    /// Sorts a copy and takes the middle; an even count averages the two middle values, so 1, 2, 4,
    /// 10 gives 3. Nothing to measure gives 0, which keeps a row without fair levels printable.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        if (v.Length == 0) return 0;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
