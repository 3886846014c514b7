using Lumivane.Audio;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>The pause screen: game time and the music stop while it is up; it also comes up when the window loses focus mid-run.</summary>
public sealed class PauseScreen : HudScreen
{
    private readonly Text? _practiceToggleText;
    private bool _hadFocus = true;

    /// <summary>True from a pause until the run goes on (resumed, restarted, left for a menu or a demo).</summary>
    public bool IsPaused { get; private set; }

    public PauseScreen(GameHUD hud, RectTransform canvas, Font? font) : base(hud, CreatePanel(canvas, "PausePanel", 0.94f), new(700f, 740f))
    {
        var title = MakeText(rect, "Title", "PAUSED", 58, true, TextAnchor.MiddleCenter, HudPalette.Cyan, font);
        Place(title.rectTransform, Centre, Centre, new(0f, 305f), new(650f, 75f));
        var size = new System.Numerics.Vector2(400f, 60f);
        CreateNeonButton(rect, "ResumeButton", "▶   RESUME", new(0f, 205f), size, 24f, Resume, font);
        CreateNeonButton(rect, "RestartButton", "↻   RESTART", new(0f, 117f), size, 24f, Restart, font);
        CreateNeonButton(rect, "LevelsButton", "🗺   SELECT LEVEL", new(0f, 29f), size, 24f, hud.ShowLevelSelect, font);
        CreateNeonButton(rect, "SettingsButton", "⚙   SETTINGS", new(0f, -59f), size, 24f, () => hud.Settings.Open(fromTitle: false), font);
        CreateNeonButton(rect, "MainMenuButton", "🏠   MAIN MENU", new(0f, -147f), size, 24f, hud.ReturnToMainMenu, font);
        CreateNeonButton(rect, "ExitButton", "✕   EXIT GAME", new(0f, -235f), size, 24f, hud.QuitGame, font, HudPalette.Exit);
        var practice = CreateNeonButton(rect, "PracticeButton", PracticeToggleText(false), new(0f, -323f), size, 24f, TogglePractice, font, HudPalette.Practice);
        _practiceToggleText = LabelOf(practice);
        panel.SetActive(false);
    }

    public static string PracticeToggleText(bool on) => on ? "◆   PRACTICE: ON" : "◇   PRACTICE: OFF";

    public override void Back() => Resume();

    public void Toggle()
    {
        if (IsPaused) Resume();
        else Pause();
    }

    public void Pause()
    {
        IsPaused = true;
        Clock.TimeScale = 0f;
        WritePracticeToggle();
        HudWidgets.Show(panel, true);
        AudioManager.Instance?.PauseMusic();
    }

    public void Resume()
    {
        IsPaused = false;
        Clock.TimeScale = 1f;
        HidePanel();
        AudioManager.Instance?.ResumeMusic();
    }

    /// <summary>The run is no longer paused, without resuming its clock or music here: whoever leaves the pause does that.</summary>
    public void Dismiss()
    {
        IsPaused = false;
        HidePanel();
    }

    private void Restart()
    {
        Resume();
        GameManager.Instance?.RestartGame();
    }

    private void TogglePractice()
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        bool on = !gm.IsPractice;
        Resume();
        gm.SetPracticeMode(on);
        WritePracticeToggle();
    }

    private void WritePracticeToggle() => SetText(_practiceToggleText, PracticeToggleText(GameManager.Instance?.IsPractice == true));

    /// <summary>Per frame: losing the window's focus in the middle of a run pauses it.</summary>
    public void PauseOnFocusLoss(GameManager gm, HudScreen? top)
    {
        bool focused = world.Application.isFocused;
        bool inRun = top is null && gm.IsGameStarted && !gm.IsCompleted && !gm.IsDemo;
        if (!focused && _hadFocus && inRun && !IsPaused) Pause();
        _hadFocus = focused;
    }
}
