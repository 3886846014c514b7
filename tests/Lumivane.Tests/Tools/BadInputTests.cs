/*
 * Feeds the command line and the schedule reader input they must refuse, and checks that the
 * refusal is short, names the problem and carries no raw control characters. Command tests go
 * through Run and look at the exit code and both output streams. Schedule tests write files into a
 * temporary folder and call ScheduleFile.TryRead, which returns false with a reason instead of
 * throwing. Valid requests and a valid schedule are included, so refusing everything would not
 * pass.
 */
using Lumivane.Core;
using Lumivane.Tests.Engine.Services;
using Lumivane.Tools;

namespace Lumivane.Tests.Tools;

public class BadInputTests
{
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The rows sit just outside both ends of the range, 0 and 51, and far beyond it, up to the
    /// largest int, which still parses as a number and so has to be caught by the range check.
    /// </summary>
    [Theory]
    [InlineData("track", "0")]
    [InlineData("track", "51")]
    [InlineData("track", "-7")]
    [InlineData("track", "2147483647")]
    [InlineData("map", "0", "--out", "x.png")]
    [InlineData("map", "99", "--out", "x.png")]
    [InlineData("soak", "--minutes", "1", "--level", "51")]
    public void A_level_outside_the_catalogue_is_one_line_on_stderr_and_exit_2(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Single fails on a second line, so neither a usage text nor a stack trace may follow the
        // message.
        var line = Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.Contains("1 to 50", line);
    }

    /// <summary>
    /// In the last row the escape character becomes '?' while the printable rest stays, so the user
    /// still recognises the argument.
    /// </summary>
    [Theory]
    // arguments, exit code, a piece of the answer: on stdout for exit 0, the first line of stderr otherwise
    [InlineData(new[] { "--help" }, 0, "soak --minutes M")]
    [InlineData(new[] { "-h" }, 0, "--version")]
    [InlineData(new[] { "--version" }, 0, "Lumivane.Tools 1.")]
    [InlineData(new[] { "autoplay", "0" }, 2, "there is no level 0")]
    [InlineData(new[] { "autoplay", "51" }, 2, "there is no level 51")]
    [InlineData(new[] { "soak", "--minutes", "0" }, 2, "--minutes needs a number of minutes above 0")]
    [InlineData(new[] { "soak", "--minutes", "lots" }, 2, "not 'lots'")]
    [InlineData(new[] { "soak", "--frames", "0" }, 2, "--frames needs")]
    [InlineData(new[] { "bogus\u001b[2J" }, 2, "bogus?[2J")]
    public void Help_version_and_wrong_arguments_name_the_actual_problem(string[] args, int expected, string answer)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.Equal(expected, code);
        if (expected == 0)
        {
            Assert.Contains(answer, stdout);
            Assert.Equal("", stderr);
        }
        else Assert.Contains(answer, stderr.Split('\n')[0]);
        // Both streams are searched, because an escape character echoed to either one would reach
        // the terminal.
        Assert.DoesNotContain(stdout + stderr, c => c == '\u001b');
    }

    [Fact]
    public void The_desktop_answers_version_and_its_help_lists_every_option_it_takes()
    {
        Assert.True(Lumivane.Desktop.Platform.CommandLine.Parse(["--version"], out _)!.Version);
        // The options are listed by hand, so a new one has to be added here to be covered.
        foreach (var option in new[] { Lumivane.Desktop.Platform.StartupBench.Option, "--version", "--autoplay", "--screen", "--bench-scene" })
            Assert.Contains(option, Lumivane.Desktop.Platform.CommandLine.Usage);
        Assert.StartsWith("Lumivane.Desktop 1.", GameVersion.Text("Lumivane.Desktop"));
    }

    [Fact]
    public void A_bad_schedule_line_is_reported_without_its_raw_control_bytes()
    {
        using var dir = new TempFolder();
        var path = dir.File("evil.schedule");
        File.WriteAllText(path, "press 10\n\u001b]0;owned\u0007\u001b[2J press\u202e 5\n");

        Assert.False(ScheduleFile.TryRead(path, out _, out string why));
        Assert.Contains("line 2", why);
        // U+202E is a format character for which char.IsControl returns false, so it is tested by
        // itself.
        Assert.DoesNotContain(why, c => char.IsControl(c) || c == '\u202e');

        // A bad frame number is cut short and cleaned the same way.
        File.WriteAllText(path, "press 1\u001b" + new string('9', 500) + "\n");
        Assert.False(ScheduleFile.TryRead(path, out _, out why));
        Assert.DoesNotContain(why, c => char.IsControl(c));
        Assert.True(why.Length < 200, why);
    }

    [Fact]
    public void A_schedule_is_read_no_further_than_its_limit_and_a_pipe_is_never_opened()
    {
        using var dir = new TempFolder();
        var big = dir.File("big.schedule");
        // The padding line is 15 bytes long, and the 2 extra lines make up for the rounded-down
        // division: a limit of 100 would give 6 + 2 = 8 lines, or 120 bytes. The text is all
        // comments, so size is the one reason to refuse it.
        File.WriteAllText(big, string.Concat(Enumerable.Repeat("# padding line\n", (int)(JumpSchedule.MaxFileBytes / 15) + 2)));
        Assert.False(ScheduleFile.TryRead(big, out _, out string why));
        Assert.Contains("too big", why);

        if (OperatingSystem.IsLinux())
        {
            var endless = dir.File("endless.schedule");
            // /dev/zero has no end, so a reader that went on to the end of the file would not
            // return.
            File.CreateSymbolicLink(endless, "/dev/zero");
            Assert.False(ScheduleFile.TryRead(endless, out _, out why));

            var pipe = dir.File("pipe.schedule");
            // mkfifo has to finish before the read, or the test would meet a missing file instead
            // of a pipe.
            using (var mk = System.Diagnostics.Process.Start("mkfifo", pipe)) mk.WaitForExit();
            Assert.False(ScheduleFile.TryRead(pipe, out _, out why)); // returns instead of waiting for a writer
        }

        // An ordinary file still reads, which shows that the refusals above come from what those
        // files are.
        var good = dir.File("good.schedule");
        File.WriteAllText(good, "press 10\nhold 20 30\n");
        Assert.True(ScheduleFile.TryRead(good, out var schedule, out _));
        Assert.Equal(2, schedule.Events.Count);
    }
}
