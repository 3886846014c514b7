/*
 * Exercises Preferences against real files in a TempFolder: saving and reopening, damaged or
 * unusual entries, interrupted and competing saves, pruning of kept copies, merging and size
 * limits. A typical test puts something in the place of the preferences file, opens the folder
 * with a Logger, changes a value, saves, and then opens the folder again to see what reached the
 * disk. The AtStep hook lets a test look at a save, or make it fail, at a chosen step. Unusable
 * content is expected to survive under a name with ".corrupt-" in it, so many tests end by listing
 * those entries. The last test resolves the folder's path without touching the disk.
 */
using System.Text;
using System.Text.Json;
using Lumivane.Engine;

namespace Lumivane.Tests.Engine.Services;

public class PreferencesTests
{
    [Fact]
    public void Values_survive_save_and_reopen_and_deletes_stick()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "nested", "config"); // created by the first save
        var prefs = Preferences.Open(folder);
        prefs.SetInt("Lumivane_UnlockedLevel", 17);
        prefs.SetInt("Lumivane_Level_3_Completed", 1);
        prefs.SetInt("negative", -5);
        prefs.SetInt("max", int.MaxValue);
        prefs.SetInt("Odd key \"with\" quotes/and\\slashes ü", 2);
        prefs.Save();

        var file = Path.Combine(folder, Preferences.FileName);
        // Parsed with JsonDocument rather than through Preferences, so a mistake shared by its
        // writer and reader can't hide a malformed file.
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(file)))
        {
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
            Assert.Equal(17, doc.RootElement.GetProperty("Lumivane_UnlockedLevel").GetInt32());
        }

        var again = Preferences.Open(folder);
        Assert.Equal(17, again.GetInt("Lumivane_UnlockedLevel"));
        Assert.Equal(1, again.GetInt("Lumivane_Level_3_Completed"));
        Assert.Equal(-5, again.GetInt("negative"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(2, again.GetInt("Odd key \"with\" quotes/and\\slashes ü"));
        Assert.False(again.HasKey("Lumivane_ShowFPS"));
        // The key was never set, so the caller's default of 7 comes back.
        Assert.Equal(7, again.GetInt("Lumivane_ShowFPS", 7));

        again.DeleteKey("negative");
        again.Save();
        var third = Preferences.Open(folder);
        Assert.False(third.HasKey("negative"));
        Assert.True(third.HasKey("max"));

        third.DeleteAll();
        third.Save();
        Assert.Empty(Preferences.Open(folder).Keys);
        // Deleting all values leaves the file in place with no keys. The lock file stays after a
        // save as well, and ordinal order puts the shorter name first.
        Assert.Equal(new[] { Preferences.FileName, LockFile }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Saving leaves this file in the folder, so exact listings have to include it.
    /// </summary>
    private const string LockFile = Preferences.FileName + ".lock";

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_old_file_whole_and_no_temp_file()
    {
        using var dir = new TempFolder();
        var log = new Logger();
        var prefs = Preferences.Open(dir.Path, log);
        prefs.SetInt("Lumivane_UnlockedLevel", 4);
        prefs.Save();
        var before = File.ReadAllBytes(dir.File(Preferences.FileName));

        prefs.SetInt("Lumivane_UnlockedLevel", 5);
        string? tempSeen = null;
        // Save calls the hook with the step it is about to take and the temporary file's path.
        // Throwing here stops it after the new content is written but before it replaces the old
        // file.
        prefs.AtStep = (step, temp) =>
        {
            if (step != SaveStep.Renaming) return;
            tempSeen = temp;
            Assert.True(File.Exists(temp)); // the new content is complete on disk before the old file is touched
            Assert.Equal(5, JsonDocument.Parse(File.ReadAllBytes(temp)).RootElement.GetProperty("Lumivane_UnlockedLevel").GetInt32());
            throw new IOException("simulated crash");
        };
        // The exception must not escape: Save returns normally and reports the failure as the
        // single log line checked below.
        prefs.Save();

        // Proves that the hook ran; otherwise the assertions inside it would have been skipped
        // unnoticed.
        Assert.NotNull(tempSeen);
        // The temporary file has to share the target's folder, since a rename is a single step
        // only within one file system.
        Assert.Equal(Path.GetDirectoryName(dir.File(Preferences.FileName)), Path.GetDirectoryName(tempSeen));
        Assert.Equal(before, File.ReadAllBytes(dir.File(Preferences.FileName)));
        Assert.Equal(new[] { Preferences.FileName, LockFile }, dir.Names());
        Assert.Single(log.Lines);

        // The change is still pending, so the next save writes it.
        prefs.AtStep = null;
        prefs.Save();
        Assert.Equal(5, Preferences.Open(dir.Path).GetInt("Lumivane_UnlockedLevel"));
        Assert.Equal(new[] { Preferences.FileName, LockFile }, dir.Names());
    }

    /// <summary>
    /// The cases are an object cut short, roots that are not objects, no content, text after a
    /// complete object, and control characters.
    /// </summary>
    [Theory]
    [InlineData("{\"Lumivane_UnlockedLevel\": 3")]
    [InlineData("[1, 2, 3]")]
    [InlineData("42")]
    [InlineData("")]
    [InlineData("{\"a\": 1} trailing")]
    [InlineData("\u0000\u0001\u0002binary")]
    public void A_malformed_file_is_kept_aside_and_play_starts_from_defaults(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(Preferences.FileName), content);
        var original = File.ReadAllBytes(dir.File(Preferences.FileName));
        var log = new Logger();

        var prefs = Preferences.Open(dir.Path, log);

        Assert.Empty(prefs.Keys);
        Assert.Equal(1, prefs.GetInt("Lumivane_UnlockedLevel", 1));
        // The log line has to name the kept file, so that a user can find it.
        var line = Assert.Single(log.Lines);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, Preferences.FileName + ".corrupt-*"));
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.Equal(original, File.ReadAllBytes(aside));
        // The bad file is moved aside on opening, not copied, which leaves its name free before
        // any save.
        Assert.False(File.Exists(dir.File(Preferences.FileName)));

        // Saving afterwards writes a fresh file and leaves the kept one alone.
        prefs.SetInt("Lumivane_SoundMuted", 1);
        prefs.Save();
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Equal(1, Preferences.Open(dir.Path).GetInt("Lumivane_SoundMuted"));
    }

    [Fact]
    public void A_second_corrupt_file_in_the_same_second_does_not_overwrite_the_first_kept_one()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(Preferences.FileName), "first{");
        // The two openings normally fall within the same second, so a kept name built from the
        // time alone would collide. Both contents must still be there at the end.
        Preferences.Open(dir.Path);
        File.WriteAllText(dir.File(Preferences.FileName), "second{");
        Preferences.Open(dir.Path);

        var kept = Directory.GetFiles(dir.Path, Preferences.FileName + ".corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "first{", "second{" }, kept);
    }

    [Fact]
    public void Unambiguous_values_of_another_type_are_read_and_a_file_with_dropped_values_is_kept_before_its_first_overwrite()
    {
        using var dir = new TempFolder();
        // Whole numbers in another form are accepted: 1.0 gives 1, "7" gives 7, " -4 " gives -4,
        // true gives 1 and false gives 0. A fraction, a word, null, an object and 99999999999,
        // which is above int.MaxValue (2147483647), are dropped. The first two keys differ only in
        // case and must stay separate.
        File.WriteAllText(dir.File(Preferences.FileName), """
            {
              "Lumivane_Level_3_Completed": 1.0,
              "lumivane_level_3_completed": 2,
              "Lumivane_UnlockedLevel": "7",
              "spaced": " -4 ",
              "flag": true,
              "off": false,
              "fraction": 1.5,
              "word": "seven",
              "nothing": null,
              "huge": 99999999999,
              "nested": { "a": 1 }
            }
            """);
        var original = File.ReadAllBytes(dir.File(Preferences.FileName));
        var log = new Logger();

        var prefs = Preferences.Open(dir.Path, log);

        Assert.Equal(7, prefs.GetInt("Lumivane_UnlockedLevel"));
        Assert.Equal(1, prefs.GetInt("Lumivane_Level_3_Completed"));
        Assert.Equal(2, prefs.GetInt("lumivane_level_3_completed"));
        Assert.Equal(-4, prefs.GetInt("spaced"));
        Assert.Equal(1, prefs.GetInt("flag"));
        // The default of 9 tells a stored 0 from a missing key.
        Assert.Equal(0, prefs.GetInt("off", 9));
        foreach (var gone in new[] { "fraction", "word", "nothing", "huge", "nested" }) Assert.False(prefs.HasKey(gone));
        var line = Assert.Single(log.Lines);
        foreach (var gone in new[] { "fraction", "word", "nothing", "huge", "nested" }) Assert.Contains(gone, line);
        // The lock file is already there although nothing was saved, so opening this file created
        // it.
        Assert.Equal(new[] { Preferences.FileName, LockFile }, dir.Names()); // readable, so still in place until a save

        prefs.SetInt("Lumivane_SoundMuted", 1);
        // This save would lose the five dropped values for good, so the original bytes must be
        // copied aside first.
        prefs.Save();
        var kept = Assert.Single(Directory.GetFiles(dir.Path, Preferences.FileName + ".corrupt-*"));
        Assert.Equal(original, File.ReadAllBytes(kept));
        Assert.Equal(7, Preferences.Open(dir.Path).GetInt("Lumivane_UnlockedLevel"));

        // Only the first overwrite needs the copy.
        prefs.SetInt("Lumivane_SoundMuted", 0);
        prefs.Save();
        Assert.Single(Directory.GetFiles(dir.Path, Preferences.FileName + ".corrupt-*"));
    }

    /// <summary>
    /// The oversized file is 1,048,577 bytes, one more than 1 &lt;&lt; 20. In the invalid key, 0xC3
    /// announces a second byte that 0x28 cannot be. The folder holds a file so that its listing can
    /// be compared later.
    /// </summary>
    public static TheoryData<string, Action<string>> UnreadableEntries() => new()
    {
        // An escaped lone surrogate is valid JSON but no .NET string; the other value still loads.
        { "lone surrogate key", p => File.WriteAllText(p, "{\"\\ud800\": 1, \"Lumivane_UnlockedLevel\": 3}") },
        { "invalid UTF-8 in a key", p => File.WriteAllBytes(p, [.. "{\""u8, 0xC3, 0x28, .. "\": 1}"u8]) },
        { "folder in its place", p => { Directory.CreateDirectory(p); File.WriteAllText(Path.Combine(p, "inside"), "x"); } },
        { "file over the size cap", p => File.WriteAllBytes(p, new byte[(1 << 20) + 1]) },
        { "link to an endless device", p => File.CreateSymbolicLink(p, "/dev/zero") },
        { "dangling link", p => File.CreateSymbolicLink(p, p + ".nowhere") },
        { "named pipe", p => MakeFifo(p) },
        // A link's own length is that of the name it holds: only its target's says it is a pipe.
        { "link to a named pipe", p => { MakeFifo(p + ".pipe"); File.CreateSymbolicLink(p, p + ".pipe"); } },
    };

    private static void MakeFifo(string path)
    {
        // The exit code is checked so that a failed mkfifo shows up here and not as a puzzling
        // result in the test.
        using var mk = System.Diagnostics.Process.Start("mkfifo", path);
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }

    [Theory]
    [MemberData(nameof(UnreadableEntries))]
    public void Anything_unreadable_in_the_files_place_starts_from_defaults_with_one_line_and_is_kept_untouched(string what, Action<string> make)
    {
        // The "or" parts belong to the pattern after "is", so the platform check covers all three
        // names.
        if (!OperatingSystem.IsLinux() && what is "link to an endless device" or "named pipe" or "link to a named pipe") return;
        using var dir = new TempFolder();
        var path = dir.File(Preferences.FileName);
        make(path);
        var before = Describe(path);
        var log = new Logger();

        var prefs = Preferences.Open(dir.Path, log);

        // No entry supplies this key, so the default applies even where another value in the file
        // still loads.
        Assert.Equal(1, prefs.GetInt("Lumivane_ShowFPS", 1));
        Assert.Single(log.Lines);
        prefs.SetInt("Lumivane_ShowFPS", 0);
        prefs.Save();
        // 0 differs from the default of 1, so this proves that the saved value was read back from
        // a usable file.
        Assert.Equal(0, Preferences.Open(dir.Path).GetInt("Lumivane_ShowFPS", 1));
        // Lists file system entries and not just files, because the kept entry may be a folder.
        // Exactly one may exist, whether it was put aside on opening or before the first save.
        var kept = Assert.Single(Directory.GetFileSystemEntries(dir.Path, Preferences.FileName + ".corrupt-*"));
        Assert.Equal(before, Describe(kept));
    }

    // What the entry is, without following it into a device or a pipe.
    private static string Describe(string path)
    {
        var info = new FileInfo(path);
        // Links are answered first because the checks below would follow them: reading through a
        // link to /dev/zero would never end.
        if (info.LinkTarget is { } target) return "link to " + target;
        if (Directory.Exists(path)) return "folder of " + string.Join(",", Directory.GetFileSystemEntries(path).Select(Path.GetFileName));
        // A named pipe has length 0 and so returns here, before ReadAllBytes could block waiting
        // for a writer.
        if (info.Length == 0) return "empty";
        return "bytes " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)));
    }

    [Fact]
    public void Hundreds_of_random_truncated_and_byte_flipped_files_never_throw_and_nothing_is_lost()
    {
        var valid = Encoding.UTF8.GetBytes("""
            {
              "Lumivane_UnlockedLevel": 12,
              "Lumivane_Level_1_Completed": 1,
              "Lumivane_Level_2_Completed": 1,
              "Lumivane_SoundMuted": 0,
              "Lumivane_MusicVolume": 80
            }
            """);
        // The fixed seed repeats the same sequence on each run, so the case number in a failure
        // message is enough to find it again.
        var rng = new Random(20261223);
        using var dir = new TempFolder();
        for (int i = 0; i < 360; i++)
        {
            // Each kind gets 120 of the 360 cases. The upper bound of Next is exclusive: 1 to 199
            // random bytes, a prefix that lacks at least the closing brace, or 1 to 3 flipped
            // bits.
            byte[] content = (i % 3) switch
            {
                0 => RandomBytes(rng, rng.Next(1, 200)),
                1 => valid[..rng.Next(1, valid.Length)],
                _ => Flip(rng, valid, rng.Next(1, 4)),
            };
            // A folder per case keeps one case's kept copy from being pruned or matched by
            // another.
            var folder = Path.Combine(dir.Path, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, Preferences.FileName), content);
            var log = new Logger();

            var prefs = Preferences.Open(folder, log);
            // No line at all is fine too: a flipped bit can turn one digit into another and leave
            // valid JSON.
            Assert.True(log.Lines.Count <= 1, $"case {i}: {string.Join(" | ", log.Lines)}");
            // Taken before the new value is set, so it holds just what came from the file.
            var loaded = prefs.Keys.ToDictionary(k => k, k => prefs.GetInt(k));
            prefs.SetInt("Lumivane_ShowFPS", i);
            prefs.Save();

            // Either the file was read whole (it saves back the same values), or its bytes are kept aside.
            var reopened = Preferences.Open(folder);
            Assert.Equal(i, reopened.GetInt("Lumivane_ShowFPS"));
            foreach (var (k, v) in loaded) Assert.Equal(v, reopened.GetInt(k));
            // A log line means that something was not taken over, and then the exact input bytes
            // must be in a kept copy.
            if (log.Lines.Count > 0)
                Assert.Contains(Directory.GetFiles(folder, Preferences.FileName + ".corrupt-*"), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(content));
        }
    }

    private static byte[] RandomBytes(Random rng, int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        // About half the inputs start like an object, which gets them past a check of the first
        // byte. n must be at least 1, as the caller's range ensures.
        if (rng.Next(2) == 0) b[0] = (byte)'{';
        return b;
    }

    private static byte[] Flip(Random rng, byte[] valid, int flips)
    {
        // Works on a clone because later cases reuse the valid bytes. Two flips can hit the same
        // bit and cancel out, so the result may equal the input.
        var b = (byte[])valid.Clone();
        for (int f = 0; f < flips; f++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
        return b;
    }

    [Fact]
    public void A_save_that_waits_too_long_for_the_lock_goes_ahead_with_its_own_temporary_file_and_says_so_once()
    {
        using var dir = new TempFolder();
        var log = new Logger();
        var first = Preferences.Open(dir.Path);
        var second = Preferences.Open(dir.Path, log);
        // Shortens the wait, since the lock cannot come free while the nested save below runs.
        second.LockWait = TimeSpan.FromMilliseconds(30);
        first.SetInt("who", 1);
        second.SetInt("who", 2);

        var temps = new List<string>();
        second.AtStep = (step, temp) => { if (step == SaveStep.Renaming) temps.Add(temp!); };
        // Runs inside first.Save, which holds the lock and has its temporary file ready. The
        // second save starts and finishes here on the same thread, and only then does the first go
        // on to its rename.
        first.AtStep = (step, temp) =>
        {
            if (step != SaveStep.Renaming) return;
            temps.Add(temp!);
            second.Save(); // a copy that finds the lock held (here, for ever) while this one's file is half-way
            // Had both saves shared one temporary name, this file would now hold 2.
            Assert.Equal(1, JsonDocument.Parse(File.ReadAllBytes(temp!)).RootElement.GetProperty("who").GetInt32());
        };
        first.Save();

        // Two different paths were recorded, one for each save.
        Assert.Equal(2, temps.Distinct().Count());
        Assert.Equal(1, Preferences.Open(dir.Path).GetInt("who")); // the last rename wins, whole
        Assert.Equal(new[] { Preferences.FileName, LockFile }, dir.Names());
        Assert.Contains("saved without the folder's lock", Assert.Single(log.Lines));
    }

    [Fact]
    public void Temporary_files_a_crash_left_behind_are_removed_at_start_but_a_fresh_one_is_left_alone()
    {
        using var dir = new TempFolder();
        var old = DateTime.UtcNow.AddHours(-1);
        // Covers a name with nothing before ".tmp" and one with an extra part in the middle. Both
        // are dated an hour back, so they count as left behind.
        foreach (var name in new[] { Preferences.FileName + ".tmp", Preferences.FileName + ".x1y2z3.tmp" })
        {
            File.WriteAllText(dir.File(name), "{\"half");
            File.SetLastWriteTimeUtc(dir.File(name), old);
        }
        // Its write time is now, so it may belong to a save still running in another process.
        File.WriteAllText(dir.File(Preferences.FileName + ".inflight.tmp"), "{");
        File.WriteAllText(dir.File("unrelated.tmp"), "mine");
        File.SetLastWriteTimeUtc(dir.File("unrelated.tmp"), old);

        Preferences.Open(dir.Path);

        // The unrelated file is old enough but lacks the preferences file's name, so it stays.
        // With no preferences file to read, opening creates neither that file nor a lock.
        Assert.Equal(new[] { Preferences.FileName + ".inflight.tmp", "unrelated.tmp" }, dir.Names());
    }

    [Fact]
    public void Kept_copies_are_bounded_by_count_and_size_and_the_newest_are_kept()
    {
        using var dir = new TempFolder();
        for (int i = 0; i < 9; i++)
        {
            File.WriteAllText(dir.File(Preferences.FileName), $"bad {i}");
            Preferences.Open(dir.Path);
        }
        var kept = Directory.GetFiles(dir.Path, Preferences.FileName + ".corrupt-*").Select(File.ReadAllText).Order().ToArray();
        // Range(4, 5) gives 4 to 8: of nine bad files, the newest five remain.
        Assert.Equal(Enumerable.Range(4, 5).Select(i => $"bad {i}"), kept);

        // Files over the size cap are kept too, but only as many as fit the total.
        for (int i = 0; i < 4; i++)
        {
            // 3 << 19 is 1,572,864 bytes, above the cap of 1 << 20, and adding i gives each file a
            // length that identifies it.
            File.WriteAllBytes(dir.File(Preferences.FileName), new byte[(3 << 19) + i]); // 1.5 MB each
            Preferences.Open(dir.Path);
        }
        var sizes = Directory.GetFiles(dir.Path, Preferences.FileName + ".corrupt-*").Select(f => new FileInfo(f).Length).Order().ToArray();
        // Two copies, about 3 MB together, fit the total and a third does not. The small copies
        // from the first half are gone as well.
        Assert.Equal(new long[] { (3 << 19) + 2, (3 << 19) + 3 }, sizes);
    }

    [Fact]
    public void Folders_put_aside_in_the_files_place_are_pruned_to_the_newest_five_like_files()
    {
        using var dir = new TempFolder();
        for (int i = 0; i < 7; i++)
        {
            Directory.CreateDirectory(dir.File(Preferences.FileName));
            // The number inside identifies each folder after it has been renamed.
            File.WriteAllText(Path.Combine(dir.File(Preferences.FileName), "inside"), $"folder {i}");
            Preferences.Open(dir.Path);
        }
        File.WriteAllText(dir.File(Preferences.FileName), "bad file");
        Preferences.Open(dir.Path);

        var kept = Directory.GetFileSystemEntries(dir.Path, Preferences.FileName + ".corrupt-*")
            .Select(e => Directory.Exists(e) ? File.ReadAllText(Path.Combine(e, "inside")) : File.ReadAllText(e)).Order().ToArray();
        // Files and folders share one limit of five: the bad file takes a place, so four of the
        // seven folders remain.
        Assert.Equal(new[] { "bad file", "folder 3", "folder 4", "folder 5", "folder 6" }, kept);
    }

    // Records grow, completions are kept by either, "x_…" keys belong to someone else, the rest are settings.
    private static PreferenceMerge TestRule(string key) =>
        key.StartsWith("best", StringComparison.Ordinal) ? PreferenceMerge.Max
        : key.StartsWith("done", StringComparison.Ordinal) ? PreferenceMerge.Or
        : key.StartsWith("x_", StringComparison.Ordinal) ? PreferenceMerge.Foreign
        : PreferenceMerge.Own;

    [Fact]
    public void A_key_named_twice_keeps_the_larger_record_and_the_last_setting_and_the_log_says_so_once()
    {
        using var dir = new TempFolder();
        // By TestRule, best4 takes the larger of 4321 and 10, volume takes the later 80 over 30,
        // and done3 stays 1 because either value being set is enough.
        const string content = """{"best4": 4321, "volume": 30, "best4": 10, "done3": 1, "volume": 80, "done3": 0}""";
        File.WriteAllText(dir.File(Preferences.FileName), content);
        var log = new Logger();

        var prefs = Preferences.Open(dir.Path, log);
        prefs.MergeRule = TestRule; // as the game sets it, after opening
        Assert.Equal((4321, 80, 1), (prefs.GetInt("best4"), prefs.GetInt("volume"), prefs.GetInt("done3")));
        prefs.SetInt("volume", 90);
        prefs.Save();
        // A second change and save, to show that neither repeats the message about duplicates.
        prefs.SetInt("volume", 70);
        prefs.Save();

        Assert.Contains("more than once", Assert.Single(log.Lines, l => l.Contains("more than once")));
        // No merge rule is needed here, because the saved file names each key once.
        var reopened = Preferences.Open(dir.Path);
        Assert.Equal((4321, 70, 1), (reopened.GetInt("best4"), reopened.GetInt("volume"), reopened.GetInt("done3")));
        Assert.DoesNotContain("  ", File.ReadAllText(dir.File(Preferences.FileName))); // written compactly, each key once
        // The values given up are in the copy kept before the first save.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, Preferences.FileName + ".corrupt-*"))));
    }

    /// <summary>
    /// Sizes against the limit of 1,048,576 bytes: 52,000 "setting_" entries of 19 bytes make
    /// 988,000, but indenting adds about 4 bytes each and gives 1,196,000. 30,000 "x_" entries of
    /// 13 bytes make only 390,000. 60,000 "ü_" entries of 14 bytes make 840,000, but 1,080,000 once
    /// ü is written as a six-byte escape.
    /// </summary>
    public static TheoryData<string, int, string, bool> CrowdedFiles() => new()
    {
        // what, how many extra keys, the extra keys' stem, whether they belong to someone else
        { "settings the game would write indented past the limit", 52_000, "setting_", false },
        { "keys of another program", 30_000, "x_", true },
        // Written escaped ("\u00FC"), these take more room than in the file: something has to give.
        { "settings that grow when escaped", 60_000, "ü_", false },
    };

    [Theory]
    [MemberData(nameof(CrowdedFiles))]
    public void A_crowded_file_is_saved_within_what_the_reader_takes_and_progress_survives_the_next_start(string what, int extra, string stem, bool foreign)
    {
        using var dir = new TempFolder();
        var sb = new StringBuilder("{\"best1\":9000,\"done1\":1,\"done2\":1");
        for (int i = 0; i < extra; i++) sb.Append(System.Globalization.CultureInfo.InvariantCulture, $",\"{stem}{i:D6}\":{i % 10}");
        sb.Append('}');
        var original = Encoding.UTF8.GetBytes(sb.ToString());
        // The input itself must be under the limit, or it would be rejected on opening and the
        // save would never be tested.
        Assert.True(original.Length < 1 << 20, what);
        File.WriteAllBytes(dir.File(Preferences.FileName), original);
        var log = new Logger();

        var prefs = Preferences.Open(dir.Path, log);
        prefs.MergeRule = TestRule;
        // The extra keys plus best1, done1 and done2: opening drops nothing, so a later loss can
        // come only from saving.
        Assert.Equal(extra + 3, prefs.Keys.Count);
        prefs.SetInt("done3", 1);
        prefs.Save();

        // The limit is inclusive, as a file one byte larger counts as over the cap.
        Assert.True(new FileInfo(dir.File(Preferences.FileName)).Length <= 1 << 20, what);
        var next = Preferences.Open(dir.Path, log);
        // Records and completions must survive whatever else is left out, including done3, which
        // was set just before the save.
        Assert.Equal((9000, 1, 1, 1), (next.GetInt("best1"), next.GetInt("done1"), next.GetInt("done2"), next.GetInt("done3")));
        int carried = next.Keys.Count(k => k.StartsWith(stem, StringComparison.Ordinal));
        // Foreign keys are held to 200 even though all 30,000 would fit the size limit.
        if (foreign) Assert.Equal(200, carried);
        // Whatever was left out is in the copy kept before the save.
        if (carried < extra)
            Assert.Contains(Directory.GetFiles(dir.Path, Preferences.FileName + ".corrupt-*"), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(original));
        // Both openings write to this log, so the check also covers the file that was just saved.
        Assert.DoesNotContain(log.Lines, l => l.Contains("unusable"));
    }

    [Fact]
    public void On_a_full_disk_a_copy_that_could_not_be_kept_is_removed_at_every_start()
    {
        using var dir = new TempFolder();
        // "seven" cannot be read as a number, so saving has to keep a copy first, and that is how
        // each save reaches the failing step.
        const string content = """{"done1": 1, "word": "seven"}""";
        File.WriteAllText(dir.File(Preferences.FileName), content);

        for (int start = 0; start < 7; start++)
        {
            var log = new Logger();
            var prefs = Preferences.Open(dir.Path, log);
            prefs.AtStep = (step, target) =>
            {
                if (step == SaveStep.CopyingAside) throw new IOException("No space left on device");
            };
            prefs.SetInt("volume", start);
            prefs.Save();
            // The failed copy is reported in the log and does not throw out of Save.
            Assert.Contains(log.Lines, l => l.Contains("No space left on device"));
        }

        // Repeated failures must not pile up empty or partial copies, one for each start.
        Assert.Empty(Directory.GetFiles(dir.Path, Preferences.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(dir.File(Preferences.FileName))); // never saved over without its copy
    }

    [Fact]
    public void Pruning_keeps_the_newest_real_copies_and_never_gives_one_up_for_an_empty_copy()
    {
        using var dir = new TempFolder();
        string Aside(string stamp) => dir.File($"{Preferences.FileName}.corrupt-{stamp}");
        // The real copies are dated before the empty ones. Keeping simply the newest five would
        // hold on to the new file and four empty copies and lose all three real ones.
        for (int i = 0; i < 3; i++) File.WriteAllText(Aside($"2020010{i + 1}T000000Z"), $"real {i}");
        for (int i = 0; i < 4; i++) File.WriteAllBytes(Aside($"2021010{i + 1}T000000Z"), []); // left by an older version on a full disk
        File.WriteAllText(dir.File(Preferences.FileName), "bad now");

        // Puts "bad now" aside, which makes eight kept entries and sets off the pruning.
        Preferences.Open(dir.Path);

        var kept = Directory.GetFiles(dir.Path, Preferences.FileName + ".corrupt-*").Select(File.ReadAllText).Order().ToArray();
        // Only four remain although five are allowed: empty copies are removed even when there is
        // room.
        Assert.Equal(new[] { "bad now", "real 0", "real 1", "real 2" }, kept);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_once_and_never_throws()
    {
        using var dir = new TempFolder();
        // A regular file where a folder should be: no one, not even root, can create the folder under it.
        File.WriteAllText(dir.File("blocker"), "x");
        var log = new Logger();
        var prefs = Preferences.Open(Path.Combine(dir.File("blocker"), "lumivane"), log);

        // Each pass changes the value, so each save has something to write and fails again, yet
        // one log line is expected in total.
        for (int i = 0; i < 3; i++)
        {
            prefs.SetInt("Lumivane_ShowFPS", i);
            prefs.Save();
        }

        Assert.Single(log.Lines);
        Assert.Equal(2, prefs.GetInt("Lumivane_ShowFPS")); // play goes on with the values in memory
        Assert.Equal(new[] { "blocker" }, dir.Names());
    }

    [Fact]
    public void Saving_without_a_change_does_not_rewrite_the_file()
    {
        using var dir = new TempFolder();
        var prefs = Preferences.Open(dir.Path);
        prefs.SetInt("Lumivane_SoundMuted", 1);
        prefs.Save();

        // Stand-in content lets us see whether a later save wrote again.
        File.WriteAllText(dir.File(Preferences.FileName), "{\"marker\": 9}");
        // Saving depends on a changed value, not on the call to SetInt, so the marker must survive
        // the next save.
        prefs.SetInt("Lumivane_SoundMuted", 1); // same value: no change
        prefs.Save();
        Assert.Equal("{\"marker\": 9}", File.ReadAllText(dir.File(Preferences.FileName)));

        // A real change makes the save write again, which shows that the marker was not kept
        // merely because saving had stopped working.
        prefs.SetInt("Lumivane_SoundMuted", 0);
        prefs.Save();
        Assert.Equal(0, Preferences.Open(dir.Path).GetInt("Lumivane_SoundMuted"));
    }

    [Fact]
    public void The_in_memory_store_never_touches_the_disk()
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("a", 1);
        prefs.Save();
        // Without a file behind it the store has no path, so callers must expect null here.
        Assert.Null(prefs.FilePath);
        Assert.Equal(1, prefs.GetInt("a"));
    }

    /// <summary>
    /// The override is used as given, with no program folder added. An empty variable counts as
    /// unset, a relative XDG path is passed over for HOME, and a missing HOME falls back to the
    /// user profile. On an app-data platform both XDG and HOME are ignored, and the folder name has
    /// a capital letter.
    /// </summary>
    [Theory]
    // LUMIVANE_CONFIG_DIR, XDG_CONFIG_HOME, HOME, app-data platform, expected
    [InlineData("/custom/dir", "/xdg", "/home/u", false, "/custom/dir")]
    [InlineData("/custom/dir", null, null, true, "/custom/dir")]
    [InlineData(null, "/xdg", "/home/u", false, "/xdg/lumivane")]
    [InlineData("", "/xdg", "/home/u", false, "/xdg/lumivane")]
    [InlineData(null, "relative/xdg", "/home/u", false, "/home/u/.config/lumivane")]
    [InlineData(null, null, "/home/u", false, "/home/u/.config/lumivane")]
    [InlineData(null, null, null, false, "/profile/.config/lumivane")]
    [InlineData(null, "/xdg", "/home/u", true, "/appdata/Lumivane")]
    public void The_config_folder_follows_the_override_then_the_platform_convention(
        string? configDir, string? xdg, string? home, bool appDataPlatform, string expected)
    {
        // Variables are passed in as a lookup, so the test neither reads nor changes the
        // environment of the process running it.
        var env = new Dictionary<string, string?>
        {
            ["LUMIVANE_CONFIG_DIR"] = configDir,
            ["XDG_CONFIG_HOME"] = xdg,
            ["HOME"] = home,
        };
        // Throws for any other special folder, so an unexpected lookup fails the test instead of
        // giving a plausible path.
        string Special(System.Environment.SpecialFolder f) => f switch
        {
            System.Environment.SpecialFolder.ApplicationData => "/appdata",
            System.Environment.SpecialFolder.UserProfile => "/profile",
            _ => throw new InvalidOperationException(f.ToString()),
        };

        var folder = PreferencesFolder.Resolve(k => env.GetValueOrDefault(k), appDataPlatform, Special);

        // Path separators differ between platforms, so they are evened out before comparing.
        Assert.Equal(expected, folder.Replace('\\', '/'));
    }
}
