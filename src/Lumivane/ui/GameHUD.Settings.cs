/*
 * Builds the settings panel and its reset question once, hidden, and handles their buttons.
 * BuildSettingsScreens creates the rows, ties them to methods of the given hud and keeps the
 * labels that change in its fields. A press changes a value in GameSettings or GameManager and
 * then calls UpdateSettingsDisplay, which ends in UpdateMoreSettingsDisplay for the labels written
 * here. The reset question takes the place of the settings panel while it is open and always leads
 * back to it.
 */
using System.Globalization;
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;

namespace Lumivane.Gameplay;

// The settings screen: two columns of rows (sound on the left, the window, the game and the picture on the right) and the
// screens it opens: key bindings, the tap-along that measures the audio offset, and the reset's confirmation.
public partial class GameHUD
{
    /// <summary>
    /// The colours of the line under the ALL LEVELS button: dim while the mode is off, orange while
    /// it is on. The orange also serves the notices.
    /// </summary>
    private static readonly Color s_dimText = new(0.65f, 0.75f, 0.85f, 1f);
    private static readonly Color s_warnText = new(1f, 0.45f, 0.2f, 1f);

    // Rows of the settings screen, in the canvas's 1920 × 1080 units: two columns of six rows.
    private const float SettingsColumnX = 310f;
    /// <summary>
    /// Row 0 sits here and row 5 at 300 - 5 * 90 = -150, which leaves the space below for the
    /// subtitle, the notice and BACK.
    /// </summary>
    private const float SettingsTopRowY = 300f;
    /// <summary>
    /// Rows are 64 high, so this leaves 26 between them.
    /// </summary>
    private const float SettingsRowStep = 90f;
    private static readonly Vector2 s_rowSize = new(560f, 64f);
    /// <summary>
    /// A stepper fills one row: two arrows of 100 and a value of 340 take 540 of the 560, which
    /// leaves a gap of 10 on either side of the value.
    /// </summary>
    private static readonly Vector2 s_stepperSize = new(100f, 64f);
    private static readonly Vector2 s_stepperValueSize = new(340f, 64f);
    private const float RowFontSize = 24f;

    /// <summary>
    /// Labels inside the buttons, filled in by BuildSettingsScreens. They stay null until then, so
    /// the code that writes them checks first.
    /// </summary>
    public Text? settingsMusicText, settingsEffectsText, settingsOffsetText, settingsWindowText, settingsFrameCapText;
    public Text? settingsMessageText;
    public GameObject? measureOffsetButtonObj;
    public GameObject? resetProgressPanel;

    /// <summary>Where a row of the settings screen sits: column −1 (left) or 1 (right), row 0 at the top.</summary>
    public static Vector2 SettingsRow(int column, int row) => new(column * SettingsColumnX, SettingsTopRowY - row * SettingsRowStep);

