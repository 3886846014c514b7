using Lumivane.Engine;

namespace Lumivane.Core;

/// <summary>
/// The one guarded read of a small file that may come from anyone (a schedule, a run, a level): a regular file only
/// (links followed; a pipe or a device is never opened), within a size limit, read at most once past it. Every answer
/// is one clause fit to print after the path; the caller decodes and parses the bytes its own way.
/// </summary>
public static class GuardedFileRead
{
    /// <param name="what">What the file should hold, for the messages ("schedule", "run", "level").</param>
    public static bool TryRead(string path, long maxBytes, string what, out byte[] bytes, out string why)
    {
        bytes = [];
        why = "";
        try
        {
            if (Directory.Exists(path)) { why = "it is a folder"; return false; }
            var info = BoundedFile.Resolve(path);
            if (!info.Exists) { why = "there is no such file"; return false; }
            // Pipes, devices and links to them report no length, as an empty file does: none of them is opened.
            if (info.Length == 0) { why = "it is empty (or a pipe or device, which are not read)"; return false; }
            if (info.Length > maxBytes) { why = $"it is {info.Length} bytes, too big for a {what} (at most {maxBytes})"; return false; }
            var read = BoundedFile.ReadAtMost(path, maxBytes);
            if (read is null) { why = $"it grew too big for a {what} while being read"; return false; }
            bytes = read;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // System messages name the path as given, control bytes and all.
            why = JumpSchedule.Shown(e.Message, 300);
            return false;
        }
    }
}
