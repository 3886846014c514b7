using System.Text.Json;
using System.Text.Json.Nodes;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Tests.Engine.Services;

namespace Lumivane.Tests.Core;

/// <summary>Two copies of the game open on one preferences folder, each saving what it played.</summary>
public class SavedKeyMergeTests
{
    private const string Unlocked = GameManager.UnlockedLevelKey;
    private static readonly string Completed7 = GameManager.CompletedKey(7);
    private static readonly string Best4 = LevelRecords.Key(LevelRecords.BestProgressKeyFormat, 4);
    private static readonly string Attempts4 = LevelRecords.Key(LevelRecords.AttemptsKeyFormat, 4);
    private const string Muted = GameSettings.SoundMutedKey;

    // key, in the file when both copies started, saved by the other copy first, then by this copy (null: removed
    // or never there), what the file holds after both saves
    public static TheoryData<string, int?, int?, int?, int?> Cases() => new()
    {
        { Unlocked, 3, 5, 4, 5 },          // the furthest level either opened
        { Unlocked, 3, 4, 6, 6 },
        { Completed7, null, 1, null, 1 },  // finished in the other copy only
        { Completed7, null, 1, 1, 1 },
        { Best4, 2000, 7000, 5500, 7000 }, // a best record keeps the larger
        { Best4, 2000, 3000, 5500, 5500 },
        { Attempts4, 10, 12, 11, 13 },     // a count keeps what both copies added
        { Attempts4, null, 2, 3, 5 },
        { Muted, 0, 1, 0, 0 },             // a setting is the saving copy's, changed there or not
        { Muted, null, 1, null, 1 },       // ... unless only the other copy ever had it
        { Unlocked, 5, 5, 2, 5 },          // a progress key never goes down by a save (a stale value written again) ...
        { Best4, 6000, 6000, 10, 6000 },
        { Completed7, 1, 1, 0, 1 },
        { Unlocked, 7, 7, null, null },    // ... a key removed here, untouched there: the removal sticks
        { Completed7, 1, 1, null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_save_keeps_what_the_other_copy_saved_meanwhile(string key, int? atStart, int? other, int? mine, int? expected)
    {
        using var dir = new TempFolder();
        if (atStart is int s)
        {
            var seed = Preferences.Open(dir.Path);
            seed.SetInt(key, s);
            seed.Save();
        }
        var first = Open(dir.Path);
        var second = Open(dir.Path);

        Set(first, key, other);
        first.Save();
        Set(second, key, mine);
        second.SetInt("Lumivane_ShowFPS", 1); // something to save even when the key itself is as it started
        second.Save();

        var file = Preferences.Open(dir.Path);
        Assert.Equal(expected, file.HasKey(key) ? file.GetInt(key) : null);
        Assert.Equal(expected, second.HasKey(key) ? second.GetInt(key) : null); // the saving copy plays on with it
    }

    [Fact]
    public void Two_copies_that_each_finish_a_level_both_keep_both()
    {
        using var dir = new TempFolder();
        var first = Open(dir.Path);
        var second = Open(dir.Path);

        first.SetInt(GameManager.CompletedKey(1), 1);
        first.SetInt(Unlocked, 2);
        first.Save();
        second.SetInt(GameManager.CompletedKey(3), 1);
        second.SetInt(Muted, 1);
        second.Save();
        first.SetInt(GameManager.CompletedKey(2), 1);
        first.SetInt(Unlocked, 3);
        first.Save();

        var file = Preferences.Open(dir.Path);
        Assert.Equal([1, 1, 1], new[] { 1, 2, 3 }.Select(l => file.GetInt(GameManager.CompletedKey(l))));
        Assert.Equal(3, file.GetInt(Unlocked));
        Assert.Equal(1, file.GetInt(Muted)); // a setting only the other copy ever had is kept
    }

    [Fact]
    public void A_file_deleted_while_the_game_runs_is_written_again_whole()
    {
        using var dir = new TempFolder();
        var prefs = Open(dir.Path);
        prefs.SetInt(Unlocked, 5);
        prefs.SetInt(Completed7, 1);
        prefs.Save();
        File.Delete(dir.File(Preferences.FileName));

        prefs.SetInt(Muted, 1);
        prefs.Save();

        var file = Preferences.Open(dir.Path);
        Assert.Equal((5, 1, 1), (file.GetInt(Unlocked), file.GetInt(Completed7), file.GetInt(Muted)));
    }

    public static TheoryData<string> GrowOnlyKeys() => new()
    {
        Unlocked, Completed7, Best4, Attempts4, LevelRecords.Key(LevelRecords.JumpsKeyFormat, 4), LevelRecords.Key(LevelRecords.PracticedKeyFormat, 4),
    };

    [Theory]
    [MemberData(nameof(GrowOnlyKeys))]
    public void A_progress_key_missing_from_the_file_is_never_taken_as_a_removal(string key)
    {
        using var dir = new TempFolder();
        var prefs = Open(dir.Path);
        prefs.SetInt(key, 1);
        prefs.Save();
        // Another writer (a copy that lost a race, an older version) leaves the key out.
        var json = JsonNode.Parse(File.ReadAllText(dir.File(Preferences.FileName)))!.AsObject();
        json.Remove(key);
        File.WriteAllText(dir.File(Preferences.FileName), json.ToJsonString());

        prefs.SetInt(Muted, 1);
        prefs.Save();

        Assert.Equal(1, prefs.GetInt(key));
        Assert.Equal(1, Preferences.Open(dir.Path).GetInt(key));
    }

    [Fact]
    public void A_reset_in_one_copy_stays_when_another_copy_that_never_saw_it_saves_and_only_what_that_copy_played_since_is_kept()
    {
        using var dir = new TempFolder();
        var seed = Open(dir.Path);
        seed.SetInt(Unlocked, 5);
        for (int level = 1; level <= 4; level++) seed.SetInt(GameManager.CompletedKey(level), 1);
        seed.SetInt(Best4, 6300);
        seed.SetInt(Attempts4, 40);
        seed.Save();
        var resetting = Open(dir.Path);
        var other = Open(dir.Path);

        SavedProgress.Reset(resetting);
        // The other copy plays one more attempt of level 4 and finishes level 5, never having read the reset.
        LevelRecords.AddAttempt(other, 4);
        other.SetInt(GameManager.CompletedKey(5), 1);
        other.SetInt(Unlocked, 6);
        other.Save();
        other.SetInt(Muted, 1); // and saves again later
        other.Save();
        resetting.SetInt("Lumivane_ShowFPS", 1);
        resetting.Save();

        foreach (var copy in new[] { Preferences.Open(dir.Path), other, resetting })
        {
            Assert.All(Enumerable.Range(1, 4), level => Assert.False(copy.HasKey(GameManager.CompletedKey(level))));
            Assert.False(copy.HasKey(Best4));
            Assert.Equal(1, copy.GetInt(Attempts4));            // the one attempt played after the reset
            Assert.Equal(1, copy.GetInt(GameManager.CompletedKey(5)));
            Assert.Equal(6, copy.GetInt(Unlocked));
            Assert.Equal(1, copy.GetInt(Muted));                // settings are never reset
        }
    }

    [Fact]
    public void A_reset_forgets_what_another_copy_saved_before_it()
    {
        using var dir = new TempFolder();
        var resetting = Open(dir.Path);
        var other = Open(dir.Path);
        other.SetInt(GameManager.CompletedKey(9), 1);
        other.SetInt(Best4, 9000);
        other.Save();

        SavedProgress.Reset(resetting);

        var file = Preferences.Open(dir.Path);
        Assert.False(file.HasKey(GameManager.CompletedKey(9)));
        Assert.False(file.HasKey(Best4));
    }

    // Each letter is the next step of that copy's save: its read, then its merge, then its rename.
    public static TheoryData<string> Interleavings()
    {
        var all = new TheoryData<string>();
        for (int mask = 0; mask < 64; mask++)
            if (System.Numerics.BitOperations.PopCount((uint)mask) == 3)
                all.Add(new string(Enumerable.Range(0, 6).Select(i => (mask >> i & 1) == 1 ? 'A' : 'B').ToArray()));
        return all;
    }

    [Theory]
    [MemberData(nameof(Interleavings))]
    public void Two_copies_saving_at_once_lose_nothing_in_any_order_of_their_reads_merges_and_renames(string order)
    {
        using var dir = new TempFolder();
        var seed = Open(dir.Path);
        seed.SetInt(Unlocked, 2);
        seed.SetInt(GameManager.CompletedKey(1), 1);
        seed.SetInt(Attempts4, 5);
        seed.Save();
        using var a = new SteppedCopy(Open(dir.Path));
        using var b = new SteppedCopy(Open(dir.Path));
        a.Prefs.SetInt(GameManager.CompletedKey(2), 1);
        a.Prefs.SetInt(Unlocked, 3);
        a.Prefs.SetInt(Attempts4, 7);
        a.Prefs.SetInt(Best4, 5000);
        b.Prefs.SetInt(GameManager.CompletedKey(3), 1);
        b.Prefs.SetInt(Unlocked, 4);
        b.Prefs.SetInt(Attempts4, 8);

        bool waited = SteppedCopy.Run(order, a, b);

        var file = Preferences.Open(dir.Path);
        Assert.Equal([1, 1, 1], new[] { 1, 2, 3 }.Select(l => file.GetInt(GameManager.CompletedKey(l))));
        Assert.Equal((4, 10, 5000), (file.GetInt(Unlocked), file.GetInt(Attempts4), file.GetInt(Best4)));
        // The lock is what kept them apart: a copy waited exactly when the order put one save inside the other.
        bool overlapping = order is not ("AAABBB" or "BBBAAA");
        Assert.Equal(overlapping, waited);
    }

    /// <summary>A copy whose save runs on its own thread and stops before each step until it is let go.</summary>
    private sealed class SteppedCopy : IDisposable
    {
        private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
        private readonly SemaphoreSlim _go = new(0);
        private readonly System.Collections.Concurrent.BlockingCollection<SaveStep?> _reached = new();
        private Thread? _thread;
        private SaveStep? _at;
        private bool _blocked;

        public Preferences Prefs { get; }

        public SteppedCopy(Preferences prefs)
        {
            Prefs = prefs;
            prefs.LockWait = TimeSpan.FromMinutes(5); // waiting here is the scheduler's doing, never a give-up
            prefs.AtStep = (step, _) =>
            {
                if (step == SaveStep.CopyingAside) return;
                _reached.Add(step);
                if (!_go.Wait(Patience)) throw new TimeoutException("never let go");
            };
        }

        /// <summary>Plays the order's steps as far as the lock allows; true when a copy found the lock held.</summary>
        public static bool Run(string order, SteppedCopy a, SteppedCopy b)
        {
            a.Start();
            b.Start();
            bool waited = false;
            var queue = order.Select(c => c == 'A' ? a : b).ToList();
            while (queue.Count > 0)
            {
                // A copy that found the lock held tries again only after the other one took a step.
                var next = queue.FirstOrDefault(c => !c._blocked) ?? throw new InvalidOperationException("both copies wait for the lock");
                if (!next.TakeStep())
                {
                    next._blocked = waited = true;
                    continue;
                }
                queue.Remove(next);
                (next == a ? b : a)._blocked = false;
            }
            Assert.True(a._at is null && b._at is null);
            return waited;
        }

        private void Start()
        {
            _thread = new Thread(() =>
            {
                Prefs.Save();
                _reached.Add(null);
            }) { IsBackground = true };
            _thread.Start();
            _at = Take();
            Assert.Equal(SaveStep.Locking, _at);
        }

        // read: the lock, then the read; merge: the merge and the temporary file; rename: the rename and the unlock.
        // False when the read could not start because the other copy holds the lock.
        private bool TakeStep()
        {
            switch (_at)
            {
                case SaveStep.Locking or SaveStep.LockBusy:
                    Advance();
                    if (_at == SaveStep.LockBusy) return false;
                    Assert.Equal(SaveStep.Reading, _at);
                    Advance();
                    Assert.Equal(SaveStep.Merging, _at);
                    return true;
                case SaveStep.Merging:
                    Advance();
                    Assert.Equal(SaveStep.Renaming, _at);
                    return true;
                case SaveStep.Renaming:
                    Advance();
                    Assert.Null(_at);
                    return true;
                default:
                    throw new InvalidOperationException($"no step from {_at}");
            }
        }

        private void Advance()
        {
            _go.Release();
            _at = Take();
        }

        private SaveStep? Take() =>
            _reached.TryTake(out var step, Patience) ? step : throw new TimeoutException("the copy stopped answering");

        public void Dispose()
        {
            _go.Release(10);
            _thread?.Join(Patience);
        }
    }

    private static Preferences Open(string folder)
    {
        var p = Preferences.Open(folder);
        p.MergeRule = SavedKeyMerge.For;
        return p;
    }

    private static void Set(Preferences p, string key, int? value)
    {
        if (value is int v) p.SetInt(key, v);
        else p.DeleteKey(key);
    }
}
