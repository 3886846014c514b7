/*
 * Drives the command-line tools in process: commands go through Program.Run with string writers in
 * place of the console, and the exit code and the two streams are then checked. A refusal is exit
 * code 2 with its reason on stderr, and the tests of wrong arguments also want an empty stdout and
 * a closing usage line. The file tests set up their bad input in a temporary folder, and those on
 * schedules call ScheduleFile.TryRead directly to check the reason it hands back. One test asks
 * the desktop program's own option parser and usage text instead.
 */
using Lumivane.Core;
using Lumivane.Tests.Engine.Services;
using Lumivane.Tools;

namespace Lumivane.Tests.Tools;

public class BadInputTests
{
    /// <summary>
    /// Makes new writers for each call, so a test that runs several commands in a loop sees only
    /// the text of the latest one.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// 0 and 51 sit just outside the range 1 to 50 at either end, and 2147483647 is int.MaxValue,
    /// where adding 1 would overflow. The expected prefix is args[0], so "level export 51" must
    /// answer as level, not as export.
    /// </summary>
    [Theory]
    [InlineData("track", "0")]
    [InlineData("track", "51")]
    [InlineData("track", "-7")]
    [InlineData("track", "2147483647")]
    [InlineData("map", "0", "--out", "x.png")]
    [InlineData("map", "99", "--out", "x.png")]
    [InlineData("soak", "--minutes", "1", "--level", "51")]
    [InlineData("autoplay", "51")]
    [InlineData("fairness", "0")]
    [InlineData("level", "export", "51", "--out", "x.level")]
    public void A_level_outside_the_catalogue_is_refused_by_every_command_before_any_work(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Without the trim, the newline at the end would leave an empty last entry, and a reason
        // with its usage line would count as 3.
        var lines = stderr.TrimEnd('\n').Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.StartsWith(args[0] + ": ", lines[0]);
        Assert.Contains("1 to 50", lines[0]);
        Assert.StartsWith($"usage: Lumivane.Tools {args[0]} ", lines[1]);
    }

    /// <summary>
    /// Each row is one string array, handed to the test as a single argument. Its first entry has
    /// to be the exact name of a command in Program.Commands, because the test looks up the usage
    /// by it, and the /no/such paths must not exist on the machine that runs the tests.
    /// </summary>
    public static TheoryData<string[]> WrongArguments => new()
    {
        new[] { "levels", "extra" },
        new[] { "tiers", "7" },
        new[] { "track" },
        new[] { "track", "abc" },
        new[] { "track", "--file", "/no/such/file.level" },
        new[] { "level" },
        new[] { "level", "bogus" },
        new[] { "level", "verify", "/no/such/file.level" },
        new[] { "level", "decode", "AAAA", "--out", "/no/such/folder/x.level" },
        new[] { "level", "export", "3" },
        new[] { "bench", "--bogus" },
        new[] { "bench", "--repeats", "0" },
        new[] { "audio" },
        new[] { "autoplay", "1", "--fast" },
        new[] { "soak" },
        new[] { "soak", "--runs", "/no/such/folder" },
        new[] { "map", "1" },
        new[] { "fairness" },
        new[] { "fairness", "1", "--jitter-runs", "x" },
        new[] { "fairness", "1", "--runs", "/no/such/folder" },
    };

