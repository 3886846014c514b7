using System.Numerics;

namespace Lumivane.Engine.UI;

/// <summary>
/// Where an interface element sits inside its parent's rectangle, in canvas units (reference pixels, y up).
/// Anchors are fractions of the parent's size; the pivot is a fraction of the element's own size;
/// <see cref="anchoredPosition"/> is the pivot's offset from the anchor point; <see cref="sizeDelta"/> is the size
/// beyond the anchors' span (the whole size when both anchors are one point).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Both anchors at one point of the parent.</summary>
    public void SetAnchor(Vector2 anchor)
    {
        anchorMin = anchor;
        anchorMax = anchor;
    }

    /// <summary>Fills the parent exactly.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>This element's rectangle inside a parent rectangle (same units as the parent's).</summary>
    public Rect Place(in Rect parent, float unit = 1f)
    {
        var pmin = parent.min;
        var psize = parent.size;
        var a0 = pmin + psize * anchorMin;
        var a1 = pmin + psize * anchorMax;
        var size = a1 - a0 + sizeDelta * unit;
        var pivotAt = a0 + (a1 - a0) * pivot + anchoredPosition * unit;
        var min = pivotAt - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The rectangle in screen pixels (y up), worked out through the parents up to the canvas.</summary>
    public Rect GetScreenRect() => Resolve(out _);

    /// <summary>Screen pixels per canvas unit for this element: the canvas's scale, held back by any fit on the way.</summary>
    public float GetUnit()
    {
        Resolve(out float unit);
        return unit;
    }

    private Rect Resolve(out float unit)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null)
        {
            unit = canvas.scaleFactor;
            return canvas.ScreenRect;
        }
        var parentRt = transform.parent?.GetComponent<RectTransform>();
        if (parentRt is null)
        {
            unit = 1f;
            return new Rect(0, 0, sizeDelta.X, sizeDelta.Y);
        }
        var parent = parentRt.Resolve(out float parentUnit);
        unit = FitScale.UnitOf(gameObject, parentUnit, parent);
        return Place(parent, unit);
    }

    /// <summary>The rectangle in canvas units (reference pixels), for layout checks.</summary>
    public Rect GetCanvasRect()
    {
        var root = GetComponentInParent<Canvas>();
        float s = root?.scaleFactor ?? 1f;
        return GetScreenRect().Scaled(1f / s);
    }
}
