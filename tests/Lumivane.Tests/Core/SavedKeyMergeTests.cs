using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Tests.Engine.Services;

namespace Lumivane.Tests.Core;

/// <summary>Two copies of the game open on one preferences folder, each saving what it played.</summary>
public class SavedKeyMergeTests
{
    private const string Unlocked = GameManager.UnlockedLevelKey;
    private static readonly string Completed7 = GameManager.CompletedKey(7);
    private const string Best = SavedKeyMerge.RecordPrefix + "Level_4_Progress";
    private const string Muted = GameSettings.SoundMutedKey;

    // key, in the file when both copies started, saved by the other copy first, then by this copy (null: removed
    // or never there), what the file holds after both saves
    public static TheoryData<string, int?, int?, int?, int?> Cases() => new()
    {
        { Unlocked, 3, 5, 4, 5 },          // the furthest level either opened
        { Unlocked, 3, 4, 6, 6 },
        { Completed7, null, 1, null, 1 },  // finished in the other copy only
        { Completed7, null, 1, 1, 1 },
        { Best, 20, 70, 55, 70 },          // a best record keeps the larger
        { Best, 20, 30, 55, 55 },
        { Muted, 0, 1, 0, 0 },             // a setting is the saving copy's, changed there or not
        { Muted, null, 1, null, 1 },       // ... unless only the other copy ever had it
        { Unlocked, 7, 7, null, null },    // progress reset here, untouched there: the reset sticks
        { Completed7, 1, 1, null, null },
        { Unlocked, 7, 9, null, 9 },       // reset here while the other copy went further: its progress is kept
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_save_keeps_what_the_other_copy_saved_meanwhile(string key, int? atStart, int? other, int? mine, int? expected)
    {
        using var dir = new TempFolder();
        if (atStart is int s)
        {
            var seed = Preferences.Open(dir.Path);
            seed.SetInt(key, s);
            seed.Save();
        }
        var first = Open(dir.Path);
        var second = Open(dir.Path);

        Set(first, key, other);
        first.Save();
        Set(second, key, mine);
        second.SetInt("Lumivane_ShowFPS", 1); // something to save even when the key itself is as it started
        second.Save();

        var file = Preferences.Open(dir.Path);
        Assert.Equal(expected, file.HasKey(key) ? file.GetInt(key) : null);
        Assert.Equal(expected, second.HasKey(key) ? second.GetInt(key) : null); // the saving copy plays on with it
    }

    [Fact]
    public void Two_copies_that_each_finish_a_level_both_keep_both()
    {
        using var dir = new TempFolder();
        var first = Open(dir.Path);
        var second = Open(dir.Path);

        first.SetInt(GameManager.CompletedKey(1), 1);
        first.SetInt(Unlocked, 2);
        first.Save();
        second.SetInt(GameManager.CompletedKey(3), 1);
        second.SetInt(Muted, 1);
        second.Save();
        first.SetInt(GameManager.CompletedKey(2), 1);
        first.SetInt(Unlocked, 3);
        first.Save();

        var file = Preferences.Open(dir.Path);
        Assert.Equal([1, 1, 1], new[] { 1, 2, 3 }.Select(l => file.GetInt(GameManager.CompletedKey(l))));
        Assert.Equal(3, file.GetInt(Unlocked));
        Assert.Equal(1, file.GetInt(Muted)); // a setting only the other copy ever had is kept
    }

    [Fact]
    public void A_file_deleted_while_the_game_runs_is_written_again_whole()
    {
        using var dir = new TempFolder();
        var prefs = Open(dir.Path);
        prefs.SetInt(Unlocked, 5);
        prefs.SetInt(Completed7, 1);
        prefs.Save();
        File.Delete(dir.File(Preferences.FileName));

        prefs.SetInt(Muted, 1);
        prefs.Save();

        var file = Preferences.Open(dir.Path);
        Assert.Equal((5, 1, 1), (file.GetInt(Unlocked), file.GetInt(Completed7), file.GetInt(Muted)));
    }

    private static Preferences Open(string folder)
    {
        var p = Preferences.Open(folder);
        p.MergeRule = SavedKeyMerge.For;
        return p;
    }

    private static void Set(Preferences p, string key, int? value)
    {
        if (value is int v) p.SetInt(key, v);
        else p.DeleteKey(key);
    }
}
