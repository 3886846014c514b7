/*
 * Holds one line of text near the bottom of the canvas: Build makes it hidden, Show picks its
 * wording by run kind and reveals it, and Hide only deactivates it, so the same object serves
 * later runs.
 */
using Lumivane.Engine;
using Lumivane.Engine.UI;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>The recorded run playing by itself says so, over the in-run display (WATCH) or alone (the title's demo).</summary>
public sealed class DemoLabel
{
    public Text text { get; }

    private DemoLabel(Text text) => this.text = text;

    public static DemoLabel Build(RectTransform canvas, Font? font)
    {
        var demo = MakeText(canvas, "DemoLabel", "DEMO", 30, true, TextAnchor.MiddleCenter, HudPalette.Demo, font);
        Place(demo.rectTransform, new(0.5f, 0f), new(0.5f, 0f), new(0f, 40f), new(900f, 40f));
        demo.gameObject.AddComponent<FitScale>().designSize = InRunDisplay.Fits;
        demo.gameObject.SetActive(false);
        return new DemoLabel(demo);
    }

    public void Show(RunKind kind)
    {
        // Every kind except Watch gets the key prompt.
        SetText(text, kind == RunKind.Watch ? "DEMO" : "DEMO  —  PRESS ANY KEY");
        text.gameObject.SetActive(true);
    }

    public void Hide() => text.gameObject.SetActive(false);
}
