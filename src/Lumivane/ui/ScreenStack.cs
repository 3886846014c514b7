using Lumivane.Engine.UI;

namespace Lumivane.Gameplay;

/// <summary>
/// The menu screens in drawing order: the shown one drawn last is on top. It alone takes the keys and the pointer
/// (the panels below are hidden or covered), and back leaves it. A screen goes on top by
/// <see cref="HudScreen.ShowOnTop"/>, so what is drawn on top and what answers the keys can never disagree.
/// </summary>
public sealed class ScreenStack
{
    private readonly List<HudScreen> _screens = new();
    private HudScreen? _lastTop;

    public void Add(HudScreen screen) => _screens.Add(screen);

    public IReadOnlyList<HudScreen> All => _screens;

    /// <summary>The menu screen drawn on top; null during the run.</summary>
    public HudScreen? Top
    {
        get
        {
            HudScreen? top = null;
            int best = -1;
            for (int i = 0; i < _screens.Count; i++)
            {
                var s = _screens[i];
                if (!s.IsUp) continue;
                int index = s.panel.transform.GetSiblingIndex();
                if (index > best) { best = index; top = s; }
            }
            return top;
        }
    }

    /// <summary>Back (Escape, the pad's east button): the screen on top leaves the way it says. False in the run.</summary>
    public bool Back()
    {
        if (Top is not { } top) return false;
        top.Back();
        return true;
    }

    /// <summary>
    /// Points the keyboard and pad focus at the buttons of the screen on top (none in the run) and says where it
    /// starts there; returns that screen. A screen covered by another keeps the button the player left it from.
    /// </summary>
    public HudScreen? AimNavigation()
    {
        var top = Top;
        var es = EventSystem.current;
        if (!ReferenceEquals(top, _lastTop))
        {
            if (_lastTop is not null && es?.currentSelectedGameObject is { } on && on.transform.IsChildOf(_lastTop.panel.transform))
                _lastTop.leftFrom = on;
            _lastTop = top;
        }
        if (es is not null)
        {
            es.navigationRoot = top?.panel.transform;
            es.firstSelected = top?.FocusStart;
        }
        return top;
    }
}
