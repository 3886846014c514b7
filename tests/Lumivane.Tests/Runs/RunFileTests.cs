/*
 * Checks the text form of a run, the reader of run files and the store on disk against one small
 * fixed run. Small builds that run and SmallText is its exact text, so a change to one needs the
 * same change in the other. The refusal cases edit the text by string replacement, while the store
 * cases save runs from Small with another end or progress. xUnit makes a new instance for each
 * test case, so a case gets its own temp folder from the constructor and loses it in Dispose.
 */
using System.Text;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Runs;

namespace Lumivane.Tests.Runs;

/// <summary>
/// A run's text reads back as written and nothing else reads at all; the store keeps the best and the last 20
/// attempts of a level, atomically, and puts a file it cannot read aside instead of failing or losing it.
/// </summary>
public sealed class RunFileTests : IDisposable
{
    /// <summary>
    /// The random part keeps cases apart even when they run at once, so the file counts below see
    /// just the case's own files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumivane-runs-" + Guid.NewGuid().ToString("N"));

    public RunFileTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Recursive because the store's folder lies inside. A symbolic link made by a test is removed
    /// as a link; its target is not followed.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The null puts no line into SmallText; the other four values are its game, level, layout and
    /// audio-offset-ms lines, the layout as 16 hex digits.
    /// </summary>
    private static readonly RunHeader Header = new("1.0.0", 12, null, 0x9f03c2a4b1d07e55, -20);

    /// <summary>A small run: a press at 5, a turn at 70, ending as given after <paramref name="steps"/> steps.</summary>
    private static Run Small(RunEnd end = RunEnd.Died, int steps = 130, int progress = 2500, int level = 12) => new(
        Header with { Level = level }, end, steps, progress,
        [new(5, InputAction.Jump, true), new(6, InputAction.Jump, false), new(70, InputAction.TurnLeft, true), new(72, InputAction.TurnLeft, false)],
        [new(60, 0xdeadbeef), new(120, 0x01234567), new(130, 0xfeedf00d)],
        // One frame a little longer than 1/60 s, as frames at the display's pace are.
        Enumerable.Range(0, steps).Select(f => f == 60 ? BitConverter.UInt32BitsToSingle(0x3c8a0000) : 1f / 60f).ToArray());

    /// <summary>
    /// Lines stand in step order. A times line gives its first step, then frame lengths as the hex
    /// bits of a float, with *n for n equal ones: 60 from step 0, then 1 + 59 from step 60, then 10
    /// from step 120, which makes the 130 steps of the end line. The blank last line gives the text
    /// its closing newline.
    /// </summary>
    private const string SmallText = """
        lumivane-run 1
        game 1.0.0
        level 12
        layout 9f03c2a4b1d07e55
        audio-offset-ms -20
        end died 130 2500
        0 times 3c888889*60
        5 down Jump
        6 up Jump
        60 check deadbeef
        60 times 3c8a0000 3c888889*59
        70 down TurnLeft
        72 up TurnLeft
        120 check 01234567
        120 times 3c888889*10
        130 check feedf00d

        """;

    [Fact]
    public void A_run_is_written_as_its_text_and_reads_back_the_same()
    {
        // Written from the built run, not from SmallText, so writer and parser are both held to
        // the same fixed text.
        var text = RunText.Write(Small());
        // A raw string takes its line ends from the source file, which may be checked out with
        // \r\n; the written text has \n alone.
        Assert.Equal(SmallText.Replace("\r", ""), text);
        var back = RunText.Parse(text);
        Assert.Equal(Small().Header, back.Header);
        Assert.Equal((RunEnd.Died, 130, 2500), (back.End, back.Steps, back.ProgressHundredths));
        Assert.Equal(Small().Edges, back.Edges);
        Assert.Equal(Small().Checks, back.Checks);
        // Floats are compared exactly. That can hold because the text carries their bits and not a
        // rounded decimal.
        Assert.Equal(Small().FrameTimes, back.FrameTimes);
        // The windows' steps: the longer frame puts the frames after it a little later in time.
        Assert.Equal((60, 61, 130), (back.StepAt(60), back.StepAt(61), back.StepAt(130)));
        // A press holds from its down step up to, but not including, its up step: TurnLeft goes
        // down at 70 and up at 72, so 71 is held, while Jump, up at 6, is already free in step 6.
        Assert.True(back.IsHeld(InputAction.TurnLeft, 71));
        Assert.False(back.IsHeld(InputAction.Jump, 6));
    }

