/*
 * Prints the game's level data as plain text for the command line. Each command is a static
 * ToolCommand whose lambda first refuses stray arguments, then writes straight from LevelDatabase
 * to the writer it is handed and returns 0. Nothing is kept between runs.
 */
using System.Globalization;
using Lumivane.Core;
using Lumivane.Gameplay;

namespace Lumivane.Tools;

/// <summary>The catalogue's tables: <c>levels</c> (every level as TSV) and <c>tiers</c> (the tier titles).</summary>
internal static class Catalogue
{
    public static readonly ToolCommand Levels = new("levels", "levels", "the level catalogue as TSV",
        "  one row per level: number, name, tier, difficulty, duration, length, theme colour and the tier's new mechanic\n",
        (args, o, _) =>
        {
            NoArguments(args);
            WriteLevels(o);
            return 0;
        });

    public static readonly ToolCommand Tiers = new("tiers", "tiers", "the tier titles for tiers 0..6, one per line",
        "  the title the level select shows for each tier, 0 to 6 (0 and 6 are outside the catalogue)\n",
        (args, o, _) =>
        {
            NoArguments(args);
            for (int t = 0; t <= 6; t++) o.WriteLine(LevelDatabase.GetTierTitle(t));
            return 0;
        });

    private static void NoArguments(string[] args)
    {
        // Only the first stray argument is quoted, and the throw comes before any output, so a
        // refused call leaves no partial table.
        if (args.Length > 0) throw new ToolArgumentException($"takes no arguments, not '{JumpSchedule.Shown(args[0])}'");
    }

    private static void WriteLevels(TextWriter o)
    {
        // These eleven headings must keep the order of the values joined below; the theme colour
        // alone fills four of them, R to A.
        o.WriteLine("Number\tName\tTier\tDifficulty\tDuration\tLength\tR\tG\tB\tA\tNewMechanic");
        // Levels are numbered from 1, hence the inclusive upper bound.
        for (int i = 1; i <= LevelDatabase.TotalLevels; i++)
        {
            var l = LevelDatabase.GetLevel(i);
            var c = l.ThemeColor;
            o.WriteLine(string.Join('\t', l.Number.ToString(CultureInfo.InvariantCulture), l.Name,
                l.Tier.ToString(CultureInfo.InvariantCulture), l.Difficulty.ToString(CultureInfo.InvariantCulture),
                Program.F(l.Duration), Program.F(l.Length), Program.F(c.r), Program.F(c.g), Program.F(c.b), Program.F(c.a), l.NewMechanic));
        }
    }
}
