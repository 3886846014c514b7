using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Lumivane.Engine;

/// <summary>How a save combines a key with the value another copy of the program wrote since this one last read.</summary>
public enum PreferenceMerge
{
    /// <summary>The saving copy's value (settings): the last one to save wins.</summary>
    Own,
    /// <summary>The larger of the two (the furthest level opened, a best score, a count that only grows).</summary>
    Max,
    /// <summary>1 when either copy holds 1 (a level finished in either).</summary>
    Or,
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
    public const string ConfigDirVariable = "LUMIVANE_CONFIG_DIR";

    // A preferences file is a handful of keys; anything this big is not ours.
    private const long MaxFileBytes = 1 << 20;

    private const string TempSuffix = ".tmp";
    private const string AsideMarker = ".corrupt-";

    // Kept copies of unusable files: the newest few, within a total size.
    private const int MaxAsideCopies = 5;
    private const long MaxAsideBytes = 4L << 20;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    // The file's values as this copy last read or wrote them: what another copy changed since is what differs.
    private Dictionary<string, int> _base = new(StringComparer.Ordinal);
    private readonly Logger? _log;
    private bool _dirty;
    private bool _saveFailureLogged;

    // The file loaded with values dropped: copy it aside before the first save replaces it.
    private bool _keepBeforeOverwrite;

    // Set once the file has been read at start-up; later reads are a save's look for another copy's changes.
    private bool _loaded;

    // Off when the old file could be neither read nor moved aside: writing would destroy it.
    private bool _diskWritesAllowed;

    /// <summary>The folder holding the file, or null for an in-memory store.</summary>
    public string? Folder { get; }

    /// <summary>Full path of the backing file, or null for an in-memory store.</summary>
    public string? FilePath => Folder is null ? null : Path.Combine(Folder, FileName);

    /// <summary>
    /// How each key is merged when another copy of the program saved into the same file since this one read it.
    /// Unset, every key is <see cref="PreferenceMerge.Own"/>.
    /// </summary>
    public Func<string, PreferenceMerge>? MergeRule { get; set; }

    /// <summary>Called with the temporary file's path just before it replaces the old file (tests simulate a crash here).</summary>
    internal Action<string>? BeforeReplace { get; set; }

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

    /// <summary>
    /// The user's config folder for the game: <c>LUMIVANE_CONFIG_DIR</c> when set; otherwise
    /// <c>$XDG_CONFIG_HOME/lumivane</c> or <c>~/.config/lumivane</c> on Linux and similar systems, and the
    /// application-data folder + "Lumivane" on Windows and macOS.
    /// </summary>
    public static string DefaultFolder() => ResolveFolder(
        Environment.GetEnvironmentVariable,
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(),
        Environment.GetFolderPath);

