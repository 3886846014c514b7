/*
 * Follows frame capture from its command-line options to the frame it stops on. Parsing must give
 * either options or a null result with an exact message. FrameCapture.Open must make the folder or
 * say why it cannot, and Done then decides from the frame number, an optional limit and whether
 * the run has finished.
 */
using Lumivane.Desktop.Platform;
using Lumivane.Tests.Engine.Services;

namespace Lumivane.Tests.Desktop.Platform;

public class CaptureOptionsTests
{
    [Fact]
    public void Capture_every_and_the_flashing_switch_are_read()
    {
        var c = CommandLine.Parse(["--capture", "out", "--every", "4", "--reduce-flashing", "off", "--level", "3"], out var error)!;
        Assert.Null(error);
        Assert.Equal(("out", 4, (bool?)false), (c.CaptureFolder, c.CaptureEvery, c.ReduceFlashing));
        var plain = CommandLine.Parse(["--reduce-flashing", "on"], out _)!;
        // Without --every the step is 1. ReduceFlashing has three states: on, off, and null when
        // the switch was not given, which the next check covers.
        Assert.Equal((null, 1, (bool?)true), (plain.CaptureFolder, plain.CaptureEvery, plain.ReduceFlashing));
        Assert.Null(CommandLine.Parse([], out _)!.ReduceFlashing);
        foreach (var option in new[] { "--capture", "--every", "--reduce-flashing" }) Assert.Contains(option, CommandLine.Usage);
    }

    [Theory]
    [InlineData("--every needs --capture", "--every", "2")]
    [InlineData("--every needs a whole number from 1 to 10000, not '0'", "--capture", "d", "--every", "0")]
    [InlineData("--reduce-flashing takes on or off", "--reduce-flashing", "yes")]
    [InlineData("--reduce-flashing takes on or off", "--reduce-flashing")]
    [InlineData("--capture needs a folder", "--capture")]
    [InlineData("--capture and --screenshot cannot be combined", "--capture", "d", "--screenshot", "a.png")]
    public void Mistakes_are_refused_with_a_reason(string reason, params string[] args)
    {
        // A refusal is a null result together with the message, compared in full, so rewording a
        // message means changing its row here.
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void A_capture_stops_at_its_frame_limit_a_second_after_the_finish_or_at_its_cap()
    {
        using var dir = new TempFolder();
        using var limited = FrameCapture.Open(dir.File("a"), 1, out _)!;
        // The limit counts frames: with a limit of 100, frame 99 goes on and frame 100 stops.
        Assert.False(limited.Done(99, 100, runFinished: false));
        Assert.True(limited.Done(100, 100, runFinished: false));
        Assert.True(Directory.Exists(dir.File("a")));

        using var finishing = FrameCapture.Open(dir.File("b"), 1, out _)!;
        // This call must come first: Done is told only that the run has finished, so the capture
        // has to remember 500 as the frame where it first heard so and count FramesAfterFinish
        // from there.
        Assert.False(finishing.Done(500, null, runFinished: true));
        Assert.False(finishing.Done(500 + FrameCapture.FramesAfterFinish - 1, null, runFinished: true));
        Assert.True(finishing.Done(500 + FrameCapture.FramesAfterFinish, null, runFinished: true));

        using var open = FrameCapture.Open(dir.File("c"), 1, out _)!;
        Assert.False(open.Done(FrameCapture.MaxFrames - 1, null, runFinished: false));
        Assert.True(open.Done(FrameCapture.MaxFrames, null, runFinished: false));
        // The cap holds even when the limit asked for is far larger.
        Assert.True(open.Done(FrameCapture.MaxFrames, int.MaxValue, runFinished: false));

        // An ordinary file already has the folder's name, so making the folder fails whatever
        // rights the test runs with.
        File.WriteAllText(dir.File("file"), "");
        Assert.Null(FrameCapture.Open(dir.File("file"), 1, out var why));
        Assert.Contains("cannot make the capture folder", why);
    }
}
