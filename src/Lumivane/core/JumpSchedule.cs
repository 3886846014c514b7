using System.Globalization;
using System.Text;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Core;

/// <summary>A schedule line that could not be read; <see cref="Line"/> counts from 1.</summary>
public sealed class ScheduleFormatException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// A player's input, frame by frame: when the jump input is down, and when a turn key is pressed. Frame 0 is the
/// first frame stepped after the level loads. Text form, one event a line, '#' starts a comment:
/// <code>
/// press 103          # jump down in frame 103, up from frame 104
/// hold 1700 1725     # jump down from frame 1700 to frame 1725, both included
/// right 812          # the Right key pressed in frame 812 (and 'left 900' for the Left key)
/// </code>
/// Jump events may come in any order but must leave at least one released frame between them; otherwise two presses
/// would merge into one long hold and the second press would silently do nothing. Turns likewise stand at least two
/// frames apart. Files with jumps only read as before.
/// </summary>
public sealed class JumpSchedule
{
    /// <summary>The jump input is down from <see cref="From"/> to <see cref="To"/>, both included.</summary>
    public readonly record struct Event(int From, int To)
    {
        public bool IsPress => From == To;
        public int Length => To - From + 1;

        public override string ToString() => IsPress
            ? string.Create(CultureInfo.InvariantCulture, $"press {From}")
            : string.Create(CultureInfo.InvariantCulture, $"hold {From} {To}");
    }

