using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>
/// The run's own display: the level's header, the progress bar with its percentage and the best's mark, the
/// PRACTICE label, the LEVELS and pause buttons, and the attempt banner with its "NEW BEST!". It grows with the
/// interface scale until its <see cref="Fits"/> box would leave the screen; the frame counter and the demo's label,
/// which share its corners and its foot, keep the same fit.
/// </summary>
public sealed class InRunDisplay
{
    public const float BannerHoldSeconds = 0.4f;
    public const float BannerFadeSeconds = 0.8f;
    public static readonly Color BestTickColor = HudPalette.NewBest;
    private const float BestTickWidth = 3f;
    private const float BestTickOverhang = 8f;

    /// <summary>The box the run's display needs: the header and bar with its percentage between the corner buttons.</summary>
    public static readonly Vector2 Fits = new(1300f, 560f);

    // Where the corner buttons, the PRACTICE label under the bar and the banner's NEW BEST sit; the open band below
    // is worked out from these.
    private static readonly Vector2 s_levelsAt = new(30f, -20f), s_levelsSize = new(170f, 58f);
    private static readonly Vector2 s_pauseAt = new(-25f, -20f), s_pauseSize = new(192f, 192f);
    private static readonly Vector2 s_practiceAt = new(0f, -60f), s_practiceSize = new(300f, 28f);
    private static readonly Vector2 s_bannerAt = new(0f, 90f), s_bannerSize = new(600f, 80f);
    private static readonly Vector2 s_newBestAt = new(0f, 56f), s_newBestSize = new(600f, 40f);

    private static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

    // The percentage text for each whole percent, made once so the run's display allocates nothing.
    private static readonly string[] s_percents = Enumerable.Range(0, 101).Select(i => i.ToString(s_inv) + "%").ToArray();

    private readonly GameHUD _hud;
    public GameObject root { get; }
    public Text levelHeaderText { get; }
    public Slider progressBar { get; }
    public Text progressPercentageText { get; }
    public RectTransform bestTick { get; }
    public Text practiceLabel { get; }
    public Button pauseButton { get; }
    public Text attemptText { get; }
    public CanvasGroup attemptCanvasGroup { get; }
    public Text newBestText { get; }
    private float _tickShownAt = -1f;
    /// <summary>Under the banner after a death: what the input before it missed.</summary>
    public Text deathLineText { get; private init; } = null!;
    private CanvasGroup _deathGroup = null!;
    /// <summary>The death line stays longer than the banner: it is a sentence to read.</summary>
    public const float DeathLineHoldSeconds = 2.5f;

    private InRunDisplay(GameHUD hud, RectTransform root, Text header, Slider bar, Text percent, RectTransform tick, Text practice,
        Button pause, Text banner, CanvasGroup bannerGroup, Text newBest)
    {
        _hud = hud;
        this.root = root.gameObject;
        levelHeaderText = header;
        progressBar = bar;
        progressPercentageText = percent;
        bestTick = tick;
        practiceLabel = practice;
        pauseButton = pause;
        attemptText = banner;
        attemptCanvasGroup = bannerGroup;
        newBestText = newBest;
    }

