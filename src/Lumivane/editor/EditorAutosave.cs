using System.Security.Cryptography;
using System.Text;
using Lumivane.Levels;

namespace Lumivane.Editor;

/// <summary>A level found set aside by the autosave of an editor that did not close: what it holds and when it was written.</summary>
public sealed record RecoveredLevel(LevelDraft Draft, DateTime WrittenUtc, string AsidePath);

/// <summary>
/// Keeps a copy of the draft aside in the config folder (<c>editor/autosave-….level</c>, one per level file),
/// written at most <see cref="Interval"/> after an edit, each write to a temporary file renamed over the last, so a
/// kill loses no more than the last second and never leaves half a file. Saving the level itself removes the copy;
/// opening the level again finds it if the editor was killed.
/// </summary>
public sealed class EditorAutosave
{
    /// <summary>Seconds between writes while edits keep coming; the first edit after a quiet spell is written at once.</summary>
    public const double Interval = 0.5;
    public const string FolderName = "editor";

    private int _writtenVersion;
    private double _lastWrite = double.NegativeInfinity;

    public EditorAutosave(string configFolder, string? levelPath, int savedVersion)
    {
        AsidePath = AsidePathFor(configFolder, levelPath);
        _writtenVersion = savedVersion;
    }

    public string AsidePath { get; }
    /// <summary>Why the last write failed, or empty; the editor shows it and goes on.</summary>
    public string Problem { get; private set; } = "";

    /// <summary>Where the copy of the level at <paramref name="levelPath"/> is kept: named by a hash of the full path, never by the path itself.</summary>
    public static string AsidePathFor(string configFolder, string? levelPath)
    {
        string key = "new";
        if (!string.IsNullOrEmpty(levelPath))
        {
            string full;
            try { full = Path.GetFullPath(levelPath); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { full = levelPath; }
            key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)).AsSpan(0, 8));
        }
        return Path.Combine(configFolder, FolderName, "autosave-" + key + ".level");
    }

    /// <summary>Called every frame: writes the draft aside when it changed since the last write and the interval has passed.</summary>
    public bool Tick(LevelDraft draft, double now)
    {
        if (draft.Version == _writtenVersion || now - _lastWrite < Interval) return false;
        _lastWrite = now;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(AsidePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = "autosave: " + e.Message;
            return false;
        }
        if (!LevelFile.TrySave(AsidePath, draft.Document, out var why, draft.Comments))
        {
            Problem = "autosave: " + why;
            return false;
        }
        Problem = "";
        _writtenVersion = draft.Version;
        return true;
    }

    /// <summary>The level is saved where it belongs: the copy aside is no longer needed.</summary>
    public void Discard(int savedVersion)
    {
        _writtenVersion = savedVersion;
        TryDelete(AsidePath);
    }

    /// <summary>
    /// A copy the autosave left for the level at <paramref name="levelPath"/>, unless it holds what the file itself
    /// holds (<paramref name="fileText"/>, the opened file as the editor writes it; then it is removed). A copy that does not read is renamed <c>.bad</c>, kept
    /// for the player to look at, and <paramref name="problem"/> says so.
    /// </summary>
    public static RecoveredLevel? Find(string configFolder, string? levelPath, string? fileText, out string problem)
    {
        problem = "";
        string aside = AsidePathFor(configFolder, levelPath);
        if (!File.Exists(aside)) return null;
        if (!LevelFile.TryReadText(aside, out var text, out var why) || !LevelFile.TryParse(text, out _, out why))
        {
            string bad = aside + ".bad";
            try { File.Move(aside, bad, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { bad = aside; }
            problem = $"the autosaved copy could not be read ({why}); it is kept as {bad}";
            return null;
        }
        if (fileText is not null && text == fileText)
        {
            TryDelete(aside);
            return null;
        }
        DateTime written;
        try { written = File.GetLastWriteTimeUtc(aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { written = DateTime.UtcNow; }
        return new RecoveredLevel(LevelDraft.Open(text), written, aside);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a stale copy only costs a question on the next open */ }
    }
}