    [Theory]
    [MemberData(nameof(WrongArguments))]
    public void Every_error_starts_with_the_command_and_ends_with_its_usage_line(string[] args)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var lines = stderr.TrimEnd('\n').Split('\n');
        // Single throws when the name is missing or listed twice, so a row with a mistyped command
        // fails here. Only the first and last lines are compared, which leaves room for a reason
        // of several lines.
        var command = Program.Commands.Single(c => c.Name == args[0]);
        Assert.StartsWith(command.Name + ": ", lines[0]);
        Assert.Equal("usage: Lumivane.Tools " + command.Usage, lines[^1]);
    }

    [Fact]
    public void Every_command_answers_help_with_its_own_usage_and_exit_0()
    {
        // With an empty list the loop below would pass without checking anything.
        Assert.NotEmpty(Program.Commands);
        foreach (var command in Program.Commands)
        {
            // Help wins over whatever else is on the line, even arguments the command would refuse.
            foreach (var args in new[] { new[] { command.Name, "--help" }, [command.Name, "-h"], ["help", command.Name], [command.Name, "51", "--help"] })
            {
                var (code, stdout, stderr) = Run(args);
                Assert.True(code == 0, $"{string.Join(' ', args)}: exit {code}, {stderr}");
                Assert.Equal("", stderr);
                Assert.StartsWith("usage: Lumivane.Tools " + command.Usage + "\n", stdout);
                // A usage line and its newline alone split into 2 pieces, the second one empty, so
                // more than 2 means that further text follows.
                Assert.True(stdout.Split('\n').Length > 2, $"{command.Name} --help says only its usage");
            }
            Assert.Contains(command.Usage, Run("--help").stdout);
        }
    }

    [Theory]
    // arguments, exit code, a piece of the answer: on stdout for exit 0, the first line of stderr otherwise
    [InlineData(new[] { "--help" }, 0, "soak --minutes M")]
    [InlineData(new[] { "-h" }, 0, "--version")]
    [InlineData(new[] { "--version" }, 0, "Lumivane.Tools 1.")]
    [InlineData(new string[0], 2, "Lumivane.Tools: no command given")]
    [InlineData(new[] { "nope" }, 2, "Lumivane.Tools: unknown command 'nope' (the commands: levels, tiers,")]
    [InlineData(new[] { "help", "nope" }, 2, "unknown command 'nope'")]
    [InlineData(new[] { "autoplay", "0" }, 2, "autoplay: there is no level 0")]
    [InlineData(new[] { "soak", "--minutes", "0" }, 2, "soak: --minutes needs a number of minutes above 0")]
    [InlineData(new[] { "soak", "--minutes", "lots" }, 2, "not 'lots'")]
    [InlineData(new[] { "soak", "--frames", "0" }, 2, "--frames needs")]
    [InlineData(new[] { "bogus\u001b[2J" }, 2, "bogus?[2J")]
    public void Help_version_and_wrong_arguments_name_the_actual_problem(string[] args, int expected, string answer)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.Equal(expected, code);
        // On failure only the first line of stderr is searched, so a match in the usage text
        // further down cannot stand in for the reason.
        if (expected == 0)
        {
            Assert.Contains(answer, stdout);
            Assert.Equal("", stderr);
        }
        else Assert.Contains(answer, stderr.Split('\n')[0]);
        // The escape character typed in the "bogus" row must come back as a question mark: echoed
        // raw, the sequence would clear the terminal.
        Assert.DoesNotContain(stdout + stderr, c => c == '\u001b');
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_named_as_asked_and_no_temporary_file_is_left()
    {
        using var dir = new TempFolder();
        // The folder "none" is not created, so the path fails on its parent and not on the file
        // itself.
        var inMissingFolder = Path.Combine(dir.Path, "none", "plan.png");
        var (code, _, stderr) = Run("map", "1", "--out", inMissingFolder);
        Assert.Equal(2, code);
        Assert.StartsWith($"map: cannot write '{inMissingFolder}': its folder does not exist\n", stderr);
        Assert.DoesNotContain(".tmp", stderr);

        // A folder where the file should go: the rename fails after the temporary file was written.
        var isFolder = dir.File("plan.png");
        Directory.CreateDirectory(isFolder);
        (code, _, stderr) = Run("map", "1", "--out", isFolder);
        Assert.Equal(2, code);
        Assert.StartsWith($"map: cannot write '{isFolder}': ", stderr);
        Assert.DoesNotContain(".tmp", stderr);
        // The folder plan.png has to be the one entry listed, so a temporary file left next to it
        // would show up as a second.
        Assert.Equal([isFolder], Directory.GetFileSystemEntries(dir.Path).Where(p => !p.EndsWith("none", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_desktop_answers_version_and_its_help_lists_every_option_it_takes()
    {
        Assert.True(Lumivane.Desktop.Platform.CommandLine.Parse(["--version"], out _)!.Version);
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
        // U+202E turns the text direction round but is a format character, for which
        // char.IsControl returns false, so it needs its own test.
        Assert.DoesNotContain(why, c => char.IsControl(c) || c == '\u202e');

        // A bad frame number is cut short and cleaned the same way.
        File.WriteAllText(path, "press 1\u001b" + new string('9', 500) + "\n");
        // The bad number is over 500 characters long, so a reason that quoted it whole would break
        // the limit of 200 below.
        Assert.False(ScheduleFile.TryRead(path, out _, out why));
        Assert.DoesNotContain(why, c => char.IsControl(c));
        Assert.True(why.Length < 200, why);
    }

    [Fact]
    public void A_schedule_is_read_no_further_than_its_limit_and_a_pipe_is_never_opened()
    {
        using var dir = new TempFolder();
        var big = dir.File("big.schedule");
        // A padding line is 15 bytes with its newline. The division rounds down, so the 2 extra
        // lines put the file over the limit: a limit of 100 would give 6 + 2 lines, 120 bytes.
        File.WriteAllText(big, string.Concat(Enumerable.Repeat("# padding line\n", (int)(JumpSchedule.MaxFileBytes / 15) + 2)));
        Assert.False(ScheduleFile.TryRead(big, out _, out string why));
        Assert.Contains("too big", why);

        if (OperatingSystem.IsLinux())
        {
            var endless = dir.File("endless.schedule");
            // /dev/zero has no end, so a reader that went on to the end of the file would never
            // return.
            File.CreateSymbolicLink(endless, "/dev/zero");
            Assert.False(ScheduleFile.TryRead(endless, out _, out why));

            var pipe = dir.File("pipe.schedule");
            // Waits for mkfifo to finish, so that the pipe exists before TryRead is given its
            // path.
            using (var mk = System.Diagnostics.Process.Start("mkfifo", pipe)) mk.WaitForExit();
            Assert.False(ScheduleFile.TryRead(pipe, out _, out why)); // returns instead of waiting for a writer
        }

        var good = dir.File("good.schedule");
        File.WriteAllText(good, "press 10\nhold 20 30\n");
        // Shows that the refusals above come from the files and not from a reader that refuses
        // everything.
        Assert.True(ScheduleFile.TryRead(good, out var schedule, out _));
        Assert.Equal(2, schedule.Events.Count);
    }
}
