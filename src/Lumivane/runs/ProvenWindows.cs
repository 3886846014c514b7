using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Lumivane.Core;

namespace Lumivane.Runs;

/// <summary>What an input of a recorded run is: a jump press, a ship hold, or a turn at a corner.</summary>
public enum WindowKind { Press, Hold, Left, Right }

/// <summary>
/// One input of a level's recorded run and how far it can move alone and still win: frames
/// <see cref="From"/> − <see cref="Earlier"/> to <see cref="From"/> + <see cref="Later"/> all win. <see cref="What"/> is
/// the piece it is for (a hazard's name, "flight" for a ship hold, "corner" for a turn).
/// </summary>
public readonly record struct ProvenWindow(WindowKind Kind, int From, int To, int Earlier, int Later, string What)
{
    public int Opens => From - Earlier;
    public int Closes => From + Later;
    public bool IsTurn => Kind is WindowKind.Left or WindowKind.Right;
    public bool IsOrb => Kind == WindowKind.Press && What.StartsWith("JumpOrb", StringComparison.Ordinal);
}

/// <summary>
/// The windows of every level's recorded run as the fairness tool measured them, shipped beside the recorded runs
/// (<c>data/runs/levelN.windows</c>, written by <c>fairness N --windows DIR</c>). One line an input, in frame order:
/// <code>
/// press 101 -11 +11 Spike_Z24
/// hold 1752 1796 -29 +30 flight
/// right 978 -14 +14 corner
/// </code>
/// </summary>
public static class ProvenWindows
{
    private const string ResourcePrefix = "Lumivane.Windows.";
    /// <summary>No level has more inputs than this; a longer file is not one of ours.</summary>
    public const int MaxWindows = 4096;

    private static readonly ConcurrentDictionary<int, ProvenWindow[]> s_parsed = new();

    public static string FileName(int level) => string.Create(CultureInfo.InvariantCulture, $"level{level}.windows");

    /// <summary>Level <paramref name="level"/>'s windows in frame order; empty when none are built in.</summary>
    public static IReadOnlyList<ProvenWindow> For(int level) => s_parsed.GetOrAdd(level, static l =>
    {
        using var stream = typeof(ProvenWindows).Assembly.GetManifestResourceStream(ResourcePrefix + FileName(l));
        if (stream is null) return [];
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    });

    /// <summary>Reads the text form; throws <see cref="FormatException"/> naming the line on anything else.</summary>
    public static ProvenWindow[] Parse(string text)
    {
        var list = new List<ProvenWindow>();
        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            int hash = raw.IndexOf('#');
            var words = (hash >= 0 ? raw[..hash] : raw).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            if (list.Count == MaxWindows) throw new FormatException($"line {lineNumber}: more than {MaxWindows} windows");
            list.Add(ParseLine(words, lineNumber));
        }
        for (int i = 1; i < list.Count; i++)
            if (list[i].From < list[i - 1].From) throw new FormatException($"window {i + 1} stands before the one above it");
        return list.ToArray();
    }

    private static ProvenWindow ParseLine(string[] w, int line)
    {
        var kind = w[0] switch
        {
            "press" => WindowKind.Press,
            "hold" => WindowKind.Hold,
            "left" => WindowKind.Left,
            "right" => WindowKind.Right,
            _ => throw new FormatException($"line {line}: '{JumpSchedule.Shown(w[0])}' is not press, hold, left or right"),
        };
        int n = kind == WindowKind.Hold ? 6 : 5;
        if (w.Length != n) throw new FormatException($"line {line}: expected {n} words, found {w.Length}");
        int from = Number(w[1], "", line);
        int to = kind == WindowKind.Hold ? Number(w[2], "", line) : from;
        int earlier = Number(w[n - 3], "-", line), later = Number(w[n - 2], "+", line);
        if (to < from) throw new FormatException($"line {line}: the hold ends before it starts");
        return new ProvenWindow(kind, from, to, earlier, later, w[n - 1]);
    }

    private static int Number(string word, string sign, int line)
    {
        if (!word.StartsWith(sign, StringComparison.Ordinal)
            || !int.TryParse(word.AsSpan(sign.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v > JumpSchedule.MaxFrame)
            throw new FormatException($"line {line}: '{JumpSchedule.Shown(word)}' is not a frame count{(sign.Length > 0 ? $" after '{sign}'" : "")}");
        return v;
    }

    /// <summary>
    /// The steps whose inputs belong to window <paramref name="w"/>: halfway to the nearest windows of the same kind
    /// (turns with turns, jumps and climbs with jumps) either side, open-ended at the ends.
    /// </summary>
    public static (int From, int To) Claim(IReadOnlyList<ProvenWindow> windows, int w)
    {
        var x = windows[w];
        int from = int.MinValue, to = int.MaxValue;
        for (int i = w - 1; i >= 0; i--)
            if (windows[i].IsTurn == x.IsTurn) { from = (windows[i].From + x.From) / 2 + 1; break; }
        for (int i = w + 1; i < windows.Count; i++)
            if (windows[i].IsTurn == x.IsTurn) { to = (x.From + windows[i].From) / 2; break; }
        return (from, to);
    }

    /// <summary>The text form, with a header naming the level.</summary>
    public static string ToText(int level, string levelName, IEnumerable<ProvenWindow> windows)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(ScheduleFile.LevelLine(level, $" ({levelName}): each input of the recorded run, and how many frames it can move")).Append('\n');
        sb.Append("# alone earlier and later and still win, as 'fairness ").Append(level.ToString(CultureInfo.InvariantCulture))
            .Append(" --windows DIR' measured it.\n");
        foreach (var x in windows)
        {
            sb.Append(x.Kind switch { WindowKind.Press => "press", WindowKind.Hold => "hold", WindowKind.Left => "left", _ => "right" });
            sb.Append(' ').Append(x.From.ToString(CultureInfo.InvariantCulture));
            if (x.Kind == WindowKind.Hold) sb.Append(' ').Append(x.To.ToString(CultureInfo.InvariantCulture));
            // A name is one word in this form.
            var what = string.Join('_', x.What.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
            sb.Append(CultureInfo.InvariantCulture, $" -{x.Earlier} +{x.Later} {(what.Length == 0 ? "-" : what)}\n");
        }
        return sb.ToString();
    }
}
