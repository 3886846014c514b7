using Lumivane.Tests.Engine.Services;
using Lumivane.Tools;
using StbImageWriteSharp;

namespace Lumivane.Tests.Tools;

public class FlashMeterTests
{
    private const int W = 60, H = 36;

    // A frame of one grey with a rectangle of another (x0, y0, x1, y1 exclusive).
    private static byte[] Frame(byte background, byte patch = 0, (int x0, int y0, int x1, int y1)? rect = null, (byte r, byte g, byte b)? patchColour = null)
    {
        var f = new byte[W * H * 3];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                bool inside = rect is { } r && x >= r.x0 && x < r.x1 && y >= r.y0 && y < r.y1;
                var c = inside ? patchColour ?? (patch, patch, patch) : (background, background, background);
                int p = (y * W + x) * 3;
                (f[p], f[p + 1], f[p + 2]) = c;
            }
        return f;
    }

    // Two pictures swapped every `every` frames for `frames` frames.
    private static FlashMeter Alternate(byte[] a, byte[] b, int every, int frames = 180)
    {
        var m = new FlashMeter(W, H);
        for (int i = 0; i < frames; i++) m.Add(i / every % 2 == 0 ? a : b);
        return m;
    }

    [Theory]
    // Black and white swapped every 30 frames: one flash a second. Every 9 frames a second holds at most 7
    // changes, 3 flashes, still within the limit; every 8 it holds 8, 4 flashes.
    [InlineData(30, 1)]
    [InlineData(9, 3)]
    [InlineData(8, 4)]
    [InlineData(2, 15)]
    public void A_whole_screen_flashing_counts_its_pairs_of_changes_in_the_worst_second(int every, int flashes)
    {
        var m = Alternate(Frame(0), Frame(255), every);
        Assert.Equal(flashes, m.WorstFlashes);
        Assert.Equal(flashes > FlashMeter.Limit, m.FramesOverLimit > 0);
        Assert.Equal(0, m.WorstRedFlashes);
    }

    [Theory]
    // Too bright to count: both sides over 0.8 (sRGB 235 is 0.83, 255 is 1).
    [InlineData(235, 255)]
    // Too small a change: 0.05 of luminance (sRGB 60 is 0.045, 90 is 0.10).
    [InlineData(60, 90)]
    public void Changes_that_are_too_small_or_too_bright_are_no_flash(byte a, byte b)
    {
        Assert.Equal(0, Alternate(Frame(a), Frame(b), 2).WorstFlashes);
    }

    [Fact]
    public void A_patch_under_a_quarter_of_every_region_does_not_flash_and_one_over_does_even_across_the_grid_lines()
    {
        // A region is 20 × 12 here (a third each way). 9 × 6 is 22 % of it.
        var small = Alternate(Frame(0), Frame(0, 255, (25, 15, 34, 21)), 3);
        Assert.Equal(0, small.WorstFlashes);
        // 12 × 8 = 40 % of a region, centred on the corner where four thirds meet: no fixed third holds a quarter
        // of it, the region at the sixth between them does.
        var straddling = Alternate(Frame(0), Frame(0, 255, (14, 8, 26, 16)), 3);
        Assert.Equal(10, straddling.WorstFlashes);
    }

    [Fact]
    public void A_rise_and_fall_within_a_second_is_one_flash_and_a_drift_one_way_none()
    {
        var m = new FlashMeter(W, H);
        for (int i = 0; i <= 60; i++)
        {
            int v = i <= 30 ? i * 8 : (60 - i) * 8; // black to sRGB 240 in half a second and back
            m.Add(Frame((byte)v));
        }
        Assert.Equal(1, m.WorstFlashes);

        var drift = new FlashMeter(W, H);
        for (int i = 0; i <= 250; i++) drift.Add(Frame((byte)i));
        Assert.Equal(0, drift.WorstFlashes);
    }

    [Fact]
    public void Saturated_red_flashing_is_a_red_flash_and_grey_of_the_same_light_is_not()
    {
        var red = Alternate(Frame(0), Frame(0, 0, (0, 0, W, H), (255, 0, 0)), 10);
        Assert.Equal(3, red.WorstRedFlashes);
        // Orange-red: R / (R + G + B) of the linear channels falls short of 0.8.
        var orange = Alternate(Frame(0), Frame(0, 0, (0, 0, W, H), (255, 140, 0)), 10);
        Assert.Equal(0, orange.WorstRedFlashes);
        Assert.Equal(0, Alternate(Frame(0), Frame(128), 10).WorstRedFlashes);
    }

    [Fact]
    public void The_command_reads_a_capture_folder_in_name_order_and_fails_a_capture_over_the_limit()
    {
        using var dir = new TempFolder();
        var writer = new ImageWriter();
        for (int i = 0; i < 90; i++)
        {
            var f = i / 5 % 2 == 0 ? Frame(10) : Frame(250);
            using var fs = File.Create(dir.File($"frame_{i:D6}.png"));
            writer.WritePng(f, W, H, ColorComponents.RedGreenBlue, fs);
        }
        var o = new StringWriter();
        Assert.Equal(1, Program.Run(["flashes", dir.Path], o, new StringWriter()));
        Assert.Contains("worst_second_flashes\t6\t", o.ToString());

        // Shown at 30 frames a second the same frames flash half as fast: within the limit.
        o = new StringWriter();
        Assert.Equal(0, Program.Run(["flashes", dir.Path, "--fps", "30"], o, new StringWriter()));
        Assert.Contains("worst_second_flashes\t3\t", o.ToString());
    }

    [Fact]
    public void Bad_captures_are_refused_with_a_reason()
    {
        using var dir = new TempFolder();
        var err = new StringWriter();
        Assert.Equal(2, Program.Run(["flashes", dir.Path], new StringWriter(), err));
        Assert.Contains("holds 0 PNG frames", err.ToString());

        var writer = new ImageWriter();
        using (var fs = File.Create(dir.File("a.png"))) writer.WritePng(Frame(0), W, H, ColorComponents.RedGreenBlue, fs);
        using (var fs = File.Create(dir.File("b.png"))) writer.WritePng(new byte[30 * 20 * 3], 30, 20, ColorComponents.RedGreenBlue, fs);
        File.WriteAllText(dir.File("c.png"), "not a picture");
        err = new StringWriter();
        Assert.Equal(2, Program.Run(["flashes", dir.Path], new StringWriter(), err));
        Assert.Contains("'b.png' is 30 × 20", err.ToString());

        File.Delete(dir.File("b.png"));
        err = new StringWriter();
        Assert.Equal(2, Program.Run(["flashes", dir.Path], new StringWriter(), err));
        Assert.Contains("c.png", err.ToString());

        Assert.Equal(2, Program.Run(["flashes", dir.Path, "--fps", "0"], new StringWriter(), new StringWriter()));
        Assert.Equal(2, Program.Run(["flashes", dir.File("missing")], new StringWriter(), new StringWriter()));
    }
}
