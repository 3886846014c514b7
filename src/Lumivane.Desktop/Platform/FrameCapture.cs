using System.Collections.Concurrent;
using System.Globalization;
using Raylib_cs;

namespace Lumivane.Desktop.Platform;

/// <summary>
/// --capture DIR [--every K]: every K-th drawn frame of a fixed-step run saved as DIR/frame_NNNNNN.png (numbered by
/// frame, from 1), so flashes and colours can be measured from what the screen showed. The picture is read on the
/// frame's thread; the PNG is written on a worker, a few frames behind, so the run is not held up by compression.
/// </summary>
internal sealed class FrameCapture : IDisposable
{
    /// <summary>The most frames a capture takes (ten minutes at 60 a second), so a run left going cannot fill a disk.</summary>
    public const int MaxFrames = 36_000;
    /// <summary>Frames still captured after a recorded run finishes: the finish is part of the picture.</summary>
    public const int FramesAfterFinish = 60;

    private readonly string _folder;
    private readonly int _every;
    private readonly BlockingCollection<(Image image, string path)> _pending = new(boundedCapacity: 8);
    private readonly Thread _writer;
    private volatile string? _failure;
    private int _finishedAt = -1;

    private FrameCapture(string folder, int every)
    {
        _folder = folder;
        _every = every;
        _writer = new Thread(WriteAll) { IsBackground = true, Name = "Frame capture" };
        _writer.Start();
    }

    /// <summary>Makes the folder; null with a reason when it cannot be made.</summary>
    public static FrameCapture? Open(string folder, int every, out string? error)
    {
        error = null;
        try
        {
            string full = Path.GetFullPath(folder);
            Directory.CreateDirectory(full);
            return new FrameCapture(full, every);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot make the capture folder '{folder}': {e.Message}";
            return null;
        }
    }

    public string Folder => _folder;
    public int Written { get; private set; }

    /// <summary>A reason when a frame could not be written; the capture stops then.</summary>
    public string? Failure => _failure;

    /// <summary>Takes frame <paramref name="frame"/> (1 for the first drawn) when it is one of every K; call after drawing, before presenting.</summary>
    public void AfterDraw(int frame)
    {
        if (_failure is not null || frame % _every != 0) return;
        Rlgl.DrawRenderBatchActive(); // whatever still waits in raylib's batch belongs to the picture
        var image = Raylib.LoadImageFromScreen();
        if (image.Width <= 0 || image.Height <= 0)
        {
            Raylib.UnloadImage(image);
            _failure = "the window has no picture to save";
            return;
        }
        _pending.Add((image, Path.Combine(_folder, string.Create(CultureInfo.InvariantCulture, $"frame_{frame:D6}.png"))));
        Written++;
    }

    /// <summary>True once the run should stop: the frame limit, the cap, a failure, or a second after the finish.</summary>
    public bool Done(int frame, int? frameLimit, bool runFinished)
    {
        if (runFinished && _finishedAt < 0) _finishedAt = frame;
        return _failure is not null || frame >= (frameLimit ?? MaxFrames) || frame >= MaxFrames
            || _finishedAt >= 0 && frame >= _finishedAt + FramesAfterFinish;
    }

    private void WriteAll()
    {
        foreach (var (image, path) in _pending.GetConsumingEnumerable())
        {
            try
            {
                if (_failure is null && !Raylib.ExportImage(image, path)) _failure = $"could not write {path}";
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    /// <summary>Waits for every frame taken to be written.</summary>
    public void Dispose()
    {
        if (_pending.IsAddingCompleted) return;
        _pending.CompleteAdding();
        _writer.Join();
    }
}
