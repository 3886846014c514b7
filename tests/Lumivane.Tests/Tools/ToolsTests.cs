/*
 * Runs the tools' command line inside the test process and checks its exit code and text. The
 * tests go through Run, which hands the program string writers in place of the console.
 */
using Lumivane.Tools;

namespace Lumivane.Tests.Tools;

public class ToolsTests
{
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Levels_prints_a_header_and_fifty_rows_in_invariant_shortest_form()
    {
        var (code, stdout, _) = Run("levels");
        Assert.Equal(0, code);
        var lines = stdout.TrimEnd('\n').Split('\n');
        // One header and fifty levels, so the index of a line is its level number. Without the
        // trim the last line end would add an empty entry.
        Assert.Equal(51, lines.Length);
        Assert.Equal("Number\tName\tTier\tDifficulty\tDuration\tLength\tR\tG\tB\tA\tNewMechanic", lines[0]);
        Assert.Equal("1\tFlame Genesis\t1\t1\t45\t540\t1\t0.65\t0.08\t1\tОгонь (Fire Jets)", lines[1]);
        Assert.StartsWith("50\tEternal Demon\t5\t5\t150\t1800\t0.7\t0.05\t0.85\t1\t", lines[50]);
    }

    [Fact]
    public void Tiers_prints_seven_titles()
    {
        var (code, stdout, _) = Run("tiers");
        Assert.Equal(0, code);
        var lines = stdout.TrimEnd('\n').Split('\n');
        // The list starts at tier 0, so here too the index is the tier number.
        Assert.Equal(new[] { "TIER 0", "TIER 1: INITIATION (45s | Огонь)" }, lines[..2]);
        Assert.Equal("TIER 6", lines[6]);
    }

    [Theory]
    [InlineData()]
    [InlineData("nope")]
    [InlineData("levels", "extra")]
    [InlineData("track", "abc")]
    [InlineData("track")]
    [InlineData("bench", "--bogus")]
    public void Bad_arguments_print_usage_and_exit_2(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("usage:", stderr);
        // Usage goes to the error writer alone, which keeps redirected output empty. The row
        // without values arrives as an empty argument array.
        Assert.Equal("", stdout);
    }
}
