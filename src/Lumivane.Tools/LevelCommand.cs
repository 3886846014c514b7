using System.Diagnostics;
using System.Globalization;
using Lumivane.Core;
using Lumivane.Gameplay;
using Lumivane.Levels;

namespace Lumivane.Tools;

/// <summary>
/// <c>level …</c>: the level file from the command line — prove one, share it as a code and back, make one from a
/// seed or the day's date, export a catalogue level, start an empty one, and survey the seeded levels' fairness.
/// Exit 0 on success (and for verify, a fair level), 1 for an unfair level, 2 for bad arguments, files or codes.
/// </summary>
internal static class LevelCommand
{
    public const string UsageLine = "level verify|code|decode|seed|daily|export|new|survey …";

    private const string Usage = """
        usage: Lumivane.Tools level <command>
          level verify FILE                 prove FILE fair: its carried run, else a searched one (exit 1 when unfair)
          level code FILE                   print FILE's share code
          level decode CODE --out FILE      write the level in CODE to FILE (exit 2 for a damaged code)
          level seed TEXT --out FILE [--tier T] [--density D]
                                            the first proven level from seed TEXT (a number, or text made into one)
          level daily [--date YYYY-MM-DD] --out FILE [--density D]
                                            the proven level of a UTC day (today without --date)
          level export N --out FILE         catalogue level N as a level file, with its recorded run
          level new --out FILE [--tier T]   an empty level of tier T (1 without --tier)
          level survey [--seeds N] [--tiers 1,2] [--densities 1,4] [--first]
                                            proves N seeds per tier and density and prints the fairness tables
        """;

    public static int Run(string[] args, TextWriter o, TextWriter error)
    {
        if (args.Length == 0) return Fail(error, "level: name a command");
        if (args is [_, "--help"] or ["--help"]) { o.Write(Usage); return 0; }
        var rest = args.AsSpan(1).ToArray();
        try
        {
            return args[0] switch
            {
                "verify" => Verify(rest, o, error),
                "code" => Code(rest, o, error),
                "decode" => Decode(rest, o, error),
                "seed" => Seed(rest, o, error, daily: false),
                "daily" => Seed(rest, o, error, daily: true),
                "export" => Export(rest, o, error),
                "new" => New(rest, o, error),
                "survey" => LevelSurvey.Run(rest, o, error),
                _ => Fail(error, $"level: unknown command '{JumpSchedule.Shown(args[0])}'"),
            };
        }
        catch (ToolArgumentException e)
        {
            return Fail(error, e.Message);
        }
    }

    private static int Verify(string[] args, TextWriter o, TextWriter error)
    {
        if (args.Length != 1) return Fail(error, "level verify: give one level file");
        if (!Load(args[0], error, out var level)) return 2;
        var clock = Stopwatch.StartNew();
        int lastZ = -100;
        var proof = LevelProof.Verify(level, step =>
        {
            if (step.Stage != ProofStage.Searching || step.Done < lastZ + 50) return;
            lastZ = step.Done;
            error.WriteLine(Inv($"searching\tz {step.Z:F0} of {level.Layout.Length:F0}"));
        });
        o.WriteLine($"level\t{JumpSchedule.Shown(level.Layout.Name)}");
        o.WriteLine($"hash\t{level.Hash}");
        o.WriteLine($"run\t{(proof.Searched ? "searched" : "carried by the file")}");
        if (proof.Report is { } report) Fairness.Write(o, [report]);
        o.WriteLine($"verdict\t{(proof.Fair ? "FAIR" : "UNFAIR")}: {proof.Verdict}");
        if (!proof.Fair) o.WriteLine(Inv($"where\tz {proof.FailZ:F1}\t{proof.FailPiece}"));
        o.WriteLine(Inv($"seconds\t{clock.Elapsed.TotalSeconds:F1}"));
        return proof.Fair ? 0 : 1;
    }

    private static int Code(string[] args, TextWriter o, TextWriter error)
    {
        if (args.Length != 1) return Fail(error, "level code: give one level file");
        if (!Load(args[0], error, out var level)) return 2;
        o.WriteLine(ShareCode.Encode(level));
        return 0;
    }

