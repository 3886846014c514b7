/*
 * Tests levels that come from outside the catalogue, from playing them to proving and storing
 * them. Small levels built at the top feed three groups: the game manager playing a file level,
 * the shelf that reads, imports, proves and deletes levels, and the worker that runs proofs on its
 * own thread. Shelf entries change in place as proofs finish, so the tests keep a reference, wait
 * for the proof and then read the same entry again. Temporary folders and preferences carry state
 * from one shelf to the next where a restart is being imitated.
 */
using System.Text;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Levels;
using Lumivane.Tests.Engine.Services;
using Lumivane.Tests.Runs;

namespace Lumivane.Tests.Levels;

/// <summary>Small levels the YOUR LEVELS tests play and prove: each proves in about a second or less.</summary>
internal static class OwnLevels
{
    /// <summary>A bare road of 100 units: nothing to jump, won by running.</summary>
    public static LevelDocument Flat(int tier = 1, float length = 100f, string name = "Flat Out") =>
        new(new TrackLayout(name, "tests", tier, length, LevelFile.DefaultColour(tier), 3, []));

    /// <summary>A 30-unit bed of spikes from z 100: no run crosses it.</summary>
    public static LevelDocument SpikeBed()
    {
        // Spikes stand at 100, 101.5 and so on to 130, which makes 21; a step of 1.5 is exact in a
        // float, so the last one is not lost to rounding. Invariant formatting keeps the decimal
        // point whatever the machine's culture, as the parser reads this text back.
        var text = new StringBuilder("lumivane-level 1\nlevel name=\"Spike bed\" tier=1 length=300\n");
        for (float z = 100f; z <= 130f; z += 1.5f) text.Append(FormattableString.Invariant($"spike z={z}\n"));
        return LevelFile.Parse(text.ToString());
    }

    /// <summary>Catalogue level 1 as a file, carrying its recorded run.</summary>
    public static LevelDocument LevelOne() => new(SimpleTrackBuilder.CatalogueLayout(1), RecordedRun.Load(1));

    public static FileLevel Playable(LevelDocument level) => new(level.Layout, level.Hash, level.Run);

    /// <summary>
    /// An upper bound for a slow machine, not an expected time: the waits return as soon as the
    /// proofs are done.
    /// </summary>
    public static readonly TimeSpan ProofWait = TimeSpan.FromMinutes(3);
}

/// <summary>A level from a file played by the game manager: its own place, its own records, nothing of the fifty's.</summary>
public class FileLevelPlayTests
{
    private static void RunUntil(GameFixture g, Func<bool> done, int maxFrames = 4000) => g.RunUntil(done, maxFrames);

