/*
 * Runs the screen against a LevelShelf that the test holds as well, so each action can be checked
 * both in the rows shown and in the shelf's entries. OnTitle hands the shelf over, Opened clicks
 * through to the screen, and Proven adds a level by its code. A proof is awaited with WaitFor and
 * followed by one Step, because the rows catch up only when the game runs a frame. Rows are
 * addressed by position, as in List/Row_0.
 */
using Lumivane.Engine;
using Lumivane.Engine.UI;
using Lumivane.Gameplay;
using Lumivane.Levels;
using Lumivane.Tests.Engine.Services;
using Lumivane.Tests.Levels;

namespace Lumivane.Tests.UI;

/// <summary>YOUR LEVELS as a player meets it: opened from the level select, a seed typed, a code pasted, a row's buttons.</summary>
public class YourLevelsScreenTests
{
    private const string Panel = "YourLevelsPanel";

    /// <summary>On the title, with YOUR LEVELS on a shelf of its own (nothing on disk, no daily level).</summary>
    private static (HudDriver d, LevelShelf shelf) OnTitle()
    {
        var d = HudDriver.OnTitle();
        // The clock is a fixed date, so nothing here depends on the day the tests run.
        var shelf = new LevelShelf(null, () => new DateOnly(2031, 5, 4), offerDaily: false);
        // Asserted because the later checks read this shelf and mean nothing unless the screen
        // shows the same one.
        Assert.True(d.Hud.YourLevels.UseShelf(shelf));
        return (d, shelf);
    }

    /// <summary>
    /// Goes by way of the level select, since that is the screen a back press is expected to return
    /// to.
    /// </summary>
    private static (HudDriver d, LevelShelf shelf) Opened()
    {
        var (d, shelf) = OnTitle();
        d.Click("TitleScreenPanel/TitleLevelsButton");
        d.Click("LevelSelectPanel/YourLevelsButton");
        return (d, shelf);
    }

    /// <summary>
    /// All the characters are queued first and read in a single step. They arrive as text,
    /// separately from key presses, so shortcuts such as Backspace or Enter need d.Key.
    /// </summary>
    private static void Type(HudDriver d, string text)
    {
        foreach (char c in text) d.World.Input.AddTypedChar(c);
        d.Game.Step();
    }

    /// <summary>Brings a level in by its code and waits for its proof, then lets the screen catch up.</summary>
    private static ShelfEntry Proven(HudDriver d, LevelShelf shelf, LevelDocument level)
    {
        var entry = shelf.AddFromText(ShareCode.Encode(level), 1)!;
        // The wait is for a verdict, not for a pass: it also succeeds for an unfair level such as
        // SpikeBed. Asserting it makes a timeout fail here and not in a later label check.
        Assert.True(shelf.WaitFor(entry, OwnLevels.ProofWait));
        d.Game.Step();
        return entry;
    }

    [Fact]
    public void It_opens_over_the_level_select_and_back_returns_there_then_to_the_title()
    {
        var (d, _) = Opened();
        Assert.Same(d.Hud.YourLevels, d.Hud.TopScreen());
        Assert.Equal("NO LEVELS YET: TYPE A SEED, PASTE A CODE OR DROP A LEVEL FILE ON THE WINDOW", d.Label(Panel + "/Notice"));
        d.Key(Key.Escape);
        Assert.Same(d.Hud.LevelSelect, d.Hud.TopScreen());
        d.Key(Key.Escape);
        Assert.Same(d.Hud.Title, d.Hud.TopScreen());
    }

