using Lumivane.Engine;
using Lumivane.Engine.UI;

namespace Lumivane.Gameplay;

/// <summary>
/// Keyboard and gamepad on the desktop: Escape (or the pad's Start) pauses and resumes a run and backs out of the
/// settings and the level select (the pad's east button backs out too); the arrows, Tab and Enter (the d-pad, the stick and the south button) move between
/// and press the buttons of the screen on top. None of it changes what the buttons do.
/// </summary>
public partial class GameHUD
{
    /// <summary>The menu screen drawn on top, whose buttons take the keys; null during the run.</summary>
    public GameObject? TopScreen()
    {
        GameObject? top = null;
        int best = -1;
        Consider(titleScreenPanel);
        Consider(pausePanel);
        Consider(victoryPanel);
        Consider(levelSelectPanel);
        Consider(settingsPanel);
        Consider(keyBindingsPanel);
        Consider(tapAlongPanel);
        Consider(resetProgressPanel);
        return top;

        void Consider(GameObject? panel)
        {
            if (!Has(panel) || !panel!.activeInHierarchy) return;
            int index = panel.transform.GetSiblingIndex();
            if (index > best) { best = index; top = panel; }
        }
    }

    private void HandleMenuKeys()
    {
        // F11, anywhere: full screen and back, kept as the window setting.
        if (world.Input.GetActionDown(InputAction.FullScreen))
        {
            GameSettings.ToggleDisplayMode();
            UpdateSettingsDisplay();
        }
        // A slot waiting for its key takes every key, Escape included.
        if (bindingCapture is not null)
        {
            HandleBindingCapture();
            return;
        }
        HandleTapAlong();
        var top = TopScreen();
        var es = EventSystem.current;
        if (es is not null) es.navigationRoot = top?.transform;

        var input = world.Input;
        // On a menu, back (Escape, the pad's east button or Start) leaves it; in the run, pause pauses.
        bool pause = input.GetActionDown(InputAction.Pause);
        bool back = top is not null && input.GetActionDown(InputAction.Back);
        if (!back && !pause) return;
        if (top is null)
        {
            // During the run (or respawning): pause. A finished run has the victory screen on top instead.
            if (GameManager.Instance is { IsGameStarted: true }) PauseGame();
            if (es is not null) es.navigationRoot = TopScreen()?.transform;
            return;
        }
        if (ReferenceEquals(top, keyBindingsPanel)) HideKeyBindings();
        else if (ReferenceEquals(top, tapAlongPanel)) HideTapAlong();
        else if (ReferenceEquals(top, resetProgressPanel)) HideResetProgress();
        else if (ReferenceEquals(top, settingsPanel)) HideSettings();
        else if (ReferenceEquals(top, levelSelectPanel)) HideLevelSelect();
        else if (ReferenceEquals(top, pausePanel)) ResumeGame();
        if (es is not null) es.navigationRoot = TopScreen()?.transform;
    }
}
