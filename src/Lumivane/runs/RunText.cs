using System.Globalization;
using System.Text;
using Lumivane.Core;
using Lumivane.Engine;

namespace Lumivane.Runs;

/// <summary>Why a run file is not used.</summary>
public enum RunRefusal
{
    /// <summary>Not readable as a run: cut short, altered, not a run file at all.</summary>
    Damaged,
    /// <summary>A run in a format this game does not read (another game version's).</summary>
    OtherFormat,
}

/// <summary>A run's text that is not used; the message says which line and why, already fit to print.</summary>
public sealed class RunFormatException(RunRefusal refusal, string message) : Exception(message)
{
    public RunRefusal Refusal { get; } = refusal;
}

/// <summary>
/// The text form of a run. A header in a fixed order, then one line a step event in step order: the lengths of the
/// next frames (each the bits of its game seconds as a float, in hex; "*n" for n frames alike), an action going
/// down or up in a step, and the checksum after a number of steps (written before that step's edges).
/// <code>
/// lumivane-run 1
/// game 1.0.0
/// level 12                  (or: level-file &lt;content hash, 64 hex digits&gt;)
/// layout 9f03c2a4b1d07e55
/// audio-offset-ms -20
/// end died 1834 6712        (completed, died or left; steps played; progress in hundredths of a percent)
/// 0 times 3c888889*59 3c8a0000
/// 101 down Jump
/// 102 up Jump
/// 120 check 1a2b3c4d
/// </code>
/// Reading is strict: anything else, anything out of order or out of range, is refused with the line it is on.
/// </summary>
public static class RunText
{
    public const string Magic = "lumivane-run";
    private const int MaxVersionLength = 64;

    public static string Write(Run run)
    {
        var h = run.Header;
        var sb = new StringBuilder(256 + run.Edges.Count * 14 + run.Checks.Count * 18);
        sb.Append(Inv($"{Magic} {RunHeader.FormatVersion}\n"));
        sb.Append("game ").Append(h.GameVersion).Append('\n');
        if (h.Level is { } level) sb.Append(Inv($"level {level}\n"));
        else sb.Append("level-file ").Append(h.LevelHash).Append('\n');
        sb.Append(Inv($"layout {h.Layout:x16}\n"));
        sb.Append(Inv($"audio-offset-ms {h.AudioOffsetMs}\n"));
        sb.Append(Inv($"end {EndWord(run.End)} {run.Steps} {run.ProgressHundredths}\n"));
        int e = 0, framed = 0;
        foreach (var c in run.Checks)
        {
            AppendTimes(sb, run.FrameTimes, framed, c.Step);
            framed = c.Step;
            for (; e < run.Edges.Count && run.Edges[e].Step < c.Step; e++) AppendEdge(sb, run.Edges[e]);
            sb.Append(Inv($"{c.Step} check {c.Sum:x8}\n"));
        }
        for (; e < run.Edges.Count; e++) AppendEdge(sb, run.Edges[e]);
        return sb.ToString();
    }

    /// <summary>Frames <paramref name="from"/> up to <paramref name="to"/> as one times line, alike ones run together.</summary>
    private static void AppendTimes(StringBuilder sb, IReadOnlyList<float> times, int from, int to)
    {
        if (to <= from) return;
        sb.Append(Inv($"{from} times"));
        for (int i = from; i < to;)
        {
            uint bits = BitConverter.SingleToUInt32Bits(times[i]);
            int n = 1;
            while (i + n < to && BitConverter.SingleToUInt32Bits(times[i + n]) == bits) n++;
            sb.Append(Inv($" {bits:x8}"));
            if (n > 1) sb.Append(Inv($"*{n}"));
            i += n;
        }
        sb.Append('\n');
    }

    private static void AppendEdge(StringBuilder sb, RunEdge edge) =>
        sb.Append(Inv($"{edge.Step} {(edge.Down ? "down" : "up")} {edge.Action}\n"));

