namespace Lumivane.Engine;

/// <summary>
/// Replaces a file so that a crash or a power cut leaves either the old file or the new one, never half of one: a
/// temporary file of its own in the same folder, flushed to the device, renamed over the old file, then the folder
/// itself flushed. Temporary files a crash left behind are swept at the next start.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    /// <summary>Temporary files are written and renamed within milliseconds; one older than this was left by a crash.</summary>
    private static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Writes <paramref name="bytes"/> in place of <paramref name="path"/>. <paramref name="beforeRename"/> sees the
    /// complete temporary file just before it replaces the old one. Throws; the temporary file is then removed.
    /// </summary>
    public static void Replace(string path, byte[] bytes, Action<string>? beforeRename = null)
    {
        // Unique per save, so two copies of the game never rename each other's half-written file into place.
        var temp = $"{path}.{Path.GetRandomFileName()}{TempSuffix}";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FolderSync.Flush(Path.GetDirectoryName(path)!);
    }

    /// <summary>
    /// A system message from a failed <see cref="Replace"/> with its temporary file named as <paramref name="path"/>,
    /// so what a player reads names the file they asked for.
    /// </summary>
    public static string WithoutTemp(string message, string path) =>
        System.Text.RegularExpressions.Regex.Replace(message,
            System.Text.RegularExpressions.Regex.Escape(path) + @"\.[A-Za-z0-9]{8}\.[A-Za-z0-9]{3}" + System.Text.RegularExpressions.Regex.Escape(TempSuffix), path.Replace("$", "$$"));

    /// <summary>Removes temporary files of <paramref name="path"/> that a crash left behind; false when some could not be.</summary>
    internal static bool RemoveStaleTemps(string path, out string? problem)
    {
        problem = null;
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            if (!Directory.Exists(folder)) return true;
            var now = DateTime.UtcNow;
            var name = Path.GetFileName(path);
            foreach (var f in new DirectoryInfo(folder).EnumerateFiles(name + "*" + TempSuffix))
            {
                // Ours are "preferences.json.<random>.tmp" (and "preferences.json.tmp" from older versions).
                if (!f.Name.StartsWith(name + ".", StringComparison.Ordinal)) continue;
                if (now - f.LastWriteTimeUtc < StaleTempAge) continue; // may be another copy's save in flight
                f.Delete();
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* left for the stale-temp sweep at the next start */ }
    }
}
