using System.Numerics;

namespace Lumivane.Engine.UI;

/// <summary>A region of a texture to draw in the interface, with its nine-slice border in texture pixels.</summary>
public sealed class Sprite : EngineObject
{
    public Texture2D texture { get; }
    /// <summary>The region in texture pixels (y up).</summary>
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Left, bottom, right, top, in pixels.</summary>
    public Vector4 border { get; }

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture, rect, pivot, pixelsPerUnit, border) { name = texture.name };
}
