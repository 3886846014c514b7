using System.Globalization;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>The frames-per-second counter in the top right corner, under the pause button, shown while the setting asks for it.</summary>
public sealed class FpsCounter
{
    public const float FpsWindowSeconds = 0.25f;
    public static readonly Color FpsGood = new(0.2f, 1f, 0.4f, 1f);
    public static readonly Color FpsFair = new(1f, 0.85f, 0.1f, 1f);
    public static readonly Color FpsPoor = new(1f, 0.3f, 0.3f, 1f);

    private static readonly string[] s_fpsTexts =
        Enumerable.Range(0, 241).Select(i => i.ToString(CultureInfo.InvariantCulture) + " FPS").ToArray();

    public Text fpsCounterText { get; }
    private float _accumulated;
    private int _frames;
    private float _timeLeft = FpsWindowSeconds;

    private FpsCounter(Text text) => fpsCounterText = text;

    public static FpsCounter Build(RectTransform canvas, Font? font)
    {
        var fps = MakeText(canvas, "FPS_Counter", "60 FPS", 21, true, TextAnchor.MiddleRight, FpsGood, font);
        // Beside the percentage it would meet it once the interface grows; under the pause button it never does.
        Place(fps.rectTransform, new(1f, 1f), new(1f, 1f), new(-25f, -222f), new(140f, 30f));
        fps.gameObject.AddComponent<FitScale>().designSize = InRunDisplay.Fits;
        fps.gameObject.SetActive(GameSettings.ShowFPS);
        return new FpsCounter(fps);
    }

    /// <summary>Shows or hides the counter as the setting now says.</summary>
    public void FollowSetting() => fpsCounterText.gameObject.SetActive(GameSettings.ShowFPS);

    /// <summary>Per frame, on real time: a new figure every quarter second.</summary>
    public void Tick(float realDelta)
    {
        bool show = GameSettings.ShowFPS;
        SetShown(fpsCounterText.gameObject, show);
        if (!show) return;
        _frames++;
        _accumulated += realDelta;
        _timeLeft -= realDelta;
        if (_timeLeft > 0f) return;
        int fps = FpsValue(_frames, _accumulated);
        SetText(fpsCounterText, FpsText(fps));
        fpsCounterText.color = FpsColor(fps);
        _accumulated = 0f;
        _frames = 0;
        _timeLeft = FpsWindowSeconds;
    }

    /// <summary>The counter's value: frames over seconds, to the nearest whole number (halves to even); 0 for an empty window.</summary>
    public static int FpsValue(int frames, float seconds) =>
        seconds > 0.0001f ? (int)MathF.Round(frames / seconds, MidpointRounding.ToEven) : 0;

    public static Color FpsColor(int fps) => fps >= 50 ? FpsGood : fps >= 28 ? FpsFair : FpsPoor;

    private static string FpsText(int fps) => fps is >= 0 and <= 240 ? s_fpsTexts[fps] : fps.ToString(CultureInfo.InvariantCulture) + " FPS";
}