    private static int Decode(string[] args, TextWriter o, TextWriter error)
    {
        string? code = null, outPath = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length && outPath is null) outPath = args[++i];
            else if (code is null) code = args[i];
            else return Fail(error, $"level decode: unexpected argument '{JumpSchedule.Shown(args[i])}'");
        }
        if (code is null || outPath is null) return Fail(error, "level decode: give a code and --out FILE");
        if (!ShareCode.TryDecode(code, out var level, out string why))
        {
            error.WriteLine($"error: level decode: {why}");
            return 2;
        }
        return Save(outPath, level, o, error, [$"Decoded from a share code; content hash {level.Hash}."]);
    }

    private static int Seed(string[] args, TextWriter o, TextWriter error, bool daily)
    {
        string? text = null, outPath = null, date = null;
        int? tier = null;
        int density = SimpleTrackBuilder.MinDensity;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length && outPath is null: outPath = args[++i]; break;
                case "--date" when daily && i + 1 < args.Length && date is null: date = args[++i]; break;
                case "--tier" when !daily && i + 1 < args.Length && tier is null: tier = Whole(args[++i], "--tier", 1, TierThemes.TierCount); break;
                case "--density" when i + 1 < args.Length:
                    density = Whole(args[++i], "--density", SimpleTrackBuilder.MinDensity, SimpleTrackBuilder.MaxDensity);
                    break;
                default:
                    if (!daily && text is null) { text = args[i]; break; }
                    return Fail(error, $"level {(daily ? "daily" : "seed")}: unexpected argument '{JumpSchedule.Shown(args[i])}'");
            }
        }
        if (outPath is null) return Fail(error, $"level {(daily ? "daily" : "seed")}: give --out FILE");
        if (daily)
        {
            var day = DateOnly.FromDateTime(DateTime.UtcNow);
            if (date is not null && !DateOnly.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day))
                return Fail(error, $"level daily: '{JumpSchedule.Shown(date)}' is not a date (YYYY-MM-DD)");
            text = SeedLevels.DailyText(day);
        }
        if (text is null) return Fail(error, "level seed: give the seed text");
        if (!SeedLevels.TrySeed(text, out uint seed, out string why)) return Fail(error, $"level seed: {why}");

        var clock = Stopwatch.StartNew();
        var made = SeedLevels.MakeProven(seed, tier, density);
        if (made is null)
        {
            error.WriteLine($"error: level seed: no seed from {seed} to {seed + SeedLevels.MaxTries} makes a fair level");
            return 1;
        }
        o.WriteLine($"seed\t{made.Seed}\t(from '{JumpSchedule.Shown(text)}', {made.Tried} tried)");
        o.WriteLine(Inv($"tier\t{made.Level.Layout.Tier}\tdensity {density}\tinputs/s {made.Proof.InputsPerSecond:F2}\tmedian window {made.Proof.MedianWindow:F1}"));
        o.WriteLine(Inv($"seconds\t{clock.Elapsed.TotalSeconds:F1}"));
        return Save(outPath, made.Level, o, error,
            [$"Seed {made.Seed} (from '{JumpSchedule.Shown(text)}'), density {density}; proven fair, {made.Tried} seed(s) tried.",
             $"Content hash {made.Level.Hash}."]);
    }

    private static int Export(string[] args, TextWriter o, TextWriter error)
    {
        if (args.Length != 3 || args[1] != "--out") return Fail(error, "level export: give a level number and --out FILE");
        if (!LevelArgument.TryParse(args[0], "level export", out int number, out string message))
        {
            error.WriteLine(message);
            return 2;
        }
        var level = new LevelDocument(SimpleTrackBuilder.CatalogueLayout(number), RecordedRuns.For(number));
        return Save(args[2], level, o, error, [Inv($"Level {number} of the catalogue, with its recorded run.")]);
    }

    private static int New(string[] args, TextWriter o, TextWriter error)
    {
        string? outPath = null;
        int tier = 1;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length && outPath is null) outPath = args[++i];
            else if (args[i] == "--tier" && i + 1 < args.Length) tier = Whole(args[++i], "--tier", 1, TierThemes.TierCount);
            else return Fail(error, $"level new: unexpected argument '{JumpSchedule.Shown(args[i])}'");
        }
        if (outPath is null) return Fail(error, "level new: give --out FILE");
        var model = LevelDatabase.GetLevel((tier - 1) * 10 + 1);
        var layout = new TrackLayout("NEW LEVEL", "", tier, model.Length, model.ThemeColor, 0, []);
        return Save(outPath, new LevelDocument(layout), o, error, ["An empty level: add one piece a line (see docs/level-format.md)."]);
    }

    internal static bool Load(string path, TextWriter error, out LevelDocument level)
    {
        if (LevelFile.TryLoad(path, out level, out string why)) return true;
        error.WriteLine($"error: level: cannot use the level '{JumpSchedule.Shown(path, 300)}': {why}");
        return false;
    }

    private static int Save(string path, LevelDocument level, TextWriter o, TextWriter error, IEnumerable<string> comments)
    {
        if (!LevelFile.TrySave(path, level, out string why, comments))
        {
            error.WriteLine($"error: level: cannot write '{JumpSchedule.Shown(path, 300)}': {why}");
            return 2;
        }
        o.WriteLine($"written\t{path}");
        return 0;
    }

    internal static int Whole(string text, string option, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new ToolArgumentException($"level: {option} takes a whole number from {min} to {max}, not '{JumpSchedule.Shown(text)}'");
        return v;
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine("error: " + message);
        error.Write(Usage);
        return 2;
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
