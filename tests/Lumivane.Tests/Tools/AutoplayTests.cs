/*
 * Checks the input schedules that drive an attempt and the autoplay command that replays and
 * extends them. The first tests work on JumpSchedule directly: parsing, asking for a frame,
 * applying it to the input and writing it back as text. The others call the command through Run,
 * usually with schedule files in a temp folder, and read its report from stdout, its search
 * progress or errors from stderr and its exit code. For the searches, a recorded run with its end
 * cut off is the start, and the full recording is what the result is measured against.
 */
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Tests.Engine.Services;
using Lumivane.Tools;

namespace Lumivane.Tests.Tools;

public class AutoplayTests
{
    /// <summary>
    /// Returns the exit code and both streams as text; passing writers in keeps the console out of
    /// it.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void A_schedule_reads_in_any_order_with_comments_and_is_down_exactly_on_its_frames()
    {
        var s = JumpSchedule.Parse("""
            # level 9
            hold 40 44   # climb

              press 10
            press 12#no space needed
            """);

        // Events come back sorted by frame, whatever the order of the lines, and a press is an
        // event whose From and To are the same frame.
        Assert.Equal(new JumpSchedule.Event[] { new(10, 10), new(12, 12), new(40, 44) }, s.Events);
        var down = Enumerable.Range(0, 50).Where(s.IsDown);
        // Both ends of a hold count: hold 40 44 is down for five frames.
        Assert.Equal(new[] { 10, 12, 40, 41, 42, 43, 44 }, down);
        Assert.Equal(44, s.LastFrame);

        // The header and the notes are written as comments, so parsing the text again has to give
        // the same events with or without a note.
        var again = JumpSchedule.Parse(s.ToText(["header"], e => e.IsPress ? "tap" : null));
        Assert.Equal(s.Events, again.Events);
    }

    [Fact]
    public void Turns_read_beside_jumps_and_press_their_key_in_their_frame_only()
    {
        var s = JumpSchedule.Parse("""
            press 10
            right 10      # a turn may share a frame with a jump
            left 40
            hold 41 45
            """);

        Assert.Equal(new JumpSchedule.Event[] { new(10, 10), new(41, 45) }, s.Events);
        Assert.Equal(new JumpSchedule.Turn[] { new(10, TurnDirection.Right), new(40, TurnDirection.Left) }, s.Turns);
        Assert.Equal(TurnDirection.Right, s.TurnAt(10));
        // A turn lasts for its one frame, so the frame after it has none.
        Assert.Null(s.TurnAt(11));
        var world = new World();
        var input = world.Input;
        // Apply sets the keys and Step takes them in, so the order matters: the checks after the
        // step see the keys of the frame just applied.
        s.Apply(input, 40);
        world.Step(1f / 60f);
        Assert.True(input.GetKeyDown(Key.Left));
        Assert.False(input.GetKey(Key.Right));
        Assert.False(input.GetKey(Key.Space));
        s.Apply(input, 41);
        world.Step(1f / 60f);
        // Nothing in the schedule lifts the turn key; applying frame 41, which has no turn, is
        // what lets it go.
        Assert.False(input.GetKey(Key.Left));
        Assert.True(input.GetKey(Key.Space));

        // The text form keeps frame order, a jump before a turn of the same frame, and reads back the same.
        string text = s.ToText();
        Assert.Equal("press 10\nright 10\nleft 40\nhold 41 45\n", text);
        var again = JumpSchedule.Parse(text);
        Assert.Equal(s.Events, again.Events);
        Assert.Equal(s.Turns, again.Turns);
        // Turns need a free frame between them. Beside the turn at 40, frames 41 and 39 are
        // refused and 42 fits, even though it lies inside the hold from 41 to 45: jumps do not
        // block turns.
        Assert.Throws<ArgumentException>(() => s.With(new JumpSchedule.Turn(41, TurnDirection.Right)));
        Assert.False(s.Fits(new JumpSchedule.Turn(39, TurnDirection.Left)));
        Assert.True(s.Fits(new JumpSchedule.Turn(42, TurnDirection.Left)));
    }

