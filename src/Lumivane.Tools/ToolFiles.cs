using Lumivane.Core;

namespace Lumivane.Tools;

/// <summary>
/// How the tools write what they make: beside the target first, then renamed over it, so an interrupted write never
/// leaves half a file; and what they say when they cannot, which names the file asked for and never the temporary
/// one beside it.
/// </summary>
internal static class ToolFiles
{
    public static void WriteText(string path, string text) =>
        Write(path, stream =>
        {
            using var writer = new StreamWriter(stream);
            writer.Write(text);
        });

    /// <summary>Writes <paramref name="path"/> through <paramref name="write"/>; a failure is a <see cref="ToolArgumentException"/>.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        string temp = path + "." + Path.GetRandomFileName() + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None)) write(file);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            try { File.Delete(temp); }
            catch (Exception d) when (IsFileProblem(d)) { /* nothing more to do; it is only a leftover */ }
            throw new ToolArgumentException($"cannot write '{JumpSchedule.Shown(path, 200)}': {Reason(e, temp, path)}");
        }
    }

    /// <summary>Makes the folder (and its parents) when missing; a failure is a <see cref="ToolArgumentException"/>.</summary>
    public static void MakeFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            throw new ToolArgumentException($"cannot make the folder '{JumpSchedule.Shown(folder, 200)}': {Reason(e)}");
        }
    }

    public static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>
    /// The system's reason in a few plain words; where it has no plain form, its own message with the temporary
    /// file's name (when there is one) put back to the name that was asked for.
    /// </summary>
    public static string Reason(Exception e, string? temp = null, string? path = null) => e switch
    {
        DirectoryNotFoundException => "its folder does not exist",
        UnauthorizedAccessException => "permission denied",
        PathTooLongException => "the name is too long",
        _ => JumpSchedule.Shown(temp is null || path is null ? e.Message : e.Message.Replace(temp, path, StringComparison.Ordinal), 300),
    };
}