    /// <summary>
    /// Static, so it reaches the HUD through the hud parameter. The button texts given here are
    /// just starting values: ShowSettings calls UpdateSettingsDisplay, which writes the real ones
    /// before the player reads them.
    /// </summary>
    private static void BuildSettingsScreens(GameHUD hud, RectTransform root, Font? font)
    {
        var settings = CreatePanel(root, "SettingsPanel", 0.96f);
        var setTitle = CentredText(settings, "Title", "SETTINGS", 52, s_cyan, new(0f, 410f), new(600f, 70f), font);

        // Left: sound.
        var soundBtn = CreateNeonButton(settings, "SoundButton", "🔊  SOUND: ON", SettingsRow(-1, 0), s_rowSize, RowFontSize, hud.ToggleSoundFromSettings, font);
        // The step gets d as -1 or 1 and works from the current value, so it can be called again
        // and again without keeping state.
        hud.settingsMusicText = Stepper(settings, "Music", SettingsRow(-1, 1), d => GameSettings.MusicVolume = GameSettings.StepVolume(GameSettings.MusicVolume, d), hud, font);
        hud.settingsEffectsText = Stepper(settings, "Effects", SettingsRow(-1, 2), d => GameSettings.EffectsVolume = GameSettings.StepVolume(GameSettings.EffectsVolume, d), hud, font);
        // Unlike the volumes, the offset is moved by adding the step directly, and it may be
        // negative.
        hud.settingsOffsetText = Stepper(settings, "Offset", SettingsRow(-1, 3), d => GameSettings.AudioOffsetMs += d * GameSettings.AudioOffsetStepMs, hud, font);
        hud.measureOffsetButtonObj = CreateNeonButton(settings, "MeasureOffsetButton", "MEASURE THE OFFSET: TAP ALONG", SettingsRow(-1, 4), s_rowSize, RowFontSize, hud.ShowTapAlong, font);
        var fpsBtn = CreateNeonButton(settings, "FpsButton", "⚡  FPS COUNTER: OFF", SettingsRow(-1, 5), s_rowSize, RowFontSize, hud.ToggleFpsFromSettings, font);

        // Right: the window, then the game.
        var windowBtn = CreateNeonButton(settings, "WindowButton", "WINDOW: FULL SCREEN", SettingsRow(1, 0), s_rowSize, RowFontSize, hud.ToggleWindowFromSettings, font);
        var capBtn = CreateNeonButton(settings, "FrameCapButton", "FRAME CAP: 60 FPS", SettingsRow(1, 1), s_rowSize, RowFontSize, hud.NextFrameCapFromSettings, font);
        CreateNeonButton(settings, "KeyBindingsButton", "KEY BINDINGS  ▶", SettingsRow(1, 3), s_rowSize, RowFontSize, hud.ShowKeyBindings, font);
        CreateNeonButton(settings, "ResetProgressButton", "RESET PROGRESS", SettingsRow(1, 4), s_rowSize, RowFontSize, hud.ShowResetProgress, font, s_exitColor);
        var allBtn = CreateNeonButton(settings, "UnlockAllButton", "🔓  ALL LEVELS: OFF", SettingsRow(1, 5), s_rowSize, RowFontSize, hud.ToggleUnlockAllFromSettings, font, new Color(1f, 0.85f, 0.2f, 1f));
        var graphicsBtn = CreateNeonButton(settings, "GraphicsButton", GraphicsQualityChoice.Label(GraphicsQuality.High), SettingsRow(1, 2), s_rowSize, RowFontSize, hud.ToggleGraphicsFromSettings, font);
        // 48 below the centre of the last row puts it at -198, just under that button's lower edge
        // at -182.
        var subtitle = CentredText(settings, "UnlockSubtitle", "Preview all 50 levels without saving progress", 18, s_dimText, SettingsRow(1, 5) + new Vector2(0f, -48f), new(700f, 28f), font);

        // Empty until ShowSettingsMessage fills it.
        var message = CentredText(settings, "Message", "", 22, s_warnText, new(0f, -245f), new(1500f, 34f), font);
        CreateNeonButton(settings, "BackButton", "✕  BACK", new(0f, -330f), new(450f, 72f), 28f, hud.HideSettings, font, s_exitColor);

        // Kept after the rows are built because CreateNeonButton returns the button's object, not
        // its text.
        hud.settingsSoundText = LabelOf(soundBtn);
        hud.settingsFpsText = LabelOf(fpsBtn);
        hud.settingsUnlockAllText = LabelOf(allBtn);
        hud.settingsWindowText = LabelOf(windowBtn);
        hud.settingsFrameCapText = LabelOf(capBtn);
        hud.settingsGraphicsText = LabelOf(graphicsBtn);
        hud.settingsUnlockAllSubtitle = subtitle;
        hud.settingsMessageText = message;
        hud.settingsPanel = settings.gameObject;
        // Starts hidden, and ShowSettings brings it up.
        settings.gameObject.SetActive(false);

        BuildResetProgress(hud, root, font);
        BuildKeyBindings(hud, root, font);
        BuildTapAlong(hud, root, font);
    }

