/*
 * Writes texts and switches panels for the run, victory, pause, title and settings screens.
 * Callers change the state first (isPaused with Clock.TimeScale, a value in GameSettings) and the
 * labels are then rewritten from it. Two coroutines fade: the attempt banner after each
 * announcement, and the title, which starts the game only once it has gone. Settings remember in
 * openedSettingsFromTitle which screen they were opened from, so ShowSettings must come before
 * HideSettings.
 */
using System.Collections;
using System.Globalization;
using Lumivane.Engine;
using Lumivane.Engine.UI;

namespace Lumivane.Gameplay;

public partial class GameHUD
{
    public const float FpsWindowSeconds = 0.25f;
    public const float BannerHoldSeconds = 0.4f;
    public const float BannerFadeSeconds = 0.8f;
    public const float TitleFadeSeconds = 0.3f;

    public static readonly Color FpsGood = new(0.2f, 1f, 0.4f, 1f);
    public static readonly Color FpsFair = new(1f, 0.85f, 0.1f, 1f);
    public static readonly Color FpsPoor = new(1f, 0.3f, 0.3f, 1f);
    private static readonly Color s_onColor = new(0.2f, 1f, 0.6f, 1f);
    private static readonly Color s_offColor = new(0.7f, 0.7f, 0.7f, 1f);

    /// <summary>
    /// Must stay above s_percents and s_fpsTexts: static fields are initialised in the order they
    /// are written, and both tables format with it while being built.
    /// </summary>
    private static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

    // The percentage text for each whole percent, made once so the run's display allocates nothing.
    private static readonly string[] s_percents = Enumerable.Range(0, 101).Select(i => i.ToString(s_inv) + "%").ToArray();

    // ---- in-run display ----

    public void UpdateLevelHeader(int levelNum, string levelName)
    {
        if (levelHeaderText is null) return;
        var info = LevelDatabase.GetLevel(levelNum);
        SetText(levelHeaderText, string.Format(s_inv, "LVL {0}: {1} ({2:F0}s)", levelNum, (levelName ?? "").ToUpperInvariant(), info.Duration));
    }

    /// <summary>
    /// Passing false also takes down a "NEW BEST!" still showing from an earlier attempt.
    /// </summary>
    public void ShowAttempt(int attemptNumber) => ShowAttempt(attemptNumber, newBest: false);

    private void ShowAttemptBanner(int attemptNumber)
    {
        if (attemptText is not null) SetText(attemptText, string.Format(s_inv, "ATTEMPT  {0}", attemptNumber));
        if (attemptCanvasGroup is null) return;
        // Ends a fade still running from the previous attempt; otherwise two would write the same
        // alpha and the banner would flicker.
        StopAllCoroutines();
        StartCoroutine(BannerFade());
    }

    private IEnumerator BannerFade()
    {
        var group = attemptCanvasGroup!;
        group.alpha = 1f;
        yield return new WaitForSeconds(BannerHoldSeconds);
        float elapsed = 0f;
        while (elapsed < BannerFadeSeconds)
        {
            // Full at first, then linear: 0.2 s into the 0.8 s fade gives 1 - 0.25 = 0.75.
            group.alpha = 1f - Math.Clamp(elapsed / BannerFadeSeconds, 0f, 1f);
            elapsed += Clock.DeltaTime;
            yield return null;
        }
        // The loop's last write is made before elapsed reaches the end, so it leaves a little
        // alpha; this takes it to exactly 0.
        group.alpha = 0f;
    }

    /// <summary>"{0}%" with the progress rounded down.</summary>
    public static string PercentText(float percent)
    {
        // Rounding down keeps "100%" for a finished level: 99.9 shows 99%. Values outside the
        // table, such as -0.5 (floored to -1), get a newly built string instead of an index error.
        int whole = (int)MathF.Floor(percent);
        return whole is >= 0 and <= 100 ? s_percents[whole] : whole.ToString(s_inv) + "%";
    }

