using Lumivane.Desktop.Rendering;

namespace Lumivane.Tests.Desktop.Rendering;

public class SceneTargetChoicesTests
{
    private static string Shown(int width, int height, float scale, int maxSide) =>
        string.Join(", ", PostStack.SceneTargetChoices(width, height, scale, maxSide).Select(c => $"{c.Width}x{c.Height}{(c.Hdr ? "" : " 8-bit")}"));

    [Theory]
    // Best first: the asked scale, then half each way down to a quarter, last the quarter in 8-bit colour.
    [InlineData(1280, 720, 1f, 16384, "1280x720, 640x360, 320x180, 320x180 8-bit")]
    // Low quality starts smaller; the halving stops at a quarter.
    [InlineData(1280, 720, 0.75f, 16384, "960x540, 480x270, 320x180, 320x180 8-bit")]
    // Each side is held to the driver's largest; repeats are not tried twice.
    [InlineData(16384, 16384, 1f, 8192, "8192x8192, 4096x4096, 4096x4096 8-bit")]
    [InlineData(1280, 720, 0.25f, 0, "320x180, 320x180 8-bit")]
    // A sliver of a window still gets a target of at least one pixel.
    [InlineData(2, 1, 1f, 16384, "2x1, 1x1, 1x1 8-bit")]
    public void A_scene_target_falls_back_to_smaller_then_to_8_bit(int width, int height, float scale, int maxSide, string want)
    {
        Assert.Equal(want, Shown(width, height, scale, maxSide));
    }
}
