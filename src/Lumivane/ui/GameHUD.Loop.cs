using System.Globalization;
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;

namespace Lumivane.Gameplay;

// The player's loop on screen: the best progress on the bar and "NEW BEST!", instant retry, practice, the title's
// demo and WATCH, and pausing when the window loses focus.
public partial class GameHUD
{
    /// <summary>Seconds of real time the title stands untouched before its demo starts.</summary>
    public const float TitleDemoIdleSeconds = 8f;

    public static readonly Color PracticeColor = new(0.2f, 1f, 0.45f, 1f);
    public static readonly Color NewBestColor = new(1f, 0.85f, 0.15f, 1f);
    public static readonly Color DemoColor = new(1f, 0.45f, 0.85f, 1f);
    public static readonly Color BestTickColor = new(1f, 0.85f, 0.15f, 1f);
    private const float BestTickWidth = 3f;
    private const float BestTickOverhang = 8f;

    public RectTransform? bestTick;
    public Text? practiceLabel;
    public Text? newBestText;
    public Text? practiceToggleText;
    public Text? victoryRunText;
    public Text? demoLabel;

    private float _tickShownAt = -1f;
    private float _titleIdle;
    private Vector2 _lastMouse;
    private bool _hadFocus = true;

    public static string PracticeToggleText(bool on) => on ? "◆   PRACTICE: ON" : "◇   PRACTICE: OFF";

    /// <summary>The attempt banner; <paramref name="newBest"/> adds "NEW BEST!" above it for this fade.</summary>
    public void ShowAttempt(int attemptNumber, bool newBest)
    {
        if (newBestText is not null && newBestText.gameObject.activeSelf != newBest) newBestText.gameObject.SetActive(newBest);
        ShowAttemptBanner(attemptNumber);
    }

    /// <summary>The victory screen's line of the run itself: its time and its jumps.</summary>
    public void ShowRunStats(float seconds, int jumps, bool practice)
    {
        if (victoryRunText is not null)
            SetText(victoryRunText, string.Format(s_inv, "TIME {0:F2}s   |   JUMPS {1}", seconds, jumps));
        if (practice && victoryTitleText is not null && GameManager.Instance is { } gm)
            SetText(victoryTitleText, string.Format(s_inv, "LEVEL {0} PRACTICED!", gm.CurrentLevel));
    }

    public void TogglePracticeFromPause()
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        bool on = !gm.IsPractice;
        ResumeGame();
        gm.SetPracticeMode(on);
        WritePracticeToggle();
    }

    private void WritePracticeToggle()
    {
        if (practiceToggleText is not null) SetText(practiceToggleText, PracticeToggleText(GameManager.Instance?.IsPractice == true));
    }

    /// <summary>A recorded run plays by itself: the menus go; the title's demo hides the in-run display too.</summary>
    public void ShowDemo(RunKind kind)
    {
        isPaused = false;
        Show(pausePanel, false);
        Show(victoryPanel, false);
        Show(levelSelectPanel, false);
        Show(settingsPanel, false);
        Show(titleScreenPanel, false);
        Show(inGameHudRoot, kind == RunKind.Watch);
        if (demoLabel is not null)
        {
            SetText(demoLabel, kind == RunKind.Watch ? "DEMO" : "DEMO  —  PRESS ANY KEY");
            demoLabel.gameObject.SetActive(true);
        }
    }

    public void HideDemo()
    {
        if (demoLabel is not null) demoLabel.gameObject.SetActive(false);
        _titleIdle = 0f;
    }

    /// <summary>Per frame: the practice label, the best mark, the title's idle clock, focus, and R.</summary>
    private void UpdateLoop(GameManager gm, GameObject? top)
    {
        if (practiceLabel is not null && practiceLabel.gameObject.activeSelf != gm.IsPractice)
            practiceLabel.gameObject.SetActive(gm.IsPractice);
        PlaceBestTick(gm.IsDemo ? 0f : gm.BestProgress);

        var input = world.Input;
        bool onTitle = !gm.IsGameStarted && !gm.IsDemo && ReferenceEquals(top, titleScreenPanel)
            && (titleCanvasGroup is null || titleCanvasGroup.alpha >= 1f);
        bool touched = input.AnyPressThisFrame() || input.mousePosition != _lastMouse || input.touchCount > 0;
        _lastMouse = input.mousePosition;
        _titleIdle = onTitle && !touched ? _titleIdle + Clock.UnscaledDeltaTime : 0f;
        if (_titleIdle >= TitleDemoIdleSeconds)
        {
            _titleIdle = 0f;
            gm.StartTitleDemo();
        }

        bool focused = world.Application.isFocused;
        bool inRun = top is null && gm.IsGameStarted && !gm.IsCompleted && !gm.IsDemo;
        if (!focused && _hadFocus && inRun && !isPaused) PauseGame();
        _hadFocus = focused;

        if (!gm.IsGameStarted || gm.IsDemo || !LoopKeys.Retry(input)) return;
        if (top is not null && !ReferenceEquals(top, pausePanel) && !ReferenceEquals(top, victoryPanel)) return;
        if (ReferenceEquals(top, pausePanel)) ResumeGame();
        gm.Retry();
    }

    private void PlaceBestTick(float best)
    {
        if (bestTick is null || best == _tickShownAt) return;
        _tickShownAt = best;
        bool shown = best > 0f;
        if (bestTick.gameObject.activeSelf != shown) bestTick.gameObject.SetActive(shown);
        if (!shown) return;
        float f = Math.Clamp(best / 100f, 0f, 1f);
        bestTick.anchorMin = new Vector2(f, 0f);
        bestTick.anchorMax = new Vector2(f, 1f);
        bestTick.pivot = new Vector2(0.5f, 0.5f);
        bestTick.anchoredPosition = Vector2.Zero;
        bestTick.sizeDelta = new Vector2(BestTickWidth, BestTickOverhang);
    }

    /// <summary>"BEST 63%" on a level card.</summary>
    public static string BestText(float percent) =>
        "BEST " + ((int)MathF.Floor(Math.Clamp(percent, 0f, 100f))).ToString(CultureInfo.InvariantCulture) + "%";
}
