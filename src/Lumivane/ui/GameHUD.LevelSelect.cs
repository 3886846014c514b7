/*
 * Builds and runs the level select screen: a grid of cards for one tier at a time, on top of
 * frozen game time. ShowLevelSelect picks the tier and notes whether the title was showing;
 * HideLevelSelect uses that note to return to the title or let the run go on. Changing tier or
 * switching practice rebuilds the grid through RefreshLevelCards, so the cards hold no state of
 * their own: it lives in currentViewTier, practiceCardLevel and the game manager. A card's buttons
 * then start a normal, practice or watched run.
 */
using System.Globalization;
using System.Numerics;
using Lumivane.Audio;
using Lumivane.Engine;
using Lumivane.Engine.UI;

namespace Lumivane.Gameplay;

public partial class GameHUD
{
    public static readonly Vector2 CardSize = new(280f, 210f);
    /// <summary>
    /// Column centres 340 apart; with cards 280 wide that leaves a gap of 60. The rows in
    /// CardPosition are 270 apart for cards 210 high, again a gap of 60, so a change to CardSize
    /// must be weighed against both.
    /// </summary>
    private static readonly float[] s_columns = { -680f, -340f, 0f, 340f, 680f };

    public static readonly Color CardCurrentColor = new(1f, 0.92f, 0.35f, 1f);
    public static readonly Color CardOpenColor = new(0f, 0.95f, 1f, 1f);
    public static readonly Color PlayCompletedColor = new(0f, 1f, 0.65f, 1f);
    public static readonly Color PlayOpenColor = new(0f, 0.92f, 1f, 1f);
    private static readonly Color s_lockedText = new(0.55f, 0.68f, 0.85f, 0.9f);
    private static readonly Color s_bestBarBack = new(0.12f, 0.14f, 0.22f, 0.9f);
    private static readonly Color s_watchColor = new(1f, 0.45f, 0.85f, 1f);
    private const float BestBarWidth = 150f;

    /// <summary>The level whose card has PRACTICE switched on: its PLAY starts a practice run (0: none).</summary>
    public int practiceCardLevel;

    /// <summary>Where card <paramref name="index"/> (0..9) of a tier stands inside the grid.</summary>
    public static Vector2 CardPosition(int index) => new(s_columns[index % 5], index < 5 ? 135f : -135f);

    /// <summary>
    /// Sets the screen up from scratch at each opening: the viewed tier jumps to that of the
    /// current level, and the cards are rebuilt before the panel is shown, so progress made since
    /// the last visit appears. Without a game manager the tier viewed last is kept.
    /// </summary>
    public void ShowLevelSelect()
    {
        Clock.TimeScale = 0f;
        Show(pausePanel, false);
        Show(victoryPanel, false);
        // Must be read before the next line hides the title, or it would always come out false and
        // closing would lead into the run.
        openedFromTitle = IsShown(titleScreenPanel);
        if (openedFromTitle) titleScreenPanel!.SetActive(false);
        AudioManager.Instance?.ResumeMusic();
        if (GameManager.Instance is { } gm) currentViewTier = LevelDatabase.TierOf(gm.CurrentLevel);
        RefreshLevelCards();
        ShowOnTop(levelSelectPanel);
    }

    /// <summary>
    /// Only the run branch sets the clock going again; the title branch leaves Clock.TimeScale as
    /// it is. HandleMenuKeys also calls this when back or pause is pressed with this panel on top.
    /// </summary>
    public void HideLevelSelect()
    {
        Show(levelSelectPanel, false);
        if (openedFromTitle)
        {
            openedFromTitle = false;
            ShowOnTop(titleScreenPanel);
        }
        else
        {
            Show(inGameHudRoot, true);
            Clock.TimeScale = 1f;
            // Opened from the pause screen, the run now goes on: it is no longer paused, so the pause button's next
            // press pauses again instead of resuming a run that is already running.
            isPaused = false;
        }
        AudioManager.Instance?.ResumeMusic();
    }

    /// <summary>
    /// Tiers count from 1 to LevelDatabase.TierCount. The guard repeats the limit that
    /// RefreshLevelCards puts on the button's interactable flag, so a call from elsewhere cannot
    /// run past the last tier either.
    /// </summary>
    public void NextTier()
    {
        if (currentViewTier >= LevelDatabase.TierCount) return;
        currentViewTier++;
        RefreshLevelCards();
    }

