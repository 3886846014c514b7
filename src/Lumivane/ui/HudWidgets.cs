using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;

namespace Lumivane.Gameplay;

/// <summary>The element makers every screen builds with, and the small show/hide and text helpers they share.</summary>
public static class HudWidgets
{
    public static readonly Color DefaultButtonColor = HudPalette.Cyan;
    public static readonly Color DefaultButtonTextColor = HudPalette.ButtonText;
    internal static readonly Vector2 Centre = new(0.5f, 0.5f);
    internal static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>Picks the built-in font the texts use: the legacy runtime font, else Arial, else none.</summary>
    internal static Font? ChooseFont() => Font.GetBuiltin(Font.LegacyRuntime) ?? Font.GetBuiltin(Font.Arial);

    /// <summary>
    /// Makes one text button: a nine-sliced neon box in the button colour with a stretched, bold, centred label
    /// "Text" that is not a pointer target. The button keeps the centre anchor and pivot.
    /// </summary>
    public static GameObject CreateNeonButton(RectTransform parent, string name, string text, Vector2 pos, Vector2 size,
        float fontSize, Action? onClick, Font? font, Color? buttonColor = null, Color? textColor = null)
    {
        var go = NewGo(parent, name);
        var image = go.AddComponent<Image>();
        image.sprite = HudSprites.GetNeonBoxSprite();
        image.type = ImageType.Sliced;
        image.color = buttonColor ?? DefaultButtonColor;
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        var colors = button.colors;
        colors.normalColor = new Color(1f, 1f, 1f, 1f);
        colors.highlightedColor = new Color(0.8f, 1f, 1f, 1f);
        colors.pressedColor = new Color(0f, 0.85f, 1f, 0.55f);
        colors.selectedColor = new Color(1f, 1f, 1f, 1f);
        button.colors = colors;
        var rt = go.GetComponent<RectTransform>()!;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;

        var label = NewGo(rt, "Text").AddComponent<Text>();
        label.raycastTarget = false;
        if (font is not null) label.font = font;
        label.text = text;
        label.fontSize = RoundFontSize(fontSize);
        label.fontStyle = FontStyle.Bold;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = textColor ?? DefaultButtonTextColor;
        label.rectTransform.Stretch();
        if (onClick is not null) button.onClick.AddListener(onClick);
        return go;
    }

    /// <summary>Font sizes are whole pixels, a half going to the even neighbour.</summary>
    public static int RoundFontSize(float size) => (int)MathF.Round(size, MidpointRounding.ToEven);

    /// <summary>A button's label, the text "Text" under it.</summary>
    internal static Text? LabelOf(GameObject button) => button.transform.Find("Text")?.GetComponent<Text>();

    internal static GameObject NewGo(RectTransform parent, string name)
    {
        var go = new GameObject(name, parent.world);
        go.AddComponent<RectTransform>();
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    internal static RectTransform NewRect(RectTransform parent, string name) => NewGo(parent, name).GetComponent<RectTransform>()!;

    internal static Image NewImage(RectTransform parent, string name, Color color)
    {
        var image = NewGo(parent, name).AddComponent<Image>();
        image.color = color;
        return image;
    }

    internal static Text MakeText(RectTransform parent, string name, string text, int size, bool bold, TextAnchor align, Color color, Font? font)
    {
        var t = NewGo(parent, name).AddComponent<Text>();
        if (font is not null) t.font = font;
        t.text = text;
        t.fontSize = size;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.alignment = align;
        t.color = color;
        return t;
    }

    /// <summary>A bold, centred text placed at <paramref name="at"/> in a box of <paramref name="box"/>.</summary>
    internal static Text CentredText(RectTransform parent, string name, string text, int size, Color color, Vector2 at, Vector2 box, Font? font)
    {
        var t = MakeText(parent, name, text, size, true, TextAnchor.MiddleCenter, color, font);
        Place(t.rectTransform, Centre, Centre, at, box);
        return t;
    }

    /// <summary>A full-screen panel whose dark background also catches the pointer, so nothing below is clickable.</summary>
    internal static RectTransform CreatePanel(RectTransform parent, string name, float alpha)
    {
        var go = NewGo(parent, name);
        var rt = go.GetComponent<RectTransform>()!;
        rt.Stretch();
        var image = go.AddComponent<Image>();
        image.color = new Color(HudPalette.Panel.r, HudPalette.Panel.g, HudPalette.Panel.b, alpha);
        image.raycastTarget = true;
        return rt;
    }

    internal static void Place(RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        rt.SetAnchor(anchor);
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
    }

    /// <summary>Pins a factory button to a corner: anchor and pivot at that corner, then the offset.</summary>
    internal static void Pin(GameObject button, Vector2 corner, Vector2 pos)
    {
        var rt = button.GetComponent<RectTransform>()!;
        rt.SetAnchor(corner);
        rt.pivot = corner;
        rt.anchoredPosition = pos;
    }

    internal static bool Has(GameObject? go) => go is not null && !go.IsDestroyed;

    internal static void Show(GameObject? go, bool on)
    {
        if (Has(go)) go!.SetActive(on);
    }

    /// <summary>Writes a text only when it changed, so an unchanged label costs no string work later.</summary>
    internal static void SetText(Text? t, string s)
    {
        if (t is not null && !string.Equals(t.text, s, StringComparison.Ordinal)) t.text = s;
    }

    /// <summary>Shows or hides an object, touching it only when that changes.</summary>
    internal static void SetShown(GameObject go, bool on)
    {
        if (go.activeSelf != on) go.SetActive(on);
    }
}
