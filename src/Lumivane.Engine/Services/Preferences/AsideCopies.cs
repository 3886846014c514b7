using System.Globalization;

namespace Lumivane.Engine;

/// <summary>
/// Copies of the preferences file kept beside it, never deleted while they are among the newest few: a file the
/// game could not use (moved aside) and a file about to be saved over that held what this version drops (copied
/// aside). Named <c>preferences.json.corrupt-&lt;UTC stamp&gt;[-n]</c>.
/// </summary>
internal sealed class AsideCopies(string path, Logger? log, Action<string>? whileCopying = null)
{
    public const string Marker = ".corrupt-";

    // The newest few real copies, within a total size.
    private const int MaxCopies = 5;
    private const long MaxBytes = 4L << 20;

    private string Folder => Path.GetDirectoryName(path)!;
    private string Pattern => Path.GetFileName(path) + Marker + "*";

    /// <summary>Moves whatever stands at the path aside (a rename: no disk space needed); the kept name. Throws.</summary>
    public string MoveAside()
    {
        var target = FreeName();
        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target);
        Prune(target);
        return target;
    }

    /// <summary>
    /// Copies the file aside before it is saved over; the kept name. Throws when the copy cannot be made whole, and
    /// then leaves no partial copy behind (a full disk must not fill the folder with empty copies).
    /// </summary>
    public string CopyAside(byte[] content)
    {
        var target = FreeName();
        var stream = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        try
        {
            using (stream)
            {
                stream.Write(content);
                whileCopying?.Invoke(target); // tests simulate a full disk here
                stream.Flush(flushToDisk: true);
            }
        }
        catch
        {
            TryDelete(target);
            throw;
        }
        Prune(target);
        return target;
    }

    /// <summary>A new name after every kept one, so the newest is always the last in order (a freed name is never reused).</summary>
    private string FreeName()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}{Marker}{stamp}";
        int last = -1;
        foreach (var entry in Directory.EnumerateFileSystemEntries(Folder, Path.GetFileName(path) + Marker + stamp + "*"))
        {
            var (s, n) = Order(Path.GetFileName(entry));
            if (s == stamp) last = Math.Max(last, n);
        }
        return last < 0 ? target : $"{target}-{last + 1}";
    }

    /// <summary>
    /// Keeps the newest few real copies (by count and by total size), files and folders alike, so an entry that goes
    /// bad on every start does not fill the folder. Empty files hold nothing and never take a real copy's place.
    /// The copy just made is always kept.
    /// </summary>
    private void Prune(string justMade)
    {
        try
        {
            var older = new DirectoryInfo(Folder).EnumerateFileSystemInfos(Pattern)
                .Where(f => f.FullName != Path.GetFullPath(justMade))
                .Select(f => (f, order: Order(f.Name)))
                .OrderByDescending(x => x.order.stamp, StringComparer.Ordinal).ThenByDescending(x => x.order.n)
                .Select(x => x.f)
                .ToList();
            var made = new FileInfo(justMade).Exists ? (FileSystemInfo)new FileInfo(justMade) : new DirectoryInfo(justMade);
            long total = SizeOf(made);
            int count = 1;
            foreach (var f in older)
            {
                if (IsEmptyFile(f))
                {
                    f.Delete();
                    continue;
                }
                count++;
                total += SizeOf(f);
                if (count <= MaxCopies && total <= MaxBytes) continue;
                if (f is DirectoryInfo d) d.Delete(recursive: true); // links inside are removed, never followed
                else f.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Preferences: could not tidy old kept copies ({e.Message}).");
        }
    }

    private static bool IsEmptyFile(FileSystemInfo f) => f is FileInfo { LinkTarget: null, Exists: true } file && file.Length == 0;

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
    private static (string stamp, int n) Order(string name)
    {
        int at = name.IndexOf(Marker, StringComparison.Ordinal);
        var rest = at < 0 ? name : name[(at + Marker.Length)..];
        int dash = rest.IndexOf('-');
        if (dash < 0) return (rest, 0);
        return (rest[..dash], int.TryParse(rest[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0);
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
