/*
 * Checks the geometry of the interface, first in pieces and then together. RectTransform.Place
 * turns anchors, pivot, position and size into a rectangle inside a given parent, the slider sets
 * how far its fill reaches, and Canvas.ScaleFor turns a screen size into one scale factor. The
 * last test reads the resulting screen rectangles from a complete HUD. Here y grows upwards, so a
 * rectangle's x and y are its left and bottom edges.
 */
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using Rect = Lumivane.Engine.UI.Rect;

namespace Lumivane.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The tolerance is inclusive, and a NaN fails because its comparison is false.
    /// </summary>
    private static void Near(float expected, float actual, float tol = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Second row traced: the anchor lies at 100 + 0.5 * 1000 = 600 and 50 + 1 * 500 = 550. The
    /// offset lowers y to 542. The pivot then takes off half the width, 600 - 300 = 300, and the
    /// full height, 542 - 22 = 520.
    /// </summary>
    [Theory]
    // anchor, pivot, position, size  ->  rectangle inside a 1000 x 500 parent at (100, 50)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 500f, 250f)]       // centred
    [InlineData(0.5f, 1f, 0.5f, 1f, 0f, -8f, 600f, 22f, 300f, 520f)]            // top centre, hanging from its top edge
    [InlineData(1f, 1f, 1f, 1f, -25f, -20f, 192f, 192f, 883f, 338f)]            // top-right corner, pinned by its own corner
    [InlineData(1f, 0.5f, 0f, 0.5f, 15f, 0f, 100f, 30f, 1115f, 285f)]           // right of the parent, left edge first
    public void Anchors_and_pivots_place_the_rectangle(float ax, float ay, float px, float py, float x, float y, float w, float h, float minX, float minY)
    {
        var parent = new Rect(100f, 50f, 1000f, 500f);
        // Both anchors are the same point, so nothing stretches and sizeDelta is the whole size.
        var rt = new RectTransform { anchorMin = new(ax, ay), anchorMax = new(ax, ay), pivot = new(px, py), anchoredPosition = new(x, y), sizeDelta = new(w, h) };
        var r = rt.Place(parent);
        Near(minX, r.x);
        Near(minY, r.y);
        Near(w, r.width);
        Near(h, r.height);
    }

    [Fact]
    public void A_stretched_element_fills_its_parent_and_the_fill_follows_the_slider()
    {
        var rt = new RectTransform();
        rt.Stretch();
        Assert.Equal(new Rect(10f, 20f, 300f, 40f), rt.Place(new Rect(10f, 20f, 300f, 40f)));

        var world = new World();
        var bar = new GameObject("Bar").AddComponent<RectTransform>();
        var fillGo = new GameObject("Fill");
        var fill = fillGo.AddComponent<RectTransform>();
        fill.Stretch();
        var slider = bar.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        // A quarter of the 300 wide parent gives the 75 expected from the fill.
        slider.value = 0.25f;
        Assert.Equal(new Rect(0f, 0f, 75f, 40f), fill.Place(new Rect(0f, 0f, 300f, 40f)));
        // Out of range on purpose: the value is clamped to 1.
        slider.value = 7f;
        Assert.Equal(1f, slider.value);
        GC.KeepAlive(world);
    }

    /// <summary>
    /// The factor is the square root of (w / 1920) * (h / 1080). For 3840 x 1080 that is the root
    /// of 2 * 1, about 1.414.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(2560, 1440, 4f / 3f)]
    [InlineData(3840, 1080, 1.41421356f)]   // width and height weigh equally: the geometric mean of 2 and 1
    [InlineData(1080, 1920, 1f)]            // same area as the reference
    public void The_scale_weighs_width_and_height_equally(int w, int h, float expected) =>
        Near(expected, Canvas.ScaleFor(w, h, new Vector2(1920f, 1080f), 0.5f), 1e-4f);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void The_corner_buttons_keep_their_margins_at_any_screen_size(int w, int h)
    {
        var d = HudDriver.OnTitle();
        // The HUD was built at 1920 x 1080 and no frame follows the change, so the rectangles must
        // be worked out from the current screen size.
        d.World.Screen.width = w;
        d.World.Screen.height = h;
        // Valid for the 16:9 sizes listed, where width and height scale alike; another shape would
        // need the geometric mean.
        float s = w / 1920f;
        var pause = d.Find("InGameHUD/PauseButton").GetComponent<RectTransform>()!.GetScreenRect();
        Near(w - 25f * s, pause.xMax, 0.02f);
        Near(h - 20f * s, pause.yMax, 0.02f);
        Near(192f * s, pause.width, 0.02f);
        var levels = d.Find("InGameHUD/LevelsButton").GetComponent<RectTransform>()!.GetScreenRect();
        Near(30f * s, levels.x, 0.02f);
        Near(170f * s, levels.width, 0.02f);
        // A centred screen button stays centred.
        var start = d.Find("TitleScreenPanel/StartRunButton").GetComponent<RectTransform>()!.GetScreenRect();
        Near(w / 2f, start.center.X, 0.02f);
        // The button sits 138 reference units above the centre: at 1440 high, 720 + 184 = 904.
        Near(h / 2f + 138f * s, start.center.Y, 0.02f);
    }
}
