using System.Globalization;
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>
/// The settings screen: two columns of rows at fixed places. Left: sound, music and effects volume, the audio
/// offset and its tap-along, the FPS counter, the interface scale. Right: window, frame cap, picture quality, key
/// bindings, reset progress, the first-play hints and the ghost, preview mode. Opened from the title or the pause screen, it goes
/// back to the one it came from.
/// </summary>
public sealed class SettingsScreen : HudScreen
{
    // Rows, in the canvas's 1920 × 1080 units: two columns of six rows.
    private const float SettingsColumnX = 310f;
    private const float SettingsTopRowY = 300f;
    private const float SettingsRowStep = 90f;
    private static readonly Vector2 s_rowSize = new(560f, 64f);
    private static readonly Vector2 s_stepperSize = new(100f, 64f);
    private static readonly Vector2 s_stepperValueSize = new(340f, 64f);
    private const float RowFontSize = 24f;
    private static readonly Color s_unlockAll = new(1f, 0.85f, 0.2f, 1f);

    private static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;
    private static readonly string s_previewAll = "Preview all " + Plural.Of(LevelDatabase.TotalLevels, "level") + " without saving progress";

    private readonly Text? _soundText, _musicText, _effectsText, _offsetText, _fpsText, _scaleText;
    private readonly Text? _windowText, _frameCapText, _graphicsText, _unlockAllText, _hintsText, _ghostText;
    private readonly Text _unlockAllSubtitle;
    public Text settingsMessageText { get; }
    private readonly GameObject _measureOffsetButton;

    /// <summary>Opened from the title (else from the pause screen): where back goes, and whether the tap-along is offered.</summary>
    public bool OpenedFromTitle { get; private set; } = true;

    /// <summary>Where a row sits: column −1 (left) or 1 (right), row 0 at the top.</summary>
    public static Vector2 SettingsRow(int column, int row) => new(column * SettingsColumnX, SettingsTopRowY - row * SettingsRowStep);

    public SettingsScreen(GameHUD hud, RectTransform canvas, Font? font) : base(hud, CreatePanel(canvas, "SettingsPanel", 0.96f), new(1320f, 920f))
    {
        CentredText(rect, "Title", "SETTINGS", 52, HudPalette.Cyan, new(0f, 410f), new(600f, 70f), font);

        // Left: sound.
        _soundText = LabelOf(CreateNeonButton(rect, "SoundButton", "🔊  SOUND: ON", SettingsRow(-1, 0), s_rowSize, RowFontSize, ToggleSound, font));
        _musicText = Stepper("Music", SettingsRow(-1, 1), d => GameSettings.MusicVolume = GameSettings.StepVolume(GameSettings.MusicVolume, d), font);
        _effectsText = Stepper("Effects", SettingsRow(-1, 2), d => GameSettings.EffectsVolume = GameSettings.StepVolume(GameSettings.EffectsVolume, d), font);
        _offsetText = Stepper("Offset", SettingsRow(-1, 3), d => GameSettings.AudioOffsetMs += d * GameSettings.AudioOffsetStepMs, font);
        _measureOffsetButton = CreateNeonButton(rect, "MeasureOffsetButton", "MEASURE THE OFFSET: TAP ALONG", SettingsRow(-1, 4), s_rowSize, RowFontSize, () => hud.TapAlong.Show(), font);
        _fpsText = LabelOf(CreateNeonButton(rect, "FpsButton", "⚡  FPS COUNTER: OFF", SettingsRow(-1, 5), s_rowSize, RowFontSize, ToggleFps, font));
        _scaleText = Stepper("Scale", SettingsRow(-1, 6), d => GameSettings.InterfaceScale = GameSettings.StepInterfaceScale(GameSettings.InterfaceScale, d), font);
        

        // Right: the window, then the game.
        _windowText = LabelOf(CreateNeonButton(rect, "WindowButton", "WINDOW: FULL SCREEN", SettingsRow(1, 0), s_rowSize, RowFontSize, ToggleWindow, font));
        _frameCapText = LabelOf(CreateNeonButton(rect, "FrameCapButton", "FRAME CAP: 60 FPS", SettingsRow(1, 1), s_rowSize, RowFontSize, NextFrameCap, font));
        // Key bindings and accessibility share a row, half each.
        var half = new Vector2(s_rowSize.X / 2f - 6f, s_rowSize.Y);
        var halfStep = new Vector2(s_rowSize.X / 4f + 1.5f, 0f);
        CreateNeonButton(rect, "KeyBindingsButton", "KEY BINDINGS  ▶", SettingsRow(1, 3) - halfStep, half, RowFontSize, () => hud.KeyBindings.Show(), font);
        CreateNeonButton(rect, "ComfortButton", "ACCESSIBILITY  ▶", SettingsRow(1, 3) + halfStep, half, RowFontSize, () => hud.Comfort.Show(), font);
        // The first-play hints and the ghost share a row too.
        _hintsText = LabelOf(CreateNeonButton(rect, "HintsButton", HintsText(true), SettingsRow(1, 5) - halfStep, half, RowFontSize, ToggleHints, font));
        _ghostText = LabelOf(CreateNeonButton(rect, "GhostButton", GhostText(true), SettingsRow(1, 5) + halfStep, half, RowFontSize, ToggleGhost, font));
        CreateNeonButton(rect, "ResetProgressButton", "RESET PROGRESS", SettingsRow(1, 4), s_rowSize, RowFontSize, () => hud.ResetProgress.Show(), font, HudPalette.Exit);
        _unlockAllText = LabelOf(CreateNeonButton(rect, "UnlockAllButton", "🔓  ALL LEVELS: OFF", SettingsRow(1, 6), s_rowSize, RowFontSize, ToggleUnlockAll, font, s_unlockAll));
        _graphicsText = LabelOf(CreateNeonButton(rect, "GraphicsButton", GraphicsQualityChoice.Label(GraphicsQuality.High), SettingsRow(1, 2), s_rowSize, RowFontSize, ToggleGraphics, font));
        _unlockAllSubtitle = CentredText(rect, "UnlockSubtitle", s_previewAll, 21, HudPalette.DimText, SettingsRow(1, 6) + new Vector2(0f, -48f), new(660f, 28f), font);

        settingsMessageText = CentredText(rect, "Message", "", 22, HudPalette.WarnText, new(0f, -330f), new(1260f, 34f), font);
        CreateNeonButton(rect, "BackButton", "✕  BACK", new(0f, -400f), new(450f, 72f), 28f, Close, font, HudPalette.Exit);
        panel.SetActive(false);
    }

