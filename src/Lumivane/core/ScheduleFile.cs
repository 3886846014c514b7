using System.Globalization;
using System.Text;
using Lumivane.Engine;

namespace Lumivane.Core;

/// <summary>
/// The one way a schedule file is read, by the desktop and the tools alike: a regular file of at most
/// <see cref="JumpSchedule.MaxFileBytes"/>, never a pipe or a device that could block or run on forever; UTF-8 text,
/// with or without its byte order mark, or UTF-16 that starts with one. Every answer is one clause fit to print
/// after the path: control bytes of the file or of a system message never reach the terminal.
/// </summary>
public static class ScheduleFile
{
    /// <summary>How the first comment line of a schedule names its level: "# Level 41 (...)".</summary>
    public const string LevelLinePrefix = "Level ";

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The schedule in <paramref name="path"/>, or false with <paramref name="why"/> saying what is wrong.</summary>
    public static bool TryRead(string path, out JumpSchedule schedule, out string why) => TryRead(path, out schedule, out _, out why);

    /// <summary>
    /// The schedule in <paramref name="path"/> and the level its first comment line names (null when it names none),
    /// or false with <paramref name="why"/> saying what is wrong.
    /// </summary>
    public static bool TryRead(string path, out JumpSchedule schedule, out int? level, out string why)
    {
        schedule = JumpSchedule.Empty;
        level = null;
        why = "";
        if (!GuardedFileRead.TryRead(path, JumpSchedule.MaxFileBytes, "schedule", out var bytes, out why)) return false;
        if (!TryDecode(bytes, out string text)) { why = "it is not UTF-8 text"; return false; }

        try
        {
            schedule = JumpSchedule.Parse(text);
        }
        catch (ScheduleFormatException e)
        {
            // Parse messages already show only a cleaned piece of the bad line.
            why = e.Message;
            return false;
        }
        level = NamedLevel(text);
        return true;
    }

    /// <summary>The first line written at the top of a schedule for <paramref name="level"/>, after the "# ".</summary>
    public static string LevelLine(int level, string rest) => string.Create(CultureInfo.InvariantCulture, $"{LevelLinePrefix}{level}{rest}");

    /// <summary>The level the first comment line names ("# Level 41 (...)"), or null.</summary>
    public static int? NamedLevel(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            if (!line.StartsWith('#')) return null;
            var words = line[1..].TrimStart();
            if (!words.StartsWith(LevelLinePrefix, StringComparison.Ordinal)) return null;
            var rest = words.AsSpan(LevelLinePrefix.Length);
            int digits = 0;
            while (digits < rest.Length && char.IsAsciiDigit(rest[digits])) digits++;
            if (digits == 0 || digits > 9 || (digits < rest.Length && char.IsAsciiLetterOrDigit(rest[digits]))) return null;
            return int.Parse(rest[..digits], NumberStyles.None, CultureInfo.InvariantCulture);
        }
        return null;
    }

    /// <summary>UTF-8 (its byte order mark dropped) or UTF-16 with a byte order mark; false for anything else.</summary>
    private static bool TryDecode(byte[] bytes, out string text)
    {
        text = "";
        try
        {
            var span = bytes.AsSpan();
            if (span.StartsWith(Encoding.UTF8.Preamble)) text = s_strictUtf8.GetString(span[Encoding.UTF8.Preamble.Length..]);
            else if (span.StartsWith(Encoding.Unicode.Preamble)) text = new UnicodeEncoding(false, false, true).GetString(span[2..]);
            else if (span.StartsWith(Encoding.BigEndianUnicode.Preamble)) text = new UnicodeEncoding(true, false, true).GetString(span[2..]);
            else text = s_strictUtf8.GetString(span);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }
}
