using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Lumivane.Engine;

internal enum PreferencesReadKind { Missing, Read, Unusable }

/// <summary>
/// What a preferences file holds. <see cref="Values"/> has one value a key (the later one where a key is named
/// twice); <see cref="Repeats"/> every value of each key named more than once, in file order, for
/// <see cref="PreferencesReader.Resolve"/>.
/// </summary>
internal sealed record PreferencesContent(
    PreferencesReadKind Kind, byte[] Bytes, Dictionary<string, int> Values, List<string> Dropped, Dictionary<string, List<int>> Repeats, string? Why)
{
    public static PreferencesContent Missing() => new(PreferencesReadKind.Missing, [], new(StringComparer.Ordinal), [], new(StringComparer.Ordinal), null);

    public static PreferencesContent Unusable(string why) => new(PreferencesReadKind.Unusable, [], new(StringComparer.Ordinal), [], new(StringComparer.Ordinal), why);

    /// <summary>Keys named more than once with different values: all but one value is given up.</summary>
    public bool RepeatsDiffer => Repeats.Values.Any(all => all.Distinct().Count() > 1);
}

/// <summary>
/// Reads the preferences file with the same guards at start-up and before every save: a regular file of at most
/// <see cref="MaxFileBytes"/>, UTF-8 text, one JSON object of whole numbers.
/// </summary>
internal static class PreferencesReader
{
    // A preferences file is a few hundred keys; anything this big is not ours. The writer keeps within it too.
    public const long MaxFileBytes = 1 << 20;

    public static PreferencesContent Read(string path)
    {
        var file = BoundedFile.Read(path, MaxFileBytes);
        if (file.Kind == BoundedReadKind.Missing) return PreferencesContent.Missing();
        if (!file.IsRead) return PreferencesContent.Unusable(file.Why);

        var json = file.Bytes.AsMemory();
        if (json.Span.StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];
        if (!Utf8.IsValid(json.Span)) return PreferencesContent.Unusable("it is not valid UTF-8 text");

        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var dropped = new List<string>();
        var repeats = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return PreferencesContent.Unusable("it does not hold a JSON object");
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                string name;
                try { name = prop.Name; }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
                {
                    // An escaped lone surrogate ("\ud800") is valid JSON but no string .NET can hold.
                    dropped.Add("a key that is not valid text");
                    continue;
                }
                if (!WholeNumber.TryRead(prop.Value, out int v))
                {
                    dropped.Add($"{WholeNumber.Quote(name)} ({WholeNumber.Describe(prop.Value)})");
                    continue;
                }
                if (values.TryGetValue(name, out int earlier))
                {
                    if (!repeats.TryGetValue(name, out var all)) repeats[name] = all = [earlier];
                    all.Add(v);
                }
                values[name] = v;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            return PreferencesContent.Unusable($"it is not valid JSON ({e.Message})");
        }
        return new(PreferencesReadKind.Read, file.Bytes!, values, dropped, repeats, null);
    }

    /// <summary>The value kept of a key the file named more than once: the largest for a key that grows, the last for a setting.</summary>
    public static int Resolve(List<int> all, PreferenceMerge rule)
    {
        int kept = all[0];
        for (int i = 1; i < all.Count; i++) kept = rule.Stronger(kept, all[i]);
        return kept;
    }
}
