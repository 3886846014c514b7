/*
 * Keeps a number between two bounds and shows it through the right-hand anchor of a fill
 * rectangle. A press or drag becomes a fraction of the track's width and goes through the value
 * setter, which clamps, moves the fill, then notifies. Assigning a bound or fillRect directly
 * moves nothing until value is set or UpdateFill is called.
 */
using System.Numerics;

namespace Lumivane.Engine.UI;

/// <summary>A value in a range shown by a fill rectangle that grows from the left; the pointer can drag it.</summary>
public sealed class Slider : Selectable
{
    public float minValue;
    public float maxValue = 1f;
    public RectTransform? fillRect;
    public Action<float>? onValueChanged;
    private float _value;

    public float value
    {
        get => _value;
        set
        {
            // Math.Clamp throws when its lower bound is above its upper one, so the bounds are
            // sorted to allow a reversed range such as 10 to 0.
            float v = Math.Clamp(value, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
            bool changed = v != _value;
            _value = v;
            UpdateFill();
            if (changed) onValueChanged?.Invoke(v);
        }
    }

    public float normalizedValue => maxValue == minValue ? 0f : (_value - minValue) / (maxValue - minValue);

    public void UpdateFill()
    {
        if (fillRect is null) return;
        fillRect.anchorMin = Vector2.Zero;
        fillRect.anchorMax = new Vector2(normalizedValue, 1f);
    }

    internal override void OnPointerDown(Vector2 screen) => OnPointerDrag(screen);

    internal override void OnPointerDrag(Vector2 screen)
    {
        if (!IsInteractable()) return;
        // The fill's parent is the track, because the fill's own width changes with the value.
        // With the track at x 100 and 200 wide, a pointer at 150 gives 0.25.
        var area = (fillRect?.transform.parent?.GetComponent<RectTransform>() ?? GetComponent<RectTransform>())!.GetScreenRect();
        if (area.width <= 0) return;
        float t = Math.Clamp((screen.X - area.x) / area.width, 0f, 1f);
        value = minValue + (maxValue - minValue) * t;
    }
}
