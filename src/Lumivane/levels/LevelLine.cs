/*
 * Takes one raw line of a level file apart and hands out its values with their types and ranges
 * checked. Split scans the line once with a single index, storing the fields as raw strings; the
 * typed getters then go through Take, which removes a field as it is read. LevelFile reads the
 * fields it expects and then calls CheckAllUsed, which refuses what remains, so the order is
 * split, read, check. Faults are thrown as LevelFormatException with the line number the caller
 * passes in.
 */
using System.Globalization;
using System.Text;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Levels;

/// <summary>
/// One line of a level file taken apart: its first word, and its <c>key=value</c> fields, a value bare or in double
/// quotes (with <c>\"</c> and <c>\\</c> inside). A <c>#</c> outside quotes starts a comment. Each field is read once
/// through the typed getters; whatever is left over is an unknown field and refused.
/// </summary>
internal sealed class LevelLine
{
    /// <summary>
    /// Empty for a blank or comment-only line, which LevelFile.Parse skips.
    /// </summary>
    public string Word { get; private init; } = "";
    /// <summary>The line after its first word, comment removed (a run line's schedule event).</summary>
    public string Rest { get; private init; } = "";

    /// <summary>
    /// Holds only the fields not yet read: Take removes them, and CheckAllUsed treats the remainder
    /// as unknown.
    /// </summary>
    private readonly Dictionary<string, string> _fields = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys whose value stood in quotes, kept apart because the stored value has lost them and
    /// tier="3" must still be told from tier=3.
    /// </summary>
    private readonly HashSet<string> _quoted = new(StringComparer.Ordinal);

    public static LevelLine Split(string raw, int number)
    {
        int i = 0;
        SkipSpace(raw, ref i);
        int start = i;
        while (i < raw.Length && !IsSpace(raw[i]) && raw[i] != '#') i++;
        string word = raw[start..i];
        if (word.Length == 0) return new LevelLine();
        foreach (var c in word)
            if (!char.IsAsciiLetterLower(c) && c != '-')
                throw new LevelFormatException(number, $"'{JumpSchedule.Shown(word)}' is not a word of the level file (lower-case letters)");

        // The index stays just after the word here, so the loop below scans the same text again
        // for fields.
        var line = new LevelLine { Word = word, Rest = StripComment(raw[i..]).Trim() };
        // A run line's remainder is schedule text for JumpSchedule.Parse, not key=value, so it
        // must leave before the field loop would refuse it.
        if (word == "run") return line;
        while (true)
        {
            SkipSpace(raw, ref i);
            if (i >= raw.Length || raw[i] == '#') break;
            int keyStart = i;
            while (i < raw.Length && char.IsAsciiLetterLower(raw[i])) i++;
            string key = raw[keyStart..i];
            // Keys are lower-case letters only, so Tier=3 gives an empty key and fails here, as
            // does a space before the equals sign.
            if (key.Length == 0 || i >= raw.Length || raw[i] != '=')
                throw new LevelFormatException(number, $"expected key=value, found '{JumpSchedule.Shown(Token(raw, keyStart))}'");
            i++;
            string value;
            bool quoted = i < raw.Length && raw[i] == '"';
            if (quoted) value = ReadQuoted(raw, ref i, number, key);
            else
            {
                // A bare value ends at a space or a comment: z=12#gap gives 12.
                int valueStart = i;
                while (i < raw.Length && !IsSpace(raw[i]) && raw[i] != '#' && raw[i] != '"') i++;
                value = raw[valueStart..i];
                if (value.Length == 0) throw new LevelFormatException(number, $"{key}= has no value");
                if (i < raw.Length && raw[i] == '"') throw new LevelFormatException(number, $"{key}: a quote inside a bare value");
            }
            // Refusing a repeated key means neither value silently wins.
            if (!line._fields.TryAdd(key, value)) throw new LevelFormatException(number, $"{key} is given twice");
            if (quoted) line._quoted.Add(key);
        }
        return line;
    }

    private static string ReadQuoted(string raw, ref int i, int number, string key)
    {
        var sb = new StringBuilder();
        i++;
        while (true)
        {
            if (i >= raw.Length) throw new LevelFormatException(number, $"{key}: the quoted text has no closing quote");
            char c = raw[i++];
            if (c == '"') break;
            if (c == '\\')
            {
                if (i >= raw.Length || raw[i] is not ('"' or '\\'))
                    throw new LevelFormatException(number, $"{key}: only \\\" and \\\\ may follow a backslash");
                c = raw[i++];
            }
            sb.Append(c);
        }
        // Without this, name="a"tier=2 would read as two fields.
        if (i < raw.Length && !IsSpace(raw[i]) && raw[i] != '#')
            throw new LevelFormatException(number, $"{key}: nothing may follow the closing quote but a space");
        return sb.ToString();
    }