    [Fact]
    public void A_file_level_keeps_its_records_under_its_hash_and_never_under_its_tiers_first_level()
    {
        var g = new GameFixture();
        var seen = new List<AttemptInfo>();
        // Subscribed before the load so that the first attempt is seen as well as the respawn.
        g.Manager.AttemptBegan += (a, _) => seen.Add(a);
        var level = OwnLevels.Playable(SeedLevels.Make(11, tier: 1));
        g.Manager.LoadFileLevel(level);
        // No input: the cube dies at its first obstacle, and the respawn begins attempt 2.
        RunUntil(g, () => !g.Player.IsAlive);
        // Read while the player is dead, before attempt 2 starts its own progress. The record
        // rounds down to hundredths of a percent, so a death at 12.3456 is expected as 12.34.
        float reached = g.Manager.LevelProgressPercentage;
        RunUntil(g, () => g.Manager.CurrentAttempt == 2, 120);

        var prefs = g.World.Preferences;
        var keys = LevelRecords.ForHash(level.Hash);
        Assert.Equal(2, LevelRecords.Attempts(prefs, keys));
        Assert.Equal(MathF.Floor(reached * 100f) / 100f, LevelRecords.BestPercent(prefs, keys), 3);
        Assert.All(seen, a => Assert.Equal(GameManager.FileLevelNumber, a.Level));
        Assert.Equal(GameManager.FileLevelNumber, g.Manager.CurrentLevel);
        Assert.Equal(1, g.Manager.CurrentTier);
        // Level 1 (the tier's first, whose world it is built in) has nothing.
        Assert.Equal(0, LevelRecords.Attempts(prefs, 1));
        Assert.Equal(0, LevelRecords.BestHundredths(prefs, 1));
        // The underscore ends the number, so keys of levels 10 to 19 would not match this prefix.
        Assert.DoesNotContain(prefs.Keys, k => k.StartsWith(LevelRecords.KeyPrefix + "1_", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Finishing_a_file_level_unlocks_and_completes_nothing_of_the_fifty(bool practice)
    {
        var g = new GameFixture();
        var level = OwnLevels.Playable(OwnLevels.Flat(tier: 2, length: 100f));
        LevelCompletion? done = null;
        g.Manager.LevelCompleted += c => done = c;
        // Loaded before the first frame, as a host would: the manager's start must keep the file's own length.
        if (practice) g.Manager.LoadFilePractice(level);
        else g.Manager.LoadFileLevel(level);
        RunUntil(g, () => g.Manager.IsCompleted);

        Assert.Equal(100f, g.Manager.endZ);
        // The finish is at 100, and the margin of 10 allows for the last frames of movement while
        // still catching a run that went on to a longer catalogue length.
        Assert.True(g.Player.transform.position.Z < 110f, "the finish came at the file's own length");
        Assert.NotNull(done);
        Assert.False(done!.Value.HasNextLevel);
        Assert.Equal(GameManager.FileLevelNumber, done.Value.Attempt.Level);
        var prefs = g.World.Preferences;
        var keys = LevelRecords.ForHash(level.Hash);
        // Practice must leave the best at 0 and set the practised flag; a normal run does the
        // reverse, with full progress and no flag.
        Assert.Equal(practice ? 0 : LevelRecords.FullProgress, LevelRecords.BestHundredths(prefs, keys));
        Assert.Equal(practice, LevelRecords.Practiced(prefs, keys));
        Assert.Equal(1, g.Manager.UnlockedLevel);
        for (int n = 1; n <= LevelDatabase.TotalLevels; n++) Assert.False(g.Manager.IsLevelCompleted(n));
        // The file is of tier 2, so a stray practice flag is looked for on level 11 rather than on
        // level 1.
        Assert.False(LevelRecords.Practiced(prefs, 11));
        // NEXT LEVEL (were it offered) plays the file again instead of a catalogue level.
        g.Manager.LoadNextLevel();
        Assert.Same(level, g.Manager.CurrentFileLevel);
    }

    [Fact]
    public void Retry_and_a_checkpoint_work_on_a_file_level_and_a_catalogue_load_afterwards_is_the_catalogues()
    {
        var g = new GameFixture();
        // Long enough that 260 frames of running do not reach the finish before the retry.
        var level = OwnLevels.Playable(OwnLevels.Flat(length: 600f));
        g.Manager.LoadFilePractice(level);
        g.RunFrames(200);
        g.Manager.Practice.Place(g.Player, g.Manager.RunTime);
        float at = g.Player.transform.position.Z;
        // Moves the player on past the checkpoint, so that coming back to it can be told from
        // standing still.
        g.RunFrames(60);
        g.Manager.Retry();
        Assert.Equal(at, g.Player.transform.position.Z, 2);
        Assert.Equal(2, g.Manager.CurrentAttempt);
        Assert.Same(level.Layout, g.Builder.OwnLevel);

        // Loading by number has to clear the file level in both the manager and the builder; a
        // layout left in the builder would be built in place of level 3.
        g.Manager.LoadLevel(3);
        Assert.Null(g.Manager.CurrentFileLevel);
        Assert.Null(g.Builder.OwnLevel);
        Assert.Equal(3, g.Manager.CurrentLevel);
        Assert.Equal(LevelDatabase.GetLevel(3).Length, g.Manager.endZ);
        Assert.Equal(LevelDatabase.GetLevel(3).Name, g.Builder.currentLevelInfo.Name);
        Assert.Equal(1, LevelRecords.Attempts(g.World.Preferences, 3));
    }

    [Fact]
    public void Watch_of_a_file_level_plays_its_proven_run_to_the_finish_and_saves_nothing()
    {
        var g = new GameFixture();
        var level = OwnLevels.Playable(OwnLevels.LevelOne());
        // Gives the watch a level to return to when it ends.
        g.Manager.LoadLevel(4);
        g.Manager.StartFileWatch(level);
        g.Step();
        Assert.Equal(RunKind.Watch, g.Manager.Kind);
        Assert.Same(level, g.Manager.CurrentFileLevel);
        // The frame limit of catalogue run 1 fits because this file holds that level and its
        // recorded run. Still being on attempt 1 at the finish shows that the replay never died on
        // the way.
        RunUntil(g, () => g.Manager.IsCompleted, RecordedRun.FrameLimit(1));
        Assert.Equal(1, g.Manager.CurrentAttempt);
        RunUntil(g, () => !g.Manager.IsDemo, 200);
        // Back on the level that was current before, with nothing kept of the watched run.
        Assert.Equal(4, g.Manager.CurrentLevel);
        Assert.Null(g.Manager.CurrentFileLevel);
        Assert.Equal(0, LevelRecords.Attempts(g.World.Preferences, LevelRecords.ForHash(level.Hash)));
    }

    /// <summary>
    /// The bad keys are an empty one, one of 31 digits, one in upper case, one ending in "g", and
    /// one of the full 32 characters that contains path parts. Length alone is therefore not enough
    /// for a key to be taken.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("../../0123456789abcdef0123456789")]
    public void Records_take_only_a_content_hash_as_a_key(string hash) =>
        Assert.Throws<ArgumentException>(() => LevelRecords.ForHash(hash));
}

/// <summary>YOUR LEVELS' shelf: the levels folder read strictly, proofs in the background, kept once proven.</summary>
public class LevelShelfTests
{
    private static readonly DateOnly s_day = new(2031, 5, 4);

    /// <summary>
    /// Leaves the daily level out unless asked for, so that the entry counts in these tests cover
    /// just what each test put there.
    /// </summary>
    private static LevelShelf ShelfOn(TempFolder folder, Preferences? prefs = null, bool daily = false) =>
        new(LevelShelf.FolderIn(folder.Path), () => s_day, prefs: prefs, offerDaily: daily);

    private static string LevelsFolder(TempFolder folder) => Directory.CreateDirectory(LevelShelf.FolderIn(folder.Path)!).FullName;

    [Fact]
    public void The_folder_is_read_strictly_bad_files_are_listed_and_a_proven_file_is_not_proven_again_until_it_changes()
    {
        using var config = new TempFolder();
        string dir = LevelsFolder(config);
        LevelFile.TrySave(Path.Combine(dir, "one.level"), OwnLevels.LevelOne(), out _);
        File.WriteAllText(Path.Combine(dir, "typo.level"), "lumivane-level 1\nlevel name=\"T\" tier=1 length=300\nspkie z=10\n");
        // One byte over the limit, the smallest size that must be refused.
        File.WriteAllBytes(Path.Combine(dir, "huge.level"), new byte[LevelLimits.MaxFileBytes + 1]);
        File.WriteAllText(Path.Combine(dir, "empty.level"), "");
        Directory.CreateDirectory(Path.Combine(dir, "folder.level"));
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a level");
        // A copy without its run is still reported as the same level, so a level's identity does
        // not include the run it carries.
        LevelFile.TrySave(Path.Combine(dir, "twin.level"), OwnLevels.LevelOne() with { Run = null }, out _);

        var prefs = Preferences.Open(config.Path);
        using (var shelf = ShelfOn(config, prefs))
        {
            shelf.Open();
            // The entry is kept because the proof updates this same object: it reads as Checking
            // now and as Proven after the wait.
            var one = Assert.Single(shelf.Entries);
            Assert.Equal(ShelfStatus.Checking, one.Status);
            // The four are the typo, the oversized file, the empty file and the twin. The
            // directory named like a level and the text file are passed over without a line of
            // their own.
            Assert.Equal(4, shelf.Unread.Count);
            Assert.Contains(shelf.Unread, u => u.StartsWith("typo.level: line 3:", StringComparison.Ordinal) && u.Contains("spkie"));
            Assert.Contains(shelf.Unread, u => u.StartsWith("huge.level: ", StringComparison.Ordinal) && u.Contains("too big"));
            Assert.Contains(shelf.Unread, u => u.StartsWith("empty.level: ", StringComparison.Ordinal));
            Assert.Contains(shelf.Unread, u => u.StartsWith("twin.level: the same level as", StringComparison.Ordinal));
            Assert.True(shelf.WaitForProofs(OwnLevels.ProofWait));
            Assert.Equal(ShelfStatus.Proven, one.Status);
            Assert.NotNull(one.Playable!.Run);
        }

        // The next start takes the proof from memory; a changed run is proven again.
        using (var again = ShelfOn(config, prefs))
        {
            // No wait follows this open: the status must already be Proven, which can come only
            // from what the first shelf left in the preferences.
            again.Open();
            Assert.Equal(ShelfStatus.Proven, again.Entries[0].Status);
            Assert.Equal(0, again.ProofsPending);
        }
        var changed = OwnLevels.LevelOne();
        // An extra press changes the run and not the layout, so the remembered proof has to depend
        // on the run as well as on the level.
        LevelFile.TrySave(Path.Combine(dir, "one.level"), changed with { Run = JumpSchedule.Parse(RecordedRun.Load(1).ToText() + "\npress 2650\n") }, out _);
        using (var third = ShelfOn(config, prefs))
        {
            third.Open();
            Assert.Equal(ShelfStatus.Checking, third.Entries[0].Status);
        }
    }

    [Fact]
    public void A_brought_in_file_is_kept_only_once_proven_and_an_unfair_one_says_where_it_fails_and_is_never_kept()
    {
        using var config = new TempFolder();
        using var outside = new TempFolder();
        string flat = outside.File("one.level"), bed = outside.File("bed.level");
        LevelFile.TrySave(flat, OwnLevels.LevelOne(), out _);
        LevelFile.TrySave(bed, OwnLevels.SpikeBed(), out _);
        using var shelf = ShelfOn(config);
        shelf.Open();

        var good = shelf.Import(flat)!;
        var bad = shelf.Import(bed)!;
        // Importing lists the level at once, but it has no file name until its proof succeeds.
        // Neither opening the shelf nor importing creates the levels folder.
        Assert.Null(good.FileName);
        Assert.False(Directory.Exists(LevelShelf.FolderIn(config.Path)), "nothing is written before the proof");
        Assert.True(shelf.WaitForProofs(OwnLevels.ProofWait));

        Assert.Equal(ShelfStatus.Proven, good.Status);
        Assert.NotNull(good.FileName);
        // The kept file is loaded again from disk to show that it is the same level and that it
        // carries a run.
        Assert.True(LevelFile.TryLoad(Path.Combine(LevelShelf.FolderIn(config.Path)!, good.FileName!), out var kept, out _));
        Assert.Equal(good.Hash, kept.Hash);
        Assert.NotNull(kept.Run);
        Assert.Equal(ShelfStatus.Unfair, bad.Status);
        Assert.True(bad.NoWinningRun);
        // The bed spans 100 to 130, so the reported failure may lie a little before its first
        // spike or just past its last.
        Assert.InRange(bad.FailZ, 95f, 131f);
        Assert.StartsWith("Spike_Z", bad.FailPiece);
        Assert.Null(bad.FileName);
        Assert.Single(Directory.GetFiles(LevelShelf.FolderIn(config.Path)!));
        // The file brought in is read, never moved or changed.
        Assert.True(File.Exists(flat) && File.Exists(bed));

        // The same level again is not listed twice.
        Assert.Same(good, shelf.Import(flat));
        Assert.StartsWith("Already in your levels", shelf.Notice);
    }

    /// <summary>
    /// The first value names the file and selects how it is prepared; the second is a piece of the
    /// notice the player must see.
    /// </summary>
    public static TheoryData<string, string> RefusedInput() => new()
    {
        { "folder", "it is a folder" },
        { "missing", "there is no such file" },
        { "huge", "too big" },
        { "binary", "not UTF-8" },
        { "typo", "line 2:" },
    };

    [Theory]
    [MemberData(nameof(RefusedInput))]
    public void A_file_that_cannot_be_a_level_is_refused_with_its_reason_and_nothing_is_listed(string what, string reason)
    {
        using var config = new TempFolder();
        using var outside = new TempFolder();
        // This yields a path without creating anything there, which is why "missing" needs no case
        // in the switch below.
        string path = outside.File(what + ".level");
        switch (what)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "huge": File.WriteAllBytes(path, new byte[LevelLimits.MaxFileBytes + 10]); break;
            // The byte 0xFF cannot occur in UTF-8, so the file fails as text before any line is
            // parsed.
            case "binary": File.WriteAllBytes(path, [0x6c, 0xff, 0xfe, 0x00, 0x41]); break;
            case "typo": File.WriteAllText(path, "lumivane-level 1\nlevel name=\"x\" tier=9 length=300\n"); break;
        }
        using var shelf = ShelfOn(config);
        shelf.Open();
        Assert.Null(shelf.Import(path));
        Assert.Contains(reason, shelf.Notice);
        Assert.StartsWith(what + ".level: ", shelf.Notice);
        Assert.Empty(shelf.Entries);
    }

    /// <summary>
    /// Free text such as "cancel me" is taken as a seed elsewhere in this class. The third row
    /// shows that a long unbroken string of code characters is judged as a code, and refused as
    /// one, instead of quietly becoming a seed.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("bad\u0007seed", "control")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", "The code is refused")]
    public void Text_that_is_neither_a_code_nor_a_seed_is_refused(string text, string said)
    {
        using var shelf = new LevelShelf(null, () => s_day, offerDaily: false);
        Assert.Null(shelf.AddFromText(text, 1));
        Assert.Contains(said, shelf.Notice);
        Assert.Empty(shelf.Entries);
    }

    [Fact]
    public void A_pasted_code_brings_its_level_and_a_damaged_one_brings_nothing()
    {
        using var shelf = new LevelShelf(null, () => s_day, offerDaily: false);
        string code = ShareCode.Encode(OwnLevels.Flat());
        // Replaces the third character from the end, with B if it was A and with A otherwise. The
        // text keeps its length and alphabet and is sure to differ, so it must be refused as a
        // code and not fall through to a seed.
        var damaged = code[..^3] + (code[^3] == 'A' ? 'B' : 'A') + code[^2..];
        Assert.Null(shelf.AddFromText(damaged, 1));
        Assert.Empty(shelf.Entries);
        // Blanks and a line end around the code, as a paste often brings, must not matter.
        var entry = shelf.AddFromText("  " + code + "\n", 1)!;
        Assert.Equal(ShelfOrigin.Imported, entry.Origin);
        Assert.True(shelf.WaitFor(entry, OwnLevels.ProofWait));
        Assert.Equal(ShelfStatus.Proven, entry.Status);
        Assert.Null(entry.FileName); // no folder: kept for the session only
    }

    [Fact]
    public void Delete_takes_the_level_off_stops_its_proof_and_removes_its_file_and_memo()
    {
        using var config = new TempFolder();
        var prefs = Preferences.Open(config.Path);
        using var shelf = ShelfOn(config, prefs);
        shelf.Open();
        var flat = shelf.AddFromText(ShareCode.Encode(OwnLevels.Flat()), 1)!;
        Assert.True(shelf.WaitFor(flat, OwnLevels.ProofWait));
        string file = Path.Combine(LevelShelf.FolderIn(config.Path)!, flat.FileName!);
        Assert.True(File.Exists(file));
        Assert.True(prefs.HasKey(ProofMemo.Key(flat.Hash!)));

        // Added without waiting for its proof and deleted straight away, so that its search has to
        // be cancelled. If it ran on in the background, the wait at the end of the test could time
        // out.
        var seed = shelf.AddFromText("cancel me", 4)!;
        shelf.Delete(seed);
        shelf.Delete(flat);
        Assert.Empty(shelf.Entries);
        Assert.False(File.Exists(file));
        Assert.False(prefs.HasKey(ProofMemo.Key(flat.Hash!)));
        Assert.True(shelf.WaitForProofs(TimeSpan.FromSeconds(60)), "a deleted seed's search stops");
    }

    [Fact]
    public void Todays_level_is_the_UTC_days_seed_proven_kept_as_that_days_file_and_found_again_the_next_start()
    {
        using var config = new TempFolder();
        var prefs = Preferences.Open(config.Path);
        var day = new DateOnly(2027, 1, 4);
        // Works out the seed apart from the shelf, giving the range check below something
        // independent to compare with.
        SeedLevels.TrySeed(SeedLevels.DailyText(day), out uint seed, out _);
        using (var shelf = new LevelShelf(LevelShelf.FolderIn(config.Path), () => day, prefs: prefs))
        {
            shelf.Open();
            var today = shelf.Entries[0];
            Assert.Equal(ShelfOrigin.Daily, today.Origin);
            // A daily entry is listed before its level exists; the background search fills it in.
            Assert.Null(today.Level);
            Assert.True(shelf.WaitForProofs(OwnLevels.ProofWait));
            Assert.Equal(ShelfStatus.Proven, today.Status);
            Assert.Equal("daily-2027-01-04.level", today.FileName);
            // The level played is the first fair one from the day's seed on, and its name says which seed that is.
            Assert.Matches(@"^SEED \d+$", today.Level!.Layout.Name);
            // Skips the five characters of "SEED " to get the number. If the day's seed were 500
            // and the first two levels unfair, this would read 502, which is inside the allowed
            // range.
            uint played = uint.Parse(today.Level.Layout.Name[5..]);
            Assert.InRange(played, seed, seed + SeedLevels.MaxTries);
            // Making the level again from its seed number gives the same hash, so the number in
            // the name is enough to reproduce it.
            Assert.Equal(SeedLevels.Make(played).Hash, today.Hash);
        }
        using (var next = new LevelShelf(LevelShelf.FolderIn(config.Path), () => day, prefs: prefs))
        {
            next.Open();
            // A single entry shows that the day's file and the day's offer are merged into one,
            // still marked as daily, with no new proof queued.
            var today = Assert.Single(next.Entries);
            Assert.Equal(ShelfOrigin.Daily, today.Origin);
            Assert.Equal(ShelfStatus.Proven, today.Status);
            Assert.Equal(0, next.ProofsPending);
        }
    }
}

/// <summary>The proofs' own thread: what the player asked for goes first, a cancelled job never runs, a fault is kept.</summary>
public class ProofWorkerTests
{
    [Fact]
    public void Asked_for_jobs_run_before_the_rest_in_their_own_order_and_a_cancelled_or_failing_job_is_reported()
    {
        using var worker = new ProofWorker();
        using var gate = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();
        var order = new List<string>();
        // Runs on the worker's thread, so the list is locked. The returned name becomes the job's
        // Result.
        object? Step(string name) { lock (order) order.Add(name); return name; }
        var blocker = worker.Enqueue((_, _) => { started.Set(); gate.Wait(); return Step("first"); });
        // The worker must be inside the first job before the others are queued; otherwise the
        // asked-for jobs could overtake it. Holding it at the gate also lets the cancel land
        // before its job could start.
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        var daily = worker.Enqueue((_, _) => Step("made on its own"));
        var seed = worker.Enqueue((_, _) => Step("asked 1"), asked: true);
        var code = worker.Enqueue((_, _) => Step("asked 2"), asked: true);
        var dropped = worker.Enqueue((_, _) => Step("cancelled"), asked: true);
        var broken = worker.Enqueue((p, _) => { p(new ProofStep(ProofStage.Measuring, 1, 2, 0f)); throw new InvalidOperationException("boom"); });
        dropped.Cancel();
        gate.Set();
        Assert.True(worker.WaitIdle(TimeSpan.FromSeconds(30)));

        // The job made on its own was queued second but runs after both asked-for ones, which keep
        // their own order. The cancelled job leaves no name at all.
        Assert.Equal(["first", "asked 1", "asked 2", "made on its own"], order);
        Assert.Equal("asked 2", code.Result);
        Assert.True(dropped.IsDone && dropped.IsCancelled && dropped.Result is null);
        // The exception is stored on the job instead of ending the worker, and the last progress
        // reported before it stays readable.
        Assert.Equal("boom", broken.Fault?.Message);
        Assert.Equal(new ProofStep(ProofStage.Measuring, 1, 2, 0f), broken.Progress);
        Assert.True(blocker.IsDone && daily.IsDone && seed.IsDone);
    }
}