    /// <summary>A turn key pressed in <see cref="Frame"/> only.</summary>
    public readonly record struct Turn(int Frame, TurnDirection Direction)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{(Direction == TurnDirection.Left ? "left" : "right")} {Frame}");
    }

    /// <summary>No schedule runs longer than this: about 4.6 hours at 60 frames per second.</summary>
    public const int MaxFrame = 1_000_000;

    public static readonly JumpSchedule Empty = new([], []);

    private readonly Event[] _events; // sorted by frame, at least one released frame apart
    private readonly Turn[] _turns;   // sorted by frame, at least two frames apart

    private JumpSchedule(Event[] sorted, Turn[] sortedTurns)
    {
        _events = sorted;
        _turns = sortedTurns;
    }

    /// <summary>The jump events, in frame order.</summary>
    public IReadOnlyList<Event> Events => _events;

    /// <summary>The turn presses, in frame order.</summary>
    public IReadOnlyList<Turn> Turns => _turns;

    /// <summary>Last frame the jump input is down in, or −1 when there is none.</summary>
    public int LastFrame => _events.Length == 0 ? -1 : _events[^1].To;

    /// <summary>Frame of the last turn press, or −1 when there is none.</summary>
    public int LastTurnFrame => _turns.Length == 0 ? -1 : _turns[^1].Frame;

    /// <summary>Whether the jump input is down during <paramref name="frame"/>.</summary>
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

    /// <summary>The turn key pressed in <paramref name="frame"/>, if any.</summary>
    public TurnDirection? TurnAt(int frame)
    {
        int lo = 0, hi = _turns.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int f = _turns[mid].Frame;
            if (frame < f) hi = mid - 1;
            else if (frame > f) lo = mid + 1;
            else return _turns[mid].Direction;
        }
        return null;
    }

    /// <summary>Presses what a player would in <paramref name="frame"/>: the jump while a jump is down, a turn in its frame.</summary>
    public void Apply(Input input, int frame) => Press(input, IsDown(frame), _turns.Length == 0 ? null : TurnAt(frame));

    /// <summary>
    /// The one way a replay presses: the jump action held or not, and one turn action or none, through the keys
    /// the player bound to them, so a recorded run plays the same under any bindings.
    /// </summary>
    public static void Press(Input input, bool jump, TurnDirection? turn)
    {
        input.SetAction(InputAction.Jump, jump);
        input.SetAction(InputAction.TurnLeft, turn == TurnDirection.Left);
        input.SetAction(InputAction.TurnRight, turn == TurnDirection.Right);
    }

    /// <summary>Builds a schedule from events in any order; throws when two of them overlap or touch.</summary>
    public static JumpSchedule From(IEnumerable<Event> events, IEnumerable<Turn>? turns = null)
    {
        var list = events.ToArray();
        foreach (var e in list)
            if (e.From < 0 || e.To < e.From || e.To > MaxFrame)
                throw new ArgumentException($"'{e.From}..{e.To}' is not a frame range from 0 to {MaxFrame}");
        Array.Sort(list, (a, b) => a.From.CompareTo(b.From));
        for (int i = 1; i < list.Length; i++)
            if (list[i].From <= list[i - 1].To + 1)
                throw new ArgumentException($"'{list[i]}' overlaps or touches '{list[i - 1]}': leave a released frame between them");

        var turnList = turns?.ToArray() ?? [];
        foreach (var t in turnList)
            if (t.Frame < 0 || t.Frame > MaxFrame) throw new ArgumentException($"'{t}' is not at a frame from 0 to {MaxFrame}");
        Array.Sort(turnList, (a, b) => a.Frame.CompareTo(b.Frame));
        for (int i = 1; i < turnList.Length; i++)
            if (turnList[i].Frame <= turnList[i - 1].Frame + 1)
                throw new ArgumentException($"'{turnList[i]}' is next to '{turnList[i - 1]}': leave a released frame between turns");
        return new JumpSchedule(list, turnList);
    }

    /// <summary>This schedule with one more jump event; throws when it overlaps or touches one already there.</summary>
    public JumpSchedule With(Event e) => From(_events.Append(e), _turns);

    /// <summary>This schedule with one more turn; throws when it stands next to one already there.</summary>
    public JumpSchedule With(Turn t) => From(_events, _turns.Append(t));

    /// <summary>This schedule without jump event <paramref name="index"/>.</summary>
    public JumpSchedule WithoutEvent(int index) => new(_events.Where((_, j) => j != index).ToArray(), _turns);

    /// <summary>This schedule without turn <paramref name="index"/>.</summary>
    public JumpSchedule WithoutTurn(int index) => new(_events, _turns.Where((_, j) => j != index).ToArray());

    /// <summary>The jumps and turns that start before <paramref name="frame"/>.</summary>
    public JumpSchedule Before(int frame) =>
        new(_events.Where(e => e.From < frame).ToArray(), _turns.Where(t => t.Frame < frame).ToArray());

    /// <summary>Whether <paramref name="e"/> could be added without touching a jump event already there.</summary>
    public bool Fits(Event e)
    {
        foreach (var x in _events)
            if (e.From <= x.To + 1 && x.From <= e.To + 1) return false;
        return true;
    }

    /// <summary>Whether <paramref name="t"/> could be added without standing next to a turn already there.</summary>
    public bool Fits(Turn t)
    {
        if (t.Frame < 0) return false;
        foreach (var x in _turns)
            if (Math.Abs(x.Frame - t.Frame) <= 1) return false;
        return true;
    }

    public static JumpSchedule Parse(string text)
    {
        var events = new List<(Event e, int line)>();
        var turns = new List<(Turn t, int line)>();
        int lineNumber = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNumber++;
            var line = rawLine;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;

            switch (words[0])
            {
                case "press" when words.Length == 2:
                    int f = ParseFrame(words[1], lineNumber);
                    events.Add((new Event(f, f), lineNumber));
                    break;
                case "hold" when words.Length == 3:
                    int from = ParseFrame(words[1], lineNumber), to = ParseFrame(words[2], lineNumber);
                    if (to < from) throw new ScheduleFormatException(lineNumber, $"hold ends (frame {to}) before it starts (frame {from})");
                    events.Add((new Event(from, to), lineNumber));
                    break;
                case "left" or "right" when words.Length == 2:
                    var dir = words[0] == "left" ? TurnDirection.Left : TurnDirection.Right;
                    turns.Add((new Turn(ParseFrame(words[1], lineNumber), dir), lineNumber));
                    break;
                default:
                    throw new ScheduleFormatException(lineNumber,
                        $"expected 'press <frame>', 'hold <from> <to>', 'left <frame>' or 'right <frame>', found '{Shown(line.Trim())}'");
            }
        }

        events.Sort((a, b) => a.e.From.CompareTo(b.e.From));
        for (int i = 1; i < events.Count; i++)
        {
            var (prev, prevLine) = events[i - 1];
            var (cur, curLine) = events[i];
            if (cur.From <= prev.To + 1)
                throw Clash(prevLine, curLine, "overlaps or touches the event on line {0}: leave a released frame between them");
        }
        turns.Sort((a, b) => a.t.Frame.CompareTo(b.t.Frame));
        for (int i = 1; i < turns.Count; i++)
        {
            if (turns[i].t.Frame <= turns[i - 1].t.Frame + 1)
                throw Clash(turns[i - 1].line, turns[i].line, "stands next to the turn on line {0}: leave a released frame between turns");
        }
        return new JumpSchedule(events.Select(x => x.e).ToArray(), turns.Select(x => x.t).ToArray());
    }

    private static ScheduleFormatException Clash(int lineA, int lineB, string format) =>
        new(Math.Max(lineA, lineB), string.Format(CultureInfo.InvariantCulture, format, Math.Min(lineA, lineB)));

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

    /// <summary>
    /// The text form: optional header lines as comments, then one event a line in frame order (a turn after a jump
    /// that starts in the same frame), each with an optional note.
    /// </summary>
    public string ToText(IEnumerable<string>? header = null, Func<Event, string?>? note = null, Func<Turn, string?>? turnNote = null)
    {
        var sb = new StringBuilder();
        if (header is not null)
            foreach (var h in header) sb.Append("# ").Append(h).Append('\n');
        int i = 0, k = 0;
        while (i < _events.Length || k < _turns.Length)
        {
            string s;
            string? n;
            if (k >= _turns.Length || (i < _events.Length && _events[i].From <= _turns[k].Frame))
            {
                s = _events[i].ToString();
                n = note?.Invoke(_events[i]);
                i++;
            }
            else
            {
                s = _turns[k].ToString();
                n = turnNote?.Invoke(_turns[k]);
                k++;
            }
            sb.Append(s);
            if (!string.IsNullOrEmpty(n)) sb.Append(' ', Math.Max(1, 18 - s.Length)).Append("# ").Append(n);
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
