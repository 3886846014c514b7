using Lumivane.Core;
using System.Globalization;
using System.Text;

namespace Lumivane.Core;

/// <summary>A schedule line that could not be read; <see cref="Line"/> counts from 1.</summary>
public sealed class ScheduleFormatException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// When the jump input is down, frame by frame. Frame 0 is the first frame stepped after the level loads.
/// Text form, one event a line, '#' starts a comment:
/// <code>
/// press 103          # down in frame 103, up from frame 104
/// hold 1700 1725     # down from frame 1700 to frame 1725, both included
/// </code>
/// Events may come in any order but must leave at least one released frame between them; otherwise two presses
/// would merge into one long hold and the second press would silently do nothing.
/// </summary>
public sealed class JumpSchedule
{
    /// <summary>The input is down from <see cref="From"/> to <see cref="To"/>, both included.</summary>
    public readonly record struct Event(int From, int To)
    {
        public bool IsPress => From == To;
        public int Length => To - From + 1;

        public override string ToString() => IsPress
            ? string.Create(CultureInfo.InvariantCulture, $"press {From}")
            : string.Create(CultureInfo.InvariantCulture, $"hold {From} {To}");
    }

    /// <summary>No schedule runs longer than this: about 4.6 hours at 60 frames per second.</summary>
    public const int MaxFrame = 1_000_000;

    public static readonly JumpSchedule Empty = new([]);

    private readonly Event[] _events; // sorted by frame, at least one released frame apart

    private JumpSchedule(Event[] sorted) => _events = sorted;

    public IReadOnlyList<Event> Events => _events;

    /// <summary>Last frame the input is down in, or −1 when there is none.</summary>
    public int LastFrame => _events.Length == 0 ? -1 : _events[^1].To;

    /// <summary>Whether the input is down during <paramref name="frame"/>.</summary>
    public bool IsDown(int frame)
    {
        int lo = 0, hi = _events.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            var e = _events[mid];
            if (frame < e.From) hi = mid - 1;
            else if (frame > e.To) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Builds a schedule from events in any order; throws when two of them overlap or touch.</summary>
    public static JumpSchedule From(IEnumerable<Event> events)
    {
        var list = events.ToArray();
        foreach (var e in list)
            if (e.From < 0 || e.To < e.From || e.To > MaxFrame)
                throw new ArgumentException($"'{e.From}..{e.To}' is not a frame range from 0 to {MaxFrame}");
        Array.Sort(list, (a, b) => a.From.CompareTo(b.From));
        for (int i = 1; i < list.Length; i++)
            if (list[i].From <= list[i - 1].To + 1)
                throw new ArgumentException($"'{list[i]}' overlaps or touches '{list[i - 1]}': leave a released frame between them");
        return new JumpSchedule(list);
    }

    /// <summary>This schedule with one more event; throws when it overlaps or touches one already there.</summary>
    public JumpSchedule With(Event e) => From(_events.Append(e));

    /// <summary>The events that start before <paramref name="frame"/>.</summary>
    public JumpSchedule Before(int frame) => new(_events.Where(e => e.From < frame).ToArray());

    /// <summary>Whether <paramref name="e"/> could be added without touching an event already there.</summary>
    public bool Fits(Event e)
    {
        foreach (var x in _events)
            if (e.From <= x.To + 1 && x.From <= e.To + 1) return false;
        return true;
    }

    public static JumpSchedule Parse(string text)
    {
        var events = new List<(Event e, int line)>();
        int lineNumber = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNumber++;
            var line = rawLine;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;

            Event e;
            switch (words[0])
            {
                case "press" when words.Length == 2:
                    int f = ParseFrame(words[1], lineNumber);
                    e = new Event(f, f);
                    break;
                case "hold" when words.Length == 3:
                    int from = ParseFrame(words[1], lineNumber), to = ParseFrame(words[2], lineNumber);
                    if (to < from) throw new ScheduleFormatException(lineNumber, $"hold ends (frame {to}) before it starts (frame {from})");
                    e = new Event(from, to);
                    break;
                default:
                    throw new ScheduleFormatException(lineNumber, $"expected 'press <frame>' or 'hold <from> <to>', found '{Shown(line.Trim())}'");
            }
            events.Add((e, lineNumber));
        }

        events.Sort((a, b) => a.e.From.CompareTo(b.e.From));
        for (int i = 1; i < events.Count; i++)
        {
            var (prev, prevLine) = events[i - 1];
            var (cur, curLine) = events[i];
            if (cur.From <= prev.To + 1)
            {
                int later = Math.Max(prevLine, curLine), earlier = Math.Min(prevLine, curLine);
                throw new ScheduleFormatException(later,
                    $"overlaps or touches the event on line {earlier}: leave a released frame between them");
            }
        }
        return new JumpSchedule(events.Select(x => x.e).ToArray());
    }

    private static int ParseFrame(string word, int line)
    {
        if (!int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f > MaxFrame)
            throw new ScheduleFormatException(line, $"'{Shown(word)}' is not a frame number (a whole number from 0 to {MaxFrame})");
        return f;
    }

    /// <summary>
    /// A piece of a bad line as it may be printed: control and formatting characters (terminal escapes, direction
    /// overrides) and undecodable bytes become '?', and a long piece is cut short.
    /// </summary>
    public static string Shown(string piece, int maxShown = 40)
    {
        var sb = new StringBuilder(Math.Min(piece.Length, maxShown + 1));
        foreach (var c in piece.Length > maxShown ? piece[..maxShown] : piece)
        {
            var cat = char.GetUnicodeCategory(c);
            bool hidden = char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD'
                || cat is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator
                    or System.Globalization.UnicodeCategory.ParagraphSeparator or System.Globalization.UnicodeCategory.PrivateUse;
            sb.Append(hidden ? '?' : c);
        }
        if (piece.Length > maxShown) sb.Append('…');
        return sb.ToString();
    }

    /// <summary>The longest schedule file the game and the tools read; a real one is a few hundred bytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>The text form: optional header lines as comments, then one event a line with an optional note.</summary>
    public string ToText(IEnumerable<string>? header = null, Func<Event, string?>? note = null)
    {
        var sb = new StringBuilder();
        if (header is not null)
            foreach (var h in header) sb.Append("# ").Append(h).Append('\n');
        foreach (var e in _events)
        {
            string s = e.ToString();
            string? n = note?.Invoke(e);
            sb.Append(s);
            if (!string.IsNullOrEmpty(n)) sb.Append(' ', Math.Max(1, 18 - s.Length)).Append("# ").Append(n);
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
