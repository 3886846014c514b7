using System.Globalization;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Levels;

/// <summary>
/// The player's own levels, as YOUR LEVELS lists them: the files kept in the config folder's <c>levels/</c>, the
/// levels brought in (a dropped file, <c>--level-file</c>, a pasted code), the seeded ones and today's. Every level is
/// proven in the background before it may be played (<see cref="ProofWorker"/>), and a new one is written into the
/// folder only once it is proven. Files are read strictly (the level file's own limits, regular files only); one that
/// does not read is listed with its message and never stops the rest. A kept file proven before, unchanged since, is
/// not proven again (<see cref="ProofMemo"/>). Call <see cref="Tick"/> once a frame.
/// </summary>
public sealed class LevelShelf : IDisposable
{
    public const string FolderName = "levels";
    public const string Extension = ".level";
    /// <summary>Files of the folder read at most; past it the rest are named as left unread.</summary>
    public const int MaxFiles = 200;
    /// <summary>Levels the list holds at most (kept, brought in and seeded together).</summary>
    public const int MaxEntries = 250;
    public const int MinDensity = SimpleTrackBuilder.MinDensity, MaxDensity = SimpleTrackBuilder.MaxDensity;

    /// <summary>Threads a proof keeps busy: half the machine less one, so the frame and the renderer keep theirs.</summary>
    public static readonly int ProofThreadCount = Math.Max(1, System.Environment.ProcessorCount / 2 - 1);

    private const string DailyPrefix = "daily-", SeedPrefix = "seed-", ImportPrefix = "import-";
    private const string DayFormat = "yyyy-MM-dd";

    private readonly string? _folder;
    private readonly Func<DateOnly> _today;
    private readonly Logger? _log;
    private readonly Preferences? _prefs;
    private readonly bool _offerDaily;
    private readonly ProofWorker _worker = new();
    private ProofThreads? _threads;
    private ProofThreads ProofThreads => _threads ??= new ProofThreads(ProofThreadCount);
    private readonly List<ShelfEntry> _entries = new();
    private readonly List<string> _unread = new();
    private bool _scanned;
    private DateOnly? _dailyFor;

    /// <param name="folder">The levels folder (<see cref="FolderIn"/>), or null to keep nothing on disk.</param>
    /// <param name="today">Today's UTC date; the clock's by default.</param>
    /// <param name="prefs">Where the proofs of kept files are remembered; null to prove every file at every start.</param>
    /// <param name="offerDaily">Whether today's level is made when it is not kept yet (a picture of the screen leaves it out).</param>
    public LevelShelf(string? folder, Func<DateOnly>? today = null, Logger? log = null, Preferences? prefs = null, bool offerDaily = true)
    {
        _offerDaily = offerDaily;
        _folder = folder;
        _today = today ?? (() => DateOnly.FromDateTime(DateTime.UtcNow));
        _log = log;
        _prefs = prefs;
    }

    /// <summary>The levels folder inside a config folder; null for none (preferences kept only in memory).</summary>
    public static string? FolderIn(string? configFolder) => configFolder is null ? null : Path.Combine(configFolder, FolderName);

    public string? Folder => _folder;

    /// <summary>Today's UTC date, as the shelf's clock tells it.</summary>
    public DateOnly Today => _today();

    /// <summary>The levels, today's first.</summary>
    public IReadOnlyList<ShelfEntry> Entries => _entries;

    /// <summary>Files of the folder that did not read, each with its message.</summary>
    public IReadOnlyList<string> Unread => _unread;

    /// <summary>The latest word for the player: what became of a seed, a code or a file brought in.</summary>
    public string Notice { get; private set; } = "";

    /// <summary>Counts up whenever anything the list shows changed.</summary>
    public int Version { get; private set; }

    /// <summary>Proofs waiting or running.</summary>
    public int ProofsPending => _worker.Pending;

    /// <summary>Reads the folder the first time, and makes sure today's level is there or on its way.</summary>
    public void Open()
    {
        if (!_scanned)
        {
            _scanned = true;
            ReadFolder();
        }
        EnsureDaily();
    }

    // ---- bringing levels in ----