    /// <summary>
    /// Line numbers count from 1 in the changed text. The times rows show the sum the parser keeps:
    /// 59 frames from step 0 mean the next times line must start at 59, not 60; 120 + 9 stops at
    /// 129, short of 130; 120 + 11 runs past it. A frame's length of zero or NaN (7fc00000) is
    /// refused too, as is a progress above 10000 hundredths.
    /// </summary>
    [Theory]
    // what is changed in the small run's text, what the refusal says
    [InlineData("lumivane-run 1\n", "lumivane-run 2\n", RunRefusal.OtherFormat, "run format 2, from another game version")]
    [InlineData("lumivane-run 1\n", "", RunRefusal.Damaged, "line 1: it is not a run file")]
    [InlineData("level 12\n", "level 12a\n", RunRefusal.Damaged, "line 3: '12a' is not a level number")]
    [InlineData("level 12\n", "level-file ABC\n", RunRefusal.Damaged, "hash is not 64 lower-case hex digits")]
    [InlineData("audio-offset-ms -20\n", "audio-offset-ms -200\n", RunRefusal.Damaged, "line 5: '-200' is not an audio offset")]
    [InlineData("end died 130 2500\n", "end won 130 2500\n", RunRefusal.Damaged, "'won' is not completed, died or left")]
    [InlineData("end died 130 2500\n", "end died 130 10001\n", RunRefusal.Damaged, "is not a progress")]
    [InlineData("6 up Jump\n", "6 down Jump\n", RunRefusal.Damaged, "line 9: Jump goes down twice")]
    [InlineData("6 up Jump\n", "6 up Pause\n", RunRefusal.Damaged, "'Pause' is not an action a run holds")]
    [InlineData("70 down TurnLeft\n", "40 down TurnLeft\n", RunRefusal.Damaged, "line 12: it stands before the line above it")]
    [InlineData("120 check 01234567\n", "", RunRefusal.Damaged, "the checksum after step 120 is missing")]
    [InlineData("130 check feedf00d\n", "", RunRefusal.Damaged, "the checksum after step 130 is missing")]
    [InlineData("60 check deadbeef\n", "60 check DEADBEEF\n", RunRefusal.Damaged, "not 8 lower-case hex digits")]
    [InlineData("72 up TurnLeft\n", "72 up TurnLeft\n131 up Jump\n", RunRefusal.Damaged, "is not a step of the run")]
    [InlineData("0 times 3c888889*60\n", "0 times 3c888889*59\n", RunRefusal.Damaged, "line 11: the frames' times should go on from step 59")]
    [InlineData("120 times 3c888889*10\n", "120 times 3c888889*9\n", RunRefusal.Damaged, "the frames' times stop at step 129 of 130")]
    [InlineData("60 times 3c8a0000", "60 times 00000000", RunRefusal.Damaged, "'00000000' is not a frame's length")]
    [InlineData("60 times 3c8a0000", "60 times 7fc00000", RunRefusal.Damaged, "'7fc00000' is not a frame's length")]
    [InlineData("120 times 3c888889*10\n", "120 times 3c888889*11\n", RunRefusal.Damaged, "more frames' times than the run has steps")]
    [InlineData("game 1.0.0\n", "game 1.0.0 \u001b[31m\n", RunRefusal.Damaged, "expected the game line, found 'game 1.0.0 ?[31m'")]
    public void A_run_text_that_is_not_right_is_refused_with_its_line(string from, string to, RunRefusal refusal, string why)
    {
        // The \r must go first, since the rows match on \n. A row whose text is not found changes
        // nothing, so the parse succeeds and Assert.Throws fails the row instead of passing it
        // unnoticed.
        var e = Assert.Throws<RunFormatException>(() => RunText.Parse(SmallText.Replace("\r", "").Replace(from, to)));
        Assert.Equal(refusal, e.Refusal);
        Assert.Contains(why, e.Message);
        // Messages quote the file's own text, and a raw escape character would act on a terminal
        // that prints it; the last row expects a ? in its place.
        Assert.DoesNotContain('\u001b', e.Message);
    }

