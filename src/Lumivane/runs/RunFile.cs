using System.Text;
using Lumivane.Core;
using Lumivane.Engine;

namespace Lumivane.Runs;

/// <summary>
/// A run on disk. Reading takes only a regular file of at most <see cref="MaxFileBytes"/> (links followed; a pipe or
/// a device is never opened) in strict UTF-8; every answer is one clause fit to print after the path. Writing goes
/// to a temporary file of its own, flushed, then renamed over the old one, so a crash never leaves half a run.
/// </summary>
public static class RunFile
{
    /// <summary>The longest run file read or written; the longest run the recorder keeps is well under it.</summary>
    public const long MaxFileBytes = 2 << 20;
    public const string Extension = ".run";

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The run in <paramref name="path"/>, or false with why not (and whether it is damaged or another format).</summary>
    public static bool TryRead(string path, out Run? run, out RunRefusal refusal, out string why)
    {
        run = null;
        refusal = RunRefusal.Damaged;
        why = "";
        if (!GuardedFileRead.TryRead(path, MaxFileBytes, "run", out var bytes, out why)) return false;
        string text;
        try
        {
            text = s_strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            why = "it is not UTF-8 text";
            return false;
        }
        try
        {
            run = RunText.Parse(text);
            return true;
        }
        catch (RunFormatException e)
        {
            refusal = e.Refusal;
            why = e.Message;
            return false;
        }
    }

    /// <summary>Writes <paramref name="run"/> to <paramref name="path"/> in one piece; throws IOException when it cannot.</summary>
    public static void Write(string path, Run run) => AtomicFile.Replace(path, Bytes(run));

    /// <summary>Writes <paramref name="run"/> to <paramref name="path"/> only if no file is there yet; false when one is.</summary>
    public static bool WriteNew(string path, Run run)
    {
        var bytes = Bytes(run);
        // A name of its own, so two copies of the game never rename each other's half-written file.
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(path)) return false;
            File.Move(temp, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false; // another copy of the game took the name first
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static byte[] Bytes(Run run)
    {
        var bytes = s_strictUtf8.GetBytes(RunText.Write(run));
        if (bytes.Length > MaxFileBytes) throw new IOException($"the run is {bytes.Length} bytes, more than a run file may hold");
        return bytes;
    }
}
