/*
 * Feeds the PNG frames of a capture folder through one FlashMeter and reports the worst second.
 * Run lists and sorts the files, decodes them one at a time with TryRead and adds each to the
 * meter, which carries per-pixel state from frame to frame; the frames must therefore arrive in
 * display order and share one size. Write prints the totals only after the last frame, so input
 * refused along the way leaves no partial result on the output.
 */
using System.Globalization;
using Lumivane.Core;
using StbImageSharp;

namespace Lumivane.Tools;

/// <summary>
/// <c>flashes DIR [--fps N]</c>: the general and red flashes in the frames of a capture (every <c>*.png</c> in DIR,
/// in name order, as the desktop's <c>--capture</c> writes them), counted by <see cref="FlashMeter"/>. Exit 1 when any
/// second has more than three flashes or any red flash.
/// </summary>
internal static class FlashCount
{
    public static readonly ToolCommand Command = new("flashes", "flashes DIR [--fps N]",
        "general and red flashes in a capture's frames, worst second (exit 1 over the limit)",
        "  reads every *.png of DIR in name order (the desktop's --capture writes them) as frames shown at N a second\n" +
        "  (60 unless given); a pixel changes when its relative luminance moves 0.1 against its last extreme with the\n" +
        "  darker side under 0.8 (red: saturated red on one side); an area flashes when a quarter of a region a third\n" +
        "  of the screen each way changes together; prints the most flashes of any one second, general and red;\n" +
        "  exit 1 when a second has more than 3 or any red flash\n",
        Run);
    /// <summary>
    /// 64 × 1,048,576 = 67,108,864 bytes, checked before a file is read into memory.
    /// </summary>
    private const long MaxFileBytes = 64L << 20;
    /// <summary>
    /// At this limit a frame is 8192 × 8192 × 3 = 201,326,592 bytes, which still fits the int
    /// arithmetic in FlashMeter.Add.
    /// </summary>
    private const int MaxSide = 8192;
    private const int MaxFrames = 200_000;

    public static int Run(string[] args, TextWriter o, TextWriter error)
    {
        if (!TryParse(args, out string dir, out int fps, out string? why)) throw new ToolArgumentException(why!);
        string[] files;
        try
        {
            files = Directory.GetFiles(dir, "*.png", SearchOption.TopDirectoryOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ToolArgumentException($"cannot read the folder '{JumpSchedule.Shown(dir, 200)}': {JumpSchedule.Shown(e.Message, 300)}");
        }
        // The first frame only sets the meter's starting values, so a change needs at least a
        // second one.
        if (files.Length < 2 || files.Length > MaxFrames)
            throw new ToolArgumentException($"'{JumpSchedule.Shown(dir, 200)}' holds {files.Length} PNG frames; 2 to {MaxFrames} are needed");
        // Ordinal order compares character codes, so "f10.png" comes before "f2.png"; frame
        // numbers must be padded with zeros to play in order.
        Array.Sort(files, StringComparer.Ordinal);

        FlashMeter? meter = null;
        foreach (var file in files)
        {
            if (!TryRead(file, out var image, out why)) throw new ToolArgumentException(why!);
            // The first frame fixes the size. The meter's arrays are laid out for it, so a later
            // frame of another size cannot be compared pixel by pixel and is refused.
            meter ??= new FlashMeter(image!.Width, image.Height, fps);
            if (image!.Width != meter.Width || image.Height != meter.Height)
                throw new ToolArgumentException($"'{JumpSchedule.Shown(Path.GetFileName(file), 200)}' is {image.Width} × {image.Height}, the first frame {meter.Width} × {meter.Height}");
            meter.Add(image.Data);
        }
        Write(o, meter!, fps);
        // Three general flashes in a second still give 0 and four give 1, while a single red flash
        // is enough for 1.
        return meter!.WorstFlashes > FlashMeter.Limit || meter.WorstRedFlashes > 0 ? 1 : 0;
    }

    internal static void Write(TextWriter o, FlashMeter m, int fps)
    {
        var inv = CultureInfo.InvariantCulture;
        o.WriteLine(string.Create(inv, $"frames\t{m.Frames}\t{m.Width}x{m.Height}\t{fps} per second"));
        o.WriteLine(string.Create(inv, $"worst_second_flashes\t{m.WorstFlashes}\t{At(m.WorstFlashesFrame, fps)}"));
        o.WriteLine(string.Create(inv, $"worst_second_red_flashes\t{m.WorstRedFlashes}\t{At(m.WorstRedFlashesFrame, fps)}"));
        o.WriteLine(string.Create(inv, $"frames_over_{FlashMeter.Limit}\t{m.FramesOverLimit}"));
        o.WriteLine(string.Create(inv, $"frames_with_red\t{m.FramesWithRed}"));
    }

    /// <summary>
    /// The meter leaves the frame at -1 when it saw no flash, shown as "-". Otherwise frame 90 at
    /// 60 a second reads as 1.50 s.
    /// </summary>
    private static string At(int frame, int fps) =>
        frame < 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"second ending at frame {frame} ({frame / (double)fps:F2} s)");

    private static bool TryParse(string[] args, out string dir, out int fps, out string? why)
    {
        dir = "";
        fps = 60;
        why = null;
        // The folder must come first: "--fps 30" alone is two arguments and is refused.
        if (args.Length is not (1 or 3) || args.Length == 3 && args[1] != "--fps")
        {
            why = "expected a capture folder and at most --fps N";
            return false;
        }
        dir = args[0];
        if (args.Length == 3 && (!int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out fps) || fps is < 1 or > 1000))
        {
            why = $"--fps needs a whole number from 1 to 1000, not '{JumpSchedule.Shown(args[2], 40)}'";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Returns false with the reason in why for a file that cannot be used; Run turns that into the
    /// error that ends the count.
    /// </summary>
    private static bool TryRead(string file, out ImageResult? image, out string? why)
    {
        image = null;
        why = null;
        string name = JumpSchedule.Shown(Path.GetFileName(file), 200);
        try
        {
            var info = new FileInfo(file);
            if (info.Length > MaxFileBytes) { why = $"'{name}' is over {MaxFileBytes >> 20} MB"; return false; }
            var bytes = File.ReadAllBytes(file);
            var header = ImageInfo.FromStream(new MemoryStream(bytes));
            // The header is checked before decoding, so a small file that claims huge dimensions
            // is refused without allocating its pixels. The lower bound of 6 matches the smallest
            // frame the FlashMeter constructor accepts.
            if (header is not { } h || h.Width < 6 || h.Height < 6 || h.Width > MaxSide || h.Height > MaxSide)
            {
                why = $"'{name}' is not a PNG of 6 to {MaxSide} pixels a side";
                return false;
            }
            // Asking for three components gives the 3 bytes a pixel that FlashMeter.Add checks
            // for, even when the PNG is grey or has alpha.
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlue);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException or IndexOutOfRangeException)
        {
            why = $"cannot read '{name}': {JumpSchedule.Shown(e.Message, 300)}";
            return false;
        }
    }
}
