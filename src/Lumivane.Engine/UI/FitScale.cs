using System.Numerics;

namespace Lumivane.Engine.UI;

/// <summary>
/// Holds an element and everything under it back from growing past its parent: the unit (screen pixels per canvas
/// unit) from here down is at most what fits <see cref="designSize"/> inside the parent's rectangle. A screen whose
/// layout needs 1920 × 1080 units then stays whole at any interface scale, while smaller parts still grow.
/// </summary>
public sealed class FitScale : Component
{
    /// <summary>The box, in canvas units, the element's layout needs kept on screen.</summary>
    public Vector2 designSize = new(1920f, 1080f);

    /// <summary>The unit from this element down, under a parent of <paramref name="parent"/> pixels.</summary>
    public float Limit(float unit, in Rect parent)
    {
        if (!enabled || designSize.X <= 0 || designSize.Y <= 0) return unit;
        return MathF.Min(unit, MathF.Min(parent.width / designSize.X, parent.height / designSize.Y));
    }

    /// <summary>The unit an element lays out with: its parent's, held back by a fit on the element itself.</summary>
    public static float UnitOf(GameObject go, float parentUnit, in Rect parent) =>
        go.GetComponent<FitScale>() is { } fit ? fit.Limit(parentUnit, parent) : parentUnit;
}
