using System.Numerics;

namespace Lumivane.Engine.UI;

/// <summary>One active element of a canvas as laid out this frame.</summary>
public struct UiNode
{
    public RectTransform rect;
    public Graphic? graphic;
    public Selectable? selectable;
    /// <summary>Screen pixels, y up.</summary>
    public Rect screen;
    /// <summary>Product of the faders' alphas above and on this element.</summary>
    public float alpha;
    /// <summary>False when a fader above says the subtree does not take the pointer.</summary>
    public bool blocksRaycasts;
    public int depth;
    /// <summary>Screen pixels per canvas unit here: text sizes, borders and rings are drawn at this scale.</summary>
    public float scale;
}

/// <summary>
/// Lays a canvas out into a flat list in drawing order (parents before children, earlier siblings first, so
/// later ones draw on top). Drawing walks it forwards; the pointer test walks it backwards. Inactive objects and
/// everything under them are left out. The list is reused, so building allocates nothing once it has grown.
/// </summary>
public sealed class CanvasLayout
{
    private UiNode[] _nodes = new UiNode[128];
    private int _count;

    /// <summary>The canvas's own scale; an element under a <see cref="FitScale"/> may have a smaller one (<see cref="UiNode.scale"/>).</summary>
    public float ScaleFactor { get; private set; } = 1f;
    public ReadOnlySpan<UiNode> Nodes => _nodes.AsSpan(0, _count);

    public void Build(Canvas canvas)
    {
        _count = 0;
        if (canvas is null || canvas.IsDestroyed || !canvas.isActiveAndEnabled) return;
        var rt = canvas.GetComponent<RectTransform>();
        if (rt is null) return;
        ScaleFactor = canvas.scaleFactor;
        Visit(rt.transform, canvas.ScreenRect, ScaleFactor, 1f, true, 0, isRoot: true);
    }

    private void Visit(Transform t, Rect parentRect, float unit, float alpha, bool blocks, int depth, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf || t.IsDestroyed) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt is null) return;
        if (!isRoot) unit = FitScale.UnitOf(go, unit, parentRect);
        var rect = isRoot ? parentRect : rt.Place(parentRect, unit);
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.enabled)
        {
            alpha *= Math.Clamp(group.alpha, 0f, 1f);
            blocks &= group.blocksRaycasts;
        }
        if (_count == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        var g = go.GetComponent<Graphic>();
        var s = go.GetComponent<Selectable>();
        _nodes[_count++] = new UiNode
        {
            rect = rt,
            graphic = g is not null && g.enabled ? g : null,
            selectable = s is not null && s.enabled ? s : null,
            screen = rect,
            alpha = alpha,
            blocksRaycasts = blocks,
            depth = depth,
            scale = unit,
        };
        for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i), rect, unit, alpha, blocks, depth + 1, false);
    }

    /// <summary>Index of the topmost pointer target under a screen point, or −1.</summary>
    public int Raycast(Vector2 screen)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            ref readonly var n = ref _nodes[i];
            if (n.graphic is null || !n.graphic.raycastTarget || !n.blocksRaycasts) continue;
            if (n.screen.Contains(screen)) return i;
        }
        return -1;
    }

    /// <summary>The selectable that handles a hit: the first one from the hit element up through its parents.</summary>
    public static Selectable? HandlerOf(Component hit)
    {
        for (var t = hit.transform; t is not null; t = t.parent)
        {
            var s = t.gameObject.GetComponent<Selectable>();
            if (s is not null && s.enabled) return s;
            if (t.gameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }
}
