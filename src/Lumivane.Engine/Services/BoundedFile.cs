namespace Lumivane.Engine;

/// <summary>Reading a file that anyone could have replaced with something endless.</summary>
public static class BoundedFile
{
    /// <summary>
    /// The file <paramref name="path"/> finally names, links followed: its length is the target's, so a link to a
    /// pipe or a device reports none, as they do themselves (a link's own length is that of the name it holds).
    /// </summary>
    public static FileInfo Resolve(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is null) return info;
        // A dangling link gives a target that does not exist; a loop of links throws an IOException.
        return info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? info;
    }

    /// <summary>
    /// At most <paramref name="limit"/> bytes of <paramref name="path"/>, or null when it holds more. Callers look at
    /// the length first: a pipe or a device reports none and must not be opened at all.
    /// </summary>
    public static byte[]? ReadAtMost(string path, long limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096, FileOptions.SequentialScan);
        var buffer = new byte[limit + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        return total > limit ? null : buffer[..total];
    }
}
