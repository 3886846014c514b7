using System.Text;
using System.Text.Json;

namespace Lumivane.Engine;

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

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Logger? _log;
    private bool _dirty;
    private bool _saveFailureLogged;

    // Off when the old file could be neither read nor moved aside: writing would destroy it.
    private bool _diskWritesAllowed;

    /// <summary>The folder holding the file, or null for an in-memory store.</summary>
    public string? Folder { get; }

    /// <summary>Full path of the backing file, or null for an in-memory store.</summary>
    public string? FilePath => Folder is null ? null : Path.Combine(Folder, FileName);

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
    /// Writes the store to disk if anything changed: a temporary file in the same folder, flushed to the device,
    /// then renamed over the old file, so a crash leaves either the old file or the new one, never half of one.
    /// Never throws; a failure is logged once until a save succeeds again.
    /// </summary>
    public void Save()
    {
        if (!_diskWritesAllowed || !_dirty || Folder is null) return;

        var path = Path.Combine(Folder, FileName);
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = Serialize();
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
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
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                SetAside(path, $"it is too large ({length} bytes)");
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            SetAside(path, $"it could not be read ({e.Message})");
            return;
        }

        var json = bytes.AsMemory();
        if (json.Span.StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];

        var parsed = new Dictionary<string, int>(StringComparer.Ordinal);
        int ignored = 0;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside(path, "it does not hold a JSON object");
                return;
            }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (prop.Value.ValueKind == JsonValueKind.Number && prop.Value.TryGetInt32(out var v)) parsed[prop.Name] = v;
                else ignored++;
            }
        }
        catch (JsonException e)
        {
            SetAside(path, $"it is not valid JSON ({e.Message})");
            return;
        }

        foreach (var (k, v) in parsed) _values[k] = v;
        if (ignored > 0)
            _log?.Warning($"Preferences: ignored {ignored} value(s) in \"{path}\" that are not whole numbers.");
    }

    /// <summary>Moves a bad file out of the way (never deletes it) so the game can start from defaults.</summary>
    private void SetAside(string path, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        try
        {
            for (int n = 1; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
            File.Move(path, target);
            _log?.Warning($"Preferences: \"{path}\" was unusable because {reason}; kept it as \"{Path.GetFileName(target)}\" and started from defaults.");
        }
        catch (Exception e)
        {
            // The old file stays where it is; saving over it would lose it, so this session keeps settings in memory.
            _diskWritesAllowed = false;
            _log?.Warning($"Preferences: \"{path}\" was unusable because {reason}, and could not be moved aside ({e.Message}); started from defaults and will not save this session.");
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception) { /* a stale temp file is harmless; the next save overwrites it */ }
    }
}
