/*
 * Carries out the level subcommands, which load or build a LevelDocument and then print a result
 * or write a file. Run chooses by the first argument; Verify and Code get their level from Load,
 * while Decode, Seed, Export and New end in Save. Verify and Seed pass the callback from
 * SearchProgress to the prover, so a long search reports on the error writer and leaves the output
 * to results. Bad input is thrown as ToolArgumentException, and a returned 1 means that a level
 * was tried and not found fair.
 */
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
    public static readonly ToolCommand Command = new("level",
        "level verify|code|decode|seed|daily|export|new|survey …",
        "level files: prove one fair, share codes, seeded and daily levels, export a catalogue level (exit 1 when unfair)",
        $"""
          level verify FILE                 prove FILE fair: its carried run, else a searched one (exit 1 when unfair)
          level code FILE                   print FILE's share code
          level decode CODE --out FILE      write the level in CODE to FILE (exit 2 for a damaged code)
          level seed TEXT --out FILE [--tier T] [--density D]
                                            the first proven level from seed TEXT (a number, or text made into one);
                                            exit 1 when neither it nor the {SeedLevels.MaxTries} after it is fair
          level daily [--date YYYY-MM-DD] --out FILE [--density D]
                                            the proven level of a UTC day (today without --date)
          level export N --out FILE         catalogue level N as a level file, with its recorded run
          level new --out FILE [--tier T]   an empty level of tier T (1 without --tier)
          level survey [--seeds N] [--from S] [--tiers 1,2] [--densities 1,4] [--seed-tier] [--parallel P]
                                            proves N seeds per tier and density and prints the fairness tables
          T is a tier from 1 to {LevelDatabase.TierCount}, D a density from {SimpleTrackBuilder.MinDensity} (the tier's own) to {SimpleTrackBuilder.MaxDensity}.
          verify, seed, daily and survey say how far they are on stderr; docs/level-format.md describes the file.
          exit code 0 on success, 1 for an unfair level, 2 on errors (a bad file, a damaged code, wrong arguments)
        """,
        Run);

    /// <summary>
    /// The first argument names the subcommand and the rest go to its method, whose return value
    /// becomes the exit code. Seed and daily share one method, told apart by a flag.
    /// </summary>
    private static int Run(string[] args, TextWriter o, TextWriter error)
    {
        if (args.Length == 0) throw new ToolArgumentException("name what to do: verify, code, decode, seed, daily, export, new or survey");
        var rest = args[1..];
        return args[0] switch
        {
            "verify" => Verify(rest, o, error),
            "code" => Code(rest, o),
            "decode" => Decode(rest, o),
            "seed" => Seed(rest, o, error, daily: false),
            "daily" => Seed(rest, o, error, daily: true),
            "export" => Export(rest, o),
            "new" => New(rest, o),
            "survey" => LevelSurvey.Run(rest, o, new ToolProgress(error, "level survey")),
            _ => throw new ToolArgumentException($"unknown level command '{JumpSchedule.Shown(args[0])}'"),
        };
    }

    /// <summary>
    /// Proves one file and prints a line for each finding. A level that is not fair is a result and
    /// returns 1; a file that cannot be used throws in Load before anything is printed.
    /// </summary>
    private static int Verify(string[] args, TextWriter o, TextWriter error)
    {
        if (args.Length != 1) throw new ToolArgumentException("verify takes one level file");
        var level = Load(args[0]);
        // Started after the file is loaded, so the seconds printed cover the proof and the
        // printing of its results.
        var clock = Stopwatch.StartNew();
        var progress = new ToolProgress(error, "level verify");
        var proof = LevelProof.Verify(level, SearchProgress(progress));
        o.WriteLine($"level\t{JumpSchedule.Shown(level.Layout.Name)}");
        o.WriteLine($"hash\t{level.Hash}");
        o.WriteLine($"run\t{(proof.Searched ? "searched" : "carried by the file")}");
        // A proof can end without a report; the verdict is still printed, just without the tables.
        if (proof.Report is { } report) Fairness.Write(o, [report]);
        o.WriteLine($"verdict\t{(proof.Fair ? "FAIR" : "UNFAIR")}: {proof.Verdict}");
        // The place of failure is given only for an unfair level, between the verdict and the
        // time.
        if (!proof.Fair) o.WriteLine(Inv($"where\tz {proof.FailZ:F1}\t{proof.FailPiece}"));
        o.WriteLine(Inv($"seconds\t{clock.Elapsed.TotalSeconds:F1}"));
        return proof.Fair ? 0 : 1;
    }

    /// <summary>
    /// A line each time a proof's search gets 50 units further, so a long search shows where it is; a search that
    /// starts again (the next seed's) is reported from its start.
    /// </summary>
    private static Action<ProofStep> SearchProgress(ToolProgress progress)
    {
        // Captured by the returned callback, so each call to SearchProgress keeps its own
        // position. Starting at -100 makes a first step at 0 count as 50 or more further on, and
        // so it is reported.
        int lastZ = -100;
        return step =>
        {
            // Silent while the search is within 50 units past the last report. With steps 0, 30,
            // 50, 70 and then 10 from a new search, lines appear for 0, 50 and 10: the last is
            // below the earlier mark, so it counts as a restart.
            if (step.Stage != ProofStage.Searching || (step.Done >= lastZ && step.Done < lastZ + 50)) return;
            lastZ = step.Done;
            progress.Line(Inv($"searching: z {step.Z:F0} of {step.Total}"));
        };
    }

    private static int Code(string[] args, TextWriter o)
    {
        if (args.Length != 1) throw new ToolArgumentException("code takes one level file");
        // Printed without a label, unlike the tab-separated lines of the other subcommands, so the
        // output can be passed on as it is.
        o.WriteLine(ShareCode.Encode(Load(args[0])));
        return 0;
    }

    private static int Decode(string[] args, TextWriter o)
    {
        string? code = null, outPath = null;
        for (int i = 0; i < args.Length; i++)
        {
            // The option and the code may come in either order. A repeated or trailing --out does
            // not match here: it is taken as the code if there is none yet, and refused otherwise.
            if (args[i] == "--out" && i + 1 < args.Length && outPath is null) outPath = args[++i];
            else if (code is null) code = args[i];
            else throw new ToolArgumentException($"decode: unexpected argument '{JumpSchedule.Shown(args[i])}'");
        }
        if (code is null || outPath is null) throw new ToolArgumentException("decode takes a code and --out FILE");
        // Decoding comes before Save, so a damaged code leaves an existing file at the output path
        // untouched.
        if (!ShareCode.TryDecode(code, out var level, out string why)) throw new ToolArgumentException(why);
        return Save(outPath, level, o, [$"Decoded from a share code; content hash {level.Hash}."]);
    }

    /// <summary>
    /// Serves both subcommands, which differ only in where the seed text comes from and which
    /// options they take. The daily text is made from a date and then follows the same path as a
    /// typed one, through TrySeed and MakeProven.
    /// </summary>
    private static int Seed(string[] args, TextWriter o, TextWriter error, bool daily)
    {
        string name = daily ? "daily" : "seed";
        string? text = null, outPath = null, date = null;
        // Stays null unless --tier is given, and always for a daily level; the null is passed on
        // to MakeProven, which is left to settle the tier.
        int? tier = null;
        int density = SimpleTrackBuilder.MinDensity;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length && outPath is null: outPath = args[++i]; break;
                case "--date" when daily && i + 1 < args.Length && date is null: date = args[++i]; break;
                case "--tier" when !daily && i + 1 < args.Length && tier is null: tier = Whole(args[++i], "--tier", 1, LevelDatabase.TierCount); break;
                // Unlike the options above it has no check for an earlier value, so the last
                // --density wins while a second --tier or --out is not accepted as an option.
                case "--density" when i + 1 < args.Length:
                    density = Whole(args[++i], "--density", SimpleTrackBuilder.MinDensity, SimpleTrackBuilder.MaxDensity);
                    break;
                default:
                    // For seed, the first argument that matches no option becomes the text, even
                    // one that starts with a dash; a second one is refused. For daily, any such
                    // argument is refused, --tier included.
                    if (!daily && text is null) { text = args[i]; break; }
                    throw new ToolArgumentException($"{name}: unexpected argument '{JumpSchedule.Shown(args[i])}'");
            }
        }
        if (outPath is null) throw new ToolArgumentException($"{name} needs --out FILE");
        if (daily)
        {
            // The UTC date gives everyone the same day at the same moment, whatever their time
            // zone. A --date that parses overwrites it through the out parameter; without one the
            // parse is skipped and today stands.
            var day = DateOnly.FromDateTime(DateTime.UtcNow);
            if (date is not null && !DateOnly.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day))
                throw new ToolArgumentException($"daily: '{JumpSchedule.Shown(date)}' is not a date (YYYY-MM-DD)");
            text = SeedLevels.DailyText(day);
        }
        if (text is null) throw new ToolArgumentException("seed needs the seed text");
        // Checked before the clock and the search start, so text that cannot become a seed fails
        // at once with exit 2.
        if (!SeedLevels.TrySeed(text, out uint seed, out string why)) throw new ToolArgumentException($"seed: {why}");

        var clock = Stopwatch.StartNew();
        var progress = new ToolProgress(error, "level " + name);
        var made = SeedLevels.MakeProven(seed, tier, density, SearchProgress(progress));
        if (made is null)
        {
            // Not a wrong argument: the seeds were tried and none is fair, which is the unfair-level exit.
            error.WriteLine($"level: no seed from {seed} to {seed + SeedLevels.MaxTries} makes a fair level");
            // Nothing has been written to the output or to the file at this point.
            return 1;
        }
        // The seed printed is the one that was proven, which can lie after the one the text gave;
        // the number tried shows how far the search went.
        o.WriteLine($"seed\t{made.Seed}\t(from '{JumpSchedule.Shown(text)}', {made.Tried} tried)");
        o.WriteLine(Inv($"tier\t{made.Level.Layout.Tier}\tdensity {density}\tinputs/s {made.Proof.InputsPerSecond:F2}\tmedian window {made.Proof.MedianWindow:F1}"));
        o.WriteLine(Inv($"seconds\t{clock.Elapsed.TotalSeconds:F1}"));
        // The same facts go into the file as comments, so the level can be traced back to its seed
        // without the console output.
        return Save(outPath, made.Level, o,
            [$"Seed {made.Seed} (from '{JumpSchedule.Shown(text)}'), density {density}; proven fair, {made.Tried} seed(s) tried.",
             $"Content hash {made.Level.Hash}."]);
    }

    /// <summary>
    /// The pattern fixes both count and order: "export 3 --out FILE" matches, "export --out FILE 3"
    /// does not.
    /// </summary>
    private static int Export(string[] args, TextWriter o)
    {
        if (args is not [var number, "--out", var outPath]) throw new ToolArgumentException("export takes a level number and --out FILE");
        int level = LevelArgument.Parse(number);
        // The recorded run is stored with the layout, so the file carries its own run for verify
        // to use.
        var document = new LevelDocument(SimpleTrackBuilder.CatalogueLayout(level), RecordedRuns.For(level));
        return Save(outPath, document, o, [Inv($"Level {level} of the catalogue, with its recorded run.")]);
    }

    /// <summary>
    /// Both options may come in any order; --tier can be repeated, with the last one winning, but a
    /// second --out is refused.
    /// </summary>
    private static int New(string[] args, TextWriter o)
    {
        string? outPath = null;
        int tier = 1;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length && outPath is null) outPath = args[++i];
            else if (args[i] == "--tier" && i + 1 < args.Length) tier = Whole(args[++i], "--tier", 1, LevelDatabase.TierCount);
            else throw new ToolArgumentException($"new: unexpected argument '{JumpSchedule.Shown(args[i])}'");
        }
        if (outPath is null) throw new ToolArgumentException("new needs --out FILE");
        // The first catalogue level of the tier lends its length and theme colour, so the new
        // level starts with values already used in that tier.
        var model = LevelDatabase.GetLevel(LevelDatabase.FirstOfTier(tier));
        // The list of pieces is empty and no run is passed along with the layout, so the file
        // starts with nothing to play back.
        var layout = new TrackLayout("NEW LEVEL", "", tier, model.Length, model.ThemeColor, 0, []);
        return Save(outPath, new LevelDocument(layout), o, ["An empty level: add one piece a line (see docs/level-format.md)."]);
    }

    /// <summary>The level file at <paramref name="path"/>; one that cannot be used is a <see cref="ToolArgumentException"/>.</summary>
    internal static LevelDocument Load(string path)
    {
        if (LevelFile.TryLoad(path, out var level, out string why)) return level;
        throw new ToolArgumentException($"cannot use the level '{JumpSchedule.Shown(path, 300)}': {why}");
    }

    /// <summary>Writes the level as the tools write every file: whole or not at all.</summary>
    private static int Save(string path, LevelDocument level, TextWriter o, IEnumerable<string> comments)
    {
        // The "written" line comes after the write, so it appears only when WriteText has returned
        // without an error.
        ToolFiles.WriteText(path, LevelFile.Write(level, comments));
        o.WriteLine($"written\t{path}");
        return 0;
    }

    /// <summary>
    /// Both bounds are included. Signs, spaces and numbers too large for an int fail the parse and
    /// get the same message as a value out of range: with 1 to 4, the texts "0", "5", "+2" and
    /// "99999999999" are all refused alike.
    /// </summary>
    internal static int Whole(string text, string option, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new ToolArgumentException($"{option} takes a whole number from {min} to {max}, not '{JumpSchedule.Shown(text)}'");
        return v;
    }

    /// <summary>
    /// Formats with the invariant culture, so a value such as 12.5 keeps its point on a machine
    /// whose culture writes a comma, and the tab-separated lines stay readable by other programs.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
