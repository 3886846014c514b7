namespace Lumivane.Engine;

/// <summary>
/// The lock file beside the preferences file (<c>preferences.json.lock</c>), held across a save's read, merge and
/// rename so two copies of the game never save over each other's progress. The system releases it when its holder
/// ends, however it ends, so a crash never leaves the folder locked. The file itself stays: removing a lock file
/// that another copy may be opening would let two copies hold it at once.
/// </summary>
internal sealed class SaveLock : IDisposable
{
    public const string Suffix = ".lock";

    /// <summary>A save waits this long for another copy's save before going ahead without the lock.</summary>
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(2);

    private static readonly TimeSpan RetryEvery = TimeSpan.FromMilliseconds(5);

    private FileStream? _file;

    private SaveLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the lock for the file <paramref name="path"/>, trying again while another copy holds it (calling
    /// <paramref name="whileBusy"/> each time) for up to <paramref name="wait"/>. Null, with the reason, when the lock
    /// cannot be had; never throws.
    /// </summary>
    public static SaveLock? Acquire(string path, TimeSpan wait, Action? whileBusy, out string? problem)
    {
        var lockPath = path + Suffix;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // FileShare.None is an exclusive lock: flock on Unix systems, a sharing mode on Windows.
                problem = null;
                return new SaveLock(new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                if (clock.Elapsed >= wait)
                {
                    problem = $"another copy of the game held \"{Path.GetFileName(lockPath)}\" for over {wait.TotalSeconds:0.#} s";
                    return null;
                }
                whileBusy?.Invoke();
                Thread.Sleep(RetryEvery);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                problem = $"\"{Path.GetFileName(lockPath)}\" could not be opened ({e.Message})";
                return null;
            }
        }
    }

    // EWOULDBLOCK on Linux and on macOS, a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