    [Fact]
    public void A_file_that_is_not_a_regular_run_file_is_refused_unopened_or_by_its_bytes()
    {
        var missing = Path.Combine(_dir, "none.run");
        // TryRead answers false with a reason where a direct read would throw, so callers can show
        // the reason as it is.
        Assert.False(RunFile.TryRead(missing, out _, out _, out var why));
        Assert.Contains("no such file", why);
        Assert.False(RunFile.TryRead(_dir, out _, out _, out why));
        Assert.Contains("folder", why);
        var big = Path.Combine(_dir, "big.run");
        // One byte over the limit, and all zeros: the size has to be the reason given, not the
        // content.
        File.WriteAllBytes(big, new byte[RunFile.MaxFileBytes + 1]);
        Assert.False(RunFile.TryRead(big, out _, out _, out why));
        Assert.Contains("too big", why);
        var latin = Path.Combine(_dir, "latin.run");
        // Latin-1 writes é as the single byte E9, which in UTF-8 must be followed by continuation
        // bytes; a line end follows here, so strict decoding fails.
        File.WriteAllBytes(latin, Encoding.Latin1.GetBytes(SmallText.Replace("1.0.0", "1.0.0é")));
        Assert.False(RunFile.TryRead(latin, out _, out _, out why));
        Assert.Contains("not UTF-8", why);
        if (!OperatingSystem.IsWindows())
        {
            // The device never reports an end, so a reader that opened the link and read to the
            // end would not come back. Windows has no such path.
            var link = Path.Combine(_dir, "null.run");
            File.CreateSymbolicLink(link, "/dev/zero");
            Assert.False(RunFile.TryRead(link, out _, out _, out why));
            Assert.Contains("pipe or device", why);
        }
    }

    [Fact]
    public void The_store_keeps_the_best_run_and_only_the_last_20_attempts()
    {
        var store = new RunStore(_dir);
        // Attempt 7 gets 9000 and the others 10 to 250, so the best is neither the first nor the
        // newest.
        for (int i = 1; i <= 25; i++) store.Keep(Small(progress: i == 7 ? 9000 : i * 10), RunKind.Normal);
        var attempts = store.Attempts(12);
        // 25 kept less the oldest 5 leaves attempts 6 to 25, listed newest first.
        Assert.Equal(RunStore.KeptAttempts, attempts.Count);
        Assert.EndsWith("level12.attempt-000025.run", attempts[0]);
        Assert.EndsWith("level12.attempt-000006.run", attempts[^1]);
        Assert.Equal(9000, store.Best(12)!.ProgressHundredths);

        // A finish beats any death; another finish does not replace it.
        Assert.True(store.Keep(Small(RunEnd.Completed, progress: 10_000), RunKind.Normal).NewBest);
        // A new best must be strictly better; an equal finish leaves the earlier one in place.
        Assert.False(store.Keep(Small(RunEnd.Completed, progress: 10_000), RunKind.Normal).NewBest);
        Assert.False(store.Keep(Small(progress: 9999), RunKind.Normal).NewBest);
        Assert.Equal(RunEnd.Completed, store.Best(12)!.End);
        Assert.Null(store.Best(13));
        // After 28 keeps no temporary file may be left beside the finished ones.
        Assert.Empty(Directory.GetFiles(store.Folder, "*.tmp"));
    }

    [Theory]
    [InlineData(RunKind.Practice)]
    [InlineData(RunKind.TitleDemo)]
    [InlineData(RunKind.Watch)]
    public void Practice_and_demos_are_not_kept(RunKind kind)
    {
        var store = new RunStore(_dir);
        // A completed run would become the best if it were of the Normal kind, so the kind alone
        // can be what turns it down. The default result has both flags false.
        Assert.Equal(default, store.Keep(Small(RunEnd.Completed, progress: 10_000), kind));
        Assert.Null(store.Best(12));
        Assert.Empty(store.Attempts(12));
    }