    /// <summary>A bold, centred text placed at <paramref name="at"/> in a box of <paramref name="box"/>.</summary>
    private static Text CentredText(RectTransform parent, string name, string text, int size, Color color, Vector2 at, Vector2 box, Font? font)
    {
        var t = MakeText(parent, name, text, size, true, TextAnchor.MiddleCenter, color, font);
        Place(t.rectTransform, s_centre, s_centre, at, box);
        return t;
    }

    /// <summary>
    /// Depends on the button's text being a child named "Text". If there is none the result is
    /// null, and the label is then never written.
    /// </summary>
    private static Text? LabelOf(GameObject button) => button.transform.Find("Text")?.GetComponent<Text>();

    /// <summary>A row with ◀ and ▶ either side of its value; the value itself steps up, wrapping round at the top.</summary>
    private static Text? Stepper(RectTransform parent, string name, Vector2 at, Action<int> step, GameHUD hud, Font? font)
    {
        // Distance from the row's centre to each arrow's centre: (560 - 100) / 2 = 230, so the
        // arrows end flush with the edges of the full-width rows.
        float side = (s_rowSize.X - s_stepperSize.X) / 2f;
        // The step changes just the setting, so the labels are written again after it.
        CreateNeonButton(parent, name + "DownButton", "◀", at - new Vector2(side, 0f), s_stepperSize, RowFontSize, () => { step(-1); hud.UpdateSettingsDisplay(); }, font);
        // The name does two jobs: it begins the button's object name and it selects the case in
        // StepWrapping. A new stepper that should wrap round needs a case there under the same
        // name.
        var value = CreateNeonButton(parent, name + "Button", "", at, s_stepperValueSize, RowFontSize, () => { hud.StepWrapping(name, step); hud.UpdateSettingsDisplay(); }, font);
        CreateNeonButton(parent, name + "UpButton", "▶", at + new Vector2(side, 0f), s_stepperSize, RowFontSize, () => { step(1); hud.UpdateSettingsDisplay(); }, font);
        return LabelOf(value);
    }

    // Pressing the value goes one step up; at the top of the range it starts again from the bottom.
    private void StepWrapping(string name, Action<int> step)
    {
        // Each case applies only when its value is exactly at the top. Below the top, or for a
        // name not listed, the press falls through to a plain step up.
        switch (name)
        {
            case "Music" when GameSettings.MusicVolume == GameSettings.MaxVolume: GameSettings.MusicVolume = 0; break;
            case "Effects" when GameSettings.EffectsVolume == GameSettings.MaxVolume: GameSettings.EffectsVolume = 0; break;
            // The offset's range is symmetric about 0, so its bottom is the negated maximum, where
            // the volumes start again from 0.
            case "Offset" when GameSettings.AudioOffsetMs == GameSettings.MaxAudioOffsetMs: GameSettings.AudioOffsetMs = -GameSettings.MaxAudioOffsetMs; break;
            default: step(1); break;
        }
    }

    public void ToggleWindowFromSettings()
    {
        GameSettings.ToggleDisplayMode();
        UpdateSettingsDisplay();
    }

    public void NextFrameCapFromSettings()
    {
        // NextFrameCap picks the choice that follows the current one, so a single button goes
        // through them.
        GameSettings.FrameCap = GameSettings.NextFrameCap(GameSettings.FrameCap);
        UpdateSettingsDisplay();
    }

    /// <summary>A short notice on the settings screen (empty clears it).</summary>
    public void ShowSettingsMessage(string text)
    {
        if (settingsMessageText is not null) SetText(settingsMessageText, text);
    }

    /// <summary>
    /// The last arm gives the 60 FPS label to any value not named above it, so a newly added cap
    /// needs its own arm or it will be shown as 60.
    /// </summary>
    public static string FrameCapText(FrameCap cap) => cap switch
    {
        FrameCap.VSync => "FRAME CAP: VSYNC",
        FrameCap.Fps120 => "FRAME CAP: 120 FPS",
        FrameCap.Fps144 => "FRAME CAP: 144 FPS",
        FrameCap.Unlimited => "FRAME CAP: UNLIMITED",
        _ => "FRAME CAP: 60 FPS",
    };

