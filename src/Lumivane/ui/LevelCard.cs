/*
 * Builds the UI objects of a single level card from a handful of state fields.
 * LevelSelectScreen.Refresh creates a card, sets its fields and calls Build, which reads them
 * once; a change of state is shown by destroying the cards and building new ones. Build draws the
 * common frame and texts, then either a locked badge or the play, practice and watch buttons. The
 * buttons hand the level number back to the screen, which does the work. The screen also finds
 * cards and some of their buttons by object name, so those names are part of the contract between
 * the two classes.
 */
using System.Globalization;
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>
/// One level's card on the level select: its number, name and theme strip, and either LOCKED or PLAY; an open card
/// adds its line of the loop ("BEST n%" with a small bar, or a practice mark) and its PRACTICE switch and WATCH.
/// </summary>
internal sealed class LevelCard
{
    // Tall and wide enough that every line is at least 21 units (14 pixels at 720 rows) and none meets another.
    public static readonly Vector2 CardSize = new(320f, 250f);
    /// <summary>
    /// Columns are 340 apart and cards 320 wide, leaving gaps of 20. CardPosition takes the column
    /// from index % 5 and the row from index &lt; 5: index 7 is column 2 of the lower row, at (0,
    /// -135).
    /// </summary>
    private static readonly float[] s_columns = { -680f, -340f, 0f, 340f, 680f };

    public static readonly Color CardCurrentColor = new(1f, 0.92f, 0.35f, 1f);
    public static readonly Color CardOpenColor = HudPalette.Cyan;
    public static readonly Color PlayCompletedColor = HudPalette.Go;
    public static readonly Color PlayOpenColor = new(0f, 0.92f, 1f, 1f);
    private static readonly Color s_lockedText = new(0.55f, 0.68f, 0.85f, 0.9f);
    private static readonly Color s_bestBarBack = new(0.12f, 0.14f, 0.22f, 0.9f);
    /// <summary>
    /// The fill is sized by anchors as a share of this width, so it follows when the width changes.
    /// </summary>
    private const float BestBarWidth = 150f;

    private readonly LevelSelectScreen _screen;
    private readonly LevelInfo _info;
    private readonly int _index;
    /// <summary>
    /// Set these before Build; changing them afterwards does not alter a card already built.
    /// </summary>
    public bool locked, isCurrent, done, practiced, practiceOn;
    /// <summary>
    /// Percent on a 0 to 100 scale; 0 means there is no best to show. BestText rounds down, so 99.9
    /// reads "BEST 99%" and 100 is not claimed early.
    /// </summary>
    public float best;

    public LevelCard(LevelSelectScreen screen, LevelInfo info, int index)
    {
        _screen = screen;
        _info = info;
        _index = index;
    }

    /// <summary>Where card <paramref name="index"/> (0..9) of a tier stands inside the grid.</summary>
    public static Vector2 CardPosition(int index) => new(s_columns[index % 5], index < 5 ? 135f : -135f);

