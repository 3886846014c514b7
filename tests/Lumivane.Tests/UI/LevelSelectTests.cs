/*
 * Checks the level select against saved progress: which cards are locked, current or completed,
 * how the tier buttons move the view, and what starting a card does to the other screens. Every
 * test begins in WithProgress, which stores progress in in-memory preferences, opens the title on
 * them and then shows the level select. From there the tests change tier or click a card, and read
 * the card objects by their path in the interface tree.
 */
using Lumivane.Engine;
using Lumivane.Engine.UI;
using Lumivane.Gameplay;

namespace Lumivane.Tests.UI;

public class LevelSelectTests
{
    /// <summary>
    /// Progress is written before the title is built on it, and the current level is set on the
    /// manager before the screen opens. Keep that order: the first test reads the cards straight
    /// after this returns, with no frame stepped in between.
    /// </summary>
    private static HudDriver WithProgress(int unlocked, int current, params int[] completed)
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt(GameManager.UnlockedLevelKey, unlocked);
        foreach (var l in completed) prefs.SetInt(GameManager.CompletedKey(l), 1);
        var d = HudDriver.OnTitle(prefs);
        d.Game.Manager.currentLevel = current;
        d.Hud.ShowLevelSelect();
        return d;
    }

    private static GameObject Card(HudDriver d, int level) => d.Find($"LevelSelectPanel/LevelGrid/Card_Level_{level}");

    [Fact]
    public void Cards_show_locked_current_and_completed_levels_and_the_tier_buttons_stop_at_the_ends()
    {
        var d = WithProgress(12, 12, 11, 12);
        // Tiers hold ten levels, so level 12 falls in tier 2, which lists 11 to 20.
        Assert.Equal(2, d.Hud.LevelSelect.currentViewTier);
        Assert.Equal(10, d.Hud.LevelSelect.activeLevelCards.Count);
        Assert.Equal(LevelDatabase.GetTierTitle(2), d.Hud.LevelSelect.tierTitleText!.text);
        Assert.Equal("COMPLETED: 2 / 50   |   UNLOCKED: 12 / 50", d.Hud.LevelSelect.levelSelectProgressText!.text);

        // 11 done, 12 current and done (gold card, green REPLAY), 13..20 locked.
        Assert.Equal(LevelCard.CardOpenColor, Card(d, 11).GetComponent<Image>()!.color);
        // Card colour and button colour are judged apart: level 11 is completed yet keeps the
        // plain open card, while 12 has the current card and the completed button together.
        Assert.Equal(LevelCard.CardCurrentColor, Card(d, 12).GetComponent<Image>()!.color);
        var play12 = Card(d, 12).transform.Find("PlayButton")!;
        Assert.Equal(LevelCard.PlayCompletedColor, play12.GetComponent<Image>()!.color);
        Assert.Equal("REPLAY", play12.Find("Text")!.GetComponent<Text>()!.text);
        for (int l = 13; l <= 20; l++)
        {
            Assert.NotNull(Card(d, l).transform.Find("LockedBadge"));
            Assert.Null(Card(d, l).transform.Find("PlayButton"));
        }

        d.Hud.LevelSelect.NextTier();
        Assert.All(Enumerable.Range(21, 10), l => Assert.NotNull(Card(d, l).transform.Find("LockedBadge")));
        d.Hud.LevelSelect.NextTier();
        Assert.True(d.Hud.LevelSelect.nextTierButton!.interactable);
        d.Hud.LevelSelect.NextTier();
        Assert.Equal(5, d.Hud.LevelSelect.currentViewTier);
        Assert.False(d.Hud.LevelSelect.nextTierButton.interactable);
        // One press past the end: the view goes 2, 3, 4, 5 and then stays at 5.
        d.Hud.LevelSelect.NextTier();
        Assert.Equal(5, d.Hud.LevelSelect.currentViewTier);
        // The last card of the last tier.
        var last = Card(d, 50).GetComponent<RectTransform>()!;
        Assert.Equal(new System.Numerics.Vector2(680f, -135f), last.anchoredPosition);
        // Exactly one card 50 may be in the grid, so a tier change must not leave an older copy
        // behind.
        Assert.Single(d.Hud.LevelSelect.levelGridContainer!.gameObject.GetComponentsInChildren<RectTransform>(),
            r => r.name == "Card_Level_50");

        // Four presses lead from tier 5 to tier 1; the fifth checks that the view stops there.
        for (int i = 0; i < 5; i++) d.Hud.LevelSelect.PrevTier();
        Assert.Equal(1, d.Hud.LevelSelect.currentViewTier);
        Assert.False(d.Hud.LevelSelect.prevTierButton!.interactable);
    }

    [Fact]
    public void Preview_mode_opens_every_card_at_once_and_says_nothing_is_saved()
    {
        var d = WithProgress(1, 1);
        Assert.NotNull(Card(d, 5).transform.Find("LockedBadge"));
        // The level select is already open, so the toggle has to refresh the cards in place,
        // without a frame or a reopening.
        d.Hud.Settings.ToggleUnlockAll();
        Assert.Null(Card(d, 5).transform.Find("LockedBadge"));
        Assert.EndsWith("[ALL UNLOCKED - NO SAVE MODE]", d.Hud.LevelSelect.levelSelectProgressText!.text);
        Assert.Equal("PLAY", Card(d, 5).transform.Find("PlayButton/Text")!.GetComponent<Text>()!.text);

        // The five tiers list all fifty levels, each under its own name, in order.
        var seen = new List<int>();
        for (int tier = 1; tier <= 5; tier++)
        {
            Assert.Equal(tier, d.Hud.LevelSelect.currentViewTier);
            Assert.Equal(LevelDatabase.GetTierTitle(tier), d.Hud.LevelSelect.tierTitleText!.text);
            foreach (var card in d.Hud.LevelSelect.activeLevelCards)
            {
                int level = int.Parse(card.name["Card_Level_".Length..]);
                seen.Add(level);
                Assert.Equal(LevelDatabase.GetLevel(level).Name.ToUpperInvariant(), card.transform.Find("Name")!.GetComponent<Text>()!.text);
            }
            // On the fifth pass this press has nowhere to go, and the loop ends.
            d.Hud.LevelSelect.NextTier();
        }
        // Comparing whole sequences catches a missing, repeated or misplaced level at once.
        Assert.Equal(Enumerable.Range(1, 50), seen);
    }

    [Fact]
    public void A_card_starts_its_level_and_closes_the_screen_into_the_run()
    {
        var d = WithProgress(14, 1, 1);
        d.Game.Step();
        // Levels up to 14 are unlocked but the current one is 1, and the view opens on the current
        // level's tier; one press brings up 11 to 20.
        d.Hud.LevelSelect.NextTier();
        d.Game.Step();
        d.Click("LevelSelectPanel/LevelGrid/Card_Level_13/PlayButton");
        Assert.Equal(13, d.Game.Manager.CurrentLevel);
        Assert.False(d.Shown("LevelSelectPanel"));
        Assert.False(d.Shown("TitleScreenPanel"));
        Assert.True(d.Shown("InGameHUD"));
        Assert.Equal(1f, d.World.Time.TimeScale);
    }
}