    /// <summary>The counter's value: frames over seconds, to the nearest whole number (halves to even); 0 for an empty window.</summary>
    public static int FpsValue(int frames, float seconds) =>
        seconds > 0.0001f ? (int)MathF.Round(frames / seconds, MidpointRounding.ToEven) : 0;

    /// <summary>
    /// Both limits are inclusive: 50 is good, 49 and 28 are fair, 27 is poor.
    /// </summary>
    public static Color FpsColor(int fps) => fps >= 50 ? FpsGood : fps >= 28 ? FpsFair : FpsPoor;

    /// <summary>
    /// Gathers frames and real seconds over a window and writes their average when it ends, so the
    /// number stays readable instead of changing every frame. 15 frames in 0.25 s show 60 FPS.
    /// </summary>
    private void UpdateFpsCounter(float realDelta)
    {
        if (fpsCounterText is null) return;
        bool show = GameSettings.ShowFPS;
        if (fpsCounterText.gameObject.activeSelf != show) fpsCounterText.gameObject.SetActive(show);
        // While hidden nothing is counted; a window already begun keeps its sums and goes on when
        // the counter is shown again.
        if (!show) return;
        fpsFrames++;
        fpsAccumulator += realDelta;
        fpsTimeLeft -= realDelta;
        if (fpsTimeLeft > 0f) return;
        int fps = FpsValue(fpsFrames, fpsAccumulator);
        SetText(fpsCounterText, FpsText(fps));
        fpsCounterText.color = FpsColor(fps);
        // All three are reset together, since the next average is only right if frames and seconds
        // cover the same window.
        fpsAccumulator = 0f;
        fpsFrames = 0;
        fpsTimeLeft = FpsWindowSeconds;
    }

    private static readonly string[] s_fpsTexts = Enumerable.Range(0, 241).Select(i => i.ToString(s_inv) + " FPS").ToArray();

    private static string FpsText(int fps) => fps is >= 0 and <= 240 ? s_fpsTexts[fps] : fps.ToString(s_inv) + " FPS";

    /// <summary>
    /// The seconds shown are the level's set duration from LevelDatabase, not the time played.
    /// ShowRunStats replaces the title after a practice run, so it has to be called after this
    /// method, which would overwrite it.
    /// </summary>
    public void ShowVictoryScreen(int attempts, int levelNum, bool hasNextLevel)
    {
        if (Has(victoryPanel)) victoryPanel!.SetActive(true);
        if (victoryTitleText is not null) SetText(victoryTitleText, string.Format(s_inv, "LEVEL {0} COMPLETED!", levelNum));
        if (victoryStatsText is not null)
            SetText(victoryStatsText, string.Format(s_inv, "FINISHED IN {0} ATTEMPTS! ({1:F0}s RUN)", attempts, LevelDatabase.GetLevel(levelNum).Duration));
        Show(nextLevelButtonObj, hasNextLevel);
        StackVictoryButtons(hasNextLevel);
    }

    public void HideVictoryScreen() => Show(victoryPanel, false);

    /// <summary>Heights of the victory screen's button slots, top to bottom.</summary>
    internal static readonly float[] VictorySlots = { -10f, -85f, -160f };

    /// <summary>
    /// Child names looked up under the victory panel, listed top to bottom; renaming a button
    /// object without changing its name here leaves it unmoved.
    /// </summary>
    private static readonly string[] s_victoryButtonsBelowNext = { "PlayAgainButton", "SelectLevelButton" };

    /// <summary>Without a next level (the last one) the buttons below it move up, so no empty slot is left.</summary>
    private void StackVictoryButtons(bool hasNextLevel)
    {
        if (!Has(victoryPanel)) return;
        // With a next level the two buttons take -85 and -160, leaving -10 for the next button;
        // without one they take -10 and -85.
        int first = hasNextLevel ? 1 : 0;
        for (int i = 0; i < s_victoryButtonsBelowNext.Length; i++)
        {
            var rt = victoryPanel!.transform.Find(s_victoryButtonsBelowNext[i])?.GetComponent<RectTransform>();
            // A button that isn't found is skipped, but its slot stays reserved because the slot
            // follows i.
            if (rt is null) continue;
            rt.anchoredPosition = new System.Numerics.Vector2(rt.anchoredPosition.X, VictorySlots[first + i]);
        }
    }