    [Fact]
    public void The_seed_field_takes_every_letter_escape_leaves_it_first_and_enter_asks_for_the_seed()
    {
        var (d, shelf) = Opened();
        d.Click(Panel + "/SeedField");
        Assert.True(d.Hud.YourLevels.TakesTyping);
        // P and R are letters here, not pause or retry, and Escape leaves the field before the screen.
        d.Game.Tap(Key.P);
        Type(d, "pr");
        Type(d, "x");
        d.Key(Key.Backspace);
        Type(d, " road");
        // The tap of P added nothing, since only typed characters become text, and Backspace
        // removed the x. The label adds an underscore while the field takes typing.
        Assert.Equal("pr road", d.Hud.YourLevels.TypedText);
        Assert.Equal("pr road_", d.Label(Panel + "/SeedField"));
        Assert.Same(d.Hud.YourLevels, d.Hud.TopScreen());
        d.Key(Key.Escape);
        Assert.False(d.Hud.YourLevels.TakesTyping);
        Assert.Same(d.Hud.YourLevels, d.Hud.TopScreen());

        // Density starts at 1, so two presses give 3, which the new entry's title later carries as
        // D3.
        d.Click(Panel + "/DensityUp");
        d.Click(Panel + "/DensityUp");
        Assert.Equal("DENSITY 3", d.Label(Panel + "/Density"));
        d.Click(Panel + "/SeedField");
        d.Key(Key.Enter);
        var entry = Assert.Single(shelf.Entries);
        Assert.Equal(ShelfOrigin.Seeded, entry.Origin);
        Assert.EndsWith(" D3", entry.Title);
        Assert.Equal("", d.Hud.YourLevels.TypedText);
        // The search may or may not have begun by this frame, so WAITING is folded into PROVING
        // and either one passes.
        Assert.StartsWith("PROVING", d.Label(Panel + "/List/Row_0/Progress").Replace("WAITING", "PROVING"));
        Assert.Null(d.Hud.transform.Find(Panel + "/List/Row_0/PlayButton"));

        // DELETE asks first; KEEP keeps it, YES takes it off and stops its search.
        d.Click(Panel + "/List/Row_0/DeleteButton");
        Assert.True(d.Shown(Panel + "/List/Row_0/ConfirmDeleteButton"));
        d.Click(Panel + "/List/Row_0/KeepButton");
        Assert.Single(shelf.Entries);
        d.Click(Panel + "/List/Row_0/DeleteButton");
        d.Click(Panel + "/List/Row_0/ConfirmDeleteButton");
        Assert.Empty(shelf.Entries);
        Assert.Null(d.Hud.transform.Find(Panel + "/List/Row_0"));
    }

    [Fact]
    public void A_pasted_code_is_proven_and_its_play_starts_the_level_under_its_own_name()
    {
        var (d, shelf) = Opened();
        d.World.Application.clipboard.SetText(ShareCode.Encode(OwnLevels.Flat()));
        d.Click(Panel + "/SeedField");
        // Control has to be down before V is pressed for the paste, and is released before Enter
        // so that Enter arrives on its own.
        d.Game.Press(Key.LeftControl);
        d.Key(Key.V);
        d.Game.Release(Key.LeftControl);
        // A share code is longer than the field can show, so the label opens with dots in place of
        // its start.
        Assert.StartsWith("...", d.Label(Panel + "/SeedField"));
        d.Key(Key.Enter);
        var entry = Assert.Single(shelf.Entries);
        Assert.True(shelf.WaitFor(entry, OwnLevels.ProofWait));
        d.Game.Step();
        Assert.Equal("FLAT OUT IS PROVEN FAIR: PLAY IT", d.Label(Panel + "/Notice"));
        Assert.Equal("TIER 1 • 8s", d.Label(Panel + "/List/Row_0/Facts"));

        d.Click(Panel + "/List/Row_0/PlayButton");
        Assert.Null(d.Hud.TopScreen());
        // The manager must run the very object the entry holds, not another copy of the level.
        Assert.Same(entry.Playable, d.Game.Manager.CurrentFileLevel);
        Assert.Equal(RunKind.Normal, d.Game.Manager.Kind);
        Assert.Equal(1f, d.World.Time.TimeScale);
        Assert.Equal("YOUR LEVEL: FLAT OUT (8s)", d.Hud.Display.levelHeaderText.text);
        // No key is pressed during the run: the flat level is won just by letting frames pass.
        d.Game.RunUntil(() => d.Game.Manager.IsCompleted, 800);
        d.Game.Step();
        Assert.Equal("FLAT OUT COMPLETED!", d.Hud.Victory.victoryTitleText.text);
        Assert.False(d.Shown("VictoryPanel/NextLevelButton"));

        // Back on the screen, the row shows what the run left.
        d.Hud.ShowLevelSelect();
        d.Click("LevelSelectPanel/YourLevelsButton");
        // The same facts as before the run, with the completion and the attempt count added.
        Assert.Equal("TIER 1 • 8s • DONE • 1 ATTEMPT", d.Label(Panel + "/List/Row_0/Facts"));
    }

    [Fact]
    public void An_unfair_level_shows_where_it_fails_instead_of_play()
    {
        var (d, shelf) = Opened();
        // The proof finishes with a failing verdict, so the row gets its reason and DELETE but no
        // PLAY.
        Proven(d, shelf, OwnLevels.SpikeBed());
        Assert.Null(d.Hud.transform.Find(Panel + "/List/Row_0/PlayButton"));
        // Any place from Z 100.0 to 139.9 is accepted, with the name of a spike, so the exact spot
        // may shift within that stretch.
        Assert.Matches(@"^NOT FAIR: FAILS AT Z 1[0-3]\d\.\d \(SPIKE_Z\d+\)$", d.Label(Panel + "/List/Row_0/FailsAt"));
        Assert.StartsWith("no winning run found", d.Label(Panel + "/List/Row_0/Verdict"));
        Assert.True(d.Shown(Panel + "/List/Row_0/DeleteButton"));
    }