    [Fact]
    public void A_search_from_a_schedule_missing_a_turn_finds_the_corner_and_turns_in_the_middle_of_its_window()
    {
        using var dir = new TempFolder();
        var recorded = Runs.RecordedRun.Load(3);
        var first = recorded.Turns[0];
        // Keeps just the jumps before the first corner and no turns, so the search has to find
        // that corner and everything after it.
        var partial = JumpSchedule.From(recorded.Events.Where(e => e.From < first.Frame), []);
        string partialPath = dir.File("partial.schedule"), foundPath = dir.File("found.schedule");
        File.WriteAllText(partialPath, partial.ToText());

        var (code, stdout, stderr) = Run("autoplay", "3", "--schedule", partialPath, "--search", "--out", foundPath);

        Assert.Equal(0, code);
        // How far the search has got goes to stderr, line by line, and leaves the report on stdout alone.
        Assert.All(stderr.TrimEnd('\n').Split('\n'), line => Assert.StartsWith("autoplay: ", line));
        Assert.Contains(" completed z ", stderr);
        Assert.DoesNotContain("autoplay: ", stdout);
        Assert.Contains("result\tcompleted\n", stdout);
        var found = JumpSchedule.Parse(File.ReadAllText(foundPath));
        // Directions alone are compared, since the search may turn in other frames than the
        // recording did.
        Assert.Equal(recorded.Turns.Select(t => t.Direction), found.Turns.Select(t => t.Direction));
        // Level 3's first corner is at z 314; the turn is taken within a unit of its centre, not at a window's edge.
        var note = File.ReadAllLines(foundPath).First(l => l.StartsWith("right ", StringComparison.Ordinal));
        // The found schedule notes where a turn was taken, after "# z ". The number is read with
        // the invariant culture so that a decimal comma in the machine's locale cannot break it.
        float z = float.Parse(note.Split("# z ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(z, 313f, 315f);
    }

    [Theory]
    [InlineData("press 5\njump 7", 2, "expected 'press <frame>', 'hold <from> <to>', 'left <frame>' or 'right <frame>'")]
    [InlineData("press", 1, "expected")]
    [InlineData("press 3 4", 1, "expected")]
    [InlineData("press -3", 1, "'-3' is not a frame number")]
    [InlineData("press 1.5", 1, "'1.5' is not a frame number")]
    [InlineData("press 2000000", 1, "'2000000' is not a frame number")]
    [InlineData("hold 10 5", 1, "hold ends (frame 5) before it starts (frame 10)")]
    [InlineData("press 10\npress 11", 2, "touches the event on line 1")]
    [InlineData("hold 10 20\n# note\npress 15", 3, "overlaps or touches the event on line 1")]
    [InlineData("press 30\n\npress 11\npress 10", 4, "the event on line 3")]
    [InlineData("left 10\nright 11", 2, "stands next to the turn on line 1")]
    [InlineData("left", 1, "expected")]
    [InlineData("right x", 1, "'x' is not a frame number")]
    public void A_bad_schedule_line_is_named_with_its_number(string text, int line, string message)
    {
        var e = Assert.Throws<ScheduleFormatException>(() => JumpSchedule.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"line {line}: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_tool_replays_a_recorded_schedule_the_same_way_the_game_tests_do()
    {
        using var dir = new TempFolder();
        // The command reads schedules from disk, so the recorded text is first written out under
        // its usual name.
        File.WriteAllText(dir.File(RecordedRuns.FileName(1)), RecordedRuns.Text(1));
        var (code, stdout, stderr) = Run("autoplay", "1", "--schedule", dir.File(RecordedRuns.FileName(1)));

        // Without --search there is no progress to tell, so stderr stays empty, unlike in the
        // search tests.
        Assert.Equal("", stderr);
        Assert.Equal(0, code);
        Assert.Contains("result\tcompleted\n", stdout);
        Assert.Contains("attempt\t1\n", stdout);
    }

    [Fact]
    public void A_search_from_a_partial_schedule_adds_the_missing_jump_and_writes_a_schedule_that_replays()
    {
        using var dir = new TempFolder();
        // Level 1's recorded run without its last jump: the cube dies at the spike after the last pad.
        var recorded = Runs.RecordedRun.Load(1);
        // Drops the last event alone, so one jump is missing and the result can be compared by
        // count.
        var partial = JumpSchedule.From(recorded.Events.Take(recorded.Events.Count - 1));
        string partialPath = dir.File("partial.schedule"), foundPath = dir.File("found.schedule");
        File.WriteAllText(partialPath, partial.ToText());

        var (code, stdout, stderr) = Run("autoplay", "1", "--schedule", partialPath, "--search", "--out", foundPath);

        Assert.Equal(0, code);
        Assert.All(stderr.TrimEnd('\n').Split('\n'), line => Assert.StartsWith("autoplay: ", line));
        Assert.Contains("result\tcompleted\n", stdout);
        Assert.Contains($"written\t{foundPath}\n", stdout);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
        var found = JumpSchedule.Parse(File.ReadAllText(foundPath));
        // The search must leave the given events as they were and add its own after them; the next
        // check allows exactly one more.
        Assert.Equal(partial.Events, found.Events.Take(partial.Events.Count));
        Assert.Equal(recorded.Events.Count, found.Events.Count);
        Assert.Equal(new[] { "found.schedule", "partial.schedule" }, dir.Names());
        // The written file is replayed without --search, which shows that it finishes the level by
        // itself.
        Assert.Equal(0, Run("autoplay", "1", "--schedule", foundPath).code);
    }

    [Fact]
    public void Without_a_schedule_the_tool_reports_the_death_and_exits_1()
    {
        var (code, stdout, _) = Run("autoplay", "2");

        // Exit 1 is an attempt that did not finish, apart from 2 for arguments or files that
        // cannot be used.
        Assert.Equal(1, code);
        Assert.Contains("result\tdied\n", stdout);
        Assert.Contains("mode\tcube\n", stdout);
    }

    /// <summary>
    /// Beyond missing, repeated and unknown arguments, the rows fix the limits: levels 0 and 51 are
    /// out of range, --out and --budget need --search, and a budget must be above zero.
    /// </summary>
    [Theory]
    [InlineData("autoplay")]
    [InlineData("autoplay", "0")]
    [InlineData("autoplay", "51")]
    [InlineData("autoplay", "one")]
    [InlineData("autoplay", "1", "2")]
    [InlineData("autoplay", "1", "--schedule")]
    [InlineData("autoplay", "1", "--out", "x.schedule")]
    [InlineData("autoplay", "1", "--search", "--search")]
    [InlineData("autoplay", "1", "--fast")]
    [InlineData("autoplay", "1", "--budget", "10")]
    [InlineData("autoplay", "1", "--search", "--budget", "0")]
    [InlineData("autoplay", "1", "--trace", "x")]
    public void Bad_autoplay_arguments_print_usage_and_exit_2(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains("usage:", stderr);
    }

    [Fact]
    public void A_missing_or_malformed_schedule_file_is_reported_with_its_path_and_line()
    {
        using var dir = new TempFolder();
        string missing = dir.File("none.schedule");
        var (code, stdout, stderr) = Run("autoplay", "1", "--schedule", missing);
        // The tuple checks both at once: exit 2, and no half-written report on stdout.
        Assert.Equal((2, ""), (code, stdout));
        Assert.Contains($"cannot use the schedule '{missing}': there is no such file", stderr);

        string bad = dir.File("bad.schedule");
        File.WriteAllText(bad, "press 10\nhop 20\n");
        (code, stdout, stderr) = Run("autoplay", "1", "--schedule", bad);
        Assert.Equal((2, ""), (code, stdout));
        Assert.Contains($"'{bad}': line 2: expected", stderr);
    }
}
