/*
 * Reads single pixels of the generated interface sprites and compares them with colours worked out
 * from each shape's geometry. Every test makes a World first, because the sprites are cached per
 * world, and GC.KeepAlive holds that world reachable until the reads are done.
 */
using Lumivane.Engine;
using Lumivane.Engine.UI;
using Lumivane.Gameplay;

namespace Lumivane.Tests.UI;

public class SpriteTests
{
    /// <summary>
    /// All four channels must agree. The default tolerance is about 0.0059, one and a half steps of
    /// an 8-bit channel, so a colour rounded to bytes still passes.
    /// </summary>
    private static void Near(Color expected, Color actual, float tol = 1.5f / 255f)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) <= tol && MathF.Abs(expected.g - actual.g) <= tol &&
                    MathF.Abs(expected.b - actual.b) <= tol && MathF.Abs(expected.a - actual.a) <= tol,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_neon_box_is_dark_inside_white_on_its_edge_and_clear_in_its_corners()
    {
        var world = new World();
        var s = HudSprites.GetNeonBoxSprite();
        Assert.Same(s, HudSprites.GetNeonBoxSprite());
        Assert.Equal(new System.Numerics.Vector4(36, 36, 36, 36), s.border);
        var t = s.texture;
        Assert.Equal((128, 128), (t.width, t.height));
        Near(new Color(0.04f, 0.07f, 0.13f, 0.93f), t.GetPixel(64, 64));
        // Middle of the left edge: d = −0.5, half-way from the glow to the stroke.
        var glow = new Color(1f, 1f, 1f, 0.85f);
        // Both colours are white and differ only in alpha, so the expected pixel is white at 0.85
        // + 0.15 × 0.5 = 0.925.
        Near(glow + (Color.white - glow) * 0.5f, t.GetPixel(0, 64));
        Near(Color.clear, t.GetPixel(0, 0));
        // Another world makes its own.
        var other = new World();
        Assert.NotSame(s, HudSprites.GetNeonBoxSprite());
        GC.KeepAlive(world);
        GC.KeepAlive(other);
    }

    [Fact]
    public void The_play_icon_is_white_inside_with_a_cyan_halo_just_outside()
    {
        var world = new World();
        var t = HudSprites.GetPlayIconSprite().texture;
        // The left edge is x = 0.28 × 64 = 17.92; pixel 18 (centre 18.5) is inside, pixel 16 (centre 16.5) outside.
        Near(Color.white, t.GetPixel(19, 32));
        var halo = t.GetPixel(16, 32);
        Assert.Equal(0f, halo.r);
        Assert.Equal(0.95f, halo.g, 2);
        float m = 17.92f - 16.5f;
        // The halo fades exponentially with distance from the edge: at m = 1.42 the alpha is 0.7 ×
        // e^−2.13, about 0.083, compared to two decimals.
        Assert.Equal(0.7f * MathF.Exp(-1.5f * m), halo.a, 2);
        Near(Color.clear, t.GetPixel(2, 2));
        GC.KeepAlive(world);
    }

    [Fact]
    public void The_padlock_keyhole_is_see_through_inside_the_body()
    {
        var world = new World();
        var t = HudSprites.GetLockIconSprite().texture;
        Assert.Equal(0f, t.GetPixel(32, 25).a); // the round hole
        Assert.Equal(0f, t.GetPixel(32, 17).a); // the slot
        Assert.Equal(1f, t.GetPixel(24, 23).a); // solid body beside it
        Assert.True(t.GetPixel(22, 40).a > 0.9f); // the shackle's left leg above the body
        Assert.Equal(0f, t.GetPixel(32, 40).a); // inside the shackle's ring
        GC.KeepAlive(world);
    }

    [Fact]
    public void The_locked_box_uses_its_dim_colours()
    {
        var world = new World();
        var t = HudSprites.GetNeonLockedBoxSprite().texture;
        Near(new Color(0.03f, 0.05f, 0.09f, 0.85f), t.GetPixel(64, 64));
        // The centre pixel gives the fill; this one, two in from the left edge at mid-height,
        // gives the outline.
        Near(new Color(0.25f, 0.33f, 0.45f, 0.85f), t.GetPixel(2, 64));
        GC.KeepAlive(world);
    }
}
