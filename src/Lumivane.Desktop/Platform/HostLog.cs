using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lumivane.Engine;
using Raylib_cs;

namespace Lumivane.Desktop.Platform;

/// <summary>
/// Sends the world's log to the console and to a log file beside the preferences, and raylib's own
/// messages to the same place (its chatter goes only to the file).
/// </summary>
public sealed class HostLog : IDisposable
{
    public const string FileName = "lumivane.log";

    // raylib's log callback has no user argument, so the sink it reaches is process-wide; there is one
    // window and one log per process.
    private static HostLog? s_raylibSink;
    private int _quietRaylib;

    private readonly object _gate = new();
    private StreamWriter? _file;

    public Logger Logger { get; } = new();
    public string? FilePath { get; private set; }

    /// <summary>Info lines also go to stdout (off while stdout carries a machine-read report).</summary>
    public bool EchoInfo { get; set; } = true;

    public HostLog()
    {
        Logger.Written += OnWritten;
    }

    /// <summary>Opens the log file in <paramref name="folder"/>, keeping the previous run's file as .old.</summary>
    public void OpenFile(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, FileName);
            // An empty log (the last run could write nothing, a full disk) must not replace the real one kept before it.
            if (new FileInfo(path) is { Exists: true, Length: > 0 }) File.Move(path, path + ".old", overwrite: true);
            Attach(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Logger.Warning($"No log file ({e.Message}); logging to the console only.");
        }
    }

    /// <summary>Writes the file's lines to <paramref name="stream"/> from now on (tests pass one that fails).</summary>
    internal void Attach(Stream stream, string path)
    {
        lock (_gate) _file = new StreamWriter(stream) { AutoFlush = true };
        FilePath = path;
    }

    private void OnWritten(LogLevel level, string message)
    {
        WriteFile(level, message);
        if (level == LogLevel.Info)
        {
            if (EchoInfo) Console.Out.WriteLine(message);
        }
        else Console.Error.WriteLine(message);
    }

    /// <summary>A line for the file only (details such as stack traces that would bury the console).</summary>
    public void Detail(string message) => WriteFile(LogLevel.Info, message);

    private void WriteFile(LogLevel level, string message)
    {
        string? failure = null;
        lock (_gate)
        {
            if (_file is null) return;
            try
            {
                _file.Write(DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
                _file.Write(level switch { LogLevel.Warning => " warning ", LogLevel.Error => " error   ", _ => " info    " });
                _file.WriteLine(message);
            }
            catch (Exception e) when (IsWriteFailure(e))
            {
                // A full disk must not stop the game: the file is given up (once) and the console goes on.
                failure = e.Message;
                CloseFile();
            }
        }
        if (failure is not null) Logger.Warning($"The log file {FilePath} cannot be written ({failure}); logging to the console only from now on.");
    }

    private static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;

    /// <summary>Closes the file; lines its buffer still holds and cannot write (a full disk) are dropped.</summary>
    private void CloseFile()
    {
        var file = _file;
        _file = null;
        if (file is null) return;
        var stream = file.BaseStream;
        try { file.Dispose(); }
        catch (Exception e) when (IsWriteFailure(e))
        {
            // The writer failed its last flush; its stream still has to be let go.
            try { stream.Dispose(); } catch (Exception inner) when (IsWriteFailure(inner)) { }
        }
    }

    /// <summary>Routes raylib's messages here from now on.</summary>
    public unsafe void CaptureRaylib()
    {
        s_raylibSink = this;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnRaylibMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void OnRaylibMessage(int level, sbyte* text, sbyte* args)
    {
        var sink = s_raylibSink;
        if (sink is null) return;
        try
        {
            string message = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            bool quiet = Volatile.Read(ref sink._quietRaylib) > 0;
            if (level >= (int)TraceLogLevel.Error && !quiet) sink.Logger.Error(message);
            else if (level == (int)TraceLogLevel.Warning && !quiet) sink.Logger.Warning(message);
            else sink.WriteFile(level >= (int)TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info, message);
        }
        catch
        {
            // Never let an exception unwind into native code.
        }
    }

    /// <summary>
    /// While the returned scope lasts, raylib's warnings go to the file only: used around steps whose
    /// failure the game reports itself in one plain line (no sound device).
    /// </summary>
    public IDisposable QuietRaylib()
    {
        Interlocked.Increment(ref _quietRaylib);
        return new Scope(this);
    }

    private sealed class Scope(HostLog owner) : IDisposable
    {
        private HostLog? _owner = owner;

        public void Dispose()
        {
            if (_owner is null) return;
            Interlocked.Decrement(ref _owner._quietRaylib);
            _owner = null;
        }
    }

    public void Dispose()
    {
        if (ReferenceEquals(s_raylibSink, this)) s_raylibSink = null;
        lock (_gate) CloseFile();
    }
}