    /// <summary>"BEST 63%" on a level card.</summary>
    public static string BestText(float percent) =>
        "BEST " + ((int)MathF.Floor(Math.Clamp(percent, 0f, 100f))).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Adds the card under the grid and returns its root object, which the screen keeps in
    /// activeLevelCards.
    /// </summary>
    public GameObject Build(RectTransform grid, Font? font)
    {
        var info = _info;
        // LevelSelectScreen.CardOf searches for this exact name, so the two formats must change
        // together.
        var card = NewGo(grid, string.Format(CultureInfo.InvariantCulture, "Card_Level_{0}", info.Number));
        var cardImage = card.AddComponent<Image>();
        cardImage.type = ImageType.Sliced;
        cardImage.sprite = locked ? HudSprites.GetNeonLockedBoxSprite() : HudSprites.GetNeonBoxSprite();
        // Locked is tested before current, here and for the number's colour, so a locked card
        // looks locked even if it is the current level.
        cardImage.color = locked ? Color.white : isCurrent ? CardCurrentColor : CardOpenColor;
        var cardRt = card.GetComponent<RectTransform>()!;
        cardRt.anchoredPosition = CardPosition(_index);
        cardRt.sizeDelta = CardSize;

        var strip = NewImage(cardRt, "ThemeStrip", locked ? new Color(0.22f, 0.28f, 0.38f, 0.6f) : info.ThemeColor);
        // The parts are stacked by centre height: strip 112, number 84, name 50, best text 18, bar
        // 0, play row -40, switches -96. The switches, 36 high, end at -114, inside the card's
        // lower edge at -125. Moving one part means checking its neighbours.
        strip.rectTransform.anchoredPosition = new(0f, 112f);
        strip.rectTransform.sizeDelta = new(260f, 4f);

        var number = MakeText(cardRt, "Number", string.Format(CultureInfo.InvariantCulture, "LEVEL {0}  ({1:F0}s)", info.Number, info.Duration), 21, true,
            TextAnchor.MiddleCenter, locked ? new Color(0.55f, 0.65f, 0.75f, 1f) : isCurrent ? new Color(1f, 0.92f, 0.25f, 1f) : Color.white, font);
        number.rectTransform.anchoredPosition = new(0f, 84f);
        number.rectTransform.sizeDelta = new(240f, 30f);

        // A missing name becomes an empty line instead of throwing.
        var name = MakeText(cardRt, "Name", (info.Name ?? "").ToUpperInvariant(), 21, true, TextAnchor.MiddleCenter,
            locked ? new Color(0.42f, 0.5f, 0.6f, 1f) : info.ThemeColor, font);
        name.rectTransform.anchoredPosition = new(0f, 50f);
        name.rectTransform.sizeDelta = new(300f, 30f);

        if (locked) AddLockedBadge(cardRt, font);
        else
        {
            // Read once and used for both the play button's width and WATCH BEST, so the two
            // agree. Without a RunKeeper the comparison with true gives false, and PLAY takes the
            // full width.
            bool hasBest = Lumivane.Runs.RunKeeper.Instance?.HasBest(info.Number) == true;
            AddPlayButton(cardRt, font, hasBest);
            AddLoopParts(cardRt, font);
            if (hasBest) AddWatchBest(cardRt, font);
        }
        return card;
    }

    /// <summary>
    /// The badge is a plain image with no Button. A locked card therefore has no "PlayButton" child
    /// for the screen to focus.
    /// </summary>
    private static void AddLockedBadge(RectTransform card, Font? font)
    {
        var badge = NewImage(card, "LockedBadge", Color.white);
        badge.type = ImageType.Sliced;
        badge.sprite = HudSprites.GetNeonLockedBoxSprite();
        badge.rectTransform.anchoredPosition = new(0f, -40f);
        badge.rectTransform.sizeDelta = new(226f, 50f);
        var lockSprite = HudSprites.GetLockIconSprite();
        // With an icon, the text is pivoted at its left edge and starts at -20, clear of the icon,
        // which ends at -31. Without one, a single centred text carries a lock glyph instead.
        if (lockSprite is not null)
        {
            var icon = NewImage(badge.rectTransform, "LockIcon", s_lockedText);
            icon.sprite = lockSprite;
            icon.rectTransform.anchoredPosition = new(-42f, 0f);
            icon.rectTransform.sizeDelta = new(22f, 22f);
            var text = MakeText(badge.rectTransform, "Text", "LOCKED", 21, true, TextAnchor.MiddleLeft, s_lockedText, font);
            text.rectTransform.pivot = new(0f, 0.5f);
            text.rectTransform.anchoredPosition = new(-20f, 0f);
            text.rectTransform.sizeDelta = new(110f, 30f);
        }
        else
        {
            var text = MakeText(badge.rectTransform, "Text", "[ 🔒 LOCKED ]", 21, true, TextAnchor.MiddleCenter, s_lockedText, font);
            text.rectTransform.Stretch();
        }
    }

    // With a best to watch, PLAY takes the left half of its row and WATCH BEST the right, above PRACTICE and WATCH.
    private static readonly Vector2 s_halfPlaySize = new(150f, 50f);
    /// <summary>
    /// Two halves 150 wide centred at -77 and 77 cover -152 to -2 and 2 to 152, a gap of 4.
    /// PRACTICE and WATCH below use the same centres and width, so the columns line up.
    /// </summary>
    private static readonly Vector2 s_halfPlayLeft = new(-77f, -40f), s_halfPlayRight = new(77f, -40f);

