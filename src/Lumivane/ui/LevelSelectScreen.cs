using System.Globalization;
using Lumivane.Audio;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>
/// The level select: a tier's ten cards at a time, with the tier arrows, the progress line, the close cross and
/// MENU. Game time stands still while it is up. Opened from the title it goes back there; from the run, the pause
/// or the victory screen, closing it lets the run go on.
/// </summary>
public sealed class LevelSelectScreen : HudScreen
{
    public Text tierTitleText { get; }
    public Text levelSelectProgressText { get; }
    public RectTransform levelGridContainer { get; }
    public Button prevTierButton { get; }
    public Button nextTierButton { get; }
    public int currentViewTier { get; private set; } = 1;
    public List<GameObject> activeLevelCards { get; } = new();
    private bool _openedFromTitle;
    private GameObject? _nextPlay;

    /// <summary>The level whose card has PRACTICE switched on: its PLAY starts a practice run (0: none).</summary>
    public int practiceCardLevel { get; private set; }

    public LevelSelectScreen(GameHUD hud, RectTransform canvas, Font? font) : base(hud, CreatePanel(canvas, "LevelSelectPanel", 0.97f))
    {
        var title = MakeText(rect, "Title", "SELECT LEVEL", 46, true, TextAnchor.MiddleCenter, HudPalette.Cyan, font);
        Place(title.rectTransform, Top, Top, new(0f, -38f), new(900f, 54f));
        var prev = CreateNeonButton(rect, "PrevTierButton", "◀ PREV TIER", default, new(230f, 50f), 21f, PrevTier, font);
        Pin(prev, Top, new(-540f, -96f));
        tierTitleText = MakeText(rect, "TierTitle", "TIER 1: INITIATION (45s | Огонь)", 25, true, TextAnchor.MiddleCenter, HudPalette.Gold, font);
        Place(tierTitleText.rectTransform, Top, Top, new(0f, -96f), new(700f, 34f));
        var next = CreateNeonButton(rect, "NextTierButton", "NEXT TIER ▶", default, new(230f, 50f), 21f, NextTier, font);
        Pin(next, Top, new(540f, -96f));
        levelSelectProgressText = MakeText(rect, "ProgressText", "COMPLETED: 0 / 50   |   UNLOCKED: 1 / 50", 21, true, TextAnchor.MiddleCenter, new Color(0.75f, 0.85f, 0.95f, 1f), font);
        Place(levelSelectProgressText.rectTransform, Top, Top, new(0f, -145f), new(800f, 26f));
        levelGridContainer = NewRect(rect, "LevelGrid");
        Place(levelGridContainer, Centre, Centre, new(0f, -80f), new(1700f, 540f));
        var close = CreateNeonButton(rect, "CloseCrossButton", "✕", default, new(100f, 100f), 44f, Hide, font);
        Pin(close, new(1f, 1f), new(-25f, -20f));
        var menu = CreateNeonButton(rect, "MainMenuButton", "🏠 MENU", default, new(170f, 58f), 22f, hud.ReturnToMainMenu, font);
        Pin(menu, new(0f, 1f), new(30f, -20f));
        // Beside the fifty, under the first column: the levels of the player's own.
        CreateNeonButton(rect, "YourLevelsButton", "YOUR LEVELS ▶", new(-680f, -420f), new(320f, 58f), 22f, () => hud.YourLevels.Show(), font, HudPalette.Gold);
        prevTierButton = prev.GetComponent<Button>()!;
        nextTierButton = next.GetComponent<Button>()!;
        panel.SetActive(false);
    }

    public override void Back() => Hide();

    /// <summary>The keys start on the PLAY of the level the player goes to next (see <see cref="NextToPlay"/>).</summary>
    protected override GameObject? OpeningFocus => _nextPlay;

    /// <summary>
    /// The level of a tier the player goes to next: its first open level not yet completed, else the level being
    /// played, else its first open level; 0 when none is open.
    /// </summary>
    public static int NextToPlay(int tier, int unlocked, int current, Func<int, bool> completed)
    {
        int firstOpen = 0, currentOpen = 0;
        foreach (var info in LevelDatabase.GetTierLevels(tier))
        {
            int n = info.Number;
            if (n > unlocked) continue;
            if (!completed(n)) return n;
            if (firstOpen == 0) firstOpen = n;
            if (n == current) currentOpen = n;
        }
        return currentOpen != 0 ? currentOpen : firstOpen;
    }

    /// <summary>Over whatever is up (the title, the pause or victory screen, the run), at the current level's tier.</summary>
    public void Show()
    {
        Clock.TimeScale = 0f;
        hud.PauseMenu.HidePanel();
        hud.Victory.Hide();
        _openedFromTitle = hud.Title.IsShown;
        if (_openedFromTitle) hud.Title.HidePanel();
        AudioManager.Instance?.ResumeMusic();
        if (GameManager.Instance is { } gm) currentViewTier = LevelDatabase.TierOf(gm.CurrentLevel);
        Refresh();
        ShowOnTop();
    }

