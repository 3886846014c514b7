/*
 * Checks what the command line tells its user: help that lists the screen names, errors that can
 * be printed to a terminal, and a screenshot path judged before use. The screenshot test works in
 * a temporary folder of its own and removes it even when an assertion fails.
 */
using System.Text.RegularExpressions;
using Lumivane.Desktop.Platform;
using Lumivane.Gameplay;

namespace Lumivane.Tests.Desktop.Platform;

public class CommandLineTests
{
    [Fact]
    public void The_help_names_every_screen_a_picture_can_open_on()
    {
        var usage = CommandLine.Usage;
        // Only the text between these two options is searched, so a screen name mentioned
        // elsewhere in the help does not count. Moving --render-check above --screen breaks the
        // test.
        int from = usage.IndexOf("--screen NAME", StringComparison.Ordinal), to = usage.IndexOf("--render-check", StringComparison.Ordinal);
        Assert.True(from >= 0 && to > from);
        string block = usage[from..to];
        foreach (var name in ScreenPreset.Names)
            Assert.Matches(new Regex($@"\b{name}\b"), block);
        Assert.NotNull(CommandLine.Parse(["--help"], out _)?.Help);
    }

    [Theory]
    [InlineData("--frames", "\u001b[2J9")]
    [InlineData("--screen", "title\u001b]0;x\u0007")]
    [InlineData("--bogus\u001b[31m", null)]
    public void A_bad_argument_is_echoed_without_its_control_characters(string option, string? value)
    {
        // A null value stands for an option given alone, so the option's own name is what gets
        // echoed.
        var args = value is null ? new[] { option } : new[] { option, value };
        Assert.Null(CommandLine.Parse(args, out string? error));
        Assert.NotNull(error);
        Assert.DoesNotContain(error!, c => char.IsControl(c));
    }

    [Fact]
    public void A_screenshot_goes_only_into_a_folder_that_exists_and_none_is_made()
    {
        string root = Directory.CreateTempSubdirectory("lumivane-shot-").FullName;
        try
        {
            string file = Path.Combine(root, "file.txt");
            File.WriteAllText(file, "x");
            string missing = Path.Combine(root, "no", "such");

            Assert.True(Screenshot.CheckFolder(Path.Combine(root, "a.png"), out string? why), why);
            // A bare file name has no folder part to look for and is accepted.
            Assert.True(Screenshot.CheckFolder("relative.png", out why), why);

            Assert.False(Screenshot.CheckFolder(Path.Combine(missing, "a.png"), out why));
            Assert.Contains("does not exist", why);
            Assert.Contains(missing, why);
            // Looks at the upper of the two missing folders, so even a partly made path would be
            // noticed.
            Assert.False(Directory.Exists(Path.Combine(root, "no")));

            // Here the parent exists but is a file, which has its own message.
            Assert.False(Screenshot.CheckFolder(Path.Combine(file, "a.png"), out why));
            Assert.Contains("is a file", why);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