    /// <summary>
    /// Pass halfRow as true whenever WATCH BEST is added: the full button reaches from -113 to 113
    /// and would lie under the right half.
    /// </summary>
    private void AddPlayButton(RectTransform card, Font? font, bool halfRow)
    {
        // LevelSelectScreen.Refresh looks this name up to choose where the focus opens.
        var play = NewImage(card, "PlayButton", done ? PlayCompletedColor : PlayOpenColor);
        play.type = ImageType.Sliced;
        play.sprite = HudSprites.GetNeonBoxSprite();
        play.rectTransform.anchoredPosition = halfRow ? s_halfPlayLeft : new(0f, -40f);
        play.rectTransform.sizeDelta = halfRow ? s_halfPlaySize : new(226f, 50f);
        var button = play.gameObject.AddComponent<Button>();
        button.targetGraphic = play;
        var colors = button.colors;
        colors.normalColor = Color.white;
        colors.highlightedColor = new Color(0.8f, 1f, 1f, 1f);
        colors.pressedColor = new Color(0.2f, 0.8f, 1f, 0.5f);
        button.colors = colors;
        // Locals, so that the click handler holds the screen and the number rather than this card.
        var screen = _screen;
        int level = _info.Number;
        // Whether this starts a normal or a practice run is decided by the screen at the click,
        // from its practiceCardLevel.
        button.onClick.AddListener(() => screen.Play(level));
        string label = done ? "REPLAY" : "PLAY";
        var playSprite = HudSprites.GetPlayIconSprite();
        if (playSprite is not null)
        {
            var icon = NewImage(play.rectTransform, "PlayIcon", done ? PlayCompletedColor : new Color(0f, 0.95f, 1f, 1f));
            icon.sprite = playSprite;
            // The icon takes no pointer hits of its own, as it lies on top of the button.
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

    /// <summary>
    /// An open card's own line of the loop: "BEST n%" with a small bar (or a practice mark) under the name, and
    /// the PRACTICE switch and WATCH button under its play button.
    /// </summary>
    private void AddLoopParts(RectTransform card, Font? font)
    {
        // A completed level shows neither its best percentage nor the practice mark; an
        // uncompleted one can show both.
        if (!done && best > 0f)
        {
            var text = MakeText(card, "Best", BestText(best), 21, true, TextAnchor.MiddleCenter, HudPalette.NewBest, font);
            text.rectTransform.anchoredPosition = new(0f, 18f);
            text.rectTransform.sizeDelta = new(200f, 26f);
            var back = NewImage(card, "BestBar", s_bestBarBack);
            back.raycastTarget = false;
            back.rectTransform.anchoredPosition = new(0f, 0f);
            back.rectTransform.sizeDelta = new(BestBarWidth, 4f);
            var fill = NewImage(back.rectTransform, "Fill", HudPalette.NewBest);
            fill.raycastTarget = false;
            fill.rectTransform.anchorMin = Vector2.Zero;
            // The right anchor is the share reached and sizeDelta is zero, so the fill spans
            // exactly that part: a best of 63 gives 0.63 of 150, or 94.5 units. The clamp keeps it
            // inside the bar.
            fill.rectTransform.anchorMax = new(Math.Clamp(best / 100f, 0f, 1f), 1f);
            fill.rectTransform.sizeDelta = Vector2.Zero;
        }
        if (!done && practiced)
        {
            // Finished in practice only: a green diamond in the card's corner instead of a completion.
            var mark = MakeText(card, "PracticeMark", "◆", 21, true, TextAnchor.MiddleCenter, HudPalette.Practice, font);
            // Spans 124 to 152 across, between the number's box, which ends at 120, and the card's
            // edge at 160.
            mark.rectTransform.anchoredPosition = new(138f, 84f);
            mark.rectTransform.sizeDelta = new(28f, 28f);
        }

        var screen = _screen;
        int level = _info.Number;
        // The label and colour are fixed at build time. A click makes the screen rebuild the
        // cards, this button included, and then find the new "PracticeToggle" by name to give it
        // the focus back.
        CreateNeonButton(card, "PracticeToggle", practiceOn ? "◆ PRACTICE" : "◇ PRACTICE", new(-77f, -96f), new(150f, 36f), 21f,
            () => screen.TogglePractice(level), font, practiceOn ? HudPalette.Practice : HudPalette.Off);
        CreateNeonButton(card, "WatchButton", "WATCH", new(77f, -96f), new(150f, 36f), 21f, () => screen.Watch(level), font, HudPalette.Demo);
    }

    /// <summary>WATCH BEST: the player's own best of the level, played back as it was played.</summary>
    private void AddWatchBest(RectTransform card, Font? font)
    {
        var screen = _screen;
        int level = _info.Number;
        // Fills the right half that AddPlayButton left free. If the screen cannot start the
        // playback, it refreshes the cards, and HasBest is asked again.
        CreateNeonButton(card, "WatchBestButton", "WATCH BEST", s_halfPlayRight, s_halfPlaySize, 21f, () => screen.WatchBest(level), font, HudPalette.NewBest);
    }
}
