using Lumivane.Audio;
using Lumivane.Engine;
using Lumivane.Engine.UI;

namespace Lumivane.Gameplay;

/// <summary>
/// The whole interface: the in-run display and the pause, victory, level-select, title and settings screens.
/// Built in code by <see cref="CreateRuntimeHUD"/>; the screens' behaviour is in the other parts of this class.
/// </summary>
public partial class GameHUD : Component
{
    public Slider? progressBar;
    public Text? progressPercentageText;
    public Text? levelHeaderText;
    public Text? attemptText;
    public CanvasGroup? attemptCanvasGroup;
    public GameObject? victoryPanel;
    public Text? victoryTitleText;
    public Text? victoryStatsText;
    public GameObject? nextLevelButtonObj;
    public GameObject? pausePanel;
    public Button? pauseButton;
    public bool isPaused;
    public GameObject? titleScreenPanel;
    public CanvasGroup? titleCanvasGroup;
    public Text? titleProgressText;
    public Text? titleSoundText;
    public GameObject? inGameHudRoot;
    public GameObject? levelSelectPanel;
    public Text? tierTitleText;
    public Text? levelSelectProgressText;
    public RectTransform? levelGridContainer;
    public Button? prevTierButton;
    public Button? nextTierButton;
    public int currentViewTier = 1;
    public List<GameObject> activeLevelCards = new();
    public bool openedFromTitle;
    public GameObject? settingsPanel;
    public Text? settingsSoundText;
    public Text? settingsFpsText;
    public Text? settingsUnlockAllText;
    public Text? settingsUnlockAllSubtitle;
    public Text? settingsGraphicsText;
    public Text? fpsCounterText;
    public bool openedSettingsFromTitle = true;
    public float fpsAccumulator;
    public int fpsFrames;
    public float fpsTimeLeft = 0.25f;

    private Time Clock => world.Time;

    /// <summary>The title's plain backdrop, when it has no picture; null with a picture (which may let the world show).</summary>
    internal Graphic? titleBackdrop;

    /// <summary>
    /// True while a screen hides the whole picture: the title shown, not fading, on its opaque plain backdrop, or the
    /// victory screen. The world behind need not be drawn at all; behind the victory screen's 95 % panel it would
    /// only show as ghosts (the finish board's glowing letters right behind its title).
    /// </summary>
    public bool CoversWorld() =>
        (Has(victoryPanel) && victoryPanel!.activeInHierarchy)
        || (Has(titleScreenPanel) && titleScreenPanel!.activeInHierarchy
            && (titleCanvasGroup is null || titleCanvasGroup.alpha >= 1f)
            && titleBackdrop is { enabled: true } backdrop && backdrop.color.a >= 1f && backdrop.gameObject.activeInHierarchy);

    public override void Awake() => BindAllButtons();

    // After every Update (fades, clicks), so the renderer sees this frame's screens.
    public override void LateUpdate() => world.RenderSettings.worldCovered = CoversWorld();

    public override void OnDisable() => world.RenderSettings.worldCovered = false;

    public override void Start()
    {
        UpdateSettingsDisplay();
        if (fpsCounterText is not null) fpsCounterText.gameObject.SetActive(GameSettings.ShowFPS);
        var gm = GameManager.Instance;
        if (gm is not null)
        {
            UpdateLevelHeader(gm.CurrentLevel, LevelDatabase.GetLevel(gm.CurrentLevel).Name);
            ShowAttempt(gm.CurrentAttempt);
        }
    }

    public override void Update()
    {
        UpdateFpsCounter(Clock.UnscaledDeltaTime);
        var gm = GameManager.Instance;
        if (gm is not null)
        {
            float p = gm.LevelProgressPercentage;
            if (progressBar is not null) progressBar.value = p / 100f;
            if (progressPercentageText is not null) SetText(progressPercentageText, PercentText(p));
        }
        HandleMenuKeys();
        if (gm is not null) UpdateLoop(gm, TopScreen());
    }

    // ---- small helpers ----

    private static bool Has(GameObject? go) => go is not null && !go.IsDestroyed;
    private static bool IsShown(GameObject? go) => Has(go) && go!.activeSelf;

    private static void Show(GameObject? go, bool on)
    {
        if (Has(go)) go!.SetActive(on);
    }

    private static void ShowOnTop(GameObject? go)
    {
        if (!Has(go)) return;
        go!.SetActive(true);
        go.transform.SetAsLastSibling();
    }

    /// <summary>Writes a text only when it changed, so an unchanged label costs no string work later.</summary>
    private static void SetText(Text t, string s)
    {
        if (!string.Equals(t.text, s, StringComparison.Ordinal)) t.text = s;
    }

    private static void PauseMusic() => AudioManager.Instance?.PauseMusic();
    private static void ResumeMusic() => AudioManager.Instance?.ResumeMusic();
}
