/*
 * Makes preferences files that are hard to read and works out separately which values such a file
 * plainly gives. Make picks a kind by case number and usually damages the JSON text that Valid
 * builds, or has MakeOdd put something unusual at the path. PlainValues reads the bytes of a file
 * back into keys and whole numbers, and gives an empty result for what it cannot parse. Randomness
 * comes only from the Random passed in, so a seeded one repeats its cases while the order of draws
 * stays the same.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Tools;

/// <summary>Damaged and odd preferences files for the save trials, and what a file plainly holds.</summary>
internal static class FuzzFiles
{
    /// <summary>
    /// Make picks by position, so the order here decides which case number gives which kind: with
    /// twelve kinds, case 13 is "cut short". A name without its own case in the switch falls to the
    /// default branch.
    /// </summary>
    private static readonly string[] s_kinds =
    [
        "random bytes", "cut short", "flipped bits", "keys twice", "many foreign keys", "odd values",
        "comments and a BOM", "extreme numbers", "odd keys", "not a regular file", "near the size limit", "deep or long",
    ];

    /// <summary>Writes case <paramref name="i"/> at <paramref name="path"/>; its kind.</summary>
    public static string Make(Random rng, int i, string path)
    {
        var kind = s_kinds[i % s_kinds.Length];
        // Drawn for every kind, even those that ignore it; moving it into the cases would change
        // the later draws of a seeded run.
        var valid = Valid(rng);
        switch (kind)
        {
            case "random bytes":
                var bytes = new byte[rng.Next(1, 400)];
                rng.NextBytes(bytes);
                // Half the cases open like an object, so a parser gets past the first character
                // before it meets the noise.
                if (rng.Next(2) == 0) bytes[0] = (byte)'{';
                File.WriteAllBytes(path, bytes);
                break;
            case "cut short":
                // The upper bound is exclusive, so at least the closing brace is lost.
                File.WriteAllText(path, valid[..rng.Next(1, valid.Length)]);
                break;
            case "flipped bits":
                var flipped = Encoding.UTF8.GetBytes(valid);
                // One to three single-bit flips; two may hit the same bit and cancel out.
                for (int f = rng.Next(1, 4); f > 0; f--) flipped[rng.Next(flipped.Length)] ^= (byte)(1 << rng.Next(8));
                File.WriteAllBytes(path, flipped);
                break;
            case "keys twice":
                // Valid ends in its only closing brace, so trimming it reopens the object for more
                // entries. The level range is the one Valid uses, so an added key can repeat one
                // already there, with a value from -5 to 11,999.
                File.WriteAllText(path, valid.TrimEnd('}') + "," + string.Join(",", Enumerable.Range(0, rng.Next(1, 6)).Select(_ => Entry(RandomGameKey(rng), rng.Next(-5, 12000)))) + "}");
                break;
            case "many foreign keys":
                var sb = new StringBuilder(valid.TrimEnd('}'));
                // The counter k keeps the keys distinct. At nearly 30 bytes an entry, the highest
                // counts push the file past 1 MiB, where PlainValues gives up.
                for (int k = rng.Next(500, 45_000); k > 0; k--) sb.Append(',').Append(Entry($"other.{k}.{rng.Next()}", rng.Next(100)));
                File.WriteAllText(path, sb.Append('}').ToString());
                break;
            case "odd values":
                // None of these is a number in plain integer form, so PlainValues leaves them all
                // out; 1.0 counts as a fraction there.
                File.WriteAllText(path, valid.TrimEnd('}') + ", \"Lumivane_MusicVolume\": \"70\", \"Lumivane_Level_9_Completed\": 1.0, \"Lumivane_SoundMuted\": true, " +
                    "\"Lumivane_Record_3_Jumps\": 1.5, \"Lumivane_FrameCap\": null, \"Lumivane_Bind_Jump_Key0\": [1], \"x\": {\"y\": 2}}");
                break;
            case "comments and a BOM":
                // PlainValues accepts all three oddities: it strips the BOM, skips the comment and
                // allows the trailing comma.
                File.WriteAllBytes(path, [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("// kept by hand\n" + valid.TrimEnd('}') + ",}")]);
                break;
            case "extreme numbers":
                // The int limits themselves fit and are kept by PlainValues; 99999999999 overflows
                // and 1e3 is not in integer form, so both are left out.
                File.WriteAllText(path, valid.TrimEnd('}') + $", \"Lumivane_Record_2_Attempts\": {int.MaxValue}, \"Lumivane_Record_2_BestProgress\": -40, " +
                    "\"Lumivane_UnlockedLevel\": 99999999999, \"Lumivane_Record_4_Jumps\": -2147483648, \"Lumivane_AudioOffsetMs\": 1e3}");
                break;
            case "odd keys":
                File.WriteAllText(path, valid.TrimEnd('}') + ", \"\\ud800\": 1, \"\": 2, \"Lumivane_\\u0000\": 3, \"\\u00fc\\u4e2d\": 4, \"Lumivane_Level_\\u0031_Completed\": 1}");
                break;
            case "not a regular file":
                MakeOdd(rng.Next(5), path);
                break;
            case "near the size limit":
                // From 3 bytes under to 3 over 1,048,576, so cases fall on both sides of the limit
                // in PlainValues and exactly on it.
                int target = (1 << 20) + rng.Next(-3, 4);
                var body = Encoding.UTF8.GetBytes(valid);
                var padded = new byte[Math.Max(target, body.Length)];
                Array.Fill(padded, (byte)' ');
                // Everything but the closing brace is copied and the brace goes in the last byte;
                // the spaces between are legal JSON, so only the size is unusual.
                body.AsSpan(0, body.Length - 1).CopyTo(padded);
                padded[^1] = (byte)'}';
                File.WriteAllBytes(path, padded);
                break;
            default:
                // 5000 nested arrays are far deeper than the 64 levels JsonDocument allows by
                // default; the other half are valid objects with one very long key.
                File.WriteAllText(path, rng.Next(2) == 0
                    ? new string('[', 5000) + new string(']', 5000)
                    : valid.TrimEnd('}') + ", \"" + new string('k', rng.Next(300, 200_000)) + "\": 5}");
                break;
        }
        return kind;
    }

    /// <summary>
    /// The path must be free, since creating a link or a folder fails where a file already stands.
    /// </summary>
    private static void MakeOdd(int which, string path)
    {
        switch (which)
        {
            case 0:
                // Waits for the command to end so that the pipe exists on return; opening it for
                // reading then normally blocks until something writes to it.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
                break;
            case 1:
                Directory.CreateDirectory(path);
                // With a file inside, the folder cannot be removed by a plain non-recursive
                // delete.
                File.WriteAllText(Path.Combine(path, "inside"), "x");
                break;
            case 2:
                // Reading through this link never reaches an end, so only a reader with its own
                // limit gets away from it.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case 3:
                File.CreateSymbolicLink(path, path + ".nowhere");
                break;
            default:
                File.WriteAllBytes(path, []);
                break;
        }
    }

    // A plausible file: progress, records and settings.
    private static string Valid(Random rng)
    {
        var entries = new List<string> { Entry(GameManager.UnlockedLevelKey, rng.Next(1, 51)), Entry(GameSettings.MusicVolumeKey, rng.Next(0, 11) * 10) };
        // The bound is drawn again on each pass, so level 1 is always written, level 2 follows in
        // 10 of 11 cases and level 11 is the highest possible.
        for (int l = 1; l <= rng.Next(1, 12); l++)
        {
            entries.Add(Entry(GameManager.CompletedKey(l), 1));
            entries.Add(Entry(LevelRecords.Key(LevelRecords.BestProgressKeyFormat, l), rng.Next(0, 10001)));
            entries.Add(Entry(LevelRecords.Key(LevelRecords.AttemptsKeyFormat, l), rng.Next(1, 500)));
        }
        return "{" + string.Join(",\n  ", entries) + "}";
    }

    private static string RandomGameKey(Random rng) => rng.Next(3) switch
    {
        0 => GameManager.CompletedKey(rng.Next(1, 12)),
        1 => LevelRecords.Key(LevelRecords.BestProgressKeyFormat, rng.Next(1, 12)),
        _ => GameSettings.SoundMutedKey,
    };

    private static string Entry(string key, int value) => $"{JsonSerializer.Serialize(key)}: {value.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>
    /// Each key the file gives as a plain whole number, when the file is one readable JSON object: the largest of a
    /// progress key named twice, the last of a setting.
    /// </summary>
    public static Dictionary<string, int> PlainValues(byte[] original)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            var json = original.AsMemory();
            // The BOM is cut first, so it does not count towards the 1 MiB limit on the next line.
            if (json.Span.StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];
            if (json.Length > 1 << 20) return values;
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return values;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string name;
                // A name with a broken surrogate throws when it is decoded; only that key is
                // dropped.
                try { name = p.Name; } catch (InvalidOperationException) { continue; }
                // The kind is tested first because TryGetInt32 throws on anything that is not a
                // number.
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v)) continue;
                // Repeats are folded in file order: a third value is weighed against the winner of
                // the first two.
                values[name] = values.TryGetValue(name, out int earlier) ? SavedKeyMerge.For(name).Stronger(earlier, v) : v;
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // A file that fails part way gives nothing at all, not the keys read so far.
            values.Clear();
        }
        return values;
    }
}