    /// <summary>
    /// A row with ◀ and ▶ either side of its value; the value itself steps up, wrapping round at the top, and with
    /// the focus on it Left and Right step it down and up.
    /// </summary>
    private Text? Stepper(string name, Vector2 at, Action<int> step, Font? font)
    {
        float side = (s_rowSize.X - s_stepperSize.X) / 2f;
        void Step(int direction)
        {
            step(direction);
            hud.UpdateSettingsDisplay();
        }
        CreateNeonButton(rect, name + "DownButton", "◀", at - new Vector2(side, 0f), s_stepperSize, RowFontSize, () => Step(-1), font);
        var value = CreateNeonButton(rect, name + "Button", "", at, s_stepperValueSize, RowFontSize, () => { StepWrapping(name, step); hud.UpdateSettingsDisplay(); }, font);
        value.GetComponent<Button>()!.onStep = Step;
        CreateNeonButton(rect, name + "UpButton", "▶", at + new Vector2(side, 0f), s_stepperSize, RowFontSize, () => Step(1), font);
        return LabelOf(value);
    }

    // Pressing the value goes one step up; at the top of the range it starts again from the bottom.
    private static void StepWrapping(string name, Action<int> step)
    {
        switch (name)
        {
            case "Music" when GameSettings.MusicVolume == GameSettings.MaxVolume: GameSettings.MusicVolume = 0; break;
            case "Effects" when GameSettings.EffectsVolume == GameSettings.MaxVolume: GameSettings.EffectsVolume = 0; break;
            case "Offset" when GameSettings.AudioOffsetMs == GameSettings.MaxAudioOffsetMs: GameSettings.AudioOffsetMs = -GameSettings.MaxAudioOffsetMs; break;
            case "Scale" when GameSettings.InterfaceScale == GameSettings.InterfaceScaleSteps[^1]: GameSettings.InterfaceScale = GameSettings.InterfaceScaleSteps[0]; break;
            default: step(1); break;
        }
    }

    public override void Back() => Close();

    /// <summary>Takes the place of the screen it is opened from (the title or the pause screen).</summary>
    public void Open(bool fromTitle)
    {
        OpenedFromTitle = fromTitle;
        if (fromTitle) hud.Title.HidePanel();
        else hud.PauseMenu.HidePanel();
        ShowOnTop();
        ShowMessage("");
        hud.UpdateSettingsDisplay();
    }

    /// <summary>Back to the screen it was opened from.</summary>
    public void Close()
    {
        HidePanel();
        if (OpenedFromTitle) hud.Title.ComeBackOnTop();
        else hud.PauseMenu.ComeBackOnTop();
    }

    /// <summary>Away without going back anywhere (the title, the main menu or a demo takes over).</summary>
    public void Hide() => HidePanel();

    /// <summary>Back here from one of the screens it opens.</summary>
    internal void Return()
    {
        ComeBackOnTop();
        hud.UpdateSettingsDisplay();
    }

    public void ToggleSound()
    {
        GameSettings.IsSoundMuted = !GameSettings.IsSoundMuted;
        hud.UpdateSettingsDisplay();
    }

    public void ToggleFps()
    {
        GameSettings.ShowFPS = !GameSettings.ShowFPS;
        hud.Fps.FollowSetting();
        hud.UpdateSettingsDisplay();
    }

    /// <summary>HINTS: on shows every first-play hint again, off hides them all.</summary>
    public void ToggleHints()
    {
        GameSettings.HintsShown = !GameSettings.HintsShown;
        hud.UpdateSettingsDisplay();
    }

