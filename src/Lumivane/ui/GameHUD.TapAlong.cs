using Lumivane.Audio;
using Lumivane.Engine;
using Lumivane.Engine.UI;

namespace Lumivane.Gameplay;

// The tap-along: the player taps on the beats they hear, and the typical distance from the taps to the beats of
// the music as mixed is the audio offset (the sound's way to the ear, and the player's own lag, together).
public partial class GameHUD
{
    /// <summary>Taps in one measurement; the first few only find the rhythm and are not counted.</summary>
    public const int TapAlongTaps = 16;
    public const int TapAlongWarmUpTaps = 2;

    public GameObject? tapAlongPanel;
    public Text? tapAlongCountText, tapAlongResultText;
    public GameObject? useOffsetButtonObj;

    private readonly float[] _tapOffsets = new float[TapAlongTaps];
    private int _taps;
    private int? _measuredOffsetMs;

    /// <summary>The offset the last finished tap-along measured, in milliseconds; null before one finished.</summary>
    public int? MeasuredOffsetMs => _measuredOffsetMs;

    private bool IsTapAlongMeasuring => IsShown(tapAlongPanel) && _taps < TapAlongTaps;

    private static void BuildTapAlong(GameHUD hud, RectTransform root, Font? font)
    {
        var panel = CreatePanel(root, "TapAlongPanel", 0.97f);
        var title = CentredText(panel, "Title", "AUDIO OFFSET", 46, s_cyan, new(0f, 300f), new(900f, 60f), font);
        var how = CentredText(panel, "Instructions", "TAP JUMP (SPACE, THE PAD'S SOUTH BUTTON) OR CLICK ON EVERY BEAT YOU HEAR", 26, Color.white, new(0f, 200f), new(1600f, 40f), font);
        var note = CentredText(panel, "Note", $"{TapAlongTaps} taps; the first {TapAlongWarmUpTaps} only find the beat. Listen, do not watch.", 20, s_dimText, new(0f, 150f), new(1400f, 30f), font);
        var count = CentredText(panel, "Count", "", 44, new Color(1f, 0.85f, 0.1f, 1f), new(0f, 50f), new(900f, 60f), font);
        var result = CentredText(panel, "Result", "", 28, Color.white, new(0f, -30f), new(1400f, 40f), font);
        var use = CreateNeonButton(panel, "UseOffsetButton", "USE IT", new(0f, -130f), new(420f, 68f), 24f, hud.UseMeasuredOffset, font, new Color(0f, 1f, 0.65f, 1f));
        CreateNeonButton(panel, "AgainButton", "↻  AGAIN", new(-180f, -230f), new(320f, 68f), 24f, hud.RestartTapAlong, font);
        CreateNeonButton(panel, "BackButton", "✕  BACK", new(180f, -230f), new(320f, 68f), 24f, hud.HideTapAlong, font, s_exitColor);
        hud.tapAlongCountText = count;
        hud.tapAlongResultText = result;
        hud.useOffsetButtonObj = use;
        hud.tapAlongPanel = panel.gameObject;
        panel.gameObject.SetActive(false);
    }

    public void ShowTapAlong()
    {
        Show(settingsPanel, false);
        ShowOnTop(tapAlongPanel);
        RestartTapAlong();
    }

    public void HideTapAlong()
    {
        if (EventSystem.current is { } es) es.suspendNavigation = false;
        Show(tapAlongPanel, false);
        ShowOnTop(settingsPanel);
        UpdateSettingsDisplay();
    }

    public void RestartTapAlong()
    {
        _taps = 0;
        _measuredOffsetMs = null;
        // While the taps come, Enter and the pad's south button are taps, not presses of the buttons below.
        if (EventSystem.current is { } es) es.suspendNavigation = true;
        Show(useOffsetButtonObj, false);
        UpdateTapAlongDisplay();
    }

    public void UseMeasuredOffset()
    {
        if (_measuredOffsetMs is int ms) GameSettings.AudioOffsetMs = ms;
        HideTapAlong();
    }

    /// <summary>Takes this frame's tap, if any, while the measurement runs.</summary>
    private void HandleTapAlong()
    {
        if (!IsTapAlongMeasuring || AudioManager.Instance is not { } audio || !(audio.musicSource?.isPlaying ?? false)) return;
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
        // A tap is seen at the first frame after it, on average half a frame late.
        float at = audio.SoundPosition - Clock.UnscaledDeltaTime * 0.5f;
        _tapOffsets[_taps++] = OffsetFromBeat(at, audio.beatDuration);
        if (_taps == TapAlongTaps)
        {
            _measuredOffsetMs = MeasureOffsetMs(_tapOffsets.AsSpan(TapAlongWarmUpTaps));
            if (EventSystem.current is { } events) events.suspendNavigation = false;
            Show(useOffsetButtonObj, true);
        }
        UpdateTapAlongDisplay();
    }

    /// <summary>How far a moment is from the nearest beat, in seconds: negative before it, positive after.</summary>
    public static float OffsetFromBeat(float position, float beatDuration)
    {
        float d = position % beatDuration;
        if (d < 0f) d += beatDuration;
        return d > beatDuration / 2f ? d - beatDuration : d;
    }

    /// <summary>The middle of the taps' distances from their beats, in whole milliseconds within the offset's range.</summary>
    public static int MeasureOffsetMs(ReadOnlySpan<float> offsets)
    {
        if (offsets.IsEmpty) return 0;
        var sorted = offsets.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        float middle = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2f;
        return Math.Clamp((int)MathF.Round(middle * 1000f), -GameSettings.MaxAudioOffsetMs, GameSettings.MaxAudioOffsetMs);
    }

    private void UpdateTapAlongDisplay()
    {
        if (tapAlongCountText is not null) SetText(tapAlongCountText, string.Format(s_inv, "TAPS: {0} / {1}", _taps, TapAlongTaps));
        if (tapAlongResultText is null) return;
        string now = OffsetText(GameSettings.AudioOffsetMs);
        SetText(tapAlongResultText, _measuredOffsetMs is int ms
            ? string.Format(s_inv, "MEASURED: {0}{1} ms   ({2} NOW)", ms > 0 ? "+" : "", ms, now)
            : now);
        if (useOffsetButtonObj is not null && _measuredOffsetMs is int m && LabelOf(useOffsetButtonObj) is { } label)
            SetText(label, string.Format(s_inv, "USE {0}{1} ms", m > 0 ? "+" : "", m));
    }
}
