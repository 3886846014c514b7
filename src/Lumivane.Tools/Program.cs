using System.Globalization;
using Lumivane.Core;
using Lumivane.Gameplay;

namespace Lumivane.Tools;

/// <summary>Headless tools on the same world the game runs: tables, level dumps and measurements.</summary>
public static class Program
{
    private static readonly string Usage = $"""
        usage: Lumivane.Tools <command> [arguments]
          levels        the level catalogue as TSV
          tiers         the tier titles for tiers 0..6, one per line
          track N       build level N headless and list every object under the track root as TSV
          bench         measure start-up, per-frame cost and allocations
          audio --out DIR   write every synthesised sound as a 16-bit mono WAV file into DIR
          {Autoplay.UsageLine}
                        play level N with scripted or searched jumps and turns
          {Soak.UsageLine}
                        play headless with random input (and recorded runs from DIR) and report faults
          {Map.UsageLine}   draw a top-down plan of level N
          fairness N|all [--runs DIR] [--jitter-runs R] [--centre OUT_DIR] [--write OUT_DIR] [--windows OUT_DIR]
                        each input's window and the run's completion with ±2 frames of jitter (exit 1 when unfair)
          {Replay.UsageLine}
          --help        show this text
          --version     show the version
        errors go to stderr with exit code 2; a level outside 1..{LevelDatabase.TotalLevels} is refused by every command

        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0) return UsageError(error, "no command given");
        if (args is ["--help" or "-h" or "help"])
        {
            output.Write(Usage);
            return 0;
        }
        if (args is ["--version"])
        {
            output.WriteLine(GameVersion.Text("Lumivane.Tools"));
            return 0;
        }
        try
        {
            switch (args[0])
            {
                case "levels" when args.Length == 1:
                    WriteLevels(output);
                    return 0;
                case "tiers" when args.Length == 1:
                    for (int t = 0; t <= 6; t++) output.WriteLine(LevelDatabase.GetTierTitle(t));
                    return 0;
                case "track" when args.Length == 2:
                    if (!int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                        return UsageError(error, $"'{JumpSchedule.Shown(args[1])}' is not a level number");
                    if (!LevelArgument.TryParse(args[1], "track", out int level, out string levelError))
                    {
                        error.WriteLine(levelError);
                        return 2;
                    }
                    TrackDump.Write(output, level);
                    return 0;
                case "autoplay":
                    return Autoplay.Run(args.AsSpan(1).ToArray(), output, error);
                case "bench":
                    return Bench.Run(args.AsSpan(1).ToArray(), output, error);
                case "audio":
                    return AudioExport.Run(args.AsSpan(1).ToArray(), output, error);
                case "soak":
                    return Soak.Run(args.AsSpan(1).ToArray(), output, error);
                case "map":
                    return Map.Run(args.AsSpan(1).ToArray(), output, error);
                case "fairness":
                    return Fairness.Run(args.AsSpan(1).ToArray(), output, error);
                case "replay": return Replay.Run(args.AsSpan(1).ToArray(), output, error);
                default:
                    return UsageError(error, $"unknown command or wrong arguments: {JumpSchedule.Shown(string.Join(' ', args), 200)}");
            }
        }
        catch (BenchArgumentException e)
        {
            return UsageError(error, e.Message);
        }
        catch (ToolArgumentException e)
        {
            return UsageError(error, e.Message);
        }
    }

    private static int UsageError(TextWriter error, string message)
    {
        error.WriteLine("error: " + message);
        error.Write(Usage);
        return 2;
    }

    /// <summary>Shortest round-trip form in invariant culture.</summary>
    internal static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static void WriteLevels(TextWriter o)
    {
        o.WriteLine("Number\tName\tTier\tDifficulty\tDuration\tLength\tR\tG\tB\tA\tNewMechanic");
        for (int i = 1; i <= LevelDatabase.TotalLevels; i++)
        {
            var l = LevelDatabase.GetLevel(i);
            var c = l.ThemeColor;
            o.WriteLine(string.Join('\t', l.Number.ToString(CultureInfo.InvariantCulture), l.Name,
                l.Tier.ToString(CultureInfo.InvariantCulture), l.Difficulty.ToString(CultureInfo.InvariantCulture),
                F(l.Duration), F(l.Length), F(c.r), F(c.g), F(c.b), F(c.a), l.NewMechanic));
        }
    }
}

internal sealed class BenchArgumentException(string message) : Exception(message);
