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
        Assert.Equal(7, again.GetInt("Lumivane_ShowFPS", 7));

        again.DeleteKey("negative");
        again.Save();
        var third = Preferences.Open(folder);
        Assert.False(third.HasKey("negative"));
        Assert.True(third.HasKey("max"));

        third.DeleteAll();
        third.Save();
        Assert.Empty(Preferences.Open(folder).Keys);
        Assert.Equal(new[] { Preferences.FileName }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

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
        prefs.BeforeReplace = temp =>
        {
            tempSeen = temp;
            Assert.True(File.Exists(temp)); // the new content is complete on disk before the old file is touched
            Assert.Equal(5, JsonDocument.Parse(File.ReadAllBytes(temp)).RootElement.GetProperty("Lumivane_UnlockedLevel").GetInt32());
            throw new IOException("simulated crash");
        };
        prefs.Save();

        Assert.NotNull(tempSeen);
        Assert.Equal(Path.GetDirectoryName(dir.File(Preferences.FileName)), Path.GetDirectoryName(tempSeen));
        Assert.Equal(before, File.ReadAllBytes(dir.File(Preferences.FileName)));
        Assert.Equal(new[] { Preferences.FileName }, dir.Names());
        Assert.Single(log.Lines);

        // The change is still pending, so the next save writes it.
        prefs.BeforeReplace = null;
        prefs.Save();
        Assert.Equal(5, Preferences.Open(dir.Path).GetInt("Lumivane_UnlockedLevel"));
        Assert.Equal(new[] { Preferences.FileName }, dir.Names());
    }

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
        var line = Assert.Single(log.Lines);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, Preferences.FileName + ".corrupt-*"));
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.Equal(original, File.ReadAllBytes(aside));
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
        Preferences.Open(dir.Path);
        File.WriteAllText(dir.File(Preferences.FileName), "second{");
        Preferences.Open(dir.Path);

        var kept = Directory.GetFiles(dir.Path, Preferences.FileName + ".corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "first{", "second{" }, kept);
    }

    [Fact]
    public void Non_integer_values_are_ignored_with_one_line_and_integer_keys_kept_as_written()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(Preferences.FileName), """
            {
              "Lumivane_Level_3_Completed": 1,
              "lumivane_level_3_completed": 2,
              "text": "7",
              "fraction": 1.5,
              "flag": true,
              "nothing": null,
              "huge": 99999999999,
              "nested": { "a": 1 },
              "Lumivane_UnlockedLevel": -3
            }
            """);
        var log = new Logger();

        var prefs = Preferences.Open(dir.Path, log);

        Assert.Equal(
            new[] { "Lumivane_Level_3_Completed", "Lumivane_UnlockedLevel", "lumivane_level_3_completed" },
            prefs.Keys.Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(1, prefs.GetInt("Lumivane_Level_3_Completed"));
        Assert.Equal(2, prefs.GetInt("lumivane_level_3_completed"));
        Assert.Equal(-3, prefs.GetInt("Lumivane_UnlockedLevel"));
        Assert.Single(log.Lines);
        Assert.True(File.Exists(dir.File(Preferences.FileName))); // readable, so not moved aside
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_once_and_never_throws()
    {
        using var dir = new TempFolder();
        // A regular file where a folder should be: no one, not even root, can create the folder under it.
        File.WriteAllText(dir.File("blocker"), "x");
        var log = new Logger();
        var prefs = Preferences.Open(Path.Combine(dir.File("blocker"), "lumivane"), log);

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
        prefs.SetInt("Lumivane_SoundMuted", 1); // same value: no change
        prefs.Save();
        Assert.Equal("{\"marker\": 9}", File.ReadAllText(dir.File(Preferences.FileName)));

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
        Assert.Null(prefs.FilePath);
        Assert.Equal(1, prefs.GetInt("a"));
    }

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
        var env = new Dictionary<string, string?>
        {
            ["LUMIVANE_CONFIG_DIR"] = configDir,
            ["XDG_CONFIG_HOME"] = xdg,
            ["HOME"] = home,
        };
        string Special(System.Environment.SpecialFolder f) => f switch
        {
            System.Environment.SpecialFolder.ApplicationData => "/appdata",
            System.Environment.SpecialFolder.UserProfile => "/profile",
            _ => throw new InvalidOperationException(f.ToString()),
        };

        var folder = Preferences.ResolveFolder(k => env.GetValueOrDefault(k), appDataPlatform, Special);

        Assert.Equal(expected, folder.Replace('\\', '/'));
    }
}