    private static string EndWord(RunEnd end) => end switch { RunEnd.Completed => "completed", RunEnd.Died => "died", _ => "left" };

    /// <summary>The run in <paramref name="text"/>; throws <see cref="RunFormatException"/> on anything else.</summary>
    public static Run Parse(string text)
    {
        var lines = text.Split('\n');
        int n = lines.Length;
        if (n > 0 && lines[n - 1].Length == 0) n--; // the last line's own end
        int at = 0;

        string[] Next(string what, int words)
        {
            if (at >= n) throw Damaged(at + 1, $"the file ends before its {what} line");
            var w = lines[at].Split(' ');
            at++;
            if (w.Length != words || w[0] != what) throw Damaged(at, $"expected the {what} line, found '{JumpSchedule.Shown(lines[at - 1].Trim())}'");
            return w;
        }

        if (n == 0 || !lines[0].StartsWith(Magic + " ", StringComparison.Ordinal))
            throw Damaged(1, "it is not a run file");
        var first = Next(Magic, 2);
        if (!int.TryParse(first[1], NumberStyles.None, CultureInfo.InvariantCulture, out int format))
            throw Damaged(1, $"'{JumpSchedule.Shown(first[1])}' is not a format number");
        if (format != RunHeader.FormatVersion)
            throw new RunFormatException(RunRefusal.OtherFormat,
                Inv($"it is in run format {format}, from another game version; this game reads format {RunHeader.FormatVersion}"));

        string game = Next("game", 2)[1];
        if (game.Length == 0 || game.Length > MaxVersionLength || !game.All(c => c is > ' ' and < '\u007f'))
            throw Damaged(at, "the game version is not a short printable word");

        int? level = null;
        string? hash = null;
        if (at < n && lines[at].StartsWith("level-file ", StringComparison.Ordinal))
        {
            hash = Next("level-file", 2)[1];
            if (hash.Length != 64 || !hash.All(char.IsAsciiHexDigitLower)) throw Damaged(at, "the level file's hash is not 64 lower-case hex digits");
        }
        else level = Number(Next("level", 2)[1], 1, 999, at, "a level number");

        var layoutWord = Next("layout", 2)[1];
        if (layoutWord.Length != 16 || !layoutWord.All(char.IsAsciiHexDigitLower)
            || !ulong.TryParse(layoutWord, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong layout))
            throw Damaged(at, "the layout is not 16 lower-case hex digits");
        int offset = Number(Next("audio-offset-ms", 2)[1], -150, 150, at, "an audio offset in milliseconds (-150 to 150)");

        var endWords = Next("end", 4);
        var end = endWords[1] switch
        {
            "completed" => RunEnd.Completed,
            "died" => RunEnd.Died,
            "left" => RunEnd.Left,
            _ => throw Damaged(at, $"'{JumpSchedule.Shown(endWords[1])}' is not completed, died or left"),
        };
        int steps = Number(endWords[2], 0, Run.MaxSteps, at, "a number of steps");
        int progress = Number(endWords[3], 0, 10_000, at, "a progress in hundredths of a percent");

        var header = new RunHeader(game, level, hash, layout, offset);
        var (edges, checks, times) = Body(lines, at, n, steps);
        return new Run(header, end, steps, progress, edges, checks, times);
    }

