using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;

namespace Lumivane.Gameplay;

/// <summary>
/// One menu screen: its full-screen panel under the canvas, built once by the screen's constructor, and what it
/// does. The <see cref="ScreenStack"/> knows which one is on top; back goes to that one's <see cref="Back"/>.
/// Its layout grows with the interface scale until its <see cref="FitScale"/> box would leave the screen.
/// </summary>
public abstract class HudScreen
{
    protected readonly GameHUD hud;

    /// <summary>The screen's panel; its place among its siblings is its place in the stack.</summary>
    public GameObject panel { get; }

    /// <summary>The panel's rectangle, the parent of everything the screen builds.</summary>
    protected RectTransform rect { get; }

    /// <param name="fits">The box, in canvas units around the centre, the screen's layout needs; 1920 × 1080 unless given.</param>
    protected HudScreen(GameHUD hud, RectTransform panel, Vector2? fits = null)
    {
        this.hud = hud;
        this.panel = panel.gameObject;
        rect = panel;
        this.panel.AddComponent<FitScale>().designSize = fits ?? FullLayout;
    }

    /// <summary>A layout that uses the whole reference canvas: it never grows past the fit.</summary>
    public static readonly Vector2 FullLayout = new(1920f, 1080f);

    protected World world => hud.world;
    protected Time Clock => hud.world.Time;

    /// <summary>Switched on (it may still sit under a hidden parent).</summary>
    public bool IsShown => HudWidgets.Has(panel) && panel.activeSelf;

    /// <summary>Switched on and drawn.</summary>
    public bool IsUp => HudWidgets.Has(panel) && panel.activeInHierarchy;

    /// <summary>What Escape or the pad's east button does while this screen is on top; nothing unless it says.</summary>
    public virtual void Back() { }

    // The button the player was on when another screen covered this one (kept by the stack).
    internal GameObject? leftFrom;

    /// <summary>
    /// Where the keys' focus starts when this screen comes on top: back on a screen, the button the player left it
    /// from; opened afresh, the screen's own choice.
    /// </summary>
    public GameObject? FocusStart => HudWidgets.Has(leftFrom) && leftFrom!.activeInHierarchy ? leftFrom : OpeningFocus;

    /// <summary>Where the focus starts on a screen opened afresh; null: its first button.</summary>
    protected virtual GameObject? OpeningFocus => null;

    /// <summary>Switches the panel off; the screen below is whatever is now drawn last.</summary>
    internal void HidePanel() => HudWidgets.Show(panel, false);

    /// <summary>Opened afresh: the panel on and drawn last, on top of the stack; the focus starts at the screen's own choice.</summary>
    internal void ShowOnTop()
    {
        leftFrom = null;
        ComeBackOnTop();
    }

    /// <summary>Back from a screen it opened: on top again, the focus where the player left it.</summary>
    internal void ComeBackOnTop()
    {
        if (!HudWidgets.Has(panel)) return;
        panel.SetActive(true);
        panel.transform.SetAsLastSibling();
    }
}