    /// <summary>The folder choice of <see cref="DefaultFolder()"/> with the environment passed in.</summary>
    internal static string ResolveFolder(Func<string, string?> env, bool usesAppDataFolder, Func<Environment.SpecialFolder, string> specialFolder)
    {
        var overrideDir = env(ConfigDirVariable);
        if (!string.IsNullOrWhiteSpace(overrideDir)) return overrideDir;

        if (usesAppDataFolder)
        {
            var appData = specialFolder(Environment.SpecialFolder.ApplicationData);
            if (string.IsNullOrEmpty(appData)) appData = specialFolder(Environment.SpecialFolder.UserProfile);
            return Path.Combine(appData, "Lumivane");
        }

        // XDG says a relative XDG_CONFIG_HOME is invalid and must be ignored.
        var xdg = env("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "lumivane");

        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = specialFolder(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config", "lumivane");
    }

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

    /// <summary>
    /// Writes the store to disk if anything changed: the file is read again first and what another copy of the
    /// program saved meanwhile is merged in by <see cref="MergeRule"/>; then a temporary file of its own in the same
    /// folder, flushed to the device, renamed over the old file, then the folder itself flushed, so a crash or power
    /// cut leaves either the old file or the new one, never half of one. Never throws; a failure is logged once until
    /// a save succeeds again.
    /// </summary>
    public void Save()
    {
        if (!_diskWritesAllowed || !_dirty || Folder is null) return;

        var path = Path.Combine(Folder, FileName);
        // Unique per save, so two copies of the game never rename each other's half-written file into place.
        var temp = $"{path}.{Path.GetRandomFileName()}{TempSuffix}";
        try
        {
            Directory.CreateDirectory(Folder);
            if (!MergeWithFile(path)) return;
            if (_keepBeforeOverwrite && !KeepCopyBeforeOverwrite(path)) return;
            var bytes = Serialize();
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
            FolderSync.Flush(Folder);
            _base = new Dictionary<string, int>(_values, StringComparer.Ordinal);
            _dirty = false;
            _saveFailureLogged = false;
        }
        catch (Exception e)
        {
            TryDelete(temp);
            if (!_saveFailureLogged)
            {
                _saveFailureLogged = true;
                _log?.Warning($"Preferences: could not save to \"{path}\" ({e.Message}); settings are kept for this session only.");
            }
        }
    }

    /// <summary>
    /// Folds into the values what another copy saved since this one last read or wrote the file. An
    /// <see cref="PreferenceMerge.Own"/> key is this copy's (a key only the other copy ever had is kept). Any other
    /// key the other copy left as it was keeps this copy's value or its removal (a reset of progress sticks); one
    /// only the other changed takes the other's; one both changed is combined by its rule. False (and no save) when
    /// the file became unusable and could not be moved aside.
    /// </summary>
    private bool MergeWithFile(string path)
    {
        var read = ReadFile(path, out var disk, out var dropped);
        if (read == FileRead.Unusable) return _diskWritesAllowed; // set aside (or, if that failed, left alone and no more saves)
        // Another copy replaces the file, never removes it: a file gone (deleted by hand) says nothing about any key.
        if (read == FileRead.Missing) return true;
        if (dropped.Count > 0) _keepBeforeOverwrite = true;
        var mine = _values;
        var merged = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in disk.Keys.Concat(mine.Keys).Concat(_base.Keys).Distinct(StringComparer.Ordinal))
        {
            bool inBase = _base.TryGetValue(key, out int b), inDisk = disk.TryGetValue(key, out int d), inMine = mine.TryGetValue(key, out int m);
            bool theirsChanged = inDisk != inBase || inDisk && d != b;
            bool mineChanged = inMine != inBase || inMine && m != b;
            var rule = MergeRule?.Invoke(key) ?? PreferenceMerge.Own;
            int? value = rule == PreferenceMerge.Own ? (inMine ? m : inBase || !inDisk ? null : d) // this copy's, unless it never had one
                : !theirsChanged ? (inMine ? m : null)
                : !mineChanged ? (inDisk ? d : null)
                : Combine(rule, inMine ? m : null, inDisk ? d : null);
            if (value is int v) merged[key] = v;
        }
        if (!DictionaryEquals(merged, mine))
        {
            _values.Clear();
            foreach (var (k, v) in merged) _values[k] = v;
        }
        return true;
    }

    /// <summary>A merged key both copies changed; null when it is to be absent.</summary>
    private static int? Combine(PreferenceMerge rule, int? mine, int? theirs) => rule switch
    {
        PreferenceMerge.Max => mine is int m && theirs is int t ? Math.Max(m, t) : mine ?? theirs,
        PreferenceMerge.Or => mine == 1 || theirs == 1 ? 1 : mine ?? theirs,
        _ => throw new ArgumentOutOfRangeException(nameof(rule), rule, null),
    };

    private static bool DictionaryEquals(Dictionary<string, int> a, Dictionary<string, int> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out int v) && v == kv.Value);

    /// <summary>
    /// The file loaded with values dropped: copy it aside before the first save replaces it, so nothing the player
    /// had is lost for good. False (and no save) when the copy cannot be made.
    /// </summary>
    private bool KeepCopyBeforeOverwrite(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var target = FreeAsideName(path);
                File.Copy(path, target);
                _log?.Info($"Preferences: kept the file as loaded as \"{Path.GetFileName(target)}\" before saving over it.");
                PruneAside(path, target);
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

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var key in _values.Keys.Order(StringComparer.Ordinal))
                w.WriteNumber(key, _values[key]);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private void Load()
    {
        var path = FilePath!;
        RemoveStaleTemps(path);
        var read = ReadFile(path, out var parsed, out var dropped);
        _loaded = true;
        if (read != FileRead.Read) return;

        foreach (var (k, v) in parsed) _values[k] = v;
        _base = parsed;
        if (dropped.Count > 0)
        {
            _keepBeforeOverwrite = true;
            const int listed = 5;
            var which = string.Join(", ", dropped.Take(listed)) + (dropped.Count > listed ? $" and {dropped.Count - listed} more" : "");
            _log?.Warning($"Preferences: dropped {dropped.Count} value(s) from \"{path}\" that are not whole numbers: {which}; the file is kept aside before it is next saved.");
        }
    }