    /// <summary>
    /// Cuts at the first # outside quotes. An escaped character inside quotes is skipped whole, so
    /// \" does not end the quoted part and a # after it is still text.
    /// </summary>
    private static string StripComment(string s)
    {
        bool inQuote = false;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && inQuote) { i++; continue; }
            if (s[i] == '"') inQuote = !inQuote;
            else if (s[i] == '#' && !inQuote) return s[..i];
        }
        return s;
    }

    private static bool IsSpace(char c) => c is ' ' or '\t' or '\r';

    private static void SkipSpace(string s, ref int i)
    {
        while (i < s.Length && IsSpace(s[i])) i++;
    }

    private static string Token(string s, int from)
    {
        int end = from;
        while (end < s.Length && !IsSpace(s[end])) end++;
        return s[from..end];
    }

    /// <summary>
    /// False means the field is absent, or was already taken, and leaves the caller to choose
    /// between a fallback and an error. A field that is present with the wrong quoting throws
    /// instead.
    /// </summary>
    private bool Take(string key, int number, out string value, bool wantQuoted)
    {
        if (!_fields.Remove(key, out value!)) return false;
        bool quoted = _quoted.Contains(key);
        if (quoted != wantQuoted)
            throw new LevelFormatException(number, wantQuoted ? $"{key} is text: put it in double quotes" : $"{key} takes no quotes");
        return true;
    }

    /// <summary>
    /// A null fallback makes the field required; a fallback is returned as it stands, without the
    /// range test.
    /// </summary>
    public float Number(string key, int number, float min, float max, float? fallback)
    {
        if (!Take(key, number, out var s, false))
            return fallback ?? throw new LevelFormatException(number, $"{Word} needs {key}=");
        // NaN parses as a float and would pass the range test below, where both comparisons are
        // false, so it has to be stopped here.
        if (!float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float v)
            || !float.IsFinite(v) || s.Length > 24)
            throw new LevelFormatException(number, $"{key}: '{JumpSchedule.Shown(s)}' is not a number");
        if (v < min || v > max)
            throw new LevelFormatException(number, string.Create(CultureInfo.InvariantCulture, $"{key} {v} is outside {min} to {max}"));
        // Turns -0 into 0, so both spellings are written, and therefore hashed, alike.
        return v == 0f ? 0f : v;
    }

    public float Whole(string key, int number, int min, int max, int? fallback = null)
    {
        float v = Number(key, number, min, max, fallback);
        // The value is tested, not the spelling: 3.0 passes as 3, while 3.5 is refused.
        if (v != MathF.Floor(v)) throw new LevelFormatException(number, $"{key} is a whole number");
        return v;
    }

    public bool Flag(string key, int number, bool fallback)
    {
        if (!Take(key, number, out var s, false)) return fallback;
        return s switch
        {
            "yes" => true,
            "no" => false,
            _ => throw new LevelFormatException(number, $"{key} is yes or no, found '{JumpSchedule.Shown(s)}'"),
        };
    }

    public TurnDirection Side(string key, int number)
    {
        // A side has no fallback, unlike a flag: leaving it out is an error.
        if (!Take(key, number, out var s, false)) throw new LevelFormatException(number, $"{Word} needs {key}=left or {key}=right");
        return s switch
        {
            "left" => TurnDirection.Left,
            "right" => TurnDirection.Right,
            _ => throw new LevelFormatException(number, $"{key} is left or right, found '{JumpSchedule.Shown(s)}'"),
        };
    }

    /// <summary>Quoted text of printable characters, at most <paramref name="max"/> of them.</summary>
    public string? Text(string key, int number, int max, bool required)
    {
        if (!Take(key, number, out var s, true))
            return required ? throw new LevelFormatException(number, $"{Word} needs {key}=\"…\"") : null;
        if (s.Length > max) throw new LevelFormatException(number, $"{key} is longer than {max} characters");
        // Shown must give the text back unchanged; any difference means it held something Shown
        // will not print as is.
        if (JumpSchedule.Shown(s, max) != s) throw new LevelFormatException(number, $"{key} holds a control or formatting character");
        return s;
    }

    /// <summary>An object's name: letters, digits and underscores, at most <see cref="LevelLimits.MaxNameChars"/>.</summary>
    public string? ObjectName(string key, int number)
    {
        // Absence is allowed and stays null, which AppendPiece later writes as no field at all.
        if (!Take(key, number, out var s, false)) return null;
        if (s.Length > LevelLimits.MaxNameChars || !s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw new LevelFormatException(number, $"{key} is up to {LevelLimits.MaxNameChars} letters, digits and underscores");
        return s;
    }

    /// <summary>Three numbers from 0 to 1 separated by commas, or null when the field is not given.</summary>
    public Color? Colour(string key, int number)
    {
        if (!Take(key, number, out var s, false)) return null;
        var parts = s.Split(',');
        if (parts.Length != 3) throw new LevelFormatException(number, $"{key} is three numbers from 0 to 1: r,g,b");
        var c = new float[3];
        for (int i = 0; i < 3; i++)
        {
            // No sign is accepted, and the range is written as a negated match so that NaN fails
            // it too.
            if (!float.TryParse(parts[i], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out c[i]) || !(c[i] is >= 0f and <= 1f))
                throw new LevelFormatException(number, $"{key} is three numbers from 0 to 1: r,g,b");
        }
        return new Color(c[0], c[1], c[2], 1f);
    }

    /// <summary>
    /// Call this after the last getter: a field not yet read counts as unknown. The loop throws on
    /// its first key, so one leftover is named even when there are several.
    /// </summary>
    public void CheckAllUsed(int number)
    {
        foreach (var key in _fields.Keys)
            throw new LevelFormatException(number, $"{Word} has no field '{JumpSchedule.Shown(key)}'");
    }
}
