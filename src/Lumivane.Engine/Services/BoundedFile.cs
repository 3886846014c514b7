using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Lumivane.Engine;

/// <summary>What <see cref="BoundedFile.Read"/> found at a path.</summary>
public enum BoundedReadKind
{
    /// <summary>A regular file within the limit: its bytes are read.</summary>
    Read,
    /// <summary>Nothing is there.</summary>
    Missing,
    /// <summary>A folder stands in the file's place.</summary>
    Folder,
    /// <summary>A link whose target does not exist.</summary>
    DanglingLink,
    /// <summary>An empty file, or something that reports no length: a named pipe, a device, a socket.</summary>
    NotRegular,
    /// <summary>More bytes than the limit, found before or while reading.</summary>
    TooLarge,
    /// <summary>Could not be opened or read (permissions, a loop of links, an I/O error).</summary>
    Failed,
}

/// <summary>One read's outcome: the bytes when <see cref="Kind"/> is <see cref="BoundedReadKind.Read"/>.</summary>
public readonly record struct BoundedRead(BoundedReadKind Kind, byte[]? Bytes, long Length = 0, string? Error = null)
{
    public bool IsRead => Kind == BoundedReadKind.Read;

    /// <summary>Why the file was not read, as the end of a sentence ("… because it is too large (… bytes)").</summary>
    public string Why => Kind switch
    {
        BoundedReadKind.Read => "it was read",
        BoundedReadKind.Missing => "there is no such file",
        BoundedReadKind.Folder => "a folder stands in its place",
        BoundedReadKind.DanglingLink => "it is a link to nothing",
        BoundedReadKind.NotRegular => "it is empty or not a regular file",
        BoundedReadKind.TooLarge => Length > 0 ? $"it is too large ({Length} bytes)" : "it grew too large while being read",
        _ => $"it could not be read ({Error})",
    };
}

/// <summary>
/// The one way the game reads a file that anyone could have replaced with something endless or blocking: regular
/// files only, at most a given size, and never a wait on a named pipe or a device. The file is opened without
/// blocking and its length taken from what was opened, so a pipe swapped in after a look at the name cannot stall.
/// </summary>
public static partial class BoundedFile
{
    /// <summary>The bytes of <paramref name="path"/> when it is a regular file of 1..<paramref name="limit"/> bytes.</summary>
    public static BoundedRead Read(string path, long limit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        try
        {
            if (Directory.Exists(path)) return new(BoundedReadKind.Folder, null);
            var info = new FileInfo(path);
            if (!info.Exists) return new(info.LinkTarget is null ? BoundedReadKind.Missing : BoundedReadKind.DanglingLink, null);

            using var handle = OpenWithoutBlocking(path);
            // Pipes and sockets cannot seek and devices report no length, like an empty file: none of them is read.
            if (!TryGetLength(handle, out long length) || length == 0) return new(BoundedReadKind.NotRegular, null);
            if (length > limit) return new(BoundedReadKind.TooLarge, null, length);

            var buffer = new byte[Math.Min(limit, length) + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = RandomAccess.Read(handle, buffer.AsSpan(total), total)) > 0) total += n;
            if (total > limit) return new(BoundedReadKind.TooLarge, null);
            if (total == buffer.Length)
            {
                // It grew while being read: one more byte says whether it is still within the limit.
                return ReadGrown(handle, buffer, limit);
            }
            return new(BoundedReadKind.Read, buffer[..total], total);
        }
        catch (FileNotFoundException)
        {
            // Gone between the look and the open, or a link whose target went.
            return new(new FileInfo(path).LinkTarget is null ? BoundedReadKind.Missing : BoundedReadKind.DanglingLink, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return new(BoundedReadKind.Failed, null, 0, e.Message);
        }
    }

    private static bool TryGetLength(SafeFileHandle handle, out long length)
    {
        try
        {
            length = RandomAccess.GetLength(handle);
            return true;
        }
        catch (NotSupportedException)
        {
            length = 0;
            return false;
        }
    }

    private static BoundedRead ReadGrown(SafeFileHandle handle, byte[] start, long limit)
    {
        var grown = new byte[limit + 1];
        start.CopyTo(grown, 0);
        int total = start.Length, n;
        while (total < grown.Length && (n = RandomAccess.Read(handle, grown.AsSpan(total), total)) > 0) total += n;
        return total > limit ? new(BoundedReadKind.TooLarge, null) : new(BoundedReadKind.Read, grown[..total], total);
    }

    /// <summary>
    /// At most <paramref name="limit"/> bytes of <paramref name="path"/>, or null when it holds more or is no regular
    /// file. Throws what opening the file throws.
    /// </summary>
    public static byte[]? ReadAtMost(string path, long limit)
    {
        var read = Read(path, limit);
        if (read.Kind == BoundedReadKind.Failed) throw new IOException(read.Error);
        return read.Bytes;
    }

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

    // Opening a named pipe for reading waits for a writer unless asked not to; .NET has no option for that.
    private static SafeFileHandle OpenWithoutBlocking(string path)
    {
        var flags = OpenFlags();
        if (flags is null)
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.SequentialScan);

        int fd = Open(path, flags.Value);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string message = $"{Marshal.GetPInvokeErrorMessage(errno)}: '{path}'";
            throw errno switch
            {
                2 => new FileNotFoundException(message, path), // ENOENT
                1 or 13 => new UnauthorizedAccessException(message), // EPERM, EACCES
                _ => new IOException(message),
            };
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    // O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, whose numbers differ between systems; null: use .NET's open.
    private static int? OpenFlags()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()) return 0x800 | 0x100 | 0x80000;
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsIOS()) return 0x4 | 0x20000 | 0x1000000;
        return null;
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);
}
