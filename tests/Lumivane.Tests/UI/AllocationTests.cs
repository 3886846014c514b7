using Lumivane.Desktop.Text;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using Lumivane.Gameplay;
using Lumivane.Tests.Desktop.Text;

namespace Lumivane.Tests.UI;

public class AllocationTests
{
    [Fact]
    public void The_run_with_its_display_counter_and_pointer_tests_allocates_nothing_per_frame()
    {
        var d = new HudDriver(GameFixture.Running(1));
        GameSettings.ShowFPS = true;
        // The mouse over a button: hover tints, the pointer test and the counter all run every frame.
        d.World.Input.SetMousePosition(d.CentreOf("InGameHUD/PauseButton"));
        d.Game.RunFrames(120);
        long allocated = SteadyAllocation.Bytes(() => d.Game.RunFrames(60));
        Assert.True(d.Game.Player.IsAlive);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(false)] // the title, with the keyboard focus showing
    [InlineData(true)]  // the run's display as its texts change
    public void Laying_out_and_measuring_the_interface_for_drawing_allocates_nothing_once_its_glyphs_are_in(bool inRun)
    {
        var d = inRun ? new HudDriver(GameFixture.Running(1)) : HudDriver.OnTitle();
        if (!inRun) d.Key(Key.Tab);
        var canvas = d.Hud.GetComponent<Canvas>()!;
        var layout = new CanvasLayout();
        var text = Face(new TestFont { Family = "Text" }.WithLatin().With("%:!", 600));
        var cache = new GlyphCache(new[] { new FontSlot(text, null) }, new BlockRasterizer());

        // What the desktop does for each frame's interface: lay it out, then measure and want every text drawn.
        void Frame()
        {
            d.Game.Step();
            layout.Build(canvas);
            foreach (ref readonly var n in layout.Nodes)
                if (n.graphic is Text t && n.alpha > 0f && !string.IsNullOrEmpty(t.text))
                {
                    bool bold = t.fontStyle == FontStyle.Bold;
                    cache.Want(t.text, bold);
                    Lumivane.Desktop.Text.TextLayout.Measure(cache, t.text, t.fontSize * n.scale, bold);
                }
        }
        for (int i = 0; i < 120; i++) Frame();
        Assert.True(layout.Nodes.Length > 5);

        long allocated = SteadyAllocation.Bytes(() => { for (int i = 0; i < 60; i++) Frame(); });
        Assert.Equal(0, allocated);
    }

    private static OpenTypeGlyphFace Face(TestFont font)
    {
        Assert.True(OpenTypeFont.TryLoad(font.Build(), 0, out var f, out var e), e);
        return new OpenTypeGlyphFace(f!, font.Family + ".ttf");
    }
}
