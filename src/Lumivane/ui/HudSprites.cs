/*
 * Supplies the neon box, locked box, play and lock sprites through four getters, each with its own
 * per-world slot. A getter returns the slot's sprite while it is alive; otherwise it makes one,
 * names it and stores it. Boxes are always drawn, while icons first try a picture of their name.
 * Each drawing method works pixel by pixel: it measures the distance from the pixel's centre to a
 * shape's outline, turns that into colour and alpha, then uploads the array and wraps the texture
 * in a sprite.
 */
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;

namespace Lumivane.Gameplay;

/// <summary>The four interface sprites: looked up among the optional images, else drawn here once per world.</summary>
public static class HudSprites
{
    public const int BoxSize = 128;
    /// <summary>
    /// The play icon scales with this, but the lock's shape is written in pixels for a 64-pixel
    /// square, so a new size means reworking those numbers too.
    /// </summary>
    public const int IconSize = 64;
    /// <summary>
    /// Must stay wider than the boxes' corner radius of 26, so that the curve lies wholly in the
    /// unstretched corners; 128 - 2 × 36 leaves 56 pixels to stretch.
    /// </summary>
    public static readonly Vector4 BoxBorder = new(36f, 36f, 36f, 36f);

    private static readonly WorldLocal<Sprite?> _neonBoxSprite = new();
    private static readonly WorldLocal<Sprite?> _neonLockedBoxSprite = new();
    private static readonly WorldLocal<Sprite?> _playIconSprite = new();
    private static readonly WorldLocal<Sprite?> _lockIconSprite = new();

    /// <summary>
    /// One cached sprite serves buttons of every colour, because the colour is set on the Image
    /// that shows it.
    /// </summary>
    public static Sprite GetNeonBoxSprite() => Cached(_neonBoxSprite, () =>
        GenerateProceduralRoundedBoxSprite(BoxSize, BoxSize, 26f, 3.5f, Color.white,
            new Color(0.04f, 0.07f, 0.13f, 0.93f), new Color(1f, 1f, 1f, 0.85f), BoxBorder), "UI_NeonRoundedBox");

    public static Sprite GetNeonLockedBoxSprite() => Cached(_neonLockedBoxSprite, () =>
        GenerateProceduralRoundedBoxSprite(BoxSize, BoxSize, 26f, 3f, new Color(0.25f, 0.33f, 0.45f, 0.85f),
            new Color(0.03f, 0.05f, 0.09f, 0.85f), new Color(0.18f, 0.25f, 0.37f, 0.35f), BoxBorder), "UI_NeonRoundedCard_Locked");

    public static Sprite GetPlayIconSprite() => CachedIcon(_playIconSprite, "UI_Icon_Play", () => GenerateProceduralPlayIconSprite(IconSize, IconSize));

    public static Sprite GetLockIconSprite() => CachedIcon(_lockIconSprite, "UI_Icon_Lock", () => GenerateProceduralLockIconSprite(IconSize, IconSize));

    // The platform keeps no ready-made sprites (a box needs its nine-slice border with it), so the boxes are always
    // drawn; an icon may come from a plain picture of its name.
    private static Sprite Cached(WorldLocal<Sprite?> slot, Func<Sprite> make, string name)
    {
        var s = slot.Value;
        // A sprite can be destroyed while the slot still holds it, so null alone is not enough; a
        // dead one is made again.
        if (s is not null && !s.IsDestroyed) return s;
        s = make();
        s.name = name;
        slot.Value = s;
        return s;
    }

    private static Sprite CachedIcon(WorldLocal<Sprite?> slot, string name, Func<Sprite> make)
    {
        var s = slot.Value;
        if (s is not null && !s.IsDestroyed) return s;
        // With no current world there is no look-up and the icon is drawn.
        var picture = World.Current?.Resources.Load(name);
        s = picture is not null
            ? Sprite.Create(picture, new Rect(0, 0, picture.width, picture.height), new Vector2(0.5f, 0.5f))
            : make();
        s.name = name;
        slot.Value = s;
        return s;
    }

    private static Texture2D NewTexture(int w, int h, string name) => new(w, h, mipmaps: false)
    {
        name = name,
        wrapMode = TextureWrapMode.Clamp,
        filterMode = FilterMode.Bilinear,
    };