    private static (RunEdge[] edges, RunCheck[] checks, float[] times) Body(string[] lines, int at, int n, int steps)
    {
        var times = new float[steps];
        int timed = 0;
        var edges = new List<RunEdge>();
        var checks = new List<RunCheck>(Run.CheckCount(steps));
        Span<bool> held = stackalloc bool[Run.Actions.Length];
        int last = 0;
        for (; at < n; at++)
        {
            int line = at + 1;
            var w = lines[at].Split(' ');
            if (w.Length >= 3 && w[1] == "times")
            {
                if (Number(w[0], 0, steps, line, "a step of the run") != timed)
                    throw Damaged(line, Inv($"the frames' times should go on from step {timed}"));
                if (timed < last) throw Damaged(line, "it stands before the line above it");
                last = timed;
                timed = Times(w, times, timed, line);
                continue;
            }
            if (w.Length != 3) throw Damaged(line, $"expected '<step> down|up <action>' or '<step> check <sum>', found '{JumpSchedule.Shown(lines[at].Trim())}'");
            int step = Number(w[0], 0, steps, line, "a step of the run");
            if (step < last) throw Damaged(line, "it stands before the line above it");
            last = step;
            if (w[1] == "check")
            {
                int expected = checks.Count < Run.CheckCount(steps) ? Math.Min((checks.Count + 1) * Run.CheckEvery, steps) : -1;
                if (step != expected) throw Damaged(line, expected < 0 ? "one checksum too many" : Inv($"the checksum after step {expected} is missing"));
                if (w[2].Length != 8 || !w[2].All(char.IsAsciiHexDigitLower)
                    || !uint.TryParse(w[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint sum))
                    throw Damaged(line, "the checksum is not 8 lower-case hex digits");
                checks.Add(new RunCheck(step, sum));
                continue;
            }
            bool down = w[1] switch
            {
                "down" => true,
                "up" => false,
                _ => throw Damaged(line, $"'{JumpSchedule.Shown(w[1])}' is not down, up or check"),
            };
            int a = Array.FindIndex(Run.Actions, x => x.ToString() == w[2]);
            if (a < 0) throw Damaged(line, $"'{JumpSchedule.Shown(w[2])}' is not an action a run holds");
            if (step >= steps) throw Damaged(line, "an input after the run's last step");
            if (held[a] == down) throw Damaged(line, $"{w[2]} goes {w[1]} twice");
            if (edges.Count == Run.MaxEdges) throw Damaged(line, $"more than {Run.MaxEdges} inputs");
            held[a] = down;
            edges.Add(new RunEdge(step, Run.Actions[a], down));
        }
        if (checks.Count != Run.CheckCount(steps)) throw Damaged(n, Inv($"the checksum after step {Math.Min((checks.Count + 1) * Run.CheckEvery, steps)} is missing"));
        if (timed != steps) throw Damaged(n, Inv($"the frames' times stop at step {timed} of {steps}"));
        return (edges.ToArray(), checks.ToArray(), times);
    }

    /// <summary>Reads one times line's frames into <paramref name="times"/> from <paramref name="at"/>; the step after them.</summary>
    private static int Times(string[] w, float[] times, int at, int line)
    {
        for (int i = 2; i < w.Length; i++)
        {
            var word = w[i];
            int star = word.IndexOf('*');
            var hex = star < 0 ? word : word[..star];
            int count = star < 0 ? 1 : Number(word[(star + 1)..], 2, Run.MaxSteps, line, "a count of frames");
            if (hex.Length != 8 || !hex.All(char.IsAsciiHexDigitLower)
                || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits))
                throw Damaged(line, $"'{JumpSchedule.Shown(word)}' is not a frame's time (8 lower-case hex digits)");
            float t = BitConverter.UInt32BitsToSingle(bits);
            if (!(t > 0f && t <= Run.MaxFrameTime)) throw Damaged(line, $"'{JumpSchedule.Shown(word)}' is not a frame's length (above 0, at most 1/3 s)");
            if (count > times.Length - at) throw Damaged(line, "more frames' times than the run has steps");
            times.AsSpan(at, count).Fill(t);
            at += count;
        }
        return at;
    }

    private static int Number(string word, int min, int max, int line, string what)
    {
        bool negative = word.StartsWith('-') && min < 0;
        var digits = negative ? word.AsSpan(1) : word.AsSpan();
        if (digits.Length is 0 or > 9 || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int v)
            || (negative ? -v : v) < min || (negative ? -v : v) > max)
            throw Damaged(line, $"'{JumpSchedule.Shown(word)}' is not {what}");
        return negative ? -v : v;
    }

    private static RunFormatException Damaged(int line, string why) => new(RunRefusal.Damaged, Inv($"line {line}: {why}"));

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
