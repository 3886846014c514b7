/*
 * Checks how BoundedFile.Read classifies what it finds at a path, and that neither it nor an image
 * load through Resources waits on a named pipe. Entries pairs an action that creates a directory
 * entry with the expected kind, and the theory creates it in a fresh TempFolder and reads it with
 * a limit of 64 bytes. The second test puts a pipe under an image's name and expects a null image
 * and one log line. MakeFifo creates the pipes for both.
 */
using Lumivane.Engine;

namespace Lumivane.Tests.Engine.Services;

/// <summary>The one reader of outside files: regular files within a size, and never a wait on a pipe.</summary>
public class BoundedFileTests
{
    /// <summary>
    /// The sizes sit on either side of the 64-byte limit passed by the theory: 64 bytes are read,
    /// 65 are too large. An empty file counts as not regular.
    /// </summary>
    public static TheoryData<string, Action<string>, BoundedReadKind> Entries() => new()
    {
        { "small file", p => File.WriteAllText(p, "hello"), BoundedReadKind.Read },
        { "exactly the limit", p => File.WriteAllBytes(p, new byte[64]), BoundedReadKind.Read },
        { "one byte over", p => File.WriteAllBytes(p, new byte[65]), BoundedReadKind.TooLarge },
        { "empty file", p => File.WriteAllBytes(p, []), BoundedReadKind.NotRegular },
        { "nothing there", _ => { }, BoundedReadKind.Missing },
        { "folder", p => Directory.CreateDirectory(p), BoundedReadKind.Folder },
        { "dangling link", p => File.CreateSymbolicLink(p, p + ".nowhere"), BoundedReadKind.DanglingLink },
        { "link to a file", p => { File.WriteAllText(p + ".real", "hi"); File.CreateSymbolicLink(p, p + ".real"); }, BoundedReadKind.Read },
        { "link to an endless device", p => File.CreateSymbolicLink(p, "/dev/zero"), BoundedReadKind.NotRegular },
        { "named pipe", p => MakeFifo(p), BoundedReadKind.NotRegular },
        { "link to a named pipe", p => { MakeFifo(p + ".pipe"); File.CreateSymbolicLink(p, p + ".pipe"); }, BoundedReadKind.NotRegular },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public async Task Reads_only_a_regular_file_within_the_limit_and_never_waits(string what, Action<string> make, BoundedReadKind expected)
    {
        // && binds tighter than ||, so each half has its own platform check. The skip goes by
        // words in the case name, so a renamed case may start or stop running elsewhere.
        if (!OperatingSystem.IsLinux() && what.Contains("pipe") || !OperatingSystem.IsLinux() && what.Contains("device")) return;
        using var dir = new TempFolder();
        var path = dir.File("entry");
        make(path);

        // A read that blocked on a pipe would never come back: give it a thread and a deadline instead of a hang.
        var read = await Task.Run(() => BoundedFile.Read(path, 64)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(expected, read.Kind);
        // Bytes come back for a successful read and stay null for the other kinds.
        Assert.Equal(expected == BoundedReadKind.Read, read.Bytes is not null);
    }

    [Fact]
    public async Task Images_named_like_a_pipe_are_skipped_with_one_line_and_start_up_goes_on()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        MakeFifo(dir.File("UI_Title.png"));
        var log = new Logger();

        var image = await Task.Run(() => new Resources(dir.Path, log).Load("UI_Title")).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Null(image);
        Assert.Contains("not a regular file", Assert.Single(log.Lines));
    }

    /// <summary>
    /// Needs the mkfifo command, and waits for it to exit so that the pipe exists before the caller
    /// goes on.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var mk = System.Diagnostics.Process.Start("mkfifo", path);
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }
}
