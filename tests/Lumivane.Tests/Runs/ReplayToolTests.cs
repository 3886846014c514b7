using Lumivane.Core;
using Lumivane.Runs;
using Lumivane.Tools;

namespace Lumivane.Tests.Runs;

/// <summary>
/// <c>Lumivane.Tools replay FILE</c>: how a kept run ends and how many checksums it missed, exit 0; a file it will
/// not play is one line on stderr saying why, exit 2.
/// </summary>
public sealed class ReplayToolTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumivane-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayToolTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly Lazy<string> s_level1 = new(() => RunText.Write(RunReplayTests.Record(1)));
    private static readonly Lazy<string> s_death = new(() => RunText.Write(RunReplayTests.Record(1, RecordedRun.Load(1).Before(200))));

    private (int code, string stdout, string stderr) Replay(string text)
    {
        var path = Path.Combine(_dir, "a.run");
        File.WriteAllText(path, text);
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(["replay", path], o, e);
        return (code, o.ToString(), e.ToString());
    }

    public static TheoryData<string, int, string> Cases => new()
    {
        // which run and how it is changed, exit code, the answer
        { "as recorded", 0, "completes\n0 checksum mismatches\n" },
        { "a death", 0, "dies at 9 %\n0 checksum mismatches\n" },
        { "one checksum changed", 0, "completes\n1 checksum mismatch, at step 120\n" },
        // Still inside its window: the run parts at the next checksum and is back in step on landing.
        { "a press moved", 0, "completes\n1 checksum mismatch, at step 240\n" },
        { "a press taken out", 0, "dies at 9 %\n{1} checksum mismatches, the first at step 240\n" },
        { "cut short", 2, "refused '{0}': it is damaged: line " },
        { "another format", 2, "refused '{0}': it is in run format 7, from another game version; this game reads format 1" },
        { "the level changed", 2, "refused '{0}': level 1 no longer matches the run: the level has changed since it was recorded" },
        { "a level file", 2, "refused '{0}': it is a run of the level file 0123456789ab…, and this tool plays only the built-in levels" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Replay_says_how_a_run_ends_or_why_it_is_refused(string change, int code, string answer)
    {
        var text = change == "a death" ? s_death.Value : s_level1.Value;
        var lines = text.Split('\n').ToList();
        switch (change)
        {
            case "one checksum changed":
                int i = lines.FindIndex(l => l.StartsWith("120 check ", StringComparison.Ordinal));
                lines[i] = "120 check " + (lines[i].EndsWith('0') ? "00000001" : "00000000");
                break;
            case "a press moved":
                i = lines.FindIndex(l => l == "231 down Jump");
                (lines[i], lines[i + 1]) = ("236 down Jump", "237 up Jump");
                break;
            case "a press taken out":
                i = lines.FindIndex(l => l == "231 down Jump");
                lines.RemoveRange(i, 2);
                break;
            case "cut short": lines = lines.Take(lines.Count / 2).ToList(); break;
            case "another format": lines[0] = "lumivane-run 7"; break;
            case "the level changed": lines[3] = "layout 0000000000000001"; break;
            case "a level file": lines[2] = "level-file " + string.Concat(Enumerable.Repeat("0123456789abcdef", 4)); break;
        }
        var (exit, stdout, stderr) = Replay(string.Join('\n', lines));
        Assert.Equal(code, exit);
        if (code == 0)
        {
            // Every checksum from the death on is one the replay never reached.
            int checks = s_level1.Value.Split('\n').Count(l => l.Contains(" check "));
            Assert.Equal(answer.Replace("{1}", (checks - 3).ToString(System.Globalization.CultureInfo.InvariantCulture)), stdout);
            Assert.Equal("", stderr);
        }
        else
        {
            Assert.Equal("", stdout);
            Assert.StartsWith("replay: " + answer.Replace("{0}", Path.Combine(_dir, "a.run")), stderr);
            // One line saying why, then the command's usage, as every refusal of the tools.
            Assert.Equal(["usage: Lumivane.Tools replay FILE"], stderr.TrimEnd('\n').Split('\n').Skip(1));
        }
    }
}
