using System.Globalization;
using System.Text.Json;

namespace Lumivane.Engine;

/// <summary>
/// The bytes of a preferences file, never more than <see cref="PreferencesReader"/> reads back: compact JSON, and
/// when the values would not fit, the keys this program does not use are left out first (past
/// <see cref="MaxForeignKeys"/> they always are), then settings; progress is written before anything else.
/// </summary>
internal static class PreferencesWriter
{
    /// <summary>No key of the game comes near this; a longer one is not written.</summary>
    public const int MaxKeyLength = 256;

    /// <summary>Keys this program does not use that a save carries along (another program's, an edit by hand).</summary>
    public const int MaxForeignKeys = 200;

    /// <summary>The file's bytes, and the keys left out of it.</summary>
    public static (byte[] Bytes, List<string> LeftOut) Write(IReadOnlyDictionary<string, int> values, Func<string, PreferenceMerge> rule)
    {
        var leftOut = new List<string>();
        var ranked = new List<(int rank, string key, int size)>(values.Count);
        foreach (var (key, value) in values)
        {
            if (key.Length > MaxKeyLength || EntrySize(key, value) is not int size)
            {
                leftOut.Add(key);
                continue;
            }
            ranked.Add((Rank(rule(key)), key, size));
        }
        ranked.Sort((a, b) => a.rank != b.rank ? a.rank.CompareTo(b.rank) : string.CompareOrdinal(a.key, b.key));

        // "{", "}" and the closing newline, then each entry and the comma before it.
        long total = 3;
        int foreign = 0;
        var kept = new List<string>(ranked.Count);
        foreach (var (rank, key, size) in ranked)
        {
            bool tooMany = rank == ForeignRank && ++foreign > MaxForeignKeys;
            long after = total + size + (kept.Count > 0 ? 1 : 0);
            if (tooMany || after > PreferencesReader.MaxFileBytes)
            {
                leftOut.Add(key);
                continue;
            }
            kept.Add(key);
            total = after;
        }
        kept.Sort(StringComparer.Ordinal);

        using var ms = new MemoryStream((int)total);
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var key in kept) w.WriteNumber(key, values[key]);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        if (ms.Length > PreferencesReader.MaxFileBytes) throw new InvalidOperationException("the preferences would not fit the file's size limit");
        return (ms.ToArray(), leftOut);
    }

    private const int ForeignRank = 2;

    private static int Rank(PreferenceMerge rule) => rule switch
    {
        PreferenceMerge.Own => 1,
        PreferenceMerge.Foreign => ForeignRank,
        _ => 0, // progress and its reset generation
    };

    // "key":value as the writer puts it; null for a key no JSON writer can hold (a lone surrogate).
    private static int? EntrySize(string key, int value)
    {
        try
        {
            return JsonEncodedText.Encode(key).EncodedUtf8Bytes.Length + 3 + value.ToString(CultureInfo.InvariantCulture).Length;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