    /// <summary>
    /// A level file from outside (a drop, the command line): read strictly, proven in the background, kept once
    /// proven. Null, with the reason in <see cref="Notice"/>, when it does not read.
    /// </summary>
    public ShelfEntry? Import(string path)
    {
        string shown = JumpSchedule.Shown(SafeFileName(path), 60);
        if (!LevelFile.TryLoad(path, out var level, out string why))
        {
            Say($"{shown}: {why}");
            return null;
        }
        return Add(level, ShelfOrigin.Imported, $"{shown}: read, now being checked for fairness");
    }

    /// <summary>
    /// What the player typed or pasted: a share code, else a seed (a whole number or any text). A seed's level is
    /// looked for in the background from that seed on, at <paramref name="density"/> (1 to 4). Null, with the reason
    /// in <see cref="Notice"/>, when it is neither.
    /// </summary>
    public ShelfEntry? AddFromText(string text, int density)
    {
        text = text.Trim();
        if (ShareCode.TryDecode(text, out var coded, out string codeWhy))
            return Add(coded, ShelfOrigin.Imported, "The code reads: its level is now being checked for fairness");
        if (text.Length > SeedLevels.MaxSeedText)
        {
            Say("The code is refused: " + codeWhy);
            return null;
        }
        if (!SeedLevels.TrySeed(text, out uint seed, out string seedWhy))
        {
            Say("That is no seed: " + seedWhy);
            return null;
        }
        if (IsFull()) return null;
        density = Math.Clamp(density, MinDensity, MaxDensity);
        var entry = new ShelfEntry(ShelfOrigin.Seeded, SeedTitle(seed, density), null, null);
        _entries.Insert(FirstAfterToday(), entry);
        var threads = ProofThreads;
        entry.Job = _worker.Enqueue((progress, cancel) => SeedLevels.MakeProven(seed, null, density, progress, cancel, threads), asked: true);
        Say($"Seed '{JumpSchedule.Shown(text, 24)}' is {seed.ToString(CultureInfo.InvariantCulture)}: looking for its fair level");
        return entry;
    }

    private ShelfEntry? Add(LevelDocument level, ShelfOrigin origin, string notice)
    {
        if (Find(level.Hash) is { } same)
        {
            Say($"Already in your levels as {same.Title}");
            return same;
        }
        if (IsFull()) return null;
        var entry = new ShelfEntry(origin, TitleOf(level), level, null);
        _entries.Insert(FirstAfterToday(), entry);
        Prove(entry, asked: true);
        Say(notice);
        return entry;
    }

    private bool IsFull()
    {
        if (_entries.Count < MaxEntries) return false;
        Say($"Your levels hold {MaxEntries} at most: delete one first");
        return true;
    }

