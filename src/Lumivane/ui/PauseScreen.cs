using Lumivane.Audio;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>
/// The pause screen: game time and the music stop while it is up; it also comes up when the window loses focus
/// mid-run. RESUME (and back) counts the run in on the beat before it moves again; everything else that leaves
/// the pause goes on at once.
/// </summary>
public sealed class PauseScreen : HudScreen
{
    /// <summary>The count's box, in canvas units, and its height above the centre: over the road ahead and the attempt banner, clear of the cube.</summary>
    public static readonly System.Numerics.Vector2 CountBox = new(320f, 170f);
    public const float CountHeight = 220f;

    private readonly Text? _practiceToggleText;
    private readonly Text? _speedText;
    private readonly Text _countText;
    private readonly GameObject _countRoot;
    private readonly ResumeCountIn _count = new();
    private bool _hadFocus = true;

    /// <summary>True from a pause until the run goes on (resumed, restarted, left for a menu or a demo).</summary>
    public bool IsPaused { get; private set; }

    public PauseScreen(GameHUD hud, RectTransform canvas, Font? font) : base(hud, CreatePanel(canvas, "PausePanel", 0.94f), new(700f, 740f))
    {
        var title = MakeText(rect, "Title", "PAUSED", 58, true, TextAnchor.MiddleCenter, HudPalette.Cyan, font);
        Place(title.rectTransform, Centre, Centre, new(0f, 320f), new(650f, 75f));
        var size = new System.Numerics.Vector2(400f, 60f);
        CreateNeonButton(rect, "ResumeButton", "▶   RESUME", new(0f, 240f), size, 24f, Resume, font);
        CreateNeonButton(rect, "RestartButton", "↻   RESTART", new(0f, 162f), size, 24f, Restart, font);
        CreateNeonButton(rect, "LevelsButton", "🗺   SELECT LEVEL", new(0f, 84f), size, 24f, hud.ShowLevelSelect, font);
        CreateNeonButton(rect, "SettingsButton", "⚙   SETTINGS", new(0f, 6f), size, 24f, () => hud.Settings.Open(fromTitle: false), font);
        CreateNeonButton(rect, "MainMenuButton", "🏠   MAIN MENU", new(0f, -72f), size, 24f, hud.ReturnToMainMenu, font);
        CreateNeonButton(rect, "ExitButton", "✕   EXIT GAME", new(0f, -150f), size, 24f, hud.QuitGame, font, HudPalette.Exit);
        var practice = CreateNeonButton(rect, "PracticeButton", PracticeToggleText(false), new(0f, -228f), size, 24f, TogglePractice, font, HudPalette.Practice);
        _practiceToggleText = LabelOf(practice);
        var speed = CreateNeonButton(rect, "SpeedButton", SpeedText(GameSettings.DefaultPracticeSpeed), new(0f, -306f), size, 24f, NextSpeed, font, HudPalette.Practice);
        _speedText = LabelOf(speed);
        panel.SetActive(false);
        _countText = BuildCount(canvas, font);
        _countRoot = _countText.transform.parent!.gameObject;
    }

    private static Text BuildCount(RectTransform canvas, Font? font)
    {
        var root = NewRect(canvas, "CountIn");
        root.Stretch();
        root.gameObject.AddComponent<FitScale>().designSize = new(CountBox.X, 2f * CountHeight + CountBox.Y);
        var text = MakeText(root, "Count", "3", 130, true, TextAnchor.MiddleCenter, HudPalette.Cyan, font);
        Place(text.rectTransform, Centre, Centre, new(0f, CountHeight), CountBox);
        text.raycastTarget = false;
        root.gameObject.SetActive(false);
        return text;
    }

    /// <summary>The count after RESUME is running: the panel is gone, the run has not moved yet.</summary>
    public bool IsCountingIn => _count.IsRunning;

    /// <summary>The count showing (3, 2, 1; 0 in the rest before the run moves, or with no count).</summary>
    public int CountShowing => _count.Showing;

    public static string PracticeToggleText(bool on) => on ? "◆   PRACTICE: ON" : "◇   PRACTICE: OFF";