    [Fact]
    public void A_damaged_best_is_put_aside_kept_and_replaced_by_the_next_best()
    {
        var store = new RunStore(_dir);
        store.Keep(Small(progress: 5000), RunKind.Normal);
        var best = Path.Combine(store.Folder, "level12.best.run");
        // The first three lines take 15 + 11 + 9 characters, so 40 cuts the text five characters
        // into the layout line, before any step is described.
        var damaged = File.ReadAllText(best)[..40];
        File.WriteAllText(best, damaged);
        var log = new Logger();
        var lines = new List<string>();
        log.Written += (_, m) => lines.Add(m);
        // A second store on the same folder has just the files to go by, and its log has its
        // listener before anything is read.
        store = new RunStore(_dir, log);

        // This read is what moves the damaged file, so it has to come before the folder is
        // searched.
        Assert.Null(store.Best(12));
        var aside = Assert.Single(Directory.GetFiles(store.Folder, "level12.best.run.unread-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(lines, l => l.Contains("level12.best.run is not used") && l.Contains(Path.GetFileName(aside)));
        // 100 is far below the lost 5000, yet it is a new best, because no readable best is left
        // to beat.
        Assert.True(store.Keep(Small(progress: 100), RunKind.Normal).NewBest);
        Assert.Equal(100, store.Best(12)!.ProgressHundredths);
    }

    [Fact]
    public void Another_game_versions_best_is_left_in_place_and_never_written_over()
    {
        var store = new RunStore(_dir);
        // Nothing has been kept yet, so the test makes the folder itself before it writes into it.
        Directory.CreateDirectory(store.Folder);
        var best = Path.Combine(store.Folder, "level12.best.run");
        var newer = SmallText.Replace("\r", "").Replace("lumivane-run 1", "lumivane-run 2");
        File.WriteAllText(best, newer);
        Assert.Null(store.Best(12));
        var kept = store.Keep(Small(RunEnd.Completed, progress: 10_000), RunKind.Normal);
        // The attempt is still kept, but even a finish does not take the best's place while a file
        // of another format stands there.
        Assert.Equal(new RunStore.Kept(Attempt: true, NewBest: false), kept);
        Assert.Equal(newer, File.ReadAllText(best));
        // Unlike a damaged file, one of another format is not put aside: it keeps its name, so the
        // version that wrote it can still find it.
        Assert.Empty(Directory.GetFiles(store.Folder, "*.unread-*"));
    }

    [Fact]
    public void Only_the_newest_few_unreadable_files_are_kept_aside()
    {
        var store = new RunStore(_dir);
        Directory.CreateDirectory(store.Folder);
        for (int level = 1; level <= 8; level++)
        {
            File.WriteAllText(Path.Combine(store.Folder, $"level{level}.best.run"), "not a run");
            // Each read puts one file aside. As every level gives just one, the limit must count
            // across the folder; a limit per level would leave all eight.
            Assert.Null(store.Best(level));
        }
        Assert.Equal(RunStore.KeptAside, Directory.GetFiles(store.Folder, "*.unread-*").Length);
    }

    [Fact]
    public void A_store_that_cannot_write_says_so_once_and_play_goes_on()
    {
        // A file where the runs folder should be: nothing can be kept, nothing throws.
        File.WriteAllText(Path.Combine(_dir, RunStore.FolderName), "in the way");
        var log = new Logger();
        var lines = new List<string>();
        log.Written += (_, m) => lines.Add(m);
        var store = new RunStore(_dir, log);
        // Both flags are false: the failed write is reported in the result and not thrown.
        Assert.Equal(default, store.Keep(Small(), RunKind.Normal));
        Assert.Null(store.Best(12));
        // One line for the whole keep, although neither the attempt nor the best could be written.
        Assert.Single(lines, l => l.Contains("could not be kept"));
        Assert.Equal("in the way", File.ReadAllText(Path.Combine(_dir, RunStore.FolderName)));
    }
}
