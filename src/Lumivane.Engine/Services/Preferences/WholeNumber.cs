using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lumivane.Engine;

/// <summary>Which JSON values a preferences file may hold for a key, and how the rest are named in the log.</summary>
internal static class WholeNumber
{
    /// <summary>
    /// Whole numbers, also when written as a decimal with nothing after the point (1.0), as a quoted number ("7")
    /// or as true / false; anything else (fractions, text, out of range, lists) is not read as a number.
    /// </summary>
    public static bool TryRead(JsonElement e, out int value)
    {
        value = 0;
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                if (e.TryGetInt32(out value)) return true;
                if (e.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                {
                    value = (int)d;
                    return true;
                }
                return false;
            case JsonValueKind.String:
                return int.TryParse(e.GetString()?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
            case JsonValueKind.True:
                value = 1;
                return true;
            case JsonValueKind.False:
                value = 0;
                return true;
            default:
                return false;
        }
    }

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => "a number that is not a whole int",
        JsonValueKind.String => "text",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };

    /// <summary>A key as a short, printable quoted string for the log (keys come from a file anyone can edit).</summary>
    public static string Quote(string key)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in key.Length > 40 ? key[..40] : key)
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        if (key.Length > 40) sb.Append('…');
        return sb.Append('"').ToString();
    }

    /// <summary>The first few items and how many more, for one log line.</summary>
    public static string List(IReadOnlyList<string> items, int shown = 5) =>
        string.Join(", ", items.Take(shown)) + (items.Count > shown ? $" and {items.Count - shown} more" : "");
}