    public static InRunDisplay Build(GameHUD hud, RectTransform canvas, Font? font)
    {
        var inGame = NewRect(canvas, "InGameHUD");
        inGame.Stretch();
        inGame.gameObject.AddComponent<FitScale>().designSize = Fits;
        var header = MakeText(inGame, "LevelHeader", "LVL 1: FLAME GENESIS (45s)", 21, true, TextAnchor.MiddleCenter, HudPalette.Cyan, font);
        Place(header.rectTransform, Top, Top, new(0f, -8f), new(600f, 26f));

        var barRt = NewRect(inGame, "ProgressBar");
        Place(barRt, Top, Top, new(0f, -38f), new(600f, 14f));
        var bg = NewImage(barRt, "Background", new Color(0.12f, 0.12f, 0.18f, 0.85f));
        bg.rectTransform.Stretch();
        var fillArea = NewRect(barRt, "Fill Area");
        fillArea.Stretch();
        var fill = NewImage(fillArea, "Fill", new Color(0f, 1f, 0.75f, 1f));
        fill.rectTransform.Stretch();
        var slider = barRt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.targetGraphic = fill;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.value = 0f;
        var percent = MakeText(barRt, "PercentText", "0%", 21, true, TextAnchor.MiddleLeft, Color.white, font);
        Place(percent.rectTransform, new(1f, 0.5f), new(0f, 0.5f), new(15f, 0f), new(100f, 30f));
        // The best progress ever reached, as a thin mark across the bar (placed when there is one).
        var bestTick = NewImage(barRt, "BestTick", BestTickColor);
        bestTick.raycastTarget = false;
        bestTick.gameObject.SetActive(false);
        var practiceLabel = MakeText(inGame, "PracticeLabel", "PRACTICE", 21, true, TextAnchor.MiddleCenter, HudPalette.Practice, font);
        Place(practiceLabel.rectTransform, Top, Top, s_practiceAt, s_practiceSize);
        practiceLabel.gameObject.SetActive(false);

        var levelsBtn = CreateNeonButton(inGame, "LevelsButton", "🗺  LEVELS", Vector2.Zero, s_levelsSize, 22f, hud.ShowLevelSelect, font);
        Pin(levelsBtn, new(0f, 1f), s_levelsAt);
        var pauseBtn = CreateNeonButton(inGame, "PauseButton", "❚❚", Vector2.Zero, s_pauseSize, 72f, () => hud.PauseMenu.Toggle(), font);
        Pin(pauseBtn, new(1f, 1f), s_pauseAt);

        var banner = MakeText(inGame, "AttemptBanner", "ATTEMPT 1", 44, true, TextAnchor.MiddleCenter, Color.white, font);
        Place(banner.rectTransform, Centre, Centre, s_bannerAt, s_bannerSize);
        var bannerGroup = banner.gameObject.AddComponent<CanvasGroup>();
        var newBest = MakeText(banner.rectTransform, "NewBest", "NEW BEST!", 30, true, TextAnchor.MiddleCenter, HudPalette.NewBest, font);
        Place(newBest.rectTransform, Centre, Centre, s_newBestAt, s_newBestSize);
        newBest.gameObject.SetActive(false);
        var deathLine = MakeText(inGame, "DeathLine", "", 26, true, TextAnchor.MiddleCenter, HudPalette.DeathLine, font);
        Place(deathLine.rectTransform, Centre, Centre, new(0f, 30f), new(1400f, 40f));
        var deathGroup = deathLine.gameObject.AddComponent<CanvasGroup>();
        deathGroup.alpha = 0f;

        return new InRunDisplay(hud, inGame, header, slider, percent, bestTick.rectTransform, practiceLabel,
            pauseBtn.GetComponent<Button>()!, banner, bannerGroup, newBest) { deathLineText = deathLine, _deathGroup = deathGroup };
    }

    /// <summary>
    /// A band of the screen the run's display leaves free, in the display's own fit: between the corner buttons
    /// (kept the same width on both sides, so what it holds stays centred), below the PRACTICE label and above the
    /// attempt banner's NEW BEST, so over the road ahead and clear of the cube. It grows and shrinks with the display.
    /// </summary>
    public static RectTransform OpenBand(RectTransform canvas, string name)
    {
        const float air = 12f; // so what fills the band does not touch the buttons or the label
        float corners = MathF.Max(s_levelsAt.X + s_levelsSize.X, -s_pauseAt.X + s_pauseSize.X) + air;
        float headerFoot = -s_practiceAt.Y + s_practiceSize.Y + air; // hung from its top edge
        float bannerTop = MathF.Max(s_bannerAt.Y + s_bannerSize.Y / 2f, s_bannerAt.Y + s_newBestAt.Y + s_newBestSize.Y / 2f);
        var band = NewRect(canvas, name);
        band.anchorMin = new(0f, 0.5f);
        band.anchorMax = new(1f, 1f);
        band.pivot = new(0.5f, 0f);
        band.anchoredPosition = new(0f, bannerTop);
        band.sizeDelta = new(-2f * corners, -(bannerTop + headerFoot));
        band.gameObject.AddComponent<FitScale>().designSize = Fits;
        return band;
    }

