using System.Globalization;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Runs;

/// <summary>
/// The player's runs in the config folder: <c>runs/level&lt;N&gt;.best.run</c>, the best of each level, and beside it
/// the last <see cref="KeptAttempts"/> attempts (<c>level&lt;N&gt;.attempt-&lt;sequence&gt;.run</c>). Nothing here ever throws
/// at the game: a file that cannot be read is put aside (kept, under a name saying so, the newest
/// <see cref="KeptAside"/> of them), a write that fails is one warning, and play goes on.
/// </summary>
public sealed class RunStore
{
    public const string FolderName = "runs";
    public const int KeptAttempts = 20;
    public const int KeptAside = 5;
    private const string AttemptInfix = ".attempt-";
    private const string AsideInfix = ".unread-";

    private readonly Logger? _log;

    public RunStore(string configFolder, Logger? log = null)
    {
        Folder = Path.Combine(configFolder, FolderName);
        _log = log;
    }

    /// <summary>The store beside a world's preferences, or null when they are kept in memory only.</summary>
    public static RunStore? For(World world) =>
        world.Preferences.Folder is { } folder ? new RunStore(folder, world.Log) : null;

    public string Folder { get; }

    /// <summary>Only runs that count are kept: practice restarts from checkpoints, and demos are not the player's.</summary>
    public static bool Keeps(RunKind kind) => kind == RunKind.Normal;

    /// <summary>A finish beats any death; otherwise the run that got further. A tie keeps the best there is.</summary>
    public static bool IsBetter(Run candidate, Run? best)
    {
        if (best is null) return true;
        bool done = candidate.End == RunEnd.Completed;
        if (done != (best.End == RunEnd.Completed)) return done;
        return candidate.ProgressHundredths > best.ProgressHundredths;
    }

    /// <summary>What <see cref="Keep"/> did.</summary>
    public readonly record struct Kept(bool Attempt, bool NewBest);

    /// <summary>Keeps a finished attempt of a run of <paramref name="kind"/>, and makes it the level's best when it is.</summary>
    public Kept Keep(Run run, RunKind kind)
    {
        if (!Keeps(kind)) return default;
        try
        {
            Directory.CreateDirectory(Folder);
            bool attempt = KeepAttempt(run);
            bool best = false;
            var bestPath = BestPath(run.Header);
            var current = ReadOrPutAside(bestPath, out bool otherFormat);
            // Another game version's best stays as it is: that version may be played again.
            if (!otherFormat && IsBetter(run, current))
            {
                RunFile.Write(bestPath, run);
                best = true;
            }
            return new Kept(attempt, best);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"[Runs] The run of {run.Header.LevelName} could not be kept in {Folder}: {e.Message}");
            return default;
        }
    }

    /// <summary>The best run of built-in level <paramref name="level"/>, or null when there is none that reads.</summary>
    public Run? Best(int level)
    {
        try { return ReadOrPutAside(BestPath(Stem(level, null)), out _); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"[Runs] The best run of level {level} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The kept attempts of <paramref name="level"/>, newest first.</summary>
    public IReadOnlyList<string> Attempts(int level) =>
        AttemptFiles(Stem(level, null)).OrderByDescending(a => a.Sequence).Select(a => a.Path).ToList();

    public string BestPath(RunHeader h) => BestPath(Stem(h.Level, h.LevelHash));

    /// <summary>Where the best of built-in level <paramref name="level"/> is kept.</summary>
    public string BestPath(int level) => BestPath(Stem(level, null));

    private string BestPath(string stem) => Path.Combine(Folder, stem + ".best" + RunFile.Extension);

    /// <summary>"level12", or for a level file "levelfile-" and the start of its hash.</summary>
    private static string Stem(int? level, string? hash) => level is { } n
        ? string.Create(CultureInfo.InvariantCulture, $"level{n}")
        : "levelfile-" + hash![..16];

    private bool KeepAttempt(Run run)
    {
        var stem = Stem(run.Header.Level, run.Header.LevelHash);
        var kept = AttemptFiles(stem).OrderBy(a => a.Sequence).ToList();
        long next = kept.Count == 0 ? 1 : kept[^1].Sequence + 1;
        bool written = false;
        // Another copy of the game may take a number at the same moment: the next one is free then.
        for (int tries = 0; tries < 8 && !written; tries++, next++)
            written = RunFile.WriteNew(Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"{stem}{AttemptInfix}{next:D6}{RunFile.Extension}")), run);
        if (!written) return false;
        kept = AttemptFiles(stem).OrderBy(a => a.Sequence).ToList();
        for (int i = 0; i < kept.Count - KeptAttempts; i++) File.Delete(kept[i].Path);
        return true;
    }

    private IEnumerable<(string Path, long Sequence)> AttemptFiles(string stem)
    {
        if (!Directory.Exists(Folder)) yield break;
        var prefix = stem + AttemptInfix;
        foreach (var path in Directory.EnumerateFiles(Folder, prefix + "*" + RunFile.Extension))
        {
            var name = System.IO.Path.GetFileName(path);
            var digits = name.AsSpan(prefix.Length, name.Length - prefix.Length - RunFile.Extension.Length);
            if (digits.Length is >= 6 and <= 12 && long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out long seq))
                yield return (path, seq);
        }
    }

    /// <summary>
    /// The run at <paramref name="path"/>, or null. A damaged one is moved aside; one in another game version's format
    /// is left where it is (<paramref name="otherFormat"/>), since that version still reads it.
    /// </summary>
    private Run? ReadOrPutAside(string path, out bool otherFormat)
    {
        otherFormat = false;
        if (!File.Exists(path) && !Directory.Exists(path)) return null;
        if (RunFile.TryRead(path, out var run, out var refusal, out string why)) return run;
        var name = System.IO.Path.GetFileName(path);
        if (refusal == RunRefusal.OtherFormat)
        {
            otherFormat = true;
            if (_toldOtherFormat.Add(name)) _log?.Info($"[Runs] {name} is left as it is: {why}.");
            return null;
        }
        var aside = PutAside(path);
        _log?.Warning($"[Runs] {name} is not used ({why}); "
            + (aside is null ? "it could not be moved aside and stays as it is." : $"it is kept as {System.IO.Path.GetFileName(aside)}."));
        return null;
    }

    private readonly HashSet<string> _toldOtherFormat = new(StringComparer.Ordinal);

    /// <summary>Renames an unreadable entry to "&lt;name&gt;.unread-&lt;UTC stamp&gt;[-n]"; the oldest beyond the kept few go.</summary>
    private string? PutAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            var aside = $"{path}{AsideInfix}{stamp}{(n == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"-{n}"))}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside);
            }
            catch (IOException) { continue; }
            PruneAside();
            return aside;
        }
        return null;
    }

    // Files only: a folder found in a run's place is moved aside but never deleted.
    private void PruneAside()
    {
        var files = new DirectoryInfo(Folder).EnumerateFiles("*" + RunFile.Extension + AsideInfix + "*")
            .OrderByDescending(f => f.Name[(f.Name.IndexOf(AsideInfix, StringComparison.Ordinal) + AsideInfix.Length)..], StringComparer.Ordinal)
            .ToList();
        foreach (var old in files.Skip(KeptAside))
        {
            try { old.Delete(); }
            catch (IOException) { }
        }
    }
}
