using Lumivane.Audio;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>
/// The tap-along, opened from the settings on the title, where the music plays: the player taps on the beats they
/// hear and <see cref="TapAlongOffset"/> turns the taps into the audio offset, which USE IT keeps.
/// </summary>
public sealed class TapAlongScreen : HudScreen
{
    private static readonly System.Globalization.CultureInfo s_inv = System.Globalization.CultureInfo.InvariantCulture;

    private readonly Text _countText, _resultText;
    private readonly GameObject _useButton;
    private readonly TapAlongOffset _measure = new(GameSettings.MaxAudioOffsetMs);

    /// <summary>The offset the last finished tap-along measured, in milliseconds; null before one finished.</summary>
    public int? MeasuredOffsetMs => _measure.MeasuredMs;

    private bool IsMeasuring => IsShown && !_measure.IsComplete;

    public TapAlongScreen(GameHUD hud, RectTransform canvas, Font? font) : base(hud, CreatePanel(canvas, "TapAlongPanel", 0.97f), new(1640f, 680f))
    {
        CentredText(rect, "Title", "AUDIO OFFSET", 46, HudPalette.Cyan, new(0f, 300f), new(900f, 60f), font);
        CentredText(rect, "Instructions", "TAP JUMP (SPACE, THE PAD'S SOUTH BUTTON) OR CLICK ON EVERY BEAT YOU HEAR", 26, Color.white, new(0f, 200f), new(1600f, 40f), font);
        CentredText(rect, "Note", $"{TapAlongOffset.Taps} taps; the first {TapAlongOffset.WarmUpTaps} only find the beat. Listen, do not watch.", 21, HudPalette.DimText, new(0f, 150f), new(1400f, 30f), font);
        _countText = CentredText(rect, "Count", "", 44, HudPalette.Gold, new(0f, 50f), new(900f, 60f), font);
        _resultText = CentredText(rect, "Result", "", 28, Color.white, new(0f, -30f), new(1400f, 40f), font);
        _useButton = CreateNeonButton(rect, "UseOffsetButton", "USE IT", new(0f, -130f), new(420f, 68f), 24f, UseMeasuredOffset, font, HudPalette.Go);
        CreateNeonButton(rect, "AgainButton", "↻  AGAIN", new(-180f, -230f), new(320f, 68f), 24f, Restart, font);
        CreateNeonButton(rect, "BackButton", "✕  BACK", new(180f, -230f), new(320f, 68f), 24f, Hide, font, HudPalette.Exit);
        panel.SetActive(false);
    }

    public override void Back() => Hide();

    public void Show()
    {
        hud.Settings.Hide();
        ShowOnTop();
        Restart();
    }

    /// <summary>Back to the settings.</summary>
    public void Hide()
    {
        if (EventSystem.current is { } es) es.suspendNavigation = false;
        HidePanel();
        hud.Settings.Return();
    }

    public void Restart()
    {
        _measure.Restart();
        // While the taps come, Enter and the pad's south button are taps, not presses of the buttons below.
        if (EventSystem.current is { } es) es.suspendNavigation = true;
        HudWidgets.Show(_useButton, false);
        UpdateDisplay();
    }

    public void UseMeasuredOffset()
    {
        if (_measure.MeasuredMs is int ms) GameSettings.AudioOffsetMs = ms;
        Hide();
    }

    /// <summary>Per frame: takes this frame's tap, if any, while the measurement runs and the music plays.</summary>
    public void TakeTap()
    {
        if (!IsMeasuring || AudioManager.Instance is not { } audio || !(audio.musicSource?.isPlaying ?? false)) return;
        var input = world.Input;
        // A click counts anywhere but on the screen's buttons.
        bool mouseTap = false;
        if (input.GetMouseButtonDown(0) && EventSystem.current is { } es)
        {
            es.HitAt(input.mousePosition, out var handler);
            mouseTap = handler is null;
        }
        bool tap = input.GetActionDown(InputAction.Jump) || input.GetActionDown(InputAction.Submit) || mouseTap;
        if (!tap) return;
        input.ConsumeFrame();
        _measure.Tap(audio.SoundPosition, Clock.UnscaledDeltaTime, audio.beatDuration);
        if (_measure.IsComplete)
        {
            if (EventSystem.current is { } events) events.suspendNavigation = false;
            HudWidgets.Show(_useButton, true);
        }
        UpdateDisplay();
    }

    private void UpdateDisplay()
    {
        SetText(_countText, string.Format(s_inv, "TAPS: {0} / {1}", _measure.Count, TapAlongOffset.Taps));
        string now = SettingsScreen.OffsetText(GameSettings.AudioOffsetMs);
        SetText(_resultText, _measure.MeasuredMs is int ms
            ? string.Format(s_inv, "MEASURED: {0}{1} ms   ({2} NOW)", ms > 0 ? "+" : "", ms, now)
            : now);
        if (_measure.MeasuredMs is int m)
            SetText(LabelOf(_useButton), string.Format(s_inv, "USE {0}{1} ms", m > 0 ? "+" : "", m));
    }
}