    [Fact]
    public void A_file_dropped_on_the_window_opens_the_screen_with_it_and_watch_comes_back_here()
    {
        using var outside = new TempFolder();
        string path = outside.File("flat.level");
        LevelFile.TrySave(path, OwnLevels.Flat(name: "Dropped Road"), out _);
        var (d, shelf) = OnTitle();
        // Dropped while the title is on top; the next step takes the file in and brings the screen
        // up.
        Assert.True(d.World.Application.DropFile(path));
        d.Game.Step();
        Assert.Same(d.Hud.YourLevels, d.Hud.TopScreen());
        var entry = Assert.Single(shelf.Entries);
        Assert.True(shelf.WaitFor(entry, OwnLevels.ProofWait));
        d.Game.Step();

        d.Click(Panel + "/List/Row_0/WatchButton");
        d.Game.Step();
        Assert.Equal(RunKind.Watch, d.Game.Manager.Kind);
        Assert.Null(d.Hud.TopScreen());
        // The watched run ends by itself, and the screen it was started from must return without a
        // key press.
        d.Game.RunUntil(() => !d.Game.Manager.IsDemo, 900);
        d.Game.Step();
        Assert.Same(d.Hud.YourLevels, d.Hud.TopScreen());
        // Back leads to the level select even though this test never opened it: the drop came
        // straight from the title.
        d.Key(Key.Escape);
        Assert.Same(d.Hud.LevelSelect, d.Hud.TopScreen());
    }

    [Fact]
    public void Every_row_state_writes_only_letters_and_our_own_icons()
    {
        var (d, shelf) = Opened();
        Proven(d, shelf, OwnLevels.SpikeBed());
        var flat = Proven(d, shelf, OwnLevels.Flat());
        // Text that is no share code becomes a seed. It is added last and not waited for, so its
        // row still reads WAITING or PROVING when the texts are gathered.
        shelf.AddFromText("still looking", 2);
        d.Game.Step();
        var texts = new HashSet<string>(d.Hud.YourLevels.panel.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.text));
        d.Hud.YourLevels.BeginTyping();
        Type(d, "a seed");
        // Opens the delete question, so its wording is gathered too, along with the field in its
        // typing state. Row_1 is the middle of three rows.
        d.Click(Panel + "/List/Row_1/DeleteButton");
        texts.UnionWith(d.Hud.YourLevels.panel.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.text));
        Assert.Contains(texts, t => t.StartsWith("NOT FAIR", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.StartsWith("PROVING", StringComparison.Ordinal) || t.StartsWith("WAITING", StringComparison.Ordinal));
        Assert.Contains(texts, t => t == "YES, DELETE");
        // A character beyond ASCII that is neither letter, digit nor white space needs an icon of
        // ours; the • in TIER 1 • 8s is one such case.
        var odd = texts.SelectMany(t => t.EnumerateRunes().Where(r => r.Value > 0x7F && !System.Text.Rune.IsLetterOrDigit(r)
            && !System.Text.Rune.IsWhiteSpace(r) && !Lumivane.Desktop.Text.ProceduralIcons.HasIcon(r.Value)).Select(r => $"U+{r.Value:X4} in \"{t}\"")).ToList();
        Assert.Empty(odd);
        // Takes the unfinished seed off, which ends its search; the proven level beside it must
        // keep its status.
        shelf.Delete(shelf.Entries.First(e => e.Origin == ShelfOrigin.Seeded));
        Assert.Equal(ShelfStatus.Proven, flat.Status);
    }

    [Fact]
    public void Copy_code_puts_the_levels_share_code_on_the_clipboard()
    {
        var (d, shelf) = Opened();
        var entry = Proven(d, shelf, OwnLevels.Flat());
        d.Click(Panel + "/List/Row_0/CodeButton");
        // A round trip: the clipboard text is decoded again and the hashes compared, so the copied
        // code must stand for the same level the shelf holds.
        Assert.True(ShareCode.TryDecode(d.World.Application.clipboard.GetText(), out var back, out _));
        Assert.Equal(entry.Hash, back.Hash);
    }
}