    private enum FileRead { Missing, Read, Unusable }

    /// <summary>
    /// The file's whole-number values, and a description of each value that is not one. A file that cannot be read
    /// at all is moved aside (<see cref="FileRead.Unusable"/>); the same guards hold at start-up and before a save.
    /// </summary>
    private FileRead ReadFile(string path, out Dictionary<string, int> parsed, out List<string> dropped)
    {
        parsed = new Dictionary<string, int>(StringComparer.Ordinal);
        dropped = new List<string>();
        byte[]? bytes;
        try
        {
            if (Directory.Exists(path)) return SetAside(path, "a folder stands in its place");
            if (!File.Exists(path) && new FileInfo(path).LinkTarget is null) return FileRead.Missing;
            var info = BoundedFile.Resolve(path);
            if (!info.Exists) return SetAside(path, "it is a link to nothing");
            // Pipes, devices and links to them report no length; an empty regular file holds nothing either way.
            // Either is moved aside unopened, so a read can never block or run forever.
            if (info.Length == 0) return SetAside(path, "it is empty or not a regular file");
            if (info.Length > MaxFileBytes) return SetAside(path, $"it is too large ({info.Length} bytes)");
            bytes = BoundedFile.ReadAtMost(path, MaxFileBytes);
            if (bytes is null) return SetAside(path, $"it grew past {MaxFileBytes} bytes while being read");
        }
        catch (Exception e)
        {
            return SetAside(path, $"it could not be read ({e.Message})");
        }

        var json = bytes.AsMemory();
        if (json.Span.StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];
        if (!Utf8.IsValid(json.Span)) return SetAside(path, "it is not valid UTF-8 text");

        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return SetAside(path, "it does not hold a JSON object");
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                string name;
                try { name = prop.Name; }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
                {
                    // An escaped lone surrogate ("\ud800") is valid JSON but no string .NET can hold.
                    dropped.Add("a key that is not valid text");
                    continue;
                }
                if (TryReadWholeNumber(prop.Value, out int v)) parsed[name] = v;
                else dropped.Add($"{Quote(name)} ({Describe(prop.Value)})");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            parsed.Clear();
            dropped.Clear();
            return SetAside(path, $"it is not valid JSON ({e.Message})");
        }
        return FileRead.Read;
    }

    /// <summary>
    /// Whole numbers, also when written as a decimal with nothing after the point (1.0), as a quoted number ("7")
    /// or as true / false; anything else (fractions, text, out of range, lists) is not read as a number.
    /// </summary>
    private static bool TryReadWholeNumber(JsonElement e, out int value)
    {
        value = 0;
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                if (e.TryGetInt32(out value)) return true;
                if (e.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                {
                    value = (int)d;
                    return true;
                }
                return false;
            case JsonValueKind.String:
                return int.TryParse(e.GetString()?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
            case JsonValueKind.True:
                value = 1;
                return true;
            case JsonValueKind.False:
                value = 0;
                return true;
            default:
                return false;
        }
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => "a number that is not a whole int",
        JsonValueKind.String => "text",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };

    /// <summary>A key as a short, printable quoted string for the log (keys come from a file anyone can edit).</summary>
    private static string Quote(string key)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in key.Length > 40 ? key[..40] : key)
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        if (key.Length > 40) sb.Append('…');
        return sb.Append('"').ToString();
    }

    /// <summary>Moves a bad file out of the way (never deletes it) so the game can start from defaults.</summary>
    private FileRead SetAside(string path, string reason)
    {
        try
        {
            var target = FreeAsideName(path);
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            _log?.Warning($"Preferences: \"{path}\" was unusable because {reason}; kept it as \"{Path.GetFileName(target)}\" and {(_loaded ? "saved this session's values in its place" : "started from defaults")}.");
            PruneAside(path, target);
        }
        catch (Exception e)
        {
            // The old file stays where it is; saving over it would lose it, so this session keeps settings in memory.
            _diskWritesAllowed = false;
            _log?.Warning($"Preferences: \"{path}\" was unusable because {reason}, and could not be moved aside ({e.Message}); {(_loaded ? "" : "started from defaults and ")}will not save this session.");
        }
        return FileRead.Unusable;
    }

    /// <summary>A new name after every kept one, so the newest is always the last in order (a freed name is never reused).</summary>
    private static string FreeAsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}{AsideMarker}{stamp}";
        int last = -1;
        var folder = Path.GetDirectoryName(path)!;
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, Path.GetFileName(path) + AsideMarker + stamp + "*"))
        {
            var (s, n) = AsideOrder(Path.GetFileName(entry));
            if (s == stamp) last = Math.Max(last, n);
        }
        return last < 0 ? target : $"{target}-{last + 1}";
    }

    /// <summary>
    /// Keeps the newest few aside copies (by count and by total size), files and folders alike, so an entry that goes
    /// bad on every start does not fill the folder. The copy just made is always kept.
    /// </summary>
    private void PruneAside(string path, string justMade)
    {
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            var kept = new DirectoryInfo(folder).EnumerateFileSystemInfos(Path.GetFileName(path) + AsideMarker + "*")
                .Where(f => f.FullName != justMade)
                .Select(f => (f, order: AsideOrder(f.Name)))
                .OrderByDescending(x => x.order.stamp, StringComparer.Ordinal).ThenByDescending(x => x.order.n)
                .Select(x => x.f)
                .ToList();
            long total = SizeOf(new FileInfo(justMade).Exists ? new FileInfo(justMade) : new DirectoryInfo(justMade));
            int count = 1;
            foreach (var f in kept)
            {
                count++;
                total += SizeOf(f);
                if (count <= MaxAsideCopies && total <= MaxAsideBytes) continue;
                if (f is DirectoryInfo d) d.Delete(recursive: true); // links inside are removed, never followed
                else f.Delete();
            }
        }
        catch (Exception e)
        {
            _log?.Warning($"Preferences: could not tidy old kept copies ({e.Message}).");
        }
    }

    /// <summary>Bytes in a kept file, or in every file under a kept folder (links not followed).</summary>
    private static long SizeOf(FileSystemInfo entry)
    {
        try
        {
            if (entry is FileInfo f) return f.Exists ? f.Length : 0;
            if (entry is not DirectoryInfo d || !d.Exists) return 0;
            long sum = 0;
            foreach (var file in d.EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true }))
                sum += file.Length;
            return sum;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    // "...corrupt-20261223T101500Z-3": stamp first, then the same-second counter as a number.
    private static (string stamp, int n) AsideOrder(string name)
    {
        int at = name.IndexOf(AsideMarker, StringComparison.Ordinal);
        var rest = at < 0 ? name : name[(at + AsideMarker.Length)..];
        int dash = rest.IndexOf('-');
        if (dash < 0) return (rest, 0);
        return (rest[..dash], int.TryParse(rest[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0);
    }

    /// <summary>Temporary files are written and renamed within milliseconds; one older than this was left by a crash.</summary>
    private static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(1);

    private void RemoveStaleTemps(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            if (!Directory.Exists(folder)) return;
            var now = DateTime.UtcNow;
            var name = Path.GetFileName(path);
            foreach (var f in new DirectoryInfo(folder).EnumerateFiles(name + "*" + TempSuffix))
            {
                // Ours are "preferences.json.<random>.tmp" (and "preferences.json.tmp" from older versions).
                if (!f.Name.StartsWith(name + ".", StringComparison.Ordinal)) continue;
                if (now - f.LastWriteTimeUtc < StaleTempAge) continue; // may be another copy's save in flight
                f.Delete();
            }
        }
        catch (Exception e)
        {
            _log?.Warning($"Preferences: could not remove temporary files a crash left behind ({e.Message}).");
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception) { /* left for the stale-temp sweep at the next start */ }
    }
}