    // ---- pause ----

    public void TogglePause()
    {
        if (isPaused) ResumeGame();
        else PauseGame();
    }

    /// <summary>
    /// Also called by UpdateLoop when the window loses focus during a run. The practice label is
    /// rewritten before the panel appears, as the mode may have changed since the last pause.
    /// </summary>
    public void PauseGame()
    {
        isPaused = true;
        Clock.TimeScale = 0f;
        WritePracticeToggle();
        Show(pausePanel, true);
        PauseMusic();
    }

    /// <summary>
    /// Sets the time scale to 1 whatever it was before, so any other speed is not restored after a
    /// pause.
    /// </summary>
    public void ResumeGame()
    {
        isPaused = false;
        Clock.TimeScale = 1f;
        Show(pausePanel, false);
        ResumeMusic();
    }

    /// <summary>
    /// Resumes first, so the new run does not begin with time stopped and the pause panel over it.
    /// </summary>
    public void RestartFromPause()
    {
        ResumeGame();
        GameManager.Instance?.RestartGame();
    }

    public void QuitGame() => world.Application.Quit();

    // ---- title ----

    public void ShowTitleScreen()
    {
        Show(settingsPanel, false);
        ShowOnTop(titleScreenPanel);
        ResetTitleFader();
        Show(inGameHudRoot, false);
        WriteTitleProgress();
    }

    /// <summary>
    /// Undoes what TitleFadeOut leaves behind, an almost transparent title. UpdateLoop also counts
    /// idle time towards the demo only at full alpha.
    /// </summary>
    private void ResetTitleFader()
    {
        if (titleCanvasGroup is null) return;
        titleCanvasGroup.alpha = 1f;
        titleCanvasGroup.interactable = true;
        titleCanvasGroup.blocksRaycasts = true;
    }

    private void WriteTitleProgress()
    {
        if (titleProgressText is null) return;
        if (GameSettings.UnlockAllLevelsMode) { SetText(titleProgressText, "ALL 50 LEVELS UNLOCKED (TEST MODE - NO SAVE)"); return; }
        // Without a game manager the line falls back to level 1.
        int level = GameManager.Instance?.UnlockedLevel ?? 1;
        SetText(titleProgressText, string.Format(s_inv, "UNLOCKED: TIER {0} | LEVEL {1} / 50", LevelDatabase.TierOf(level), level));
    }

    public void StartGameFromTitle() => StartCoroutine(TitleFadeOut());

    /// <summary>
    /// Runs on unscaled time, so the title fades even at time scale 0. The panels are swapped
    /// before the manager starts the game, so the run begins with its display already visible.
    /// </summary>
    private IEnumerator TitleFadeOut()
    {
        float elapsed = 0f;
        while (elapsed < TitleFadeSeconds)
        {
            if (titleCanvasGroup is not null) titleCanvasGroup.alpha = 1f - Math.Clamp(elapsed / TitleFadeSeconds, 0f, 1f);
            elapsed += Clock.UnscaledDeltaTime;
            yield return null;
        }
        Show(titleScreenPanel, false);
        Show(inGameHudRoot, true);
        GameManager.Instance?.StartGameFromTitle();
    }

    /// <summary>
    /// Swaps the panels at once, with no fade and without telling the manager to start.
    /// </summary>
    public void HideTitleScreen()
    {
        Show(titleScreenPanel, false);
        Show(inGameHudRoot, true);
    }

    public void ToggleSoundFromTitle()
    {
        GameSettings.IsSoundMuted = !GameSettings.IsSoundMuted;
        UpdateSettingsDisplay();
    }

    // ---- main menu ----

