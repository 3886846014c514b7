using Lumivane.Desktop.Platform;

namespace Lumivane.Tests.Desktop.Platform;

public class WindowBoundsTests
{
    [Theory]
    // A kept size from a bigger monitor or a hand-edited file fits on the display, each side on its own.
    [InlineData(16384, 16384, 1280, 720, 16384, 1280, 720)]
    [InlineData(8000, 600, 1920, 1080, 16384, 1920, 600)]
    // Within the display it is kept as it was.
    [InlineData(1024, 768, 1920, 1080, 16384, 1024, 768)]
    // The renderer's largest side bounds it even on a larger display.
    [InlineData(9000, 5000, 10240, 5760, 8192, 8192, 5000)]
    // Unknown display or renderer: that bound is left out.
    [InlineData(3000, 2000, 0, 0, 0, 3000, 2000)]
    [InlineData(3000, 2000, 0, 0, 2048, 2048, 2000)]
    // Never below the least the game lays out for, unless the display itself is smaller.
    [InlineData(100, 50, 1920, 1080, 16384, 320, 240)]
    [InlineData(1280, 720, 300, 200, 16384, 300, 200)]
    public void A_size_the_game_asks_for_fits_the_display_and_the_renderer(int w, int h, int dw, int dh, int max, int wantW, int wantH)
    {
        Assert.Equal((wantW, wantH), new WindowBounds(dw, dh, max).FitGameSize(w, h));
    }

    [Theory]
    // A picture may be larger than the screen: only the renderer's largest side bounds a size the command line gave.
    [InlineData(1920, 1080, 1280, 720, 16384, 1920, 1080)]
    [InlineData(16384, 16384, 1280, 720, 8192, 8192, 8192)]
    public void A_size_the_command_line_gave_is_held_to_the_renderer_only(int w, int h, int dw, int dh, int max, int wantW, int wantH)
    {
        Assert.Equal((wantW, wantH), new WindowBounds(dw, dh, max).FitChosenSize(w, h));
    }
}