    private static Sprite GenerateProceduralRoundedBoxSprite(int w, int h, float r, float strokeW, Color strokeCol, Color fillCol, Color glowCol, Vector4 border)
    {
        var tex = NewTexture(w, h, "Tex_UI_RoundedBox_Runtime");
        var pixels = new Color[w * h];
        float hw = w / 2f, hh = h / 2f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            // qx and qy are how far the pixel lies beyond the corner arcs' centres, 0 between
            // them, so d is negative inside the outline and positive outside. In the 128 box the
            // leftmost pixel of a middle row has qx = 63.5 - 38 = 25.5 and d = -0.5: the straight
            // sides touch the texture's edge, and only the corners have room for the outer glow.
            float qx = MathF.Max(0f, MathF.Abs(px - hw) - (hw - r));
            float qy = MathF.Max(0f, MathF.Abs(py - hh) - (hh - r));
            float d = MathF.Sqrt(qx * qx + qy * qy) - r;
            Color c;
            if (d <= -strokeW) c = fillCol;
            else if (d <= 0f)
            {
                // Blends glow into stroke over the outermost pixel to soften the edge: d = -0.5
                // gives half of each, -1 and deeper the pure stroke.
                float k = Math.Clamp(-d, 0f, 1f);
                c = glowCol + (strokeCol - glowCol) * k;
            }
            else
            {
                // From an alpha of 0.85 the glow drops to about 0.35 one pixel out and is cut just
                // short of five.
                float a = glowCol.a * MathF.Exp(-0.9f * d);
                c = a < 0.01f ? Color.clear : new Color(glowCol.r, glowCol.g, glowCol.b, a);
            }
            pixels[y * w + x] = c;
        }
        tex.SetPixels(pixels);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, border);
    }

    private static Sprite GenerateProceduralPlayIconSprite(int w, int h)
    {
        var tex = NewTexture(w, h, "Tex_UI_PlayIcon_Runtime");
        var pixels = new Color[w * h];
        var a = new Vector2(0.28f * w, 0.2f * h);
        var b = new Vector2(0.28f * w, 0.8f * h);
        var c = new Vector2(0.78f * w, 0.5f * h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float e1 = Edge(a, b, p), e2 = Edge(b, c, p), e3 = Edge(c, a, p);
            // Accepts either winding, so the corners' order does not matter.
            bool inside = (e1 >= 0 && e2 >= 0 && e3 >= 0) || (e1 <= 0 && e2 <= 0 && e3 <= 0);
            // This distance has no sign, so the inside test must choose between the white face and
            // the cyan rim.
            float m = MathF.Min(DistToSegment(p, a, c), MathF.Min(DistToSegment(p, c, b), DistToSegment(p, b, a)));
            pixels[y * w + x] = inside ? new Color(1f, 1f, 1f, Math.Clamp(m + 0.5f, 0f, 1f))
                : m < 2f ? new Color(0f, 0.95f, 1f, 0.7f * MathF.Exp(-1.5f * m))
                : Color.clear;
        }
        tex.SetPixels(pixels);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Twice the signed area of triangle a, b, p: the sign tells the side of the line, 0 means on
    /// it.
    /// </summary>
    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static Sprite GenerateProceduralLockIconSprite(int w, int h)
    {
        var tex = NewTexture(w, h, "Tex_UI_LockIcon_Runtime");
        var pixels = new Color[w * h];
        float cx = w / 2f;
        for (int yi = 0; yi < h; yi++)
        for (int xi = 0; xi < w; xi++)
        {
            float x = xi + 0.5f, y = yi + 0.5f;
            // The keyhole, a circle of radius 3 joined to a slot below, is tested first so that it
            // cuts through the body.
            float hole = MathF.Min(MathF.Sqrt((y - 25f) * (y - 25f) + (x - cx) * (x - cx)) - 3f,
                MathF.Max(MathF.Abs(x - cx) - 1.5f, MathF.Abs(y - 19f) - 4f));
            if (hole <= 0f) { pixels[yi * w + xi] = Color.clear; continue; }
            float bx = MathF.Max(0f, MathF.Abs(x - cx) - 13f), by = MathF.Max(0f, MathF.Abs(y - 23f) - 9f);
            float body = MathF.Sqrt(bx * bx + by * by) - 4f;
            float u;
            // Upper half of a ring with radii 7 and 12; the legs below carry it down into the
            // body, which reaches y = 36. 999 means no shackle here.
            if (y >= 35f) u = MathF.Abs(MathF.Sqrt((y - 35f) * (y - 35f) + (x - cx) * (x - cx)) - 9.5f) - 2.5f;
            else if (y >= 26f)
            {
                float dl = MathF.Abs(x - (cx - 9.5f)), dr = MathF.Abs(x - (cx + 9.5f));
                u = dl < 3.5f || dr < 3.5f ? MathF.Min(dl, dr) - 2.5f : 999f;
            }
            else u = 999f;
            float shape = MathF.Min(body, u);
            // Alpha is 0.5 on the outline and full from half a pixel inside.
            pixels[yi * w + xi] = shape <= 0f ? new Color(0.7f, 0.82f, 0.95f, Math.Clamp(0.5f - shape, 0f, 1f)) : Color.clear;
        }
        tex.SetPixels(pixels);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }

    private static float DistToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point between the ends; a and b must differ, or this divides
        // zero by zero.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - a - ab * t).Length();
    }
}
