namespace Lumivane.Engine.UI;

/// <summary>Tints over a button's target graphic, by state.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock Default => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        pressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 1f),
        selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        disabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// An element that takes the pointer and the keyboard focus and tints its target graphic by state. The tint eases
/// to the new state's colour over <see cref="ColorBlock.fadeDuration"/> of real time.
/// </summary>
public abstract class Selectable : Component
{
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.Default;
    public bool interactable = true;

    /// <summary>
    /// Set on a value row: Left and Right with the focus here step its value (−1, +1) instead of moving the focus.
    /// </summary>
    public Action<int>? onStep;

    internal bool hovered, pressed;

    private Color _from = Color.white, _to = Color.white;
    private float _fade = 1f;
    private SelectionState _shown = (SelectionState)(-1);

    public override void Awake()
    {
        if (GetComponent<RectTransform>() is null) gameObject.AddComponent<RectTransform>();
    }

    /// <summary>Interactable here and in every fader above.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.interactable) return false;
        }
        return true;
    }

    public SelectionState currentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pressed && hovered) return SelectionState.Pressed;
            var es = EventSystem.current;
            bool focused = es is not null && ReferenceEquals(es.currentSelectedGameObject, gameObject);
            // A keyboard focus shows as the highlight, so it can be seen whatever the selected tint is.
            if (hovered || (focused && es!.showFocus)) return SelectionState.Highlighted;
            if (focused) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    private Color TintOf(SelectionState s) => (s switch
    {
        SelectionState.Highlighted => colors.highlightedColor,
        SelectionState.Pressed => colors.pressedColor,
        SelectionState.Selected => colors.selectedColor,
        SelectionState.Disabled => colors.disabledColor,
        _ => colors.normalColor,
    }) * colors.colorMultiplier;

    public override void OnDisable()
    {
        hovered = pressed = false;
        _shown = (SelectionState)(-1);
        _fade = 1f;
        if (targetGraphic is not null) targetGraphic.tint = TintOf(SelectionState.Normal);
    }

    public override void Update()
    {
        if (targetGraphic is null) return;
        var state = currentState;
        if (state != _shown)
        {
            bool first = (int)_shown < 0;
            _shown = state;
            _from = targetGraphic.tint;
            _to = TintOf(state);
            _fade = first || colors.fadeDuration <= 0f ? 1f : 0f;
        }
        if (_fade < 1f) _fade = MathF.Min(1f, _fade + world.Time.UnscaledDeltaTime / colors.fadeDuration);
        targetGraphic.tint = Color.Lerp(_from, _to, _fade);
    }

    internal virtual void OnPointerDown(System.Numerics.Vector2 screen) { }
    internal virtual void OnPointerDrag(System.Numerics.Vector2 screen) { }
    internal virtual void OnClick() { }
    internal virtual bool OnSubmit() => false;
}

/// <summary>Runs its click actions when a press is let go over the same button.</summary>
public sealed class Button : Selectable
{
    public ClickEvent onClick { get; } = new();

    internal override void OnClick()
    {
        if (IsInteractable() && isActiveAndEnabled) onClick.Invoke();
    }

    internal override bool OnSubmit()
    {
        OnClick();
        return true;
    }
}