    /// <summary>Shown during a run (and WATCH); hidden behind the title and in the title's demo.</summary>
    public void SetShown(bool on) => Show(root, on);

    public void UpdateLevelHeader(int levelNum, string levelName)
    {
        string name = (levelName ?? "").ToUpperInvariant();
        if (levelNum == GameManager.FileLevelNumber)
        {
            // A level of the player's own: its own length, and no number of the fifty.
            float seconds = GameManager.Instance?.LevelSeconds ?? 0f;
            SetText(levelHeaderText, string.Format(s_inv, "YOUR LEVEL: {0} ({1:F0}s)", Core.JumpSchedule.Shown(name, 30), seconds));
            return;
        }
        var info = LevelDatabase.GetLevel(levelNum);
        SetText(levelHeaderText, string.Format(s_inv, "LVL {0}: {1} ({2:F0}s)", levelNum, name, info.Duration));
    }

    /// <summary>The attempt banner; <paramref name="newBest"/> adds "NEW BEST!" above it for this fade.</summary>
    public void ShowAttempt(int attemptNumber, bool newBest)
    {
        HudWidgets.SetShown(newBestText.gameObject, newBest);
        SetText(attemptText, string.Format(s_inv, "ATTEMPT  {0}", attemptNumber));
        // A new attempt ends every fade the interface has running, the title's too: a level chosen while the title
        // fades out is then not started a second time when the fade ends.
        _hud.StopAllCoroutines();
        _hud.StartCoroutine(BannerFade());
    }

    /// <summary>
    /// The line under the banner for this attempt (null: none). Called after <see cref="ShowAttempt"/>, whose new
    /// fade ends the line's old one.
    /// </summary>
    public void ShowDeathLine(string? line)
    {
        _deathGroup.alpha = 0f;
        if (line is null) return;
        SetText(deathLineText, line);
        _hud.StartCoroutine(Fade(_deathGroup, DeathLineHoldSeconds));
    }

    private IEnumerator Fade(CanvasGroup group, float hold)
    {
        group.alpha = 1f;
        yield return new WaitForSeconds(hold);
        float elapsed = 0f;
        while (elapsed < BannerFadeSeconds)
        {
            group.alpha = 1f - Math.Clamp(elapsed / BannerFadeSeconds, 0f, 1f);
            elapsed += _hud.world.Time.DeltaTime;
            yield return null;
        }
        group.alpha = 0f;
    }

    private IEnumerator BannerFade() => Fade(attemptCanvasGroup, BannerHoldSeconds);

    /// <summary>Per frame: the bar and its percentage.</summary>
    public void ShowProgress(float percent)
    {
        progressBar.value = percent / 100f;
        SetText(progressPercentageText, PercentText(percent));
    }

    /// <summary>Per frame: the practice label and the best's mark (none in a demo).</summary>
    public void ShowLoop(GameManager gm)
    {
        HudWidgets.SetShown(practiceLabel.gameObject, gm.IsPractice);
        PlaceBestTick(gm.IsDemo ? 0f : gm.BestProgress);
    }

    private void PlaceBestTick(float best)
    {
        if (best == _tickShownAt) return;
        _tickShownAt = best;
        bool shown = best > 0f;
        HudWidgets.SetShown(bestTick.gameObject, shown);
        if (!shown) return;
        float f = Math.Clamp(best / 100f, 0f, 1f);
        bestTick.anchorMin = new Vector2(f, 0f);
        bestTick.anchorMax = new Vector2(f, 1f);
        bestTick.pivot = new Vector2(0.5f, 0.5f);
        bestTick.anchoredPosition = Vector2.Zero;
        bestTick.sizeDelta = new Vector2(BestTickWidth, BestTickOverhang);
    }

    /// <summary>"{0}%" with the progress rounded down.</summary>
    public static string PercentText(float percent)
    {
        int whole = (int)MathF.Floor(percent);
        return whole is >= 0 and <= 100 ? s_percents[whole] : whole.ToString(s_inv) + "%";
    }
}
