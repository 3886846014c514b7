using System.Collections;
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>
/// The title: its picture (or a plain backdrop with the name), START RUN, LEVELS, SETTINGS and EXIT; it fades out
/// into the run, and left untouched it starts the demo.
/// </summary>
public sealed class TitleScreen : HudScreen
{
    public const float TitleFadeSeconds = 0.3f;

    /// <summary>Seconds of real time the title stands untouched before its demo starts.</summary>
    public const float TitleDemoIdleSeconds = 8f;

    public CanvasGroup titleCanvasGroup { get; }
    // The plain backdrop, when there is no picture; null with a picture (which may let the world show).
    private readonly Graphic? _backdrop;
    private readonly Text? _soundText;
    private float _idle;
    private Vector2 _lastMouse;

    public TitleScreen(GameHUD hud, RectTransform canvas, Font? font) : base(hud, NewRect(canvas, "TitleScreenPanel"), new(1240f, 840f))
    {
        rect.Stretch();
        titleCanvasGroup = panel.AddComponent<CanvasGroup>();
        var art = canvas.world.Resources.Load("TitleScreen_Art");
        Graphic background;
        if (art is not null)
        {
            var raw = NewGo(rect, "Background").AddComponent<RawImage>();
            raw.texture = art;
            background = raw;
        }
        else
        {
            background = NewImage(rect, "Background", new Color(0.04f, 0.04f, 0.08f, 1f));
            // Without the picture the screen would carry no name at all.
            var logo = MakeText(rect, "Logo", "LUMIVANE", 110, true, TextAnchor.MiddleCenter, HudPalette.Cyan, font);
            Place(logo.rectTransform, Centre, Centre, new(0f, 330f), new(1200f, 150f));
        }
        background.color = art is not null ? Color.white : background.color;
        background.raycastTarget = false;
        background.rectTransform.Stretch();
        _backdrop = art is null ? background : null;
        var size = new Vector2(450f, 82f);
        CreateNeonButton(rect, "StartRunButton", "▶  START RUN", new(0f, 138f), size, 28f, StartRun, font, DefaultButtonColor);
        CreateNeonButton(rect, "TitleLevelsButton", "🗺  LEVELS", new(0f, 26f), size, 28f, hud.ShowLevelSelect, font);
        CreateNeonButton(rect, "TitleSettingsButton", "⚙  SETTINGS", new(0f, -86f), size, 28f, () => hud.Settings.Open(fromTitle: true), font);
        var sound = CreateNeonButton(rect, "TitleSoundButton", "🔊  SOUND: ON", new(0f, -86f), size, 28f, () => hud.Settings.ToggleSound(), font);
        sound.SetActive(false);
        _soundText = LabelOf(sound);
        CreateNeonButton(rect, "ExitButton", "✕  EXIT", new(0f, -198f), size, 28f, hud.QuitGame, font, HudPalette.Exit);
    }

    /// <summary>Fully there: shown and not fading.</summary>
    public bool IsSettled => IsUp && titleCanvasGroup.alpha >= 1f;

    /// <summary>Shown, not fading, on its opaque plain backdrop: nothing of the world can show.</summary>
    public bool CoversWorld =>
        IsSettled && _backdrop is { enabled: true } backdrop && backdrop.color.a >= 1f && backdrop.gameObject.activeInHierarchy;

    /// <summary>On top of everything, fully there, the run's display away.</summary>
    public void Show()
    {
        ShowOnTop();
        titleCanvasGroup.alpha = 1f;
        titleCanvasGroup.interactable = true;
        titleCanvasGroup.blocksRaycasts = true;
        hud.Display.SetShown(false);
    }

    /// <summary>Gone at once, the run's display back.</summary>
    public void Hide()
    {
        HidePanel();
        hud.Display.SetShown(true);
    }

    /// <summary>START RUN: the title fades out on real time, then the run starts.</summary>
    public void StartRun() => hud.StartCoroutine(FadeOut());

    private IEnumerator FadeOut()
    {
        float elapsed = 0f;
        while (elapsed < TitleFadeSeconds)
        {
            titleCanvasGroup.alpha = 1f - Math.Clamp(elapsed / TitleFadeSeconds, 0f, 1f);
            elapsed += Clock.UnscaledDeltaTime;
            yield return null;
        }
        Hide();
        GameManager.Instance?.StartGameFromTitle();
    }

    public void WriteSound(string label) => SetText(_soundText, label);

    /// <summary>Per frame: after standing untouched long enough on the settled title, the demo starts.</summary>
    public void CountIdle(GameManager gm, HudScreen? top)
    {
        var input = world.Input;
        bool onTitle = !gm.IsGameStarted && !gm.IsDemo && ReferenceEquals(top, this) && titleCanvasGroup.alpha >= 1f;
        bool touched = input.AnyPressThisFrame() || input.mousePosition != _lastMouse || input.touchCount > 0;
        _lastMouse = input.mousePosition;
        _idle = onTitle && !touched ? _idle + Clock.UnscaledDeltaTime : 0f;
        if (_idle < TitleDemoIdleSeconds) return;
        _idle = 0f;
        gm.StartTitleDemo();
    }

    /// <summary>The idle clock starts again (a demo just ended).</summary>
    public void ResetIdle() => _idle = 0f;
}
