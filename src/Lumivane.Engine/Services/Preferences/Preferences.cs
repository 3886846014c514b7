namespace Lumivane.Engine;

/// <summary>A point in a save, for tests that interleave two copies of the program (see <see cref="Preferences.AtStep"/>).</summary>
internal enum SaveStep
{
    /// <summary>About to take the lock.</summary>
    Locking,
    /// <summary>Another copy holds the lock; this one tries again next.</summary>
    LockBusy,
    /// <summary>Holding the lock, about to read the file.</summary>
    Reading,
    /// <summary>About to merge what was read.</summary>
    Merging,
    /// <summary>The new file is complete under its temporary name (the path given), about to replace the old one.</summary>
    Renaming,
    /// <summary>A copy of the file is being put aside (the path given).</summary>
    CopyingAside,
}

/// <summary>
/// Integer key-value store with an explicit <see cref="Save"/>. Either in memory only, or backed by one JSON file
/// (<c>preferences.json</c>, an object of key → integer) in the user's config folder.
/// Nothing here ever throws at the game: a bad file is moved aside and play starts from defaults; a folder that
/// cannot be written is reported once and the values live on in memory.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    private Dictionary<string, int> _values = new(StringComparer.Ordinal);
    // The file's values as this copy last read or wrote them: what another copy changed since is what differs.
    private Dictionary<string, int> _base = new(StringComparer.Ordinal);
    private readonly Logger? _log;
    private bool _dirty;
    private bool _saveFailureLogged, _lockProblemLogged, _repeatsLogged;

    // Keys the file named more than once when it was loaded, settled again once the merge rule is known.
    private Dictionary<string, List<int>> _loadRepeats = new(StringComparer.Ordinal);

    // The file loaded with values dropped: copy it aside before the first save replaces it.
    private bool _keepBeforeOverwrite;

    // Set once the file has been read at start-up; later reads are a save's look for another copy's changes.
    private bool _loaded;

    // Off when the old file could be neither read nor moved aside: writing would destroy it.
    private bool _diskWritesAllowed;

    private Func<string, PreferenceMerge>? _mergeRule;

    /// <summary>The folder holding the file, or null for an in-memory store.</summary>
    public string? Folder { get; }

    /// <summary>Full path of the backing file, or null for an in-memory store.</summary>
    public string? FilePath => Folder is null ? null : Path.Combine(Folder, FileName);

    /// <summary>
    /// How each key is merged when another copy of the program saved into the same file since this one read it,
    /// and how the file's repeated keys are settled. Unset, every key is <see cref="PreferenceMerge.Own"/>.
    /// </summary>
    public Func<string, PreferenceMerge>? MergeRule
    {
        get => _mergeRule;
        set
        {
            _mergeRule = value;
            SettleLoadRepeats();
        }
    }

    /// <summary>Called before each step of a save (tests interleave two copies and simulate crashes here).</summary>
    internal Action<SaveStep, string?>? AtStep { get; set; }

    /// <summary>How long a save waits for another copy's save.</summary>
    internal TimeSpan LockWait { get; set; } = SaveLock.DefaultWait;

    private Preferences(string? folder, Logger? log)
    {
        Folder = folder;
        _log = log;
        _diskWritesAllowed = folder is not null;
    }

    /// <summary>A store that never touches the disk.</summary>
    public static Preferences InMemory() => new(null, null);

    /// <summary>Opens the store backed by <c>preferences.json</c> in <paramref name="folder"/> (created on the first save).</summary>
    public static Preferences Open(string folder, Logger? log = null)
    {
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            log?.Warning($"Preferences: the folder \"{folder}\" is not usable ({e.Message}); settings will not be kept after this session.");
            return InMemory();
        }

        var prefs = new Preferences(full, log);
        prefs.Load();
        return prefs;
    }

    /// <summary>Opens the store in <see cref="DefaultFolder()"/>.</summary>
    public static Preferences OpenDefault(Logger? log = null) => Open(DefaultFolder(), log);

    /// <summary>The user's config folder for the game (<see cref="PreferencesFolder.Default"/>).</summary>
    public static string DefaultFolder() => PreferencesFolder.Default();

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Keys currently held, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    private PreferenceMerge RuleOf(string key) => _mergeRule?.Invoke(key) ?? PreferenceMerge.Own;

    /// <summary>
    /// Writes the store to disk if anything changed. Holding the folder's lock, it reads the file again, merges in
    /// what another copy of the program saved meanwhile (<see cref="ThreeWayMerge"/>) and replaces the file whole
    /// (<see cref="AtomicFile"/>). Never throws; a failure is logged once until a save succeeds again.
    /// </summary>
    public void Save()
    {
        if (!_diskWritesAllowed || !_dirty || Folder is null) return;

        var path = FilePath!;
        try
        {
            Directory.CreateDirectory(Folder);
            AtStep?.Invoke(SaveStep.Locking, null);
            using var held = SaveLock.Acquire(path, LockWait, () => AtStep?.Invoke(SaveStep.LockBusy, null), out var lockProblem);
            AtStep?.Invoke(SaveStep.Reading, null);
            var disk = ReadForSave(path);
            if (disk is null) return;
            AtStep?.Invoke(SaveStep.Merging, null);
            if (disk.Kind == PreferencesReadKind.Read)
            {
                _values = ThreeWayMerge.Merge(_values, _base, disk.Values, RuleOf);
                // What the file held is now in the values: if this write fails, the next save must not count it twice.
                _base = new Dictionary<string, int>(disk.Values, StringComparer.Ordinal);
            }
            var bytes = Serialize(disk);
            if (_keepBeforeOverwrite && !KeepCopyBeforeOverwrite(path, disk)) return;
            AtomicFile.Replace(path, bytes, temp => AtStep?.Invoke(SaveStep.Renaming, temp));
            if (lockProblem is not null) LogSavedWithoutLock(lockProblem);
            _base = new Dictionary<string, int>(_values, StringComparer.Ordinal);
            _dirty = false;
            _saveFailureLogged = false;
        }
        catch (Exception e)
        {
            if (!_saveFailureLogged)
            {
                _saveFailureLogged = true;
                _log?.Warning($"Preferences: could not save to \"{path}\" ({e.Message}); settings are kept for this session only.");
            }
        }
    }

    /// <summary>A save that could not have the lock went ahead: said once (a folder no one can write says so itself).</summary>
    private void LogSavedWithoutLock(string problem)
    {
        if (_lockProblemLogged) return;
        _lockProblemLogged = true;
        _log?.Warning($"Preferences: saved without the folder's lock because {problem}.");
    }

    /// <summary>
    /// The file as it is before this save replaces it. Null (and no save) when it became unusable and could not be
    /// moved aside. A file gone (deleted by hand) says nothing about any key: this copy's values are written whole.
    /// </summary>
    private PreferencesContent? ReadForSave(string path)
    {
        var disk = PreferencesReader.Read(path);
        if (disk.Kind == PreferencesReadKind.Unusable) return SetAside(path, disk.Why!) ? disk : null;
        if (disk.Kind != PreferencesReadKind.Read) return disk;
        if (disk.Dropped.Count > 0 || disk.RepeatsDiffer) _keepBeforeOverwrite = true;
        foreach (var (key, all) in disk.Repeats) disk.Values[key] = PreferencesReader.Resolve(all, RuleOf(key));
        if (disk.Repeats.Count > 0) LogRepeats(path, disk.Repeats.Keys);
        return disk;
    }

    /// <summary>The file's bytes; keys that would not fit are given up here (the file as it was is copied aside first).</summary>
    private byte[] Serialize(PreferencesContent disk)
    {
        var (bytes, leftOut) = PreferencesWriter.Write(_values, RuleOf);
        if (leftOut.Count == 0) return bytes;
        foreach (var key in leftOut)
        {
            _values.Remove(key);
            if (disk.Values.ContainsKey(key)) _keepBeforeOverwrite = true;
        }
        _log?.Warning($"Preferences: left {leftOut.Count} key(s) out of \"{FilePath}\" that this game does not use or that would not fit: " +
            $"{WholeNumber.List(leftOut.Select(WholeNumber.Quote).ToList())}.");
        return bytes;
    }

    /// <summary>
    /// The file loaded with values dropped: copy it aside before the first save replaces it, so nothing the player
    /// had is lost for good. False (and no save this session) when the copy cannot be made.
    /// </summary>
    private bool KeepCopyBeforeOverwrite(string path, PreferencesContent disk)
    {
        try
        {
            if (disk.Kind == PreferencesReadKind.Read)
            {
                var target = Aside().CopyAside(disk.Bytes);
                _log?.Info($"Preferences: kept the file as loaded as \"{Path.GetFileName(target)}\" before saving over it.");
            }
            _keepBeforeOverwrite = false;
            return true;
        }
        catch (Exception e)
        {
            _diskWritesAllowed = false;
            _log?.Warning($"Preferences: could not keep a copy of \"{path}\" ({e.Message}); it holds values this version could not read, so this session will not save over it.");
            return false;
        }
    }

    private AsideCopies Aside() => new(FilePath!, _log, target => AtStep?.Invoke(SaveStep.CopyingAside, target));

    private void Load()
    {
        var path = FilePath!;
        if (!AtomicFile.RemoveStaleTemps(path, out var problem))
            _log?.Warning($"Preferences: could not remove temporary files a crash left behind ({problem}).");

        // Under the lock, so a file another copy is renaming into place is never the one moved aside.
        bool present = File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
        using var held = present ? SaveLock.Acquire(path, LockWait, null, out _) : null;
        var file = PreferencesReader.Read(path);
        if (file.Kind == PreferencesReadKind.Unusable) SetAside(path, file.Why!);
        _loaded = true;
        if (file.Kind != PreferencesReadKind.Read) return;

        _values = file.Values;
        _loadRepeats = file.Repeats;
        SettleLoadRepeats();
        _base = new Dictionary<string, int>(_values, StringComparer.Ordinal);
        if (file.Dropped.Count > 0 || file.RepeatsDiffer) _keepBeforeOverwrite = true;
        if (file.Dropped.Count > 0)
            _log?.Warning($"Preferences: dropped {file.Dropped.Count} value(s) from \"{path}\" that are not whole numbers: {WholeNumber.List(file.Dropped)}; the file is kept aside before it is next saved.");
        if (file.Repeats.Count > 0) LogRepeats(path, file.Repeats.Keys);
    }

    /// <summary>Keys the file named twice take the value their rule keeps, until this copy changes them.</summary>
    private void SettleLoadRepeats()
    {
        foreach (var (key, all) in _loadRepeats)
        {
            if (_values.TryGetValue(key, out int now) && _base.TryGetValue(key, out int read) && now != read) continue;
            int kept = PreferencesReader.Resolve(all, RuleOf(key));
            _values[key] = kept;
            if (_loaded) _base[key] = kept;
        }
    }

    private void LogRepeats(string path, IEnumerable<string> keys)
    {
        if (_repeatsLogged) return;
        _repeatsLogged = true;
        var names = keys.Select(WholeNumber.Quote).ToList();
        _log?.Warning($"Preferences: \"{path}\" names {names.Count} key(s) more than once: {WholeNumber.List(names)}; kept the larger of each record and the last of each setting.");
    }

    /// <summary>Moves a bad file out of the way (never deletes it) so the game can start from defaults. False when it could not be.</summary>
    private bool SetAside(string path, string reason)
    {
        try
        {
            var target = Aside().MoveAside();
            _log?.Warning($"Preferences: \"{path}\" was unusable because {reason}; kept it as \"{Path.GetFileName(target)}\" and {(_loaded ? "saved this session's values in its place" : "started from defaults")}.");
            return true;
        }
        catch (Exception e)
        {
            // The old file stays where it is; saving over it would lose it, so this session keeps settings in memory.
            _diskWritesAllowed = false;
            _log?.Warning($"Preferences: \"{path}\" was unusable because {reason}, and could not be moved aside ({e.Message}); {(_loaded ? "" : "started from defaults and ")}will not save this session.");
            return false;
        }
    }
}