    /// <summary>
    /// Adds a plus sign to positive values, while negative ones bring their own minus: 20 gives
    /// "+20 ms", -20 gives "-20 ms" and 0 gives "0 ms".
    /// </summary>
    public static string OffsetText(int ms) => string.Format(CultureInfo.InvariantCulture, "AUDIO OFFSET: {0}{1} ms", ms > 0 ? "+" : "", ms);

    /// <summary>
    /// The second half of UpdateSettingsDisplay. Callers use that method, so that both halves stay
    /// in step.
    /// </summary>
    private void UpdateMoreSettingsDisplay()
    {
        if (settingsMusicText is not null) SetText(settingsMusicText, string.Format(s_inv, "MUSIC: {0}%", GameSettings.MusicVolume));
        if (settingsEffectsText is not null) SetText(settingsEffectsText, string.Format(s_inv, "EFFECTS: {0}%", GameSettings.EffectsVolume));
        if (settingsOffsetText is not null) SetText(settingsOffsetText, OffsetText(GameSettings.AudioOffsetMs));
        if (settingsWindowText is not null)
            SetText(settingsWindowText, GameSettings.DisplayMode == DisplayMode.FullScreen ? "WINDOW: FULL SCREEN" : "WINDOW: WINDOWED");
        if (settingsFrameCapText is not null) SetText(settingsFrameCapText, FrameCapText(GameSettings.FrameCap));
        // The tap-along needs the music running, which the pause has stopped: it is measured from the title.
        Show(measureOffsetButtonObj, openedSettingsFromTitle);
    }

    // ---- reset progress ----

    private static void BuildResetProgress(GameHUD hud, RectTransform root, Font? font)
    {
        var panel = CreatePanel(root, "ResetProgressPanel", 0.97f);
        var title = CentredText(panel, "Title", "RESET PROGRESS?", 52, s_exitColor, new(0f, 170f), new(900f, 70f), font);
        var body = CentredText(panel, "Body", "Every completed level is forgotten and only level 1 stays open. Settings and keys are kept.", 24, Color.white, new(0f, 80f), new(1400f, 40f), font);
        // Cancel comes first, so the keys' first stop is the harmless one.
        CreateNeonButton(panel, "CancelButton", "✕  CANCEL", new(-260f, -60f), new(440f, 72f), 26f, hud.HideResetProgress, font);
        // Pressing this resets at once, with no further question, which is why it carries the
        // warning colour.
        CreateNeonButton(panel, "ConfirmButton", "YES, RESET PROGRESS", new(260f, -60f), new(440f, 72f), 26f, hud.ConfirmResetProgress, font, s_exitColor);
        hud.resetProgressPanel = panel.gameObject;
        panel.gameObject.SetActive(false);
    }

    public void ShowResetProgress()
    {
        // openedSettingsFromTitle is left alone, so BACK on the settings screen still leads to
        // where the settings were opened from.
        Show(settingsPanel, false);
        ShowOnTop(resetProgressPanel);
    }

    /// <summary>
    /// Serves both as the cancel button and as the way back after a confirmed reset.
    /// </summary>
    public void HideResetProgress()
    {
        Show(resetProgressPanel, false);
        ShowOnTop(settingsPanel);
        UpdateSettingsDisplay();
    }

    public void ConfirmResetProgress()
    {
        // The reset comes first, because the labels written below read the manager's new state.
        GameManager.Instance?.ResetProgress();
        HideResetProgress();
        // The title's progress line would otherwise show the old level: HideSettings brings the
        // title back without writing it again.
        WriteTitleProgress();
        // Shown on the settings screen, which HideResetProgress has just reopened. It stays until
        // the settings are opened again.
        ShowSettingsMessage("PROGRESS RESET: LEVEL 1 IS OPEN, NOTHING IS COMPLETED");
    }
}