    public static string HintsText(bool shown) => shown ? "HINTS: ON" : "HINTS: OFF";

    /// <summary>The ghost of the level's best in a run, on or off; a run under way follows at once.</summary>
    public void ToggleGhost()
    {
        GameSettings.GhostShown = !GameSettings.GhostShown;
        Lumivane.Runs.RunKeeper.Instance?.SetGhostShown(GameSettings.GhostShown);
        hud.UpdateSettingsDisplay();
    }

    public static string GhostText(bool shown) => shown ? "GHOST: ON" : "GHOST: OFF";

    public void ToggleUnlockAll()
    {
        GameSettings.UnlockAllLevelsMode = !GameSettings.UnlockAllLevelsMode;
        hud.UpdateSettingsDisplay();
        if (hud.LevelSelect.IsUp) hud.LevelSelect.Refresh();
    }

    public void ToggleGraphics()
    {
        GameSettings.GraphicsQuality = GraphicsQualityChoice.Next(GameSettings.GraphicsQuality);
        hud.UpdateSettingsDisplay();
    }

    public void ToggleWindow()
    {
        GameSettings.ToggleDisplayMode();
        hud.UpdateSettingsDisplay();
    }

    public void NextFrameCap()
    {
        GameSettings.FrameCap = GameSettings.NextFrameCap(GameSettings.FrameCap);
        hud.UpdateSettingsDisplay();
    }

    /// <summary>A short notice on the settings screen (empty clears it).</summary>
    public void ShowMessage(string text) => SetText(settingsMessageText, text);

    public static string SoundText(bool muted) => muted ? "🔇  SOUND: OFF" : "🔊  SOUND: ON";

    public static string FrameCapText(FrameCap cap) => cap switch
    {
        FrameCap.VSync => "FRAME CAP: VSYNC",
        FrameCap.Fps120 => "FRAME CAP: 120 FPS",
        FrameCap.Fps144 => "FRAME CAP: 144 FPS",
        FrameCap.Unlimited => "FRAME CAP: UNLIMITED",
        _ => "FRAME CAP: 60 FPS",
    };

    public static string InterfaceScaleText(int percent) => percent == GameSettings.AutoInterfaceScale
        ? "INTERFACE SIZE: AUTO"
        : string.Format(CultureInfo.InvariantCulture, "INTERFACE SIZE: {0}%", percent);

    public static string OffsetText(int ms) => string.Format(CultureInfo.InvariantCulture, "AUDIO OFFSET: {0}{1} ms", ms > 0 ? "+" : "", ms);

    /// <summary>A switch row: its label, in its on colour when on and dim when off.</summary>
    private static void ShowSwitch(Text? label, string text, bool on, Color? onColour = null)
    {
        if (label is null) return;
        SetText(label, text);
        label.color = on ? onColour ?? HudPalette.On : HudPalette.Off;
    }

    /// <summary>Every row's label from the settings as they are now.</summary>
    public void UpdateDisplay()
    {
        SetText(_graphicsText, GraphicsQualityChoice.Label(GameSettings.GraphicsQuality));
        ShowSwitch(_soundText, SoundText(GameSettings.IsSoundMuted), !GameSettings.IsSoundMuted);
        bool fps = GameSettings.ShowFPS;
        ShowSwitch(_fpsText, fps ? "⚡  FPS COUNTER: ON" : "⚡  FPS COUNTER: OFF", fps);
        ShowSwitch(_hintsText, HintsText(GameSettings.HintsShown), GameSettings.HintsShown);
        ShowSwitch(_ghostText, GhostText(GameSettings.GhostShown), GameSettings.GhostShown);
        bool all = GameSettings.UnlockAllLevelsMode;
        ShowSwitch(_unlockAllText, all ? "🔓  ALL LEVELS: ON" : "🔒  ALL LEVELS: OFF", all, s_unlockAll);
        SetText(_unlockAllSubtitle, all ? "⚠ TEST MODE ACTIVE: PROGRESS IS NOT SAVED!" : s_previewAll);
        _unlockAllSubtitle.color = all ? HudPalette.WarnText : HudPalette.DimText;
        SetText(_musicText, string.Format(s_inv, "MUSIC: {0}%", GameSettings.MusicVolume));
        SetText(_effectsText, string.Format(s_inv, "EFFECTS: {0}%", GameSettings.EffectsVolume));
        SetText(_offsetText, OffsetText(GameSettings.AudioOffsetMs));
        SetText(_scaleText, InterfaceScaleText(GameSettings.InterfaceScale));
        SetText(_windowText, GameSettings.DisplayMode == DisplayMode.FullScreen ? "WINDOW: FULL SCREEN" : "WINDOW: WINDOWED");
        SetText(_frameCapText, FrameCapText(GameSettings.FrameCap));
        // The tap-along needs the music running, which the pause has stopped: it is measured from the title.
        HudWidgets.Show(_measureOffsetButton, OpenedFromTitle);
    }
}
