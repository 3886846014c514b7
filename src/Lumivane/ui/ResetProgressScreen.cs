/*
 * Asks before progress is wiped: the settings panel is hidden while the question is up, and
 * cancel, back and confirm all end in Hide, which brings the settings up again.
 */
using Lumivane.Engine;
using Lumivane.Engine.UI;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>The reset's confirmation, opened from the settings: its first button is cancel, so the keys' first stop is harmless.</summary>
public sealed class ResetProgressScreen : HudScreen
{
    public ResetProgressScreen(GameHUD hud, RectTransform canvas, Font? font) : base(hud, CreatePanel(canvas, "ResetProgressPanel", 0.97f), new(1440f, 420f))
    {
        CentredText(rect, "Title", "RESET PROGRESS?", 52, HudPalette.Exit, new(0f, 170f), new(900f, 70f), font);
        CentredText(rect, "Body", "Every completed level is forgotten and only level 1 stays open. Settings and keys are kept.", 24, Color.white, new(0f, 80f), new(1400f, 40f), font);
        CreateNeonButton(rect, "CancelButton", "✕  CANCEL", new(-260f, -60f), new(440f, 72f), 26f, Hide, font);
        CreateNeonButton(rect, "ConfirmButton", "YES, RESET PROGRESS", new(260f, -60f), new(440f, 72f), 26f, Confirm, font, HudPalette.Exit);
        panel.SetActive(false);
    }

    public override void Back() => Hide();

    public void Show()
    {
        // Hide, not Close: Close would also bring back the title or pause screen.
        hud.Settings.Hide();
        ShowOnTop();
    }

    /// <summary>Back to the settings.</summary>
    public void Hide()
    {
        HidePanel();
        // Return leaves OpenedFromTitle as it was, so the settings' own back still leads to the
        // title or the pause.
        hud.Settings.Return();
    }

    public void Confirm()
    {
        GameManager.Instance?.ResetProgress();
        Hide();
        // Return does not blank the message line; the next Open does.
        hud.Settings.ShowMessage("PROGRESS RESET: LEVEL 1 IS OPEN, NOTHING IS COMPLETED");
    }
}