    /// <summary>Takes a level off the list (its proof stops) and deletes its file from the levels folder, if it has one.</summary>
    public void Delete(ShelfEntry entry)
    {
        if (!_entries.Remove(entry)) return;
        entry.Job?.Cancel();
        entry.Job = null;
        Version++;
        if (_folder is null || entry.FileName is not { } name) return;
        if (_prefs is not null && entry.Hash is { } hash) ProofMemo.Forget(_prefs, hash);
        try
        {
            File.Delete(Path.Combine(_folder, name));
            Say($"{entry.Title} is deleted");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"{entry.Title} is off the list, but its file could not be deleted: {JumpSchedule.Shown(e.Message, 120)}");
        }
    }

    // ---- each frame ----

    /// <summary>Takes in the proofs that finished: proven levels become playable and are kept, unfair ones say where.</summary>
    public void Tick()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (entry.Job is { IsDone: true } job)
            {
                entry.Job = null;
                Settle(entry, job);
                Version++;
            }
        }
    }

    /// <summary>Waits for one level's proof, then takes the finished ones in (tests and pictures).</summary>
    public bool WaitFor(ShelfEntry entry, TimeSpan timeout)
    {
        bool done = entry.Job is not { } job || job.Wait(timeout);
        Tick();
        return done;
    }

    /// <summary>Waits for every proof so far, then takes them in (tests and tools).</summary>
    public bool WaitForProofs(TimeSpan timeout)
    {
        bool idle = _worker.WaitIdle(timeout);
        Tick();
        return idle;
    }

    private void Settle(ShelfEntry entry, ProofWorker.Job job)
    {
        if (job.Fault is { } fault)
        {
            _log?.Error($"A level's proof failed: {fault}");
            Unfair(entry, "Its check went wrong: " + JumpSchedule.Shown(fault.Message, 120), 0f, "");
            return;
        }
        switch (job.Result)
        {
            case ProofResult proof when proof.Fair:
                Proven(entry, entry.Level!.WithRun(proof.Run), proof.Verdict);
                if (entry.Origin == ShelfOrigin.Imported) Say($"{entry.Title} is proven fair: play it");
                break;
            case ProofResult proof:
                Unfair(entry, proof.Verdict, proof.FailZ, proof.FailPiece);
                entry.NoWinningRun = proof.Run is null;
                Say(string.Create(CultureInfo.InvariantCulture, $"{entry.Title} is not fair: it fails at z {proof.FailZ:F1}"));
                break;
            case SeedLevel seed:
                entry.Level = seed.Level;
                entry.Hash = seed.Level.Hash;
                entry.Title = TitleOf(seed.Level);
                if (Find(seed.Level.Hash) is { } same && !ReferenceEquals(same, entry))
                {
                    _entries.Remove(entry);
                    Say($"Already in your levels as {same.Title}");
                    return;
                }
                Proven(entry, seed.Level, seed.Proof.Verdict);
                if (seed.Tried > 1 && entry.Origin == ShelfOrigin.Seeded)
                    Say($"{seed.Tried - 1} seed{(seed.Tried == 2 ? "" : "s")} before it were not fair: {entry.Title} is the one played");
                else if (entry.Origin == ShelfOrigin.Seeded) Say($"{entry.Title} is proven fair");
                break;
            default:
                // A seed with no fair level within its tries, or work that was cancelled.
                if (!job.IsCancelled)
                    Unfair(entry, $"No fair level from this seed or the {SeedLevels.MaxTries} after it", 0f, "");
                break;
        }
    }

    private void Proven(ShelfEntry entry, LevelDocument level, string verdict)
    {
        entry.Level = level;
        entry.Status = ShelfStatus.Proven;
        entry.Message = verdict;
        entry.Playable = new FileLevel(level.Layout, level.Hash, level.Run);
        Keep(entry);
        if (entry.FileName is not null && _prefs is not null && !ProofMemo.Holds(_prefs, level)) ProofMemo.Remember(_prefs, level);
    }

    private static void Unfair(ShelfEntry entry, string verdict, float z, string piece)
    {
        entry.Status = ShelfStatus.Unfair;
        entry.Message = verdict;
        entry.FailZ = z;
        entry.FailPiece = piece;
    }

    /// <summary>Writes a proven level into the folder under a name of its own making, once.</summary>
    private void Keep(ShelfEntry entry)
    {
        if (_folder is null || entry.FileName is not null || entry.Level is not { } level) return;
        string name = entry.Origin switch
        {
            ShelfOrigin.Daily => DailyPrefix + entry.Day!.Value.ToString(DayFormat, CultureInfo.InvariantCulture) + Extension,
            ShelfOrigin.Seeded => SeedPrefix + level.Hash[..16] + Extension,
            _ => ImportPrefix + level.Hash[..16] + Extension,
        };
        try
        {
            Directory.CreateDirectory(_folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"{entry.Title} is proven, but the levels folder cannot be made: {JumpSchedule.Shown(e.Message, 120)}");
            return;
        }
        if (LevelFile.TrySave(Path.Combine(_folder, name), level, out string why)) entry.FileName = name;
        else Say($"{entry.Title} is proven, but could not be kept: {why}");
    }

    // ---- the folder ----

    private void ReadFolder()
    {
        if (_folder is null || !Directory.Exists(_folder)) return;
        string[] files;
        try
        {
            files = Directory.EnumerateFiles(_folder, "*" + Extension, SearchOption.TopDirectoryOnly)
                .Where(f => f.EndsWith(Extension, StringComparison.Ordinal)).Take(MaxFiles + 1).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unread.Add("The levels folder cannot be read: " + JumpSchedule.Shown(e.Message, 120));
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length > MaxFiles)
        {
            _unread.Add($"Only the first {MaxFiles} level files are read");
            files = files[..MaxFiles];
        }
        foreach (var path in files)
        {
            string name = Path.GetFileName(path);
            string shown = JumpSchedule.Shown(name, 60);
            if (!LevelFile.TryLoad(path, out var level, out string why))
            {
                _unread.Add($"{shown}: {why}");
                continue;
            }
            if (Find(level.Hash) is { } same)
            {
                _unread.Add($"{shown}: the same level as {same.Title}");
                continue;
            }
            var (origin, day) = OriginOf(name);
            var entry = new ShelfEntry(origin, TitleOf(level), level, name) { Day = day };
            _entries.Add(entry);
            if (_prefs is not null && ProofMemo.Holds(_prefs, level)) Proven(entry, level, "proven before, unchanged since");
            else Prove(entry);
        }
        if (_unread.Count > 0) _log?.Warning($"Some level files were not read: {string.Join("; ", _unread)}.");
        Version++;
    }

    private static (ShelfOrigin, DateOnly?) OriginOf(string fileName)
    {
        string stem = fileName[..^Extension.Length];
        if (stem.StartsWith(DailyPrefix, StringComparison.Ordinal)
            && DateOnly.TryParseExact(stem[DailyPrefix.Length..], DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return (ShelfOrigin.Daily, day);
        if (stem.StartsWith(SeedPrefix, StringComparison.Ordinal)) return (ShelfOrigin.Seeded, null);
        return (ShelfOrigin.Imported, null);
    }

    private void EnsureDaily()
    {
        var today = _today();
        if (_dailyFor == today) return;
        _dailyFor = today;
        // Yesterday's level stays on the list as a level like any other; today's goes first.
        if (_entries.FirstOrDefault(e => e.Origin == ShelfOrigin.Daily && e.Day == today) is { } kept)
        {
            _entries.Remove(kept);
            _entries.Insert(0, kept);
            return;
        }
        if (!_offerDaily) return;
        SeedLevels.TrySeed(SeedLevels.DailyText(today), out uint seed, out _);
        var entry = new ShelfEntry(ShelfOrigin.Daily, "TODAY'S LEVEL", null, null) { Day = today };
        _entries.Insert(0, entry);
        var threads = ProofThreads;
        entry.Job = _worker.Enqueue((progress, cancel) => SeedLevels.MakeProven(seed, null, MinDensity, progress, cancel, threads));
        Version++;
    }

    // ---- small parts ----

    /// <param name="asked">The player just brought it in and waits for it: it goes before the folder's and today's.</param>
    private void Prove(ShelfEntry entry, bool asked = false)
    {
        var level = entry.Level!;
        var threads = ProofThreads;
        entry.Status = ShelfStatus.Checking;
        entry.Job = _worker.Enqueue((progress, cancel) => LevelProof.Verify(level, progress, cancel, threads), asked);
    }

    private ShelfEntry? Find(string hash) => _entries.FirstOrDefault(e => e.Hash == hash);

    private int FirstAfterToday() => _entries.Count > 0 && _entries[0].Origin == ShelfOrigin.Daily && _entries[0].Day == _dailyFor ? 1 : 0;

    private void Say(string notice)
    {
        Notice = notice;
        Version++;
    }

    private static string TitleOf(LevelDocument level) => JumpSchedule.Shown(level.Layout.Name, LevelLimits.MaxNameChars).ToUpperInvariant();

    private static string SeedTitle(uint seed, int density) =>
        string.Create(CultureInfo.InvariantCulture, $"SEED {seed}{(density > 1 ? $" D{density}" : "")}");

    private static string SafeFileName(string path)
    {
        try { return Path.GetFileName(path); }
        catch (ArgumentException) { return path; }
    }

    /// <summary>Stops every proof and waits (a little) for the one running to let go of its worlds.</summary>
    public void Dispose()
    {
        _worker.Dispose();
        _worker.WaitIdle(TimeSpan.FromSeconds(10));
        _threads?.Dispose();
    }
}