    public void ReturnToMainMenu()
    {
        // Clears the pause by hand instead of through ResumeGame, which would also call
        // ResumeMusic on the way to the menu.
        isPaused = false;
        Clock.TimeScale = 1f;
        Show(pausePanel, false);
        Show(victoryPanel, false);
        Show(levelSelectPanel, false);
        Show(settingsPanel, false);
        Show(keyBindingsPanel, false);
        Show(tapAlongPanel, false);
        Show(resetProgressPanel, false);
        Show(inGameHudRoot, false);
        ShowOnTop(titleScreenPanel);
        ResetTitleFader();
        WriteTitleProgress();
        // The manager is told last, when the title is already up and its progress line written.
        GameManager.Instance?.ReturnToMainMenu();
    }

    // ---- settings ----

    public void ShowSettings(bool fromTitle)
    {
        // Kept for HideSettings, which reads it to choose between the title and the pause panel.
        openedSettingsFromTitle = fromTitle;
        Show(fromTitle ? titleScreenPanel : pausePanel, false);
        ShowOnTop(settingsPanel);
        ShowSettingsMessage("");
        UpdateSettingsDisplay();
    }

    public void HideSettings()
    {
        Show(settingsPanel, false);
        // Opened from pause, this returns to the pause panel with isPaused and the time scale
        // untouched, so the run stays stopped.
        ShowOnTop(openedSettingsFromTitle ? titleScreenPanel : pausePanel);
    }

    public void ToggleSoundFromSettings() => ToggleSoundFromTitle();

    public void ToggleFpsFromSettings()
    {
        GameSettings.ShowFPS = !GameSettings.ShowFPS;
        // Applied here directly, so the counter changes at once without waiting for
        // UpdateFpsCounter.
        if (fpsCounterText is not null) fpsCounterText.gameObject.SetActive(GameSettings.ShowFPS);
        UpdateSettingsDisplay();
    }

    public void ToggleUnlockAllFromSettings()
    {
        GameSettings.UnlockAllLevelsMode = !GameSettings.UnlockAllLevelsMode;
        UpdateSettingsDisplay();
        // Cards are redrawn only if the level select is really visible, its parents included.
        if (IsShown(levelSelectPanel) && levelSelectPanel!.activeInHierarchy) RefreshLevelCards();
    }

    public void ToggleGraphicsFromSettings()
    {
        GameSettings.GraphicsQuality = GraphicsQualityChoice.Next(GameSettings.GraphicsQuality);
        UpdateSettingsDisplay();
    }

    /// <summary>
    /// Reads every value afresh from GameSettings, so a toggle must store its setting before
    /// calling this. Texts that are null are skipped one by one.
    /// </summary>
    public void UpdateSettingsDisplay()
    {
        if (settingsGraphicsText is not null) SetText(settingsGraphicsText, GraphicsQualityChoice.Label(GameSettings.GraphicsQuality));
        bool muted = GameSettings.IsSoundMuted;
        string sound = muted ? "🔇  SOUND: OFF" : "🔊  SOUND: ON";
        if (settingsSoundText is not null)
        {
            SetText(settingsSoundText, sound);
            settingsSoundText.color = muted ? s_offColor : s_onColor;
        }
        // The title's button shares the wording but keeps its own colour.
        if (titleSoundText is not null) SetText(titleSoundText, sound);
        bool fps = GameSettings.ShowFPS;
        if (settingsFpsText is not null)
        {
            SetText(settingsFpsText, fps ? "⚡  FPS COUNTER: ON" : "⚡  FPS COUNTER: OFF");
            settingsFpsText.color = fps ? s_onColor : s_offColor;
        }
        bool all = GameSettings.UnlockAllLevelsMode;
        if (settingsUnlockAllText is not null)
        {
            SetText(settingsUnlockAllText, all ? "🔓  ALL LEVELS: ON" : "🔒  ALL LEVELS: OFF");
            settingsUnlockAllText.color = all ? new Color(1f, 0.85f, 0.2f, 1f) : s_offColor;
        }
        if (settingsUnlockAllSubtitle is not null)
        {
            SetText(settingsUnlockAllSubtitle, all ? "⚠ TEST MODE ACTIVE: PROGRESS IS NOT SAVED!" : "Preview all 50 levels without saving progress");
            settingsUnlockAllSubtitle.color = all ? s_warnText : s_dimText;
        }
        UpdateMoreSettingsDisplay();
    }
}