    public void PrevTier()
    {
        if (currentViewTier <= 1) return;
        currentViewTier--;
        RefreshLevelCards();
    }

    /// <summary>
    /// Throws the grid away and builds it anew from the current tier and progress. Call it after
    /// changing anything a card displays. With no grid container it returns at once, leaving the
    /// tier title, arrows and progress text untouched as well.
    /// </summary>
    private void RefreshLevelCards()
    {
        if (levelGridContainer is null) return;
        var font = ChooseFont();
        // No deferred destruction is needed here: the old cards go at once, before the new ones are built.
        var grid = levelGridContainer.transform;
        // Runs from the last child down because each immediate destruction shortens the child
        // list; counting up would skip every second card.
        for (int i = grid.childCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(grid.GetChild(i).gameObject);
        activeLevelCards.Clear();

        var gm = GameManager.Instance;
        // With no game manager the player counts as being on level 1 with only that level
        // unlocked, so the screen can still be drawn.
        int unlocked = gm?.UnlockedLevel ?? 1;
        int current = gm?.CurrentLevel ?? 1;

        if (tierTitleText is not null) SetText(tierTitleText, LevelDatabase.GetTierTitle(currentViewTier));
        if (prevTierButton is not null) prevTierButton.interactable = currentViewTier > 1;
        if (nextTierButton is not null) nextTierButton.interactable = currentViewTier < LevelDatabase.TierCount;

        if (levelSelectProgressText is not null)
        {
            int completed = 0;
            if (gm is not null)
                for (int l = 1; l <= LevelDatabase.TotalLevels; l++) if (gm.IsLevelCompleted(l)) completed++;
            // The unlock-all mode changes just this text here; whether a card is locked still
            // follows from the unlocked number read above.
            SetText(levelSelectProgressText, GameSettings.UnlockAllLevelsMode
                ? string.Format(CultureInfo.InvariantCulture, "COMPLETED: {0} / 50   |   [ALL UNLOCKED - NO SAVE MODE]", completed)
                : string.Format(CultureInfo.InvariantCulture, "COMPLETED: {0} / 50   |   UNLOCKED: {1} / 50", completed, unlocked));
        }

        var levels = LevelDatabase.GetTierLevels(currentViewTier);
        for (int i = 0; i < levels.Length; i++)
        {
            var info = levels[i];
            // Levels open in order, so one number decides: with 12 unlocked, level 12 is open and
            // level 13 is locked.
            bool locked = unlocked < info.Number;
            bool isCurrent = info.Number == current;
            bool done = gm is not null && gm.IsLevelCompleted(info.Number);
            // The index i is the place within the tier and sets the card's position, while
            // info.Number is the level's number across tiers and is what the buttons and records
            // use.
            var card = BuildCard(levelGridContainer, info, i, locked, isCurrent, done, font);
            if (!locked) AddLoopParts(card.GetComponent<RectTransform>()!, info.Number, done, font);
            activeLevelCards.Add(card);
        }
    }

    /// <summary>
    /// Lays out one card by fixed offsets, from the theme strip at 95 down to the play button or
    /// locked badge at -44. The badge gets no button, so a locked level cannot be started from its
    /// card. Locked takes precedence over current when colours are chosen.
    /// </summary>
    private GameObject BuildCard(RectTransform grid, LevelInfo info, int index, bool locked, bool isCurrent, bool done, Font? font)
    {
        var card = NewGo(grid, string.Format(CultureInfo.InvariantCulture, "Card_Level_{0}", info.Number));
        var cardImage = card.AddComponent<Image>();
        cardImage.type = ImageType.Sliced;
        cardImage.sprite = locked ? GetNeonLockedBoxSprite() : GetNeonBoxSprite();
        cardImage.color = locked ? Color.white : isCurrent ? CardCurrentColor : CardOpenColor;
        var cardRt = card.GetComponent<RectTransform>()!;
        cardRt.anchoredPosition = CardPosition(index);
        cardRt.sizeDelta = CardSize;

        var strip = NewImage(cardRt, "ThemeStrip", locked ? new Color(0.22f, 0.28f, 0.38f, 0.6f) : info.ThemeColor);
        strip.rectTransform.anchoredPosition = new(0f, 95f);
        strip.rectTransform.sizeDelta = new(240f, 4f);

        var number = MakeText(cardRt, "Number", string.Format(CultureInfo.InvariantCulture, "LEVEL {0}  ({1:F0}s)", info.Number, info.Duration), 21, true,
            TextAnchor.MiddleCenter, locked ? new Color(0.55f, 0.65f, 0.75f, 1f) : isCurrent ? new Color(1f, 0.92f, 0.25f, 1f) : Color.white, font);
        number.rectTransform.anchoredPosition = new(0f, 65f);
        number.rectTransform.sizeDelta = new(260f, 30f);

        var name = MakeText(cardRt, "Name", (info.Name ?? "").ToUpperInvariant(), 18, true, TextAnchor.MiddleCenter,
            locked ? new Color(0.42f, 0.5f, 0.6f, 1f) : info.ThemeColor, font);
        name.rectTransform.anchoredPosition = new(0f, 26f);
        name.rectTransform.sizeDelta = new(260f, 28f);

        if (locked)
        {
            var badge = NewImage(cardRt, "LockedBadge", Color.white);
            badge.type = ImageType.Sliced;
            badge.sprite = GetNeonLockedBoxSprite();
            badge.rectTransform.anchoredPosition = new(0f, -44f);
            badge.rectTransform.sizeDelta = new(226f, 52f);
            var lockSprite = GetLockIconSprite();
            if (lockSprite is not null)
            {
                var icon = NewImage(badge.rectTransform, "LockIcon", s_lockedText);
                icon.sprite = lockSprite;
                icon.rectTransform.anchoredPosition = new(-42f, 0f);
                icon.rectTransform.sizeDelta = new(22f, 22f);
                var text = MakeText(badge.rectTransform, "Text", "LOCKED", 19, true, TextAnchor.MiddleLeft, s_lockedText, font);
                // With the pivot on the left edge, the position says where the text begins: at
                // -20, which is 11 past the icon's right edge (-42 + 11 = -31).
                text.rectTransform.pivot = new(0f, 0.5f);
                text.rectTransform.anchoredPosition = new(-20f, 0f);
                text.rectTransform.sizeDelta = new(100f, 30f);
            }
            else
            {
                var text = MakeText(badge.rectTransform, "Text", "[ 🔒 LOCKED ]", 19, true, TextAnchor.MiddleCenter, s_lockedText, font);
                text.rectTransform.Stretch();
            }
        }
        else
        {
            var play = NewImage(cardRt, "PlayButton", done ? PlayCompletedColor : PlayOpenColor);
            play.type = ImageType.Sliced;
            play.sprite = GetNeonBoxSprite();
            play.rectTransform.anchoredPosition = new(0f, -44f);
            play.rectTransform.sizeDelta = new(226f, 52f);
            var button = play.gameObject.AddComponent<Button>();
            button.targetGraphic = play;
            var colors = button.colors;
            colors.normalColor = Color.white;
            colors.highlightedColor = new Color(0.8f, 1f, 1f, 1f);
            colors.pressedColor = new Color(0.2f, 0.8f, 1f, 0.5f);
            button.colors = colors;
            // The click handler captures this number alone rather than the whole LevelInfo.
            int level = info.Number;
            button.onClick.AddListener(() => OnCardClicked(level));
            string label = done ? "REPLAY" : "PLAY";
            var playSprite = GetPlayIconSprite();
            if (playSprite is not null)
            {
                var icon = NewImage(play.rectTransform, "PlayIcon", done ? PlayCompletedColor : new Color(0f, 0.95f, 1f, 1f));
                icon.sprite = playSprite;
                // The icon lies over the button, so it is left out of pointer hits and the
                // button's own image takes them.
                icon.raycastTarget = false;
                icon.rectTransform.anchoredPosition = new(-36f, 0f);
                icon.rectTransform.sizeDelta = new(20f, 20f);
                var text = MakeText(play.rectTransform, "Text", label, 21, true, TextAnchor.MiddleLeft, Color.white, font);
                text.rectTransform.pivot = new(0f, 0.5f);
                text.rectTransform.anchoredPosition = new(-16f, 0f);
                text.rectTransform.sizeDelta = new(100f, 30f);
            }
            else
            {
                var text = MakeText(play.rectTransform, "Text", "▶  " + label, 21, true, TextAnchor.MiddleCenter, Color.white, font);
                text.rectTransform.Stretch();
            }
        }
        return card;
    }

    /// <summary>
    /// Clears openedFromTitle because the player is leaving for a run; a stale true would make a
    /// later HideLevelSelect bring the title back. The practice switch is matched by level number,
    /// so pressing play on any other card starts a normal run.
    /// </summary>
    private void OnCardClicked(int level)
    {
        Show(titleScreenPanel, false);
        Show(inGameHudRoot, true);
        openedFromTitle = false;
        if (GameManager.Instance is not { } gm) return;
        if (practiceCardLevel == level) gm.LoadPractice(level);
        else gm.LoadLevel(level);
    }

    /// <summary>
    /// An open card's own line of the loop: "BEST n%" with a small bar (or a practice mark) under the name, and
    /// the PRACTICE switch and WATCH button under its play button.
    /// </summary>
    private void AddLoopParts(RectTransform card, int level, bool done, Font? font)
    {
        var prefs = world.Preferences;
        float best = LevelRecords.BestPercent(prefs, level);
        // The best percentage is only of interest until the level is completed, and a level with
        // no progress gets no empty bar.
        if (!done && best > 0f)
        {
            var text = MakeText(card, "Best", BestText(best), 15, true, TextAnchor.MiddleCenter, NewBestColor, font);
            text.rectTransform.anchoredPosition = new(0f, 6f);
            text.rectTransform.sizeDelta = new(200f, 20f);
            var back = NewImage(card, "BestBar", s_bestBarBack);
            back.raycastTarget = false;
            back.rectTransform.anchoredPosition = new(0f, -9f);
            back.rectTransform.sizeDelta = new(BestBarWidth, 4f);
            var fill = NewImage(back.rectTransform, "Fill", NewBestColor);
            fill.raycastTarget = false;
            fill.rectTransform.anchorMin = Vector2.Zero;
            // The fill is sized by its anchors: a best of 40 puts the right anchor at 0.4, and
            // with a zero sizeDelta it covers 60 of the bar's 150. The clamp keeps a value outside
            // 0 to 100 within the bar.
            fill.rectTransform.anchorMax = new(Math.Clamp(best / 100f, 0f, 1f), 1f);
            fill.rectTransform.sizeDelta = Vector2.Zero;
        }
        if (!done && LevelRecords.Practiced(prefs, level))
        {
            // Finished in practice only: a green diamond in the card's corner instead of a completion.
            var mark = MakeText(card, "PracticeMark", "◆", 20, true, TextAnchor.MiddleCenter, PracticeColor, font);
            mark.rectTransform.anchoredPosition = new(116f, 65f);
            mark.rectTransform.sizeDelta = new(28f, 28f);
        }

        bool practice = practiceCardLevel == level;
        // The two small buttons are 112 wide and centred at -58 and 58, leaving 4 between them. At
        // -86 and 28 high they reach down to -100, just inside the card's lower edge at -105.
        var toggle = CreateNeonButton(card, "PracticeToggle", practice ? "◆ PRACTICE" : "◇ PRACTICE", new(-58f, -86f), new(112f, 28f), 14f,
            () => TogglePracticeCard(level), font, practice ? PracticeColor : s_offColor);
        CreateNeonButton(card, "WatchButton", "WATCH", new(58f, -86f), new(112f, 28f), 14f, () => OnWatchClicked(level), font, s_watchColor);
    }

    /// <summary>
    /// One field holds the choice, so at most one card is in practice: with level 3 on, pressing
    /// level 7 moves it to 7, and pressing 7 again sets 0. The rebuild also destroys the pressed
    /// button's card, so don't use a card reference obtained before this call.
    /// </summary>
    private void TogglePracticeCard(int level)
    {
        practiceCardLevel = practiceCardLevel == level ? 0 : level;
        RefreshLevelCards();
    }

    /// <summary>
    /// Goes by the level alone and ignores the practice switch. Without a game manager nothing
    /// starts, though openedFromTitle is still cleared.
    /// </summary>
    private void OnWatchClicked(int level)
    {
        openedFromTitle = false;
        GameManager.Instance?.StartWatch(level);
    }
}
