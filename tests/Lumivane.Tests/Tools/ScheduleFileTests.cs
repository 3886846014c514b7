/*
 * Makes schedule files of many kinds in a temporary folder and gives each path both to the
 * desktop's argument reader and to the tools' program, then compares the two answers. Each row of
 * the first test carries a factory that is called inside the test, once its folder exists. An
 * accepted file must give the same level and events; a refused one must give the same reason in
 * both programs. The second test varies the header line and --level to see which of them decides
 * the level.
 */
using System.Text;
using Lumivane.Core;
using Lumivane.Desktop.Platform;
using Lumivane.Tests.Engine.Services;

namespace Lumivane.Tests.Tools;

/// <summary>The desktop's --autoplay and the tools' --schedule read a file the same way and give the same answer.</summary>
public class ScheduleFileTests
{
    /// <summary>
    /// The header names level 1 and two event lines follow; the accepted rows are checked against
    /// just these numbers.
    /// </summary>
    private const string Good = "# Level 1 (Flame Genesis): a test run\npress 10\nhold 20 30\n";

    /// <summary>
    /// The third column is matched as a substring of the desktop's message. In the "not UTF-8" row
    /// 0xC3 opens a two-byte sequence that 0x28 cannot continue, and the bad pair sits in a # line,
    /// so the bytes there must be checked as well as those of the events.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string?> Files() => new()
    {
        // what, how the file is made in a folder (returns its path), a piece of the refusal (null: read)
        { "UTF-8", d => Write(d, "a.schedule", Encoding.UTF8.GetBytes(Good)), null },
        { "UTF-8 with a byte order mark", d => Write(d, "a.schedule", [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(Good)]), null },
        { "UTF-16 little-endian with a mark", d => Write(d, "a.schedule", [.. Encoding.Unicode.Preamble, .. Encoding.Unicode.GetBytes(Good)]), null },
        { "UTF-16 big-endian with a mark", d => Write(d, "a.schedule", [.. Encoding.BigEndianUnicode.Preamble, .. Encoding.BigEndianUnicode.GetBytes(Good)]), null },
        { "Windows line ends", d => Write(d, "a.schedule", Encoding.UTF8.GetBytes(Good.Replace("\n", "\r\n"))), null },
        { "empty", d => Write(d, "a.schedule", []), "empty" },
        { "not UTF-8", d => Write(d, "a.schedule", [.. "press 1\n# "u8, 0xC3, 0x28, .. "\n"u8]), "not UTF-8" },
        { "missing", d => Path.Combine(d, "none.schedule"), "no such file" },
        { "folder", d => Directory.CreateDirectory(Path.Combine(d, "dir.schedule")).FullName, "folder" },
        { "control bytes in its name", d => Path.Combine(d, "\u001b]0;owned\u0007.schedule"), "no such file" },
        { "link to an endless device", d => Link(d, "/dev/zero"), "empty" },
        { "named pipe", d => Fifo(d), "empty" },
        { "link to a named pipe", d => Link(d, Fifo(d)), "empty" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public async Task Both_programs_give_the_same_answer_and_neither_hangs_nor_prints_control_bytes(string what, Func<string, string> make, string? refusal)
    {
        // The `or` patterns all belong to `is`, so the platform test covers the three labels
        // together. Those rows need /dev/zero or mkfifo; elsewhere they return early and count as
        // passed.
        if (!OperatingSystem.IsLinux() && what is "link to an endless device" or "named pipe" or "link to a named pipe") return;
        using var dir = new TempFolder();
        var path = make(dir.Path);

        var cmd = CommandLine.Parse(["--autoplay", path], out string? parseError)!;
        // Even a path that cannot be read has to pass the argument parser, so the refusal checked
        // below comes from TryRead.
        Assert.Null(parseError);
        bool desktopRead = AutoplayArgument.TryRead(cmd, out var schedule, out int? level, out string? desktopWhy);

        var o = new StringWriter();
        var e = new StringWriter();
        // A pipe once blocked the tools for good, waiting for a writer: a minute is plenty on a busy machine.
        var tools = Task.Run(() => Lumivane.Tools.Program.Run(["autoplay", "1", "--schedule", path, "--trace", "999999"], o, e));
        // WhenAny returns the task that finished first, so a blocked tool fails here instead of
        // hanging the test run. The await that follows gets the exit code, or rethrows what the
        // tool threw.
        Assert.Same(tools, await Task.WhenAny(tools, Task.Delay(TimeSpan.FromMinutes(1))));
        int code = await tools;

        if (refusal is null)
        {
            Assert.True(desktopRead, desktopWhy);
            Assert.Equal(1, level); // named by the first line
            Assert.Equal(2, schedule!.Events.Count);
            Assert.Contains("events\t2", o.ToString());
            // Exit code 2 is the refusal; how the played run itself ends does not matter here.
            Assert.NotEqual(2, code);
            return;
        }
        Assert.False(desktopRead);
        Assert.NotNull(desktopWhy);
        Assert.Contains(refusal, desktopWhy);
        Assert.Equal(2, code);
        var toolsLine = e.ToString().Split('\n')[0];
        Assert.EndsWith(desktopWhy[desktopWhy.IndexOf(':')..], toolsLine); // the same clause after the path
        // A line break is a control character too, so the desktop's reason has to fit on one line.
        // The row with escape and bell in its file name is the one that puts such characters in
        // the path.
        Assert.DoesNotContain(desktopWhy, char.IsControl);
        Assert.DoesNotContain(toolsLine, char.IsControl);
    }

    [Theory]
    [InlineData("# Level 41 (Quantum Void): jump and turn input by frame\npress 5\n", null, 41)]
    [InlineData("press 5\n", null, null)]                          // no header: the player must say
    [InlineData("# Level 41x: not a level\npress 5\n", null, null)]
    [InlineData("# Level 41 (Quantum Void)\npress 5\n", 7, 7)]      // --level wins over the file
    public void The_level_comes_from_the_command_line_else_the_files_first_line(string text, int? asked, int? played)
    {
        using var dir = new TempFolder();
        var path = Write(dir.Path, "run.schedule", Encoding.UTF8.GetBytes(text));
        string[] args = asked is int a ? ["--autoplay", path, "--level", a.ToString(System.Globalization.CultureInfo.InvariantCulture)] : ["--autoplay", path];

        bool ok = AutoplayArgument.TryRead(CommandLine.Parse(args, out _)!, out _, out int? level, out string? why);

        // A null `played` means no level could be found: the read must then fail, leave the level
        // null and name --level in its reason. "41x" counts as no level at all, not as 41.
        Assert.Equal(played is not null, ok);
        Assert.Equal(played, level);
        if (!ok) Assert.Contains("--level", why);
    }

    private static string Write(string d, string name, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(d, name), bytes);
        return Path.Combine(d, name);
    }

    private static string Link(string d, string target)
    {
        File.CreateSymbolicLink(Path.Combine(d, "link.schedule"), target);
        return Path.Combine(d, "link.schedule");
    }

    /// <summary>
    /// Waits for mkfifo to end, so the pipe exists before its path is used. Nothing opens it for
    /// writing, so a plain blocking open for reading would never return.
    /// </summary>
    private static string Fifo(string d)
    {
        var path = Path.Combine(d, "pipe.schedule");
        using var mk = System.Diagnostics.Process.Start("mkfifo", path)!;
        mk.WaitForExit();
        return path;
    }
}