    /// <summary>The practice speed's button: how fast a practice run goes (a normal run is always at full speed).</summary>
    public static string SpeedText(int percent) => percent switch
    {
        75 => "PRACTICE SPEED: 75%",
        50 => "PRACTICE SPEED: 50%",
        _ => "PRACTICE SPEED: 100%",
    };

    private void NextSpeed()
    {
        GameSettings.PracticeSpeed = GameSettings.NextPracticeSpeed(GameSettings.PracticeSpeed);
        SetText(_speedText, SpeedText(GameSettings.PracticeSpeed));
        GameManager.Instance?.ApplyPlayScale();
    }

    public override void Back() => Resume();

    public void Toggle()
    {
        if (IsPaused) Resume();
        else Pause();
    }

    public void Pause()
    {
        StopCount();
        IsPaused = true;
        Clock.TimeScale = 0f;
        WritePracticeToggle();
        leftFrom = null;
        HudWidgets.Show(panel, true);
        AudioManager.Instance?.PauseMusic();
    }

    /// <summary>
    /// RESUME: the panel goes and the run is counted in on the beat (<see cref="ResumeCountIn"/>), game time and
    /// the music still stopped until the count ends. With no run going on there is nothing to count: at once.
    /// </summary>
    public void Resume()
    {
        var gm = GameManager.Instance;
        if (!IsPaused || gm is null || !gm.IsGameStarted || gm.IsCompleted || gm.IsDemo)
        {
            ResumeNow();
            return;
        }
        IsPaused = false;
        HidePanel();
        var audio = AudioManager.Instance;
        _count.Start(audio?.beatDuration ?? ResumeCountIn.DefaultBeat, audio?.TimeSinceBeat ?? 0f);
        ShowCount();
        audio?.PlayCount(last: false);
    }

    /// <summary>The run goes on this moment, with no count: a restart, a retry, practice switched, the count's end.</summary>
    public void ResumeNow()
    {
        StopCount();
        IsPaused = false;
        Clock.TimeScale = GameManager.Instance?.PlayScale ?? 1f;
        HidePanel();
        AudioManager.Instance?.ResumeMusic();
    }

    /// <summary>The run is no longer paused, without resuming its clock or music here: whoever leaves the pause does that.</summary>
    public void Dismiss()
    {
        StopCount();
        IsPaused = false;
        HidePanel();
    }

    /// <summary>Per frame, on real time: the count moves on, clicks each number, and lets the run go at its end.</summary>
    public void TickCountIn()
    {
        if (!_count.IsRunning) return;
        int began = _count.Advance(Clock.UnscaledDeltaTime);
        if (!_count.IsRunning)
        {
            ResumeNow();
            return;
        }
        if (began > 0) AudioManager.Instance?.PlayCount(last: began == 1);
        ShowCount();
    }

    private void ShowCount()
    {
        SetText(_countText, _count.Showing switch { 3 => "3", 2 => "2", 1 => "1", _ => "GO" });
        HudWidgets.Show(_countRoot, true);
    }

    private void StopCount()
    {
        _count.Stop();
        HudWidgets.Show(_countRoot, false);
    }

    private void Restart()
    {
        ResumeNow();
        GameManager.Instance?.RestartGame();
    }

    private void TogglePractice()
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        bool on = !gm.IsPractice;
        ResumeNow();
        gm.SetPracticeMode(on);
        WritePracticeToggle();
    }

    private void WritePracticeToggle()
    {
        SetText(_practiceToggleText, PracticeToggleText(GameManager.Instance?.IsPractice == true));
        SetText(_speedText, SpeedText(GameSettings.PracticeSpeed));
    }

    /// <summary>Per frame: losing the window's focus in the middle of a run pauses it.</summary>
    public void PauseOnFocusLoss(GameManager gm, HudScreen? top)
    {
        bool focused = world.Application.isFocused;
        bool inRun = top is null && gm.IsGameStarted && !gm.IsCompleted && !gm.IsDemo;
        if (!focused && _hadFocus && inRun && !IsPaused) Pause();
        _hadFocus = focused;
    }
}