    public void Hide()
    {
        HidePanel();
        if (_openedFromTitle)
        {
            _openedFromTitle = false;
            hud.Title.ComeBackOnTop();
        }
        else
        {
            hud.Display.SetShown(true);
            Clock.TimeScale = GameManager.Instance?.PlayScale ?? 1f;
            // Opened from the pause screen, the run now goes on: it is no longer paused, so the pause button's next
            // press pauses again instead of resuming a run that is already running.
            hud.PauseMenu.Dismiss();
        }
        AudioManager.Instance?.ResumeMusic();
    }

    /// <summary>Left for the main menu or a recorded run: the title is no longer what it goes back to.</summary>
    public void Forget()
    {
        HidePanel();
        _openedFromTitle = false;
    }

    public void NextTier()
    {
        if (currentViewTier >= LevelDatabase.TierCount) return;
        currentViewTier++;
        Refresh();
    }

    public void PrevTier()
    {
        if (currentViewTier <= 1) return;
        currentViewTier--;
        Refresh();
    }

    /// <summary>The tier's header, arrows and progress line, and its cards built afresh from the progress as it is.</summary>
    public void Refresh()
    {
        var font = ChooseFont();
        // No deferred destruction is needed here: the old cards go at once, before the new ones are built.
        var grid = levelGridContainer.transform;
        for (int i = grid.childCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(grid.GetChild(i).gameObject);
        activeLevelCards.Clear();

        var gm = GameManager.Instance;
        int unlocked = gm?.UnlockedLevel ?? 1;
        int current = gm?.CurrentLevel ?? 1;

        SetText(tierTitleText, LevelDatabase.GetTierTitle(currentViewTier));
        prevTierButton.interactable = currentViewTier > 1;
        nextTierButton.interactable = currentViewTier < LevelDatabase.TierCount;

        int completed = 0;
        if (gm is not null)
            for (int l = 1; l <= LevelDatabase.TotalLevels; l++) if (gm.IsLevelCompleted(l)) completed++;
        SetText(levelSelectProgressText, GameSettings.UnlockAllLevelsMode
            ? string.Format(CultureInfo.InvariantCulture, "COMPLETED: {0} / {1}   |   [ALL UNLOCKED - NO SAVE MODE]", completed, LevelDatabase.TotalLevels)
            : string.Format(CultureInfo.InvariantCulture, "COMPLETED: {0} / {2}   |   UNLOCKED: {1} / {2}", completed, unlocked, LevelDatabase.TotalLevels));

        var levels = LevelDatabase.GetTierLevels(currentViewTier);
        int next = NextToPlay(currentViewTier, unlocked, current, l => gm is not null && gm.IsLevelCompleted(l));
        _nextPlay = null;
        for (int i = 0; i < levels.Length; i++)
        {
            var info = levels[i];
            var card = new LevelCard(this, info, i)
            {
                locked = unlocked < info.Number,
                isCurrent = info.Number == current,
                done = gm is not null && gm.IsLevelCompleted(info.Number),
                best = LevelRecords.BestPercent(world.Preferences, info.Number),
                practiced = LevelRecords.Practiced(world.Preferences, info.Number),
                practiceOn = practiceCardLevel == info.Number,
            };
            var built = card.Build(levelGridContainer, font);
            activeLevelCards.Add(built);
            if (info.Number == next) _nextPlay = built.transform.Find("PlayButton")?.gameObject;
        }
    }

    /// <summary>A card's PLAY: the level (or its practice, with the card's switch on) starts over the run's display.</summary>
    internal void Play(int level)
    {
        LeaveForRun();
        if (GameManager.Instance is not { } gm) return;
        if (practiceCardLevel == level) gm.LoadPractice(level);
        else gm.LoadLevel(level);
    }

    internal void TogglePractice(int level)
    {
        practiceCardLevel = practiceCardLevel == level ? 0 : level;
        Refresh();
        // The cards are new: the focus stays on this card's switch.
        if (EventSystem.current is { } es && CardOf(level)?.transform.Find("PracticeToggle") is { } toggle)
            es.SetSelectedGameObject(toggle.gameObject);
    }

    private GameObject? CardOf(int level)
    {
        foreach (var card in activeLevelCards)
            if (card.name == string.Format(CultureInfo.InvariantCulture, "Card_Level_{0}", level)) return card;
        return null;
    }

    internal void Watch(int level)
    {
        LeaveForWatch();
        GameManager.Instance?.StartWatch(level);
    }

    /// <summary>A level is about to start from here (or from YOUR LEVELS over it): the title is not what closing returns to.</summary>
    internal void LeaveForRun()
    {
        hud.HideTitleScreen();
        _openedFromTitle = false;
    }

    /// <summary>A WATCH is about to start: it comes back here, not to the title.</summary>
    internal void LeaveForWatch() => _openedFromTitle = false;

    internal void WatchBest(int level)
    {
        if (Lumivane.Runs.RunKeeper.Instance?.WatchBest(level) == true) LeaveForWatch();
        else Refresh(); // the best could not be read: its card loses the button
    }
}
