/*
 * Checks a recorded run file against the present game, then plays it on a newly built scene and
 * prints the ending and the checksum mismatches. The checks go from file to level to layout, and
 * each needs what the one before it established. Any refusal leaves as a ToolArgumentException,
 * which Program.Run prints and turns into exit code 2.
 */
using System.Globalization;
using Lumivane.Core;
using Lumivane.Gameplay;
using Lumivane.Runs;

namespace Lumivane.Tools;

/// <summary>
/// <c>replay FILE</c>: plays a kept run headless and says how it ends and whether it played as it was recorded.
/// Exit 0 when it plays; 2 when the file is refused (damaged, another game version's format, or a level that no
/// longer matches the run), with a message saying which.
/// </summary>
internal static class Replay
{
    public static readonly ToolCommand Command = new("replay", "replay FILE", "play a kept run headless: how it ends and its checksum mismatches",
        "  plays a run the game kept (runs/levelN.best.run, or an attempt beside it) on a fresh level, frame by frame\n" +
        "  as it was played, and prints \"completes\", \"dies at NN %\" or \"stops at NN %\", then the checksums it\n" +
        "  missed with the first one's step; a damaged file, another game version's format, a level file or a level\n" +
        "  that has changed since is refused (exit 2), saying which\n",
        Run);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 1) throw new ToolArgumentException("name one run file");
        string shown = JumpSchedule.Shown(args[0], 300);
        if (!RunFile.TryRead(args[0], out var run, out var refusal, out string why))
            return Refuse(error, shown, refusal == RunRefusal.OtherFormat ? why : $"it is damaged: {why}");

        // TryRead has returned true by this point, which is what the null-forgiving mark relies
        // on.
        var header = run!.Header;
        if (header.Level is not { } level)
            return Refuse(error, shown, $"it is a run of {header.LevelName}, and this tool plays only the built-in levels");
        // Has to come before the scene is built, because the scene is made from this level number.
        if (level > LevelDatabase.TotalLevels)
            return Refuse(error, shown, Inv($"it is a run of level {level}, which this game does not have"));
        var scene = RunReplayer.Scene(level);
        if (LevelFingerprint.Of(scene.TrackBuilder.transform) != header.Layout)
            return Refuse(error, shown, Inv($"level {level} no longer matches the run: the level has changed since it was recorded"));

        // A different game version is only noted, on the output and before the result. What
        // decides whether the run can be played is the layout fingerprint checked above.
        if (header.GameVersion != GameVersion.Number)
            output.WriteLine($"recorded by game version {header.GameVersion}; this is {GameVersion.Number}");
        var result = RunReplayer.Play(scene, run, RunReplayer.StepLimit(run, level));
        // The last arm takes in every ending other than completion and death.
        output.WriteLine(result.End switch
        {
            Lumivane.Runs.RunEnd.Completed => "completes",
            Lumivane.Runs.RunEnd.Died => Inv($"dies at {result.ProgressPercent:F0} %"),
            _ => Inv($"stops at {result.ProgressPercent:F0} %, where the attempt was left"),
        });
        output.WriteLine(result.Mismatches switch
        {
            0 => "0 checksum mismatches",
            1 => Inv($"1 checksum mismatch, at step {result.FirstMismatch}"),
            int n => Inv($"{n} checksum mismatches, the first at step {result.FirstMismatch}"),
        });
        // The exit code says that the run was played, not that it went well: a death or checksum
        // mismatches still give 0, so a script has to read the printed lines.
        return 0;
    }

    /// <summary>
    /// Declared to return int only so that callers can write "return Refuse(...)" and end their
    /// branch; it throws in every case.
    /// </summary>
    private static int Refuse(TextWriter error, string path, string why) => throw new ToolArgumentException($"refused '{path}': {why}");

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given, so the numbers
    /// print alike on every machine.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
