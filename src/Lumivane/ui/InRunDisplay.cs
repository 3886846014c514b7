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
        Place(practiceLabel.rectTransform, Top, Top, new(0f, -60f), new(300f, 28f));
        practiceLabel.gameObject.SetActive(false);

        var levelsBtn = CreateNeonButton(inGame, "LevelsButton", "🗺  LEVELS", Vector2.Zero, new(170f, 58f), 22f, hud.ShowLevelSelect, font);
        Pin(levelsBtn, new(0f, 1f), new(30f, -20f));
        var pauseBtn = CreateNeonButton(inGame, "PauseButton", "❚❚", Vector2.Zero, new(192f, 192f), 72f, () => hud.PauseMenu.Toggle(), font);
        Pin(pauseBtn, new(1f, 1f), new(-25f, -20f));

        var banner = MakeText(inGame, "AttemptBanner", "ATTEMPT 1", 44, true, TextAnchor.MiddleCenter, Color.white, font);
        Place(banner.rectTransform, Centre, Centre, new(0f, 90f), new(600f, 80f));
        var bannerGroup = banner.gameObject.AddComponent<CanvasGroup>();
        var newBest = MakeText(banner.rectTransform, "NewBest", "NEW BEST!", 30, true, TextAnchor.MiddleCenter, HudPalette.NewBest, font);
        Place(newBest.rectTransform, Centre, Centre, new(0f, 56f), new(600f, 40f));
        newBest.gameObject.SetActive(false);

        return new InRunDisplay(hud, inGame, header, slider, percent, bestTick.rectTransform, practiceLabel,
            pauseBtn.GetComponent<Button>()!, banner, bannerGroup, newBest);
    }

    /// <summary>Shown during a run (and WATCH); hidden behind the title and in the title's demo.</summary>
    public void SetShown(bool on) => Show(root, on);

    public void UpdateLevelHeader(int levelNum, string levelName)
    {
        var info = LevelDatabase.GetLevel(levelNum);
        SetText(levelHeaderText, string.Format(s_inv, "LVL {0}: {1} ({2:F0}s)", levelNum, (levelName ?? "").ToUpperInvariant(), info.Duration));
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

    private IEnumerator BannerFade()
    {
        var group = attemptCanvasGroup;
        group.alpha = 1f;
        yield return new WaitForSeconds(BannerHoldSeconds);
        float elapsed = 0f;
        while (elapsed < BannerFadeSeconds)
        {
            group.alpha = 1f - Math.Clamp(elapsed / BannerFadeSeconds, 0f, 1f);
            elapsed += _hud.world.Time.DeltaTime;
            yield return null;
        }
        group.alpha = 0f;
    }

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
