using Lumivane.Audio;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>
/// The tap-along, opened from the settings on the title, where the music plays: the player taps on the beats they
/// hear and <see cref="TapAlongOffset"/> turns the taps into the audio offset, which USE IT keeps. Only taps after
/// it opens count; with nothing to hear (no sound device, the sound or the music off) it says so and takes none.
/// </summary>
public sealed class TapAlongScreen : HudScreen
{
    private static readonly System.Globalization.CultureInfo s_inv = System.Globalization.CultureInfo.InvariantCulture;

    private const string Instructions = "TAP JUMP (SPACE, THE PAD'S SOUTH BUTTON) OR CLICK ON EVERY BEAT YOU HEAR";
    private static readonly string s_note = string.Format(s_inv, "{0}; the first {1} only find the beat. Listen, do not watch.",
        Plural.Of(TapAlongOffset.Taps, "tap"), TapAlongOffset.WarmUpTaps);
    private const string SilentNote = "Nothing to tap along to: the offset can still be set with ◀ ▶ in the settings.";

    private readonly Text _instructionsText, _noteText, _countText, _resultText;
    // Why nothing can be heard (null: the music can be heard), as last written on the screen.
    private string? _silence = "";
    // The frame the measurement began: the press that opened the screen or chose AGAIN is not a tap.
    private int _startFrame = -1;
    private readonly GameObject _useButton, _againButton;
    private readonly TapAlongOffset _measure = new(GameSettings.MaxAudioOffsetMs);

    /// <summary>The offset the last finished tap-along measured, in milliseconds; null before one finished.</summary>
    public int? MeasuredOffsetMs => _measure.MeasuredMs;

    /// <summary>The taps counted so far.</summary>
    public int Taps => _measure.Count;

    private bool IsMeasuring => IsShown && !_measure.IsComplete;

    public TapAlongScreen(GameHUD hud, RectTransform canvas, Font? font) : base(hud, CreatePanel(canvas, "TapAlongPanel", 0.97f), new(1640f, 680f))
    {
        CentredText(rect, "Title", "AUDIO OFFSET", 46, HudPalette.Cyan, new(0f, 300f), new(900f, 60f), font);
        _instructionsText = CentredText(rect, "Instructions", Instructions, 26, Color.white, new(0f, 200f), new(1600f, 40f), font);
        _noteText = CentredText(rect, "Note", s_note, 21, HudPalette.DimText, new(0f, 150f), new(1400f, 30f), font);
        _countText = CentredText(rect, "Count", "", 44, HudPalette.Gold, new(0f, 50f), new(900f, 60f), font);
        _resultText = CentredText(rect, "Result", "", 28, Color.white, new(0f, -30f), new(1400f, 40f), font);
        _useButton = CreateNeonButton(rect, "UseOffsetButton", "USE IT", new(0f, -130f), new(420f, 68f), 24f, UseMeasuredOffset, font, HudPalette.Go);
        _againButton = CreateNeonButton(rect, "AgainButton", "↻  AGAIN", new(-180f, -230f), new(320f, 68f), 24f, Restart, font);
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
        _startFrame = Clock.FrameCount;
        HudWidgets.Show(_useButton, false);
        _silence = "";
        FollowSound();
        UpdateDisplay();
    }

    /// <summary>
    /// Why the beat cannot be heard now: no sound device, SOUND off or the music at 0 %; null when it can.
    /// </summary>
    public string? Silence()
    {
        if (!world.Audio.HasDevice) return "NO SOUND DEVICE: THERE IS NO BEAT TO HEAR";
        if (GameSettings.IsSoundMuted) return "SOUND IS OFF: SWITCH IT ON IN THE SETTINGS TO HEAR THE BEAT";
        if (GameSettings.MusicVolume == 0) return "MUSIC IS AT 0%: TURN IT UP IN THE SETTINGS TO HEAR THE BEAT";
        return null;
    }

    // The texts and the keys follow whether there is anything to hear; only a change touches them.
    private void FollowSound()
    {
        var silence = Silence();
        if (ReferenceEquals(silence, _silence)) return;
        _silence = silence;
        SetText(_instructionsText, silence ?? Instructions);
        _instructionsText.color = silence is null ? Color.white : HudPalette.WarnText;
        SetText(_noteText, silence is null ? s_note : SilentNote);
        HudWidgets.Show(_countText.gameObject, silence is null);
        HudWidgets.Show(_againButton, silence is null);
        // While the taps come, Enter and the pad's south button are taps, not presses of the buttons below.
        if (EventSystem.current is { } es) es.suspendNavigation = silence is null && !_measure.IsComplete;
    }

    public void UseMeasuredOffset()
    {
        if (_measure.MeasuredMs is int ms) GameSettings.AudioOffsetMs = ms;
        Hide();
    }

    /// <summary>Per frame: takes this frame's tap, if any, while the measurement runs and the music plays.</summary>
    public void TakeTap()
    {
        if (!IsMeasuring) return;
        FollowSound();
        if (_silence is not null || Clock.FrameCount == _startFrame) return;
        // No focus ring while Enter is a tap: it would say Enter presses the button under it.
        if (EventSystem.current is { currentSelectedGameObject: not null } focus) focus.SetSelectedGameObject(null);
        if (AudioManager.Instance is not { } audio || !(audio.musicSource?.isPlaying ?? false)) return;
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
