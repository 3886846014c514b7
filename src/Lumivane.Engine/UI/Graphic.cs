namespace Lumivane.Engine.UI;

/// <summary>Something the interface draws inside its rectangle.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether the pointer test sees this element.</summary>
    public bool raycastTarget = true;

    /// <summary>Multiplied over <see cref="color"/>: the tint a button puts on its target.</summary>
    public Color tint = Color.white;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public override void Awake()
    {
        if (GetComponent<RectTransform>() is null) gameObject.AddComponent<RectTransform>();
    }

    /// <summary>The colour drawn before faders: colour × tint.</summary>
    public Color drawColor => color * tint;
}

public enum ImageType { Simple, Sliced }

/// <summary>A sprite (stretched, or nine-sliced by its border), or a plain colour block without one.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
}

/// <summary>A texture drawn over the rectangle, with a UV rectangle (0..1, y up).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    public Rect uvRect = new(0, 0, 1, 1);
}

/// <summary>
/// A line of text. Texts are not pointer targets unless asked: a label over the play area (the attempt banner,
/// the header) must not swallow the taps that jump.
/// </summary>
public sealed class Text : Graphic
{
    public Font? font;
    public string text = "";
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;

    public Text() => raycastTarget = false;
}
